using Engine.Core;
using Engine.Loop;

namespace Engine.Tweens;

/// <summary>
/// Runs the tweens of one world, after Update and the routines. Tweens on scaled time receive the frame's
/// scaled seconds, the others its real seconds. The running list is sized up front from the capacities, and
/// the tween objects are pooled: a tween that has ended leaves the running list at the end of the frame and
/// its object waits for the next tween, so once the pools hold as many tweens as run at once, starting and
/// playing tweens allocate nothing.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<TweenBase> _running;
    private readonly Stack<ValueTween> _values = new();
    private readonly Stack<SequenceTween> _sequences = new();
    private readonly Stack<DelayedCallTween> _calls = new();
    private bool _warnedFull;
    private int _valuesMade;
    private int _callsMade;
    private int _sequencesMade;

    public TweenSystem()
    {
        _running = new List<TweenBase>(Tweening.TweenCapacity + Tweening.SequenceCapacity);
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

    /// <summary>Tween objects waiting in the pools for their next use.</summary>
    public int PooledCount => _values.Count + _sequences.Count + _calls.Count;

    /// <summary>Tween objects made so far by this world (pooled or running).</summary>
    public int CreatedCount { get; private set; }

    internal void EnsureCapacity(int capacity)
    {
        if (_running.Capacity < capacity)
        {
            _running.Capacity = capacity;
        }
    }

    /// <summary>
    /// Fills the pools up front with this many value tweens, delayed calls and sequences (counting those
    /// made already), so that the first time that many run at once makes no new object either.
    /// </summary>
    internal void Prewarm(int values, int calls, int sequences)
    {
        Fill(_values, values - _valuesMade);
        _valuesMade = Math.Max(_valuesMade, values);
        Fill(_calls, calls - _callsMade);
        _callsMade = Math.Max(_callsMade, calls);
        Fill(_sequences, sequences - _sequencesMade);
        _sequencesMade = Math.Max(_sequencesMade, sequences);
    }

    private void Fill<T>(Stack<T> pool, int count)
        where T : TweenBase, new()
    {
        for (var i = 0; i < count; i++)
        {
            var t = new T();
            t.Release();
            pool.Push(t);
            CreatedCount++;
        }
    }

    internal ValueTween RentValue() => Rent(_values, ref _valuesMade);

    internal SequenceTween RentSequence()
    {
        var s = Rent(_sequences, ref _sequencesMade);
        s.ResetTimeLine();
        return s;
    }

    internal DelayedCallTween RentCall() => Rent(_calls, ref _callsMade);

    private T Rent<T>(Stack<T> pool, ref int made)
        where T : TweenBase, new()
    {
        if (!pool.TryPop(out var t))
        {
            t = new T();
            CreatedCount++;
            made++;
        }

        t.Reset();
        return t;
    }

    internal void Add(TweenBase tween)
    {
        if (_running.Count == _running.Capacity && !_warnedFull)
        {
            _warnedFull = true;
            Log.Warning("More tweens run than the tween capacity of " + _running.Capacity + "; the list grows.");
        }

        tween.Registered = true;
        _running.Add(tween);
    }

    public WorldPhases Phases => WorldPhases.AfterUpdate;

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
            if (t.IsActive && t.Parent is null && !t.InPool)
            {
                if (w != i)
                {
                    _running[w] = t;
                }

                w++;
                continue;
            }

            t.Registered = false;
            if (t.Parent is null && !t.InPool)
            {
                // An ended top-level tween: its object goes back to the pool (a sequence with its tweens).
                Release(t);
            }
        }

        _running.RemoveRange(w, _running.Count - w);
    }

    private void Release(TweenBase tween)
    {
        switch (tween)
        {
            case ValueTween v:
                v.Release();
                _values.Push(v);
                break;
            case SequenceTween s:
                for (var i = 0; i < s.EntryCount; i++)
                {
                    if (s.EntryTween(i) is { InPool: false } child)
                    {
                        child.Parent = null;
                        Release(child);
                    }
                }

                s.ResetTimeLine();
                s.Release();
                _sequences.Push(s);
                break;
            case DelayedCallTween c:
                c.Release();
                _calls.Push(c);
                break;
        }
    }
}
