using Engine.Core;

namespace Engine.Loop;

/// <summary>The frame clocks of the current world: scaled game time and unscaled real time.</summary>
public static class Time
{
    private static FrameClock C => World.Current.Clock;

    /// <summary>Seconds of scaled time of this frame; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    /// <summary>Seconds of real time of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled seconds since the world started (at the start of this frame, or of this fixed step).</summary>
    public static float GameTime => C.InFixedStep ? (float)C.FixedTime : (float)C.GameTime;

    public static double GameTimeAsDouble => C.InFixedStep ? C.FixedTime : C.GameTime;

    /// <summary>Scaled seconds counted in fixed steps.</summary>
    public static float FixedTime => (float)C.FixedTime;

    /// <summary>Real seconds since the world started.</summary>
    public static float UnscaledTime => (float)C.RealTime;

    public static float RealtimeSinceStartup => (float)C.RealTime;

    public static double RealtimeAsDouble => C.RealTime;

    public static int FrameCount => C.FrameCount;

    public static bool InFixedTimeStep => C.InFixedStep;

    /// <summary>The frame rate the host should aim for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}

/// <summary>The time state one world keeps; advanced only by the frame loop.</summary>
public sealed class FrameClock
{
    /// <summary>A frame longer than this is cut short so that a stall does not run away with the physics.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale { get; set; } = 1f;

    public double GameTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public double RealTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public int FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public int TargetFrameRate { get; set; } = -1;

    internal double FixedAccumulator { get; set; }
}
