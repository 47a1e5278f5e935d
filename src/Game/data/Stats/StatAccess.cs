using Quillfen.Plugins.KivStats.Models;
using ZorvanUtils;

namespace Plugins.KivStats;

/// <summary>Typed reads, writes and bounds by key over one dictionary of stats: the persistent store and its in-memory twin share them.</summary>
internal static class StatAccess
{
    public static BaseStat Lookup(Dictionary<string, BaseStat>? stats, string statKey) =>
        stats is not null && statKey is not null && stats.TryGetValue(statKey, out var stat)
            ? stat
            : throw new KeyNotFoundException("No stat \"" + statKey + "\".");

    /// <summary>Reads the stat's value; a missing key or a wrong type is logged through <paramref name="log"/> (when given) and rethrown.</summary>
    public static T Get<T>(Dictionary<string, BaseStat>? stats, string statKey, ZorLog? log)
    {
        if (log is null)
        {
            return Lookup(stats, statKey).Get<T>();
        }

        try
        {
            return Lookup(stats, statKey).Get<T>();
        }
        catch (Exception)
        {
            log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }

    /// <summary>Writes the stat's value; a missing key or a wrong type is logged and rethrown.</summary>
    public static void Set<T>(Dictionary<string, BaseStat>? stats, string statKey, T value, ZorLog log)
    {
        try
        {
            Lookup(stats, statKey).Set(value);
        }
        catch (Exception)
        {
            log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }

    /// <summary>The lower or upper bound of a clamped stat; an invalid cast for a stat or type without one.</summary>
    public static T Bound<T>(Dictionary<string, BaseStat>? stats, string statKey, bool min) =>
        Lookup(stats, statKey) is IClampedStat clamped && clamped.TryGetBound<T>(min, out var bound) ? bound : throw new InvalidCastException();
}
