using System.Globalization;
using Engine.Loop;

namespace Game.Scripts.Models;

/// <summary>
/// The local date-times that machines and trucks store as text: written and read with the invariant
/// culture in one exact format, so a text written on one device or language reads back the same.
/// </summary>
public static class StoredDateTime
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Now on the engine's wall clock, as local time.</summary>
    public static DateTime Now => Clock.Now;

    public static string Write(DateTime local, string format = Format) => local.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>False for a missing or unreadable text.</summary>
    public static bool TryRead(string? text, out DateTime local, string format = Format) =>
        DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out local);

    /// <summary>Seconds from <paramref name="start"/> to now, kept within [0, <paramref name="duration"/>].</summary>
    public static float ElapsedSince(DateTime start, float duration)
    {
        var seconds = (Now - start).TotalSeconds;
        return (float)Math.Clamp(seconds, 0d, Math.Max(duration, 0f));
    }

    /// <summary>Seconds from now until <paramref name="end"/>, kept within [0, <paramref name="limit"/>].</summary>
    public static float SecondsUntil(DateTime end, float limit)
    {
        var seconds = (end - Now).TotalSeconds;
        return (float)Math.Clamp(seconds, 0d, Math.Max(limit, 0f));
    }
}
