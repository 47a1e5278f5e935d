using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;
using ZorvanCoroutine;
using ZorvanUtils;

namespace Plugins.KivStats;

/// <summary>
/// The player's stats by key: typed reads and writes, loaded from the tamper-evident preference store at
/// start-up and written back (dirty stats only, as one atomic save) every 15 s of real time, when the
/// application pauses, loses focus or quits, and whenever a caller asks. The saves made while the game
/// plays (the 15 s loop, goods handed to a machine) only copy the changed values in the frame; the store's
/// writer thread encodes and writes them. Pause, focus loss and quit wait until the save is on disk.
/// </summary>
public static class PlayerStats
{
    public const float SaveInterval = 15f;

    public static readonly ZorLog Log = new("PlayerStats", DebugLevels.Info);

    // The stats changed since the last save that went through, each once; a save writes these and no others.
    private static readonly List<BaseStat> ToSave = new(16);
    private static readonly List<string> _clampedAtLoad = [];
    private static Dictionary<string, BaseStat>? _stats;
    private static SecurePreferences? _preferences;
    private static SecurePreferences? _chosenPreferences;
    private static PlayerStatsSaveHook? _hook;

    public static event Action? Initialized;

    /// <summary>The save could not be recovered at all: the game starts on a new one (the damaged copies are kept).</summary>
    public static bool SaveWasLost => _preferences?.LoadResult == PreferenceLoadResult.Lost;

    /// <summary>
    /// The preference store the stats live in: the one set here before <see cref="Initialize"/>, else the
    /// data folder's store as it was when the stats were initialised.
    /// </summary>
    public static SecurePreferences Preferences
    {
        get => _preferences ?? _chosenPreferences ?? SecurePreferences.Default;
        set => _chosenPreferences = value;
    }

    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        Detach();
        _stats = stats;
        var preferences = _preferences = _chosenPreferences ?? SecurePreferences.Default;
        List<string>? unusable = null;
        _clampedAtLoad.Clear();
        foreach (var key in stats.Keys.ToArray())
        {
            if (preferences.HasKey(key) && PopulateFromPlayerPrefs(key))
            {
                continue;
            }

            if (preferences.HasKey(key))
            {
                (unusable ??= []).Add(key);
            }

            Write(preferences, key, stats[key]);
        }

        foreach (var key in _clampedAtLoad)
        {
            stats[key].IsDirty = true;
        }

        foreach (var (key, stat) in stats)
        {
            stat.Attach(key, ToSave);
        }

        if (unusable is not null)
        {
            // The raw values stay readable in the copy; the main save gets the defaults at the next write.
            preferences.SetAsideLoadedCopy("stored values of " + string.Join(", ", unusable) + " could not be used and are back at their defaults");
        }

