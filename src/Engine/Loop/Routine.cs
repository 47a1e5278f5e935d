using System.Collections;
using Engine.Core;

namespace Engine.Loop;

/// <summary>
/// A running routine: a resumable <see cref="IEnumerator"/> stepped by the frame loop. Yield <c>null</c>
/// for the next frame, a wait object, another routine or enumerator to run it nested, or a Task to wait
/// for it. A routine stops when its owner is disabled or destroyed. A routine can also be made ahead
/// (<see cref="Behaviour.PrepareCoroutine"/>) and started later, once.
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _frames = new(2);

    internal Routine(IEnumerator body, Behaviour? owner, bool prepared = false)
    {
        _frames.Add(body);
        Owner = owner;
        IsPrepared = prepared;
        IsRunning = !prepared;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Until,
        While,
        EndOfFrame,
        FixedStep,
        Routine,
        Task,
    }

    public Behaviour? Owner { get; }

    /// <summary>True from its start until the routine has ended or was stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Made ahead and not started yet; false once started or stopped.</summary>
    public bool IsPrepared { get; private set; }

    public bool WasStopped { get; private set; }

    internal WaitKind Kind { get; private set; }

    internal double WaitTarget { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal Routine? AwaitedRoutine { get; private set; }

    internal Task? AwaitedTask { get; private set; }

    internal int YieldFrame { get; private set; }

    internal int YieldFixedStep { get; private set; }

    /// <summary>Stops the routine; it takes no further step.</summary>
    public void Stop()
    {
        if (IsRunning || IsPrepared)
        {
            IsRunning = false;
            IsPrepared = false;
            WasStopped = true;
        }
    }

    internal void MarkStarted()
    {
        IsPrepared = false;
        IsRunning = true;
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance(FrameClock clock)
    {
        while (IsRunning)
        {
            var top = _frames[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine of " + (Owner?.ToString() ?? "the engine") + " failed");
                IsRunning = false;
                return false;
            }

            if (!IsRunning)
            {
                // Stopped from inside its own step.
                return false;
            }

            if (!moved)
            {
                _frames.RemoveAt(_frames.Count - 1);
                if (_frames.Count == 0)
                {
                    IsRunning = false;
                    return false;
                }

                continue;
            }

            if (SetWait(top.Current, clock))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Records what the routine waits for; false when the value means "go on now" (a nested routine was pushed).</summary>
    private bool SetWait(object? yielded, FrameClock clock)
    {
        YieldFrame = clock.FrameCount;
        YieldFixedStep = clock.FixedStepCount;
        Condition = null;
        AwaitedRoutine = null;
        AwaitedTask = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                Kind = WaitKind.ScaledTime;
                WaitTarget = (clock.InFixedStep ? clock.FixedTime : clock.GameTime) + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                Kind = WaitKind.RealTime;
                WaitTarget = clock.RealTime + w.Seconds;
                return true;
            case WaitUntil w:
                Kind = WaitKind.Until;
                Condition = w.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                Kind = WaitKind.FixedStep;
                return true;
            case Routine r:
                Kind = WaitKind.Routine;
                AwaitedRoutine = r;
                return true;
            case Task t:
                Kind = WaitKind.Task;
                AwaitedTask = t;
                return true;
            case IEnumerator nested:
                _frames.Add(nested);
                return false;
            default:
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the wait is over at this point of the frame.</summary>
    internal bool IsDue(FrameClock clock, RoutinePhase phase)
    {
        const double Epsilon = 1e-6;
        switch (Kind)
        {
            case WaitKind.FixedStep:
                return phase == RoutinePhase.FixedStep && YieldFixedStep < clock.FixedStepCount;
            case WaitKind.EndOfFrame:
                return phase == RoutinePhase.EndOfFrame;
            default:
                if (phase != RoutinePhase.Update || YieldFrame >= clock.FrameCount)
                {
                    return false;
                }

                break;
        }

        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => clock.GameTime + Epsilon >= WaitTarget,
            WaitKind.RealTime => clock.RealTime + Epsilon >= WaitTarget,
            WaitKind.Until => Evaluate(true),
            WaitKind.While => !Evaluate(false),
            WaitKind.Routine => AwaitedRoutine is null || !AwaitedRoutine.IsRunning,
            WaitKind.Task => AwaitedTask is null || AwaitedTask.IsCompleted,
            _ => true,
        };
    }

    private bool Evaluate(bool onError)
    {
        try
        {
            return Condition?.Invoke() ?? true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Wait condition of " + (Owner?.ToString() ?? "a routine") + " failed");
            return onError;
        }
    }
}

internal enum RoutinePhase
{
    FixedStep,
    Update,
    EndOfFrame,
}

/// <summary>Steps every running routine of one world at the right points of the frame.</summary>
internal sealed class RoutineScheduler(FrameClock clock)
{
    private readonly List<Routine> _active = [];
    private int _passDepth;
    private bool _needsCompaction;

    public int Count => _active.Count;

    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        return Run(routine, owner);
    }

    /// <summary>Starts a routine made ahead; one that was started or stopped already is left as it is.</summary>
    public Routine Start(Routine prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (!prepared.IsPrepared)
        {
            Log.Error("A prepared routine can be started once; " + (prepared.Owner?.ToString() ?? "the engine") + " started one again.");
            return prepared;
        }

        prepared.MarkStarted();
        return Run(prepared, prepared.Owner);
    }

    private Routine Run(Routine routine, Behaviour? owner)
    {
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            // Like a disabled component, the routine never runs.
            Log.Error("Routine cannot start on " + owner + " because it is not active and enabled.");
            routine.Stop();
            return routine;
        }

        owner?.OwnedRoutines.Add(routine);
        if (routine.Advance(clock))
        {
            _active.Add(routine);
        }
        else
        {
            Release(routine);
        }

        return routine;
    }

    public void StopAllOwnedBy(Behaviour owner)
    {
        // A behaviour that never started a routine has no list; asking for one would make an empty list
        // on every disable.
        if (owner.OwnedRoutinesIfAny is not { } owned)
        {
            return;
        }

        for (var i = 0; i < owned.Count; i++)
        {
            owned[i].Stop();
        }

        owned.Clear();
        _needsCompaction = true;
    }

    public void Run(RoutinePhase phase)
    {
        _passDepth++;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.IsRunning)
            {
                _needsCompaction = true;
                continue;
            }

            if (!r.IsDue(clock, phase))
            {
                continue;
            }

            if (!r.Advance(clock))
            {
                Release(r);
                _needsCompaction = true;
            }
        }

        _passDepth--;
        if (_passDepth == 0 && _needsCompaction)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsRunning)
            {
                _active[w++] = r;
            }
            else
            {
                Release(r);
            }
        }

        _active.RemoveRange(w, _active.Count - w);
        _needsCompaction = false;
    }

    private static void Release(Routine r) => r.Owner?.OwnedRoutines.Remove(r);
}
