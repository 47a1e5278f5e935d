using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace CpiTemplate.Game.Scripts.Utility;

/// <summary>One running motion of <see cref="ItemMotion"/>; kill it to stop it where it is.</summary>
public sealed class MotionHandle
{
    internal MotionKind Kind;
    internal Transform? Target;
    internal bool Local;
    internal bool Unscaled;
    internal float Duration;
    internal float Elapsed;
    internal Vector3 From;
    internal Vector3 To;
    internal float Power;
    internal Quaternion FromRotation;
    internal Quaternion ToRotation;
    internal float FromValue;
    internal float ToValue;
    internal Action<float>? OnValue;
    internal Action? OnComplete;
    internal bool Started;

    /// <summary>Still running: neither finished nor killed.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>Stops the motion; with <paramref name="complete"/> it jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) => ItemMotion.Kill(this, complete);
}

internal enum MotionKind
{
    Jump,
    Rotate,
    Value,
    Delay,
}

/// <summary>
/// Jumps, turns, fills and delayed calls on a per-frame clock. Motions run after the frame's routines;
/// scaled ones follow the game's time scale, unscaled ones the real frame time.
/// </summary>
public static class ItemMotion
{
    private static readonly List<MotionHandle> Scratch = [];

    public static MotionHandle Jump(Transform target, Vector3 to, float power, float duration, bool local, Action? onComplete = null)
    {
        var h = Add(MotionKind.Jump, target, duration, false, onComplete);
        h.Local = local;
        h.To = to;
        h.Power = power;
        return h;
    }

    public static MotionHandle Rotate(Transform target, Quaternion to, float duration, bool local, Action? onComplete = null)
    {
        var h = Add(MotionKind.Rotate, target, duration, false, onComplete);
        h.Local = local;
        h.ToRotation = to;
        return h;
    }

    /// <summary>Moves a number from <paramref name="from"/> to <paramref name="to"/> linearly, reporting every step.</summary>
    public static MotionHandle Value(float from, float to, float duration, Action<float> onValue, Action? onComplete = null, bool unscaled = false)
    {
        var h = Add(MotionKind.Value, null, duration, unscaled, onComplete);
        h.FromValue = from;
        h.ToValue = to;
        h.OnValue = onValue;
        return h;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/>; real time unless told otherwise.</summary>
    public static MotionHandle Delay(float seconds, Action action, bool unscaled = true) => Add(MotionKind.Delay, null, seconds, unscaled, action);

    /// <summary>Stops every motion on the transform without completing it.</summary>
    public static void Kill(Transform target, bool complete = false)
    {
        var system = System(false);
        if (system is null)
        {
            return;
        }

        Scratch.Clear();
        foreach (var h in system.Running)
        {
            if (h.Target == target && h.IsActive)
            {
                Scratch.Add(h);
            }
        }

        foreach (var h in Scratch)
        {
            Kill(h, complete);
        }

        Scratch.Clear();
    }

    /// <summary>True while any motion runs on the transform.</summary>
    public static bool IsMoving(Transform target)
    {
        var system = System(false);
        if (system is null)
        {
            return false;
        }

        foreach (var h in system.Running)
        {
            if (h.Target == target && h.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    internal static void Kill(MotionHandle handle, bool complete)
    {
        if (!handle.IsActive)
        {
            return;
        }

        if (complete)
        {
            Begin(handle);
            handle.Elapsed = handle.Duration;
            Apply(handle, 1f);
        }

        handle.IsActive = false;
        if (complete)
        {
            handle.OnComplete?.Invoke();
        }
    }

    private static MotionHandle Add(MotionKind kind, Transform? target, float duration, bool unscaled, Action? onComplete)
    {
        var h = new MotionHandle
        {
            Kind = kind,
            Target = target,
            Duration = MathF.Max(0f, duration),
            Unscaled = unscaled,
            OnComplete = onComplete,
        };
        System(true)!.Pending.Add(h);
        return h;
    }

    private static MotionSystem? System(bool create)
    {
        var world = World.Current;
        var system = world.GetSystem<MotionSystem>();
        if (system is null && create)
        {
            system = new MotionSystem();
            world.AddSystem(system);
        }

        return system;
    }

    private static void Begin(MotionHandle h)
    {
        if (h.Started)
        {
            return;
        }

        h.Started = true;
        if (h.Target is null)
        {
            return;
        }

        h.From = h.Local ? h.Target.LocalPosition : h.Target.Position;
        h.FromRotation = h.Local ? h.Target.LocalRotation : h.Target.Rotation;
    }

    private static void Apply(MotionHandle h, float t)
    {
        switch (h.Kind)
        {
            case MotionKind.Jump when h.Target is not null && !h.Target.IsDestroyed:
                var p = Vector3.Lerp(h.From, h.To, t);
                p.Y += h.Power * 4f * t * (1f - t);
                if (h.Local)
                {
                    h.Target.LocalPosition = p;
                }
                else
                {
                    h.Target.Position = p;
                }

                break;
            case MotionKind.Rotate when h.Target is not null && !h.Target.IsDestroyed:
                var r = Quaternion.Slerp(h.FromRotation, h.ToRotation, t);
                if (h.Local)
                {
                    h.Target.LocalRotation = r;
                }
                else
                {
                    h.Target.Rotation = r;
                }

                break;
            case MotionKind.Value:
                h.OnValue?.Invoke(h.FromValue + ((h.ToValue - h.FromValue) * t));
                break;
        }
    }

    private sealed class MotionSystem : IWorldSystem
    {
        public readonly List<MotionHandle> Running = [];
        public readonly List<MotionHandle> Pending = [];

        public void OnPhase(WorldPhase phase)
        {
            if (phase != WorldPhase.AfterUpdate)
            {
                return;
            }

            if (Pending.Count > 0)
            {
                Running.AddRange(Pending);
                Pending.Clear();
            }

            for (var i = 0; i < Running.Count; i++)
            {
                var h = Running[i];
                if (!h.IsActive)
                {
                    continue;
                }

                Begin(h);
                h.Elapsed += h.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
                var t = h.Duration <= 0f ? 1f : MathF.Min(1f, h.Elapsed / h.Duration);
                Apply(h, t);
                if (t >= 1f)
                {
                    h.IsActive = false;
                    h.OnComplete?.Invoke();
                }
            }

            Running.RemoveAll(static h => !h.IsActive);
        }
    }
}