        if (preferences.HasUnsavedChanges)
        {
            preferences.Save();
        }

        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(SaveInterval));
        EnsureSaveHook();
        PrepareWritingInBackground(stats);
        Initialized?.Invoke();
    }

    public static T Get<T>(string statKey) => StatAccess.Get<T>(_stats, statKey, Log);

    public static void Set<T>(string statKey, T value) => StatAccess.Set(_stats, statKey, value, Log);

    public static T GetMin<T>(string statKey) => Bound<T>(statKey, min: true);

    public static T GetMax<T>(string statKey) => Bound<T>(statKey, min: false);

    public static bool HasStat(string statKey) => _stats is not null && _stats.ContainsKey(statKey);

    /// <summary>How many times the store was written or handed a save (attempts included); benchmarks tell save frames apart by it.</summary>
    internal static int Writes { get; private set; }

    /// <summary>
    /// Writes every dirty stat and saves the store in one atomic write, waiting for it. A stat is clean
    /// only after that write succeeded; when it fails the stats stay dirty and the next pass tries again.
    /// </summary>
    public static void SaveDirtyStats() => SaveDirty(inBackground: false);

    /// <summary>
    /// Copies every dirty stat into the store and hands the save to its writer thread; the frame does not
    /// wait for the disk. A write that fails there leaves the store unsaved, so the next pass writes again.
    /// </summary>
    public static void SaveDirtyStatsInBackground() => SaveDirty(inBackground: true);

    private static void SaveDirty(bool inBackground)
    {
        if (_stats is null)
        {
            return;
        }

        // Only the stats on the list changed; each writes itself into the store as its own kind.
        var preferences = Preferences;
        var toSave = ToSave;
        for (var i = 0; i < toSave.Count; i++)
        {
            var stat = toSave[i];
            if (stat.IsDirty)
            {
                Write(preferences, stat.SaveKey, stat);
            }
        }

        if (toSave.Count == 0 && !preferences.HasUnsavedChanges)
        {
            return;
        }

        Writes++;
        if (!(inBackground ? preferences.SaveInBackground() : preferences.Save()))
        {
            Engine.Core.Log.Warning("PlayerStats: the save did not go through; " +
                CountDirty().ToString(CultureInfo.InvariantCulture) + " changed stats stay pending for the next save.");
            return;
        }

        foreach (var stat in toSave)
        {
            stat.Unlist();
            if (stat.IsDirty && ZorLog.IsDebugModeOn)
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", stat.SaveKey, stat.GetStatType()), "SaveTimerCoroutine");
            }

            stat.IsDirty = false;
        }

        toSave.Clear();
    }

    private static int CountDirty()
    {
        var count = 0;
        foreach (var stat in ToSave)
        {
            count += stat.IsDirty ? 1 : 0;
        }

        return count;
    }

    /// <summary>Lets the stats of the last initialise go: a change to one of them is no longer saved.</summary>
    private static void Detach()
    {
        if (_stats is not null)
        {
            foreach (var stat in _stats.Values)
            {
                stat.Attach(stat.SaveKey, null);
            }
        }

        foreach (var stat in ToSave)
        {
            stat.Unlist();
        }

        ToSave.Clear();
    }

    /// <summary>Forgets the loaded stats and store, so a test can start from a fresh data folder.</summary>
    internal static void ResetForTests()
    {
        // A save still being written belongs to the folder the test is about to delete.
        _preferences?.WaitForWrites();
        _chosenPreferences?.WaitForWrites();
        Detach();
        _stats = null;
        _preferences = null;
        _chosenPreferences = null;
        Initialized = null;
        if (_hook.IsAlive())
        {
            EngineObject.DestroyImmediate(_hook!.GameObject);
        }

        _hook = null;
    }

    private static BaseStat Lookup(string statKey) => StatAccess.Lookup(_stats, statKey);

    private static T Bound<T>(string statKey, bool min)
    {
        _ = Lookup(statKey);
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(long))
        {
            throw new CustomStatException(typeof(T));
        }

        return StatAccess.Bound<T>(_stats, statKey, min);
    }

    private static bool IsCollection(Type type) =>
        type.Name.Contains("ObservableList", StringComparison.Ordinal) ||
        type.Name.Contains("ObservableDict", StringComparison.Ordinal) ||
        type == typeof(IObservableModel);

    /// <summary>Loads one key; false (logged) when the stored value cannot be used and the stat keeps its default.</summary>
    private static bool PopulateFromPlayerPrefs(string statKey)
    {
        var stats = _stats!;
        var stat = stats[statKey];
        var type = stat.GetStatType();
        Log.Debug("Populating " + statKey);
        try
        {
            object shown;
            if (type == typeof(int))
            {
                var old = (IntStat)stat;
                var v = WithinBounds(statKey, LoadValueFromPlayerPrefs<int>(statKey), old.Min, old.Max, old.Current);
                stats[statKey] = new IntStat(old.Min, old.Max, v);
                shown = v;
            }
            else if (type == typeof(float))
            {
                var old = (FloatStat)stat;
                var v = WithinBounds(statKey, LoadValueFromPlayerPrefs<float>(statKey), old.Min, old.Max, old.Current);
                stats[statKey] = new FloatStat(old.Min, old.Max, v);
                shown = v;
            }
            else if (type == typeof(string))
            {
                var v = LoadValueFromPlayerPrefs<string>(statKey);
                stats[statKey] = new StringStat(v);
                shown = v;
            }
            else if (IsCollection(type))
            {
                var v = LoadValueFromPlayerPrefs<string>(statKey);
                ((StringStat)stat).Reconstruct(v);
                shown = v;
            }
            else if (type == typeof(bool))
            {
                var v = LoadValueFromPlayerPrefs<bool>(statKey);
                stats[statKey] = new BoolStat(v);
                shown = v;
            }
            else if (type == typeof(long))
            {
                var old = (LongStat)stat;
                var v = WithinBounds(statKey, LoadValueFromPlayerPrefs<long>(statKey), old.Min, old.Max, old.Current);
                stats[statKey] = new LongStat(old.Min, old.Max, v);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", v, statKey), "PopulateFromPlayerPrefs");
                return true;
            }
            else if (type == typeof(DateTime))
            {
                var raw = LoadValueFromPlayerPrefs<long>(statKey);
                DateTime date;
                if (raw >= DateTime.MinValue.Ticks && raw <= DateTime.MaxValue.Ticks)
                {
                    date = new DateTime(raw);
                }
                else
                {
                    Log.Debug("Incoming value was saved as Binary", "PopulateFromPlayerPrefs");
                    date = DateTime.FromBinary(raw);
                }

                stats[statKey] = new DateStat(date.Ticks);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", date.ToString("G", CultureInfo.InvariantCulture), statKey), "PopulateFromPlayerPrefs");
                return true;
            }
            else
            {
                throw new InvalidCastException("Wrong Type " + type.Name + " in default player data dictionary ");
            }

            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", shown, statKey), "PopulateFromPlayerPrefs");
            return true;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Engine.Core.Log.Error("PlayerStats: the stored value of " + statKey + " could not be used (" + ex.Message + "); it stays at its default.");
            return false;
        }
    }

    /// <summary>
    /// A loaded number brought into the stat's bounds (a value outside loads as the nearer bound, a float
    /// that is not a number as the stat's default), with a warning; the corrected value is written at the
    /// next save.
    /// </summary>
    private static T WithinBounds<T>(string statKey, T value, T min, T max, T fallback)
        where T : struct, System.Numerics.INumber<T>
    {
        var fixedValue = T.IsNaN(value) ? fallback : value < min ? min : value > max ? max : value;
        if (fixedValue == value)
        {
            return value;
        }

        Engine.Core.Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "PlayerStats: the stored {0} {1} lies outside [{2}, {3}]; it loads as {4}.",
            statKey,
            value,
            min,
            max,
            fixedValue));
        _clampedAtLoad.Add(statKey);
        return fixedValue;
    }

    private static T LoadValueFromPlayerPrefs<T>(string statKey)
    {
        var preferences = Preferences;
        object? value = null;
        bool found;
        if (typeof(T) == typeof(int))
        {
            found = preferences.TryGetInt(statKey, out var v);
            value = v;
        }
        else if (typeof(T) == typeof(float))
        {
            found = preferences.TryGetFloat(statKey, out var v);
            value = v;
        }
        else if (typeof(T) == typeof(string))
        {
            found = preferences.TryGetString(statKey, out var v);
            value = v;
        }
        else if (typeof(T) == typeof(bool))
        {
            found = preferences.TryGetBool(statKey, out var v);
            value = v;
        }
        else if (typeof(T) == typeof(long))
        {
            found = preferences.TryGetLong(statKey, out var v);
            value = v;
        }
        else
        {
            throw new InvalidCastException();
        }

        if (!found)
        {
            throw new FormatException("it is stored as " + preferences.KindOf(statKey) + ", not as " + typeof(T).Name);
        }

        return (T)value;
    }

    private static void Write(SecurePreferences preferences, string statKey, BaseStat stat)
    {
        stat.WriteTo(preferences, statKey);
        if (ZorLog.IsDebugModeOn)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", Shown(stat), statKey), "SaveToPlayerPrefs");
        }
    }

    /// <summary>The value as the debug log shows it.</summary>
    private static object Shown(BaseStat stat) => stat switch
    {
        IntStat s => s.Current,
        LongStat s => s.Current,
        FloatStat s => s.Current,
        BoolStat s => s.Current,
        DateStat s => new DateTime(s.Current).ToString("G", CultureInfo.InvariantCulture),
        StringStat s when s.GetType() == typeof(StringStat) => s.Current,
        _ => stat.GetStatType().Name,
    };

    private static IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        // One wait object for the life of the loop: the saves come every few seconds for the whole session.
        var wait = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            yield return wait;
            SaveDirtyStatsInBackground();
        }
    }

    /// <summary>
    /// The first save of a container stat (trucks' loads, piles, upgrade levels) would run its writing code
    /// for the first time in the frame that saves; a pool thread writes a sample of each kind first.
    /// </summary>
    private static void PrepareWritingInBackground(Dictionary<string, BaseStat> stats)
    {
        var kinds = new List<BaseStat>(stats.Values);
        ThreadPool.UnsafeQueueUserWorkItem(
            static kinds =>
            {
                foreach (var stat in kinds)
                {
                    try
                    {
                        stat.PrepareWriting();
                    }
                    catch (Exception ex)
                    {
                        Engine.Core.Log.Warning("PlayerStats: preparing to write a " + stat.GetStatType().Name + " failed: " + ex.Message);
                    }
                }
            },
            kinds,
            preferLocal: false);
    }

    private static void EnsureSaveHook()
    {
        if (_hook.IsAlive())
        {
            return;
        }

        var host = new GameObject("_PlayerStatsSaver");
        _hook = host.AddComponent<PlayerStatsSaveHook>();
        EngineObject.DontDestroyOnLoad(host);
    }
}

/// <summary>
/// Saves the dirty stats when the application pauses or loses focus, and in the world's late quit phase,
/// after every object has recorded what it still held.
/// </summary>
public sealed class PlayerStatsSaveHook : Behaviour
{
    private World? _world;

    protected override void Awake()
    {
        _world = World.Current;
        _world.LateQuit += PlayerStats.SaveDirtyStats;
    }

    protected override void OnDestroy()
    {
        if (_world is not null)
        {
            _world.LateQuit -= PlayerStats.SaveDirtyStats;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }
}
