using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// The pooled object behind a <see cref="Tween"/> handle: one running animation of a value over time.
/// It starts on its own in the frame it is made, takes its start value when its delay has passed and
/// ends itself when its loops are done. When it has ended, the tween system takes it back at the end of
/// the frame and hands it out again for a later tween; <see cref="Version"/> then moves on, so the
/// handles of its earlier life no longer reach it.
/// </summary>
internal abstract class TweenBase
{
    private double _elapsed;
    private float _delayLeft;
    private int _loopIndex;
    private long _foldedLoops;
    private bool _begun;

    internal TweenBase()
    {
    }

    /// <summary>The life this object is in; a handle made in another life is stale.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>True while the object waits in the pool for its next life.</summary>
    public bool InPool { get; private set; }

    /// <summary>What the tween animates, for killing by target; null for plain values.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; internal set; }

    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>
    /// True when <see cref="Duration"/> was given as a speed (units per second); the tween turns it into
    /// seconds from the distance it has to go when it starts.
    /// </summary>
    public bool IsSpeedBased { get; internal set; }

    /// <summary>True when the tween runs on real time, whatever the time scale.</summary>
    public bool IgnoresTimeScale { get; internal set; }

    /// <summary>A factor on the time this tween receives.</summary>
    public float Speed { get; internal set; } = 1f;

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>The sequence that drives this tween, if any.</summary>
    public SequenceTween? Parent { get; internal set; }

    internal TweenCallback CompleteCallback;

    internal TweenCallback StartCallback;

    internal TweenCallback UpdateCallback;

    internal TweenCallback KillCallback;

    internal TweenCallback StepCompleteCallback;

    internal bool Registered { get; set; }

    /// <summary>Ends this life and parks the object (called by the tween system when it leaves the running list).</summary>
    internal void Release()
    {
        IsActive = false;
        InPool = true;
        Version = Version == int.MaxValue ? 1 : Version + 1;
        Target = null;
        Parent = null;
        CompleteCallback = default;
        StartCallback = default;
        UpdateCallback = default;
        KillCallback = default;
        StepCompleteCallback = default;
        OnRelease();
    }

    /// <summary>Starts a new life: every setting back to its default.</summary>
    internal void Reset()
    {
        InPool = false;
        _elapsed = 0;
        _delayLeft = 0f;
        _loopIndex = 0;
        _foldedLoops = 0;
        _begun = false;
        Target = null;
        Duration = 0f;
        Delay = 0f;
        Ease = DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsSpeedBased = false;
        IgnoresTimeScale = false;
        Speed = 1f;
        IsActive = true;
        IsPaused = false;
        IsComplete = false;
        Parent = null;
        Registered = false;
    }

    /// <summary>The ease a new tween of this kind starts with.</summary>
    protected virtual Ease DefaultEase => Ease.OutQuad;

    /// <summary>Drops what the object refers to, so a parked tween keeps nothing alive.</summary>
    protected virtual void OnRelease()
    {
    }

    /// <summary>Seconds of all loops, not counting the delay; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => (float)_elapsed;

    internal float DelayLeft
    {
        get => _delayLeft;
        set => _delayLeft = value;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/>, it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }

        Finish(completed: false);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless tweens) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        _delayLeft = 0f;
        if (Loops < 0)
        {
            Goto(_elapsed);
            var t = LoopType == LoopType.Yoyo && (_loopIndex & 1) == 1 ? 0f : 1f;
            Apply(Eases.Evaluate(Ease, t), t);
        }
        else
        {
            Goto(FullDuration);
        }

        UpdateCallback.Invoke();
        Finish(completed: true);
    }

    /// <summary>Advances the tween by the seconds (already scaled as this tween wants); true once it has ended.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsActive)
        {
            return true;
        }

        if (IsPaused)
        {
            return false;
        }

        if (IsTargetGone())
        {
            Finish(completed: false);
            return true;
        }

        seconds *= Speed;
        if (_delayLeft > 0f)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0f)
            {
                return false;
            }

            seconds = -_delayLeft;
            _delayLeft = 0f;
        }

        BeginOnce();
        _elapsed += seconds;
        var d = (double)Duration;
        if (Loops < 0 && d > 0 && _elapsed >= 2.0 * d)
        {
            // Endless: keep the clock small so precision holds over hours; loop parity is kept.
            var cycles = Math.Floor(_elapsed / (2.0 * d));
            _elapsed -= cycles * 2.0 * d;
            _loopIndex -= (int)(cycles * 2.0);
            _foldedLoops += (long)(cycles * 2.0);
        }

        var done = Loops >= 0 && _elapsed >= FullDuration;
        if (done)
        {
            _elapsed = FullDuration;
        }

        Goto(_elapsed);
        UpdateCallback.Invoke();
        if (!IsActive)
        {
            return true;
        }

        if (done)
        {
            Finish(completed: true);
            return true;
        }

        return false;
    }

    /// <summary>Puts the tween at the given seconds since its delay ended (loops included).</summary>
    internal void Goto(double elapsed)
    {
        BeginOnce();

        var d = Duration;
        int loop;
        double local;
        if (d <= 0f)
        {
            loop = Loops < 0 ? 0 : Math.Max(Loops - 1, 0);
            local = 0;
        }
        else
        {
            loop = (int)(elapsed / d);
            local = elapsed - (loop * (double)d);
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                local = d;
            }
        }

        if (loop != _loopIndex)
        {
            var passed = Math.Abs(loop - _loopIndex);
            _loopIndex = loop;
            for (var i = 0; i < passed; i++)
            {
                OnLoopBoundary();
                StepCompleteCallback.Invoke();
            }
        }

        var t = d <= 0f ? 1f : (float)(local / d);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        Apply(Eases.Evaluate(Ease, t), t);
    }

    /// <summary>Loops played to their end so far (for loops that go on from where the last ended).</summary>
    protected double CompletedLoops => _loopIndex + (double)_foldedLoops;

    private void BeginOnce()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        Begin();
        StartCallback.Invoke();
    }

    /// <summary>Takes the start values; called once, when the tween first plays.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Called when a loop ends and the next begins.</summary>
    protected virtual void OnLoopBoundary()
    {
    }

    /// <summary>Sets the animated value for the eased progress (and the raw progress of this loop).</summary>
    protected abstract void Apply(float eased, float linear);

    /// <summary>True when the animated object was destroyed; such a tween ends silently.</summary>
    protected virtual bool IsTargetGone() => Target is EngineObject o && o.IsDestroyed;

    private void Finish(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        if (completed)
        {
            try
            {
                CompleteCallback.Invoke();
            }
            finally
            {
                KillCallback.Invoke();
            }
        }
        else
        {
            KillCallback.Invoke();
        }
    }
}
