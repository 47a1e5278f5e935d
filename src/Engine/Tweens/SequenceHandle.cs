namespace Engine.Tweens;

/// <summary>
/// A handle to a sequence: tweens and callbacks placed on one time line and played as one tween: appended
/// one after the other, joined to the last appended one, or inserted at a time. Tweens put into a sequence
/// are driven by it, no longer run on their own, and end with it. Set a tween up (delay, loops) before
/// placing it: its length on the time line is taken when it is placed. Like <see cref="Tween"/>, a kept
/// handle to an ended sequence is inert.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceTween? _core;
    private readonly int _version;

    internal Sequence(SequenceTween core)
    {
        _core = core;
        _version = core.Version;
    }

    public bool IsActive => Live is { IsActive: true };

    public bool IsPlaying => Live is { IsPlaying: true };

    public bool IsPaused => Live is { IsActive: true, IsPaused: true };

    /// <summary>Seconds of one loop of the whole time line (0 once the sequence has ended).</summary>
    public float Duration => Live?.Duration ?? 0f;

    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>What the sequence animates or was given as its target, for killing by target (null once it has ended).</summary>
    public object? Target => Live?.Target;

    private SequenceTween? Live => _core is not null && _core.Version == _version && !_core.InPool ? _core : null;

    public static implicit operator Tween(Sequence sequence) => sequence._core is null ? default : new Tween(sequence._core, sequence._version);

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    /// <summary>The same sequence as a plain tween handle.</summary>
    public Tween AsTween() => this;

    /// <summary>Places the tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Live?.Append(Placeable(tween));
        return this;
    }

    /// <summary>Places the tween at the start of the last appended one, so both play together.</summary>
    public Sequence Join(Tween tween)
    {
        Live?.Join(Placeable(tween));
        return this;
    }

    /// <summary>Places the tween at a time from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Live?.Insert(atSeconds, Placeable(tween));
        return this;
    }

    /// <summary>Places the tween at the very start; everything already placed moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Live?.Prepend(Placeable(tween));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Live?.AppendInterval(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AppendCallback(TweenCallback.Of(callback));
        return this;
    }

    public Sequence AppendCallback<T>(Action<T> callback, T state)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AppendCallback(TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence AppendCallback<T1, T2>(Action<T1, T2> callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AppendCallback(TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.InsertCallback(atSeconds, TweenCallback.Of(callback));
        return this;
    }

    public Sequence InsertCallback<T>(float atSeconds, Action<T> callback, T state)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.InsertCallback(atSeconds, TweenCallback.Of(callback, state));
        return this;
    }

    public void Pause() => Live?.Pause();

    public void Play() => Live?.Play();

    public void Kill(bool complete = false) => Live?.Kill(complete);

    public void Complete() => Live?.Complete();

    public Sequence SetEase(Ease ease)
    {
        TweenSetup.Ease(Live, ease);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        TweenSetup.Loops(Live, loops, loopType);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        TweenSetup.Delay(Live, seconds);
        return this;
    }

    public Sequence SetUpdate(bool ignoreTimeScale)
    {
        TweenSetup.Update(Live, ignoreTimeScale);
        return this;
    }

    public Sequence SetSpeed(float speed)
    {
        TweenSetup.Speed(Live, speed);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        TweenSetup.Target(Live, target);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback));
        return this;
    }

    public Sequence OnComplete<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence OnComplete<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Complete(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Sequence OnStart(Action? callback)
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback));
        return this;
    }

    public Sequence OnStart<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence OnStart<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Start(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback));
        return this;
    }

    public Sequence OnUpdate<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence OnUpdate<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Update(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback));
        return this;
    }

    public Sequence OnKill<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence OnKill<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.Kill(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public Sequence OnStepComplete(Action? callback)
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback));
        return this;
    }

    public Sequence OnStepComplete<T>(Action<T>? callback, T state)
        where T : class
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback, state));
        return this;
    }

    public Sequence OnStepComplete<T1, T2>(Action<T1, T2>? callback, T1 state1, T2 state2)
        where T1 : class
        where T2 : class
    {
        TweenSetup.StepComplete(Live, TweenCallback.Of(callback, state1, state2));
        return this;
    }

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    /// <summary>The tween behind a handle, if the handle is still current; a stale handle cannot be placed.</summary>
    private static TweenBase Placeable(Tween tween) =>
        tween.Live ?? throw new InvalidOperationException("An ended tween cannot be placed in a sequence.");
}
