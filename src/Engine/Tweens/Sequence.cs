namespace Engine.Tweens;

/// <summary>
/// Tweens and callbacks placed on one time line and played as one tween: appended one after the other,
/// joined to the last appended one, or inserted at a time. Tweens put into a sequence are driven by it
/// and no longer run on their own. Set a tween up (delay, loops) before placing it: its length on the time
/// line is taken when it is placed.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private float _lastStart;
    private float _end;
    private float _previous = -1f;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    /// <summary>Places the tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastStart = _end;
        Place(_end, tween);
        return this;
    }

    /// <summary>Places the tween at the start of the last appended one, so both play together.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>Places the tween at a time from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Place(Math.Max(atSeconds, 0f), tween);
        return this;
    }

    /// <summary>Places the tween at the very start; everything already placed moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        var span = SpanOf(Adopt(tween));
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.At += span;
            _entries[i] = e;
        }

        _entries.Insert(0, new Entry { At = 0f, Tween = tween, Span = span, Last = -1f });
        _end += span;
        _lastStart = 0f;
        Duration = _end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(seconds, 0f);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _entries.Add(new Entry { At = _end, Callback = callback, Last = -1f });
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        var at = Math.Max(atSeconds, 0f);
        _entries.Add(new Entry { At = at, Callback = callback, Last = -1f });
        if (at > _end)
        {
            _end = at;
            Duration = _end;
        }

        return this;
    }

    protected override void OnLoopBoundary()
    {
        if (LoopType == LoopType.Restart)
        {
            _previous = -1f;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Completed = false;
            _entries[i] = e;
        }
    }

    protected override bool IsTargetGone() => false;

    protected override void Apply(float eased, float linear)
    {
        var now = Duration <= 0f ? 0f : eased * Duration;

        // Tweens that lie ahead go back to their start (the earliest one last), tweens that lie behind go to
        // their end (the latest one last), then the ones the cursor is inside play; so tweens that share a
        // property on one target leave it as the time line says.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Tween is not null && now < _entries[i].At)
            {
                Drive(i, now);
            }
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween is not null && now >= e.At + e.Span)
            {
                Drive(i, now);
            }
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween is not null && now >= e.At && now < e.At + e.Span)
            {
                Drive(i, now);
            }
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Callback is not null && _previous < e.At && now >= e.At)
            {
                e.Callback();
            }
        }

        _previous = now;
    }

    private void Drive(int index, float now)
    {
        var e = _entries[index];
        var child = e.Tween!;
        if (!child.IsActive)
        {
            return;
        }

        var local = now - e.At - child.Delay;
        if (local < 0f && e.Last < 0f)
        {
            return; // not reached yet: its start value is taken when it first plays
        }

        var full = child.FullDuration;
        local = Math.Clamp(local, 0f, full);
        if (full - local < 1e-5f)
        {
            local = full; // sums of float times fall just short of the end
        }
        if (local == e.Last)
        {
            return;
        }

        e.Last = local;
        child.Goto(local);
        child.UpdateCallback?.Invoke();
        if (local >= full && !e.Completed)
        {
            e.Completed = true;
            _entries[index] = e;
            child.CompleteCallback?.Invoke();
            return;
        }

        _entries[index] = e;
    }

    private void Place(float at, Tween tween)
    {
        var span = SpanOf(Adopt(tween));
        _entries.Add(new Entry { At = at, Tween = tween, Span = span, Last = -1f });
        _end = Math.Max(_end, at + span);
        Duration = _end;
    }

    private Tween Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent is not null)
        {
            throw new InvalidOperationException("A tween can be placed in one sequence only, and only once.");
        }

        if (tween.Loops < 0)
        {
            // An endless tween would never let the sequence move on; it plays one loop here.
            tween.Loops = 1;
        }

        tween.Parent = this;
        return tween;
    }

    private static float SpanOf(Tween tween) => tween.Delay + tween.FullDuration;

    private struct Entry
    {
        public float At;
        public float Span;
        public float Last;
        public bool Completed;
        public Tween? Tween;
        public Action? Callback;
    }
}

/// <summary>A tween that only waits and then runs its completion: a delayed call.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(float delay, Action callback)
    {
        Duration = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        Ease = Ease.Linear;
        CompleteCallback = callback;
        IgnoresTimeScale = true;
    }

    protected override void Apply(float eased, float linear)
    {
    }
}
