using Engine.Core;

namespace Engine.Loop;

/// <summary>
/// The wall clock. Game code asks this for the date and time, never the system directly, so that tests
/// can set the time and see it move with the virtual real-time clock.
/// </summary>
public static class Clock
{
    private static DateTime? _fixedUtc;
    private static double _fixedAtRealTime;

    public static DateTime UtcNow
    {
        get
        {
            if (_fixedUtc is { } set)
            {
                return set.AddSeconds(World.Current.Clock.RealTime - _fixedAtRealTime);
            }

#pragma warning disable RS0030 // the one place that reads the system clock
            return DateTime.UtcNow;
#pragma warning restore RS0030
        }
    }

    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Sets the wall clock; from now on it advances with the world's real time.</summary>
    public static void SetUtc(DateTime utc)
    {
        _fixedUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _fixedAtRealTime = World.Current.Clock.RealTime;
    }

    /// <summary>Back to the system clock.</summary>
    public static void UseSystemClock() => _fixedUtc = null;
}
