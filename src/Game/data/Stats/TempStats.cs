/*
 * Passes typed stat access by key to StatAccess over one shared static dictionary; until
 * Initialize supplies it, reads, writes and bounds all throw KeyNotFoundException.
 */
using Quillfen.Plugins.KivStats.Models;
using ZorvanUtils;

namespace Plugins.KivStats;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>: the same typed access, nothing loaded or saved.</summary>
public static class TempStats
{
    public static readonly ZorLog Log = new("PlayerStats", DebugLevels.Info);

    private static Dictionary<string, BaseStat>? _stats;

    public static void Initialize(Dictionary<string, BaseStat> stats) => _stats = stats;

    /// <summary>
    /// With no log passed, a failed read throws without an error line, while Set logs first and
    /// rethrows.
    /// </summary>
    public static T Get<T>(string statKey) => StatAccess.Get<T>(_stats, statKey, log: null);

    public static void Set<T>(string statKey, T value) => StatAccess.Set(_stats, statKey, value, Log);

    public static T GetMin<T>(string statKey) => StatAccess.Bound<T>(_stats, statKey, min: true);

    public static T GetMax<T>(string statKey) => StatAccess.Bound<T>(_stats, statKey, min: false);
}
