namespace Engine.Tweens;

/// <summary>
/// The pooled object behind a <see cref="Sequence"/> handle: tweens and callbacks on one time line, played
/// as one tween. The tweens placed in it are driven by it and go back to the pool with it.
/// </summary>
internal sealed class SequenceTween : TweenBase
{
    // Room for a usual time line, so a pooled sequence's first use does not grow it.
    private readonly List<Entry> _entries = new(4);
    private float _lastStart;
    private float _end;
    private float _previous = -1f;

    public SequenceTween()
    {
        Ease = Ease.Linear;
    }

    protected override Ease DefaultEase => Ease.Linear;

    /// <summary>The tweens placed on the time line (for the pool, which takes them back with the sequence).</summary>
    internal int EntryCount => _entries.Count;

    internal TweenBase? EntryTween(int index) => _entries[index].Tween;

    /// <summary>Starts a new life with an empty time line.</summary>
    internal void ResetTimeLine()
    {
        _entries.Clear();
        _lastStart = 0f;
        _end = 0f;
        _previous = -1f;
    }

    public void Append(TweenBase tween)
    {
        _lastStart = _end;
        Place(_end, tween);
    }

    public void Join(TweenBase tween) => Place(_lastStart, tween);

    public void Insert(float atSeconds, TweenBase tween) => Place(Math.Max(atSeconds, 0f), tween);

    public void Prepend(TweenBase tween)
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
    }

    public void AppendInterval(float seconds)
    {
        _end += Math.Max(seconds, 0f);
        Duration = _end;
    }

    public void AppendCallback(TweenCallback callback) => _entries.Add(new Entry { At = _end, Callback = callback, Last = -1f });

    public void InsertCallback(float atSeconds, TweenCallback callback)
    {
        var at = Math.Max(atSeconds, 0f);
        _entries.Add(new Entry { At = at, Callback = callback, Last = -1f });
        if (at > _end)
        {
            _end = at;
            Duration = _end;
        }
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
            if (e.Callback.IsSet && _previous < e.At && now >= e.At)
            {
                e.Callback.Invoke();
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
        child.UpdateCallback.Invoke();
        if (local >= full && !e.Completed)
        {
            e.Completed = true;
            _entries[index] = e;
            child.CompleteCallback.Invoke();
            return;
        }

        _entries[index] = e;
    }

    private void Place(float at, TweenBase tween)
    {
        var span = SpanOf(Adopt(tween));
        _entries.Add(new Entry { At = at, Tween = tween, Span = span, Last = -1f });
        _end = Math.Max(_end, at + span);
        Duration = _end;
    }

    private TweenBase Adopt(TweenBase tween)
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

    private static float SpanOf(TweenBase tween) => tween.Delay + tween.FullDuration;

    private struct Entry
    {
        public float At;
        public float Span;
        public float Last;
        public bool Completed;
        public TweenBase? Tween;
        public TweenCallback Callback;
    }
}

/// <summary>A tween that only waits and then runs its completion: a delayed call.</summary>
internal sealed class DelayedCallTween : TweenBase
{
    public DelayedCallTween()
    {
        Ease = Ease.Linear;
    }

    protected override Ease DefaultEase => Ease.Linear;

    internal void Setup(float delay, TweenCallback callback, bool ignoreTimeScale)
    {
        Duration = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        CompleteCallback = callback;
        IgnoresTimeScale = ignoreTimeScale;
    }

    protected override void Apply(float eased, float linear)
    {
    }
}
