using Quillfen.Plugins.KivStats.Models;
using ZorvanUtils;

namespace Plugins.KivStats;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>: the same typed access, nothing loaded or saved.</summary>
public static class TempStats
{
    public static readonly ZorLog Log = new("PlayerStats", DebugLevels.Info);

    private static Dictionary<string, BaseStat>? _stats;

    public static void Initialize(Dictionary<string, BaseStat> stats) => _stats = stats;

    public static T Get<T>(string statKey) => Lookup(statKey).Get<T>();

    public static void Set<T>(string statKey, T value)
    {
        try
        {
            Lookup(statKey).Set(value);
        }
        catch (Exception)
        {
            Log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }

    public static T GetMin<T>(string statKey) => Bound<T>(statKey, min: true);

    public static T GetMax<T>(string statKey) => Bound<T>(statKey, min: false);

    private static BaseStat Lookup(string statKey) =>
        _stats is not null && statKey is not null && _stats.TryGetValue(statKey, out var stat)
            ? stat
            : throw new KeyNotFoundException("No stat \"" + statKey + "\".");

    private static T Bound<T>(string statKey, bool min) =>
        Lookup(statKey) is IClampedStat clamped && clamped.TryGetBound<T>(min, out var bound) ? bound : throw new InvalidCastException();
}
