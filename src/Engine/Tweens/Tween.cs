namespace Engine.Tweens;

/// <summary>
/// A handle to one running tween. Made through <see cref="Tweening"/> or the extension methods in
/// <see cref="TweenExtensions"/> and set up with its fluent calls, each of which returns the same handle.
/// Tween objects are pooled: when a tween has ended, its object is reused for a later tween. A handle
/// remembers the life it was made in, so a kept handle to an ended tween is inert: it reads as inactive,
/// and killing, completing, pausing or setting it up does nothing, whatever tween now uses its object.
/// The default handle is inert too, so a field of this type needs no null.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenBase? _core;
    private readonly int _version;

    internal Tween(TweenBase core)
        : this(core, core.Version)
    {
    }

    internal Tween(TweenBase core, int version)
    {
        _core = core;
        _version = version;
    }

    /// <summary>False once the tween has completed or was killed (and for the default handle).</summary>
    public bool IsActive => Live is { IsActive: true };

    public bool IsPlaying => Live is { IsPlaying: true };

    public bool IsPaused => Live is { IsActive: true, IsPaused: true };

    /// <summary>Seconds of one loop (0 once the tween has ended).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played since the delay ended (0 once the tween has ended).</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>What the tween animates or was given as its target, for killing by target (null once it has ended).</summary>
    public object? Target => Live?.Target;

    /// <summary>The pooled object this handle was made for, whatever life it is in now (for tests of the pool).</summary>
    internal TweenBase? Object => _core;

    /// <summary>The pooled object while it is still in the life this handle was made in.</summary>
    internal TweenBase? Live => _core is not null && _core.Version == _version && !_core.InPool ? _core : null;

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public void Pause() => Live?.Pause();

    public void Play() => Live?.Play();

    /// <summary>Stops the tween. With <paramref name="complete"/>, it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end (the end of the current loop for endless tweens) and completes.</summary>
    public void Complete() => Live?.Complete();

    public Tween SetEase(Ease ease)
    {
        TweenSetup.Ease(Live, ease);
        return this;
    }

    /// <summary>Number of loops (-1 for endless) and how each next loop plays.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        TweenSetup.Loops(Live, loops, loopType);
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        TweenSetup.Delay(Live, seconds);
        return this;
    }

    /// <summary>True runs the tween on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        TweenSetup.Update(Live, ignoreTimeScale);
        return this;
    }

    /// <summary>
    /// With true, the tween's duration is read as a speed in units per second, and the tween takes as long
    /// as its distance needs at that speed (for moves and jumps; taken when the tween starts).
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        TweenSetup.SpeedBased(Live, speedBased);
        return this;
    }

    public Tween SetSpeed(float speed)
    {
        TweenSetup.Speed(Live, speed);
        return this;
    }

    /// <summary>Sets the object by which the tween can be killed.</summary>
    public Tween SetTarget(object? target)
    {
        TweenSetup.Target(Live, target);
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> on completion; pass a static lambda or a cached delegate.</summary>
    public Tween OnComplete<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Tween OnComplete<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback));
        return this;
    }

    public Tween OnStart<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Tween OnStart<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback));
        return this;
    }

    public Tween OnUpdate<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Tween OnUpdate<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    /// <summary>Called when the tween ends for any reason: completed or killed.</summary>
    public Tween OnKill(Action? callback)
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback));
        return this;
    }

    public Tween OnKill<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Tween OnKill<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback));
        return this;
    }

    public Tween OnStepComplete<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Tween OnStepComplete<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);
}

/// <summary>The set-up shared by the tween and sequence handles; every call ignores an ended tween.</summary>
internal static class TweenSetup
{
    public static void Ease(TweenBase? t, Ease ease)
    {
        if (t is not null)
        {
            t.Ease = ease;
        }
    }

    public static void Loops(TweenBase? t, int loops, LoopType loopType)
    {
        if (t is null)
        {
            return;
        }

        t.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        t.LoopType = loopType;
    }

    public static void Delay(TweenBase? t, float seconds)
    {
        if (t is null)
        {
            return;
        }

        var d = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        t.DelayLeft += d - t.Delay;
        t.Delay = d;
    }

    public static void Update(TweenBase? t, bool ignoreTimeScale)
    {
        if (t is not null)
        {
            t.IgnoresTimeScale = ignoreTimeScale;
        }
    }

    public static void SpeedBased(TweenBase? t, bool speedBased)
    {
        if (t is not null)
        {
            t.IsSpeedBased = speedBased;
        }
    }

    public static void Speed(TweenBase? t, float speed)
    {
        if (t is not null)
        {
            t.Speed = float.IsFinite(speed) && speed >= 0f ? speed : 1f;
        }
    }

    public static void Target(TweenBase? t, object? target)
    {
        if (t is not null)
        {
            t.Target = target;
        }
    }

    public static void Complete(TweenBase? t, TweenCallback callback)
    {
        if (t is not null)
        {
            t.CompleteCallback = callback;
        }
    }

    public static void Start(TweenBase? t, TweenCallback callback)
    {
        if (t is not null)
        {
            t.StartCallback = callback;
        }
    }

    public static void Update(TweenBase? t, TweenCallback callback)
    {
        if (t is not null)
        {
            t.UpdateCallback = callback;
        }
    }

    public static void Kill(TweenBase? t, TweenCallback callback)
    {
        if (t is not null)
        {
            t.KillCallback = callback;
        }
    }

    public static void StepComplete(TweenBase? t, TweenCallback callback)
    {
        if (t is not null)
        {
            t.StepCompleteCallback = callback;
        }
    }
}
