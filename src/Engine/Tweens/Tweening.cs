using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// Starting, killing and sizing tweens of the current world. Tweens of transforms and interface elements
/// are started with the extension methods of <see cref="TweenExtensions"/>.
/// </summary>
public static class Tweening
{
    private static World? _world;
    private static TweenSystem? _system;

    /// <summary>How many tweens the running list holds before it grows.</summary>
    public static int TweenCapacity { get; private set; } = 200;

    /// <summary>How many sequences the running list holds, on top of <see cref="TweenCapacity"/>.</summary>
    public static int SequenceCapacity { get; private set; } = 50;

    /// <summary>The tween runner of the current world, added to it on first use.</summary>
    public static TweenSystem System
    {
        get
        {
            var world = World.Current;
            if (_system is not null && ReferenceEquals(_world, world))
            {
                return _system;
            }

            var system = world.GetSystem<TweenSystem>();
            if (system is null)
            {
                system = new TweenSystem();
                world.AddSystem(system);
            }

            _world = world;
            _system = system;
            return system;
        }
    }

    /// <summary>Tweens running now in the current world.</summary>
    public static int RunningCount => System.Count;

    /// <summary>
    /// Sizes the tween storage so that this many tweens and sequences run without growing it: the running
    /// list, and the pools, filled up front with as many tween objects (delayed calls a tenth of the tweens).
    /// </summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(tweens, 1);
        SequenceCapacity = Math.Max(sequences, 0);
        System.EnsureCapacity(TweenCapacity + SequenceCapacity);
        System.Prewarm(TweenCapacity, Math.Max(TweenCapacity / 10, 1), SequenceCapacity);
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> every frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(ValueTween.ForFloat(from, to, duration, FloatSetter.Of(onUpdate)));
    }

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/>, handed every frame to
    /// <paramref name="onUpdate"/> with <paramref name="state"/>: with a static lambda or a cached delegate
    /// this starts without allocating.
    /// </summary>
    public static Tween Float<T>(float from, float to, float duration, T state, Action<T, float> onUpdate)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(ValueTween.ForFloat(from, to, duration, FloatSetter.Of(onUpdate, state)));
    }

    /// <summary>A number handed every frame to <paramref name="onUpdate"/> with two state objects.</summary>
    public static Tween Float<T1, T2>(float from, float to, float duration, T1 state1, T2 state2, Action<T1, T2, float> onUpdate)
        where T1 : class
        where T2 : class
    {
        ArgumentNullException.ThrowIfNull(state1);
        ArgumentNullException.ThrowIfNull(state2);
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(ValueTween.ForFloat(from, to, duration, FloatSetter.Of(onUpdate, state1, state2)));
    }

    public static Sequence Sequence()
    {
        var sequence = System.RentSequence();
        System.Add(sequence);
        return new Sequence(sequence);
    }

    /// <summary>Runs the callback after the delay; on real time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartCall(delay, TweenCallback.Of(callback), ignoreTimeScale);
    }

    /// <summary>Runs the callback with its state after the delay; with a static lambda or a cached delegate this allocates nothing.</summary>
    public static Tween DelayedCall<T>(float delay, Action<T> callback, T state, bool ignoreTimeScale = true)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartCall(delay, TweenCallback.Of(callback, state), ignoreTimeScale);
    }

    /// <summary>Runs the callback with two state objects after the delay.</summary>
    public static Tween DelayedCall<T1, T2>(float delay, Action<T1, T2> callback, T1 state1, T2 state2, bool ignoreTimeScale = true)
        where T1 : class
        where T2 : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartCall(delay, TweenCallback.Of(callback, state1, state2), ignoreTimeScale);
    }

    /// <summary>Kills the tweens whose target is the given object; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => target is null ? 0 : System.Kill(target, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    public static bool IsTweening(object target) => target is not null && System.IsTweening(target);

    internal static Tween Start(TweenBase tween)
    {
        System.Add(tween);
        return new Tween(tween);
    }

    private static Tween StartCall(float delay, TweenCallback callback, bool ignoreTimeScale)
    {
        var call = System.RentCall();
        call.Setup(delay, callback, ignoreTimeScale);
        return Start(call);
    }

    internal static Vector3 Uniform(float v) => new(v, v, v);
}
