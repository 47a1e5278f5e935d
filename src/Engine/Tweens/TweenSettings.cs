namespace Engine.Tweens;

/// <summary>Fluent set-up of a tween; every call returns the same tween.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Number of loops (-1 for endless) and how each next loop plays.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(loops, 1);

        tween.LoopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        var d = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        tween.DelayLeft += d - tween.Delay;
        tween.Delay = d;
        return tween;
    }

    /// <summary>True runs the tween on real time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween
    {
        tween.IgnoresTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>
    /// With true, the tween's duration is read as a speed in units per second, and the tween takes as long
    /// as its distance needs at that speed (for moves and jumps; taken when the tween starts).
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true)
        where T : Tween
    {
        tween.IsSpeedBased = speedBased;
        return tween;
    }

    public static T SetSpeed<T>(this T tween, float speed)
        where T : Tween
    {
        tween.Speed = float.IsFinite(speed) && speed >= 0f ? speed : 1f;
        return tween;
    }

    /// <summary>Sets the object by which the tween can be killed.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called when the tween ends for any reason: completed or killed.</summary>
    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }
}
