using Engine.Core;
using Engine.Loop;

namespace Engine.Tweens;

/// <summary>
/// Runs the tweens of one world, after Update and the routines. Tweens on scaled time receive the frame's
/// scaled seconds, the others its real seconds. The running list is sized up front from the capacities, so
/// starting tweens up to the capacity and playing them allocate nothing on the way.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<Tween> _running;
    private bool _warnedFull;

    public TweenSystem()
    {
        _running = new List<Tween>(Tweening.TweenCapacity + Tweening.SequenceCapacity);
    }

    /// <summary>Running top-level tweens and sequences (sequence members are not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
            {
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int Capacity => _running.Capacity;

    internal void EnsureCapacity(int capacity)
    {
        if (_running.Capacity < capacity)
        {
            _running.Capacity = capacity;
        }
    }

    internal void Add(Tween tween)
    {
        if (_running.Count == _running.Capacity && !_warnedFull)
        {
            _warnedFull = true;
            Log.Warning("More tweens run than the tween capacity of " + _running.Capacity + "; the list grows.");
        }

        tween.Registered = true;
        _running.Add(tween);
    }

    public void OnPhase(WorldPhase phase)
    {
        if (phase != WorldPhase.AfterUpdate)
        {
            return;
        }

        var scaled = Time.DeltaTime;
        var real = Time.UnscaledDeltaTime;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.Parent is not null)
            {
                continue;
            }

            try
            {
                t.Advance(t.IgnoresTimeScale ? real : scaled);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A tween failed and was stopped");
                t.Kill();
            }
        }

        Compact();
    }

    /// <summary>Kills the running tweens of the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete)
    {
        var n = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent is null && t.Target is not null && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public int KillAll(bool complete)
    {
        var n = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _running)
        {
            if (t.IsActive && t.Parent is null && Equals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent is null)
            {
                _running[w++] = t;
            }
            else
            {
                t.Registered = false;
            }
        }

        _running.RemoveRange(w, _running.Count - w);
    }
}
