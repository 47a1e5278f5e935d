using Engine.Core;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace UpgradeSystem.Scripts;

/// <summary>The run-time table of upgrades by key.</summary>
[Serializable]
public class UpgradeDictionary : SerializableDictionary<string, UpgradeStat>;

/// <summary>
/// The upgrade table: definitions read from the packaged "UpgradeData.json", overridable key by key by
/// the remote setting "remoteUpgradeDataNew", built once per process into <see cref="UpgradeStats"/>.
/// Look upgrades up with <see cref="GetUpgrade"/>.
/// </summary>
[Serializable]
public class UpgradeData
{
    /// <summary>Whether a remote override that arrives after the local build is applied (once).</summary>
    public bool UpdateValuesAfterInitialization = true;

    public const string RemoteKey = "remoteUpgradeDataNew";

    /// <summary>Remote definitions outside these limits are refused.</summary>
    public const int MaxAllowedLevel = 1000;

    public List<UpgradeDatum> Upgrades = [];

    private static bool _isInitialized;
    private static UpgradeData? _active;

    // Made when the table is first asked for, so copies and loaded records never follow the remote key.
    private RemoteString? _remoteUpgradeData;
    private static Action? _built;

    /// <summary>The table; null until the first build.</summary>
    public static UpgradeDictionary? UpgradeStats { get; private set; }

    /// <summary>Runs <paramref name="action"/> once the table exists: at once when it does, else after the first build.</summary>
    public static void DoAfterBuilt(Action action)
    {
        if (UpgradeStats is not null)
        {
            action();
            return;
        }

        _built += action;
    }

    public static UpgradeStat? GetUpgrade(string key)
    {
        // Keys are unique and compared by their exact text, so one lookup finds the one entry.
        return key is not null && UpgradeStats is { } table && table.TryGetValue(key, out var stat) ? stat : null;
    }

    public static List<UpgradeStat> GetAllUpgrades() => UpgradeStats is null ? [] : [.. UpgradeStats.Values];

    /// <summary>Loads the file and builds the table; only the first call in a process does anything.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        _active = this;
        LoadData(OnLoadingComplete);
    }

    /// <summary>Forgets the table so a test can build it again.</summary>
    internal static void ResetForTests()
    {
        _isInitialized = false;
        if (_active?._remoteUpgradeData is { } remote)
        {
            remote.ValueUpdated -= _active.InitializeRemoteData;
            remote.Dispose();
            _active._remoteUpgradeData = null;
        }

        _active = null;
        _built = null;
        UpgradeStats = null;
        UpgradeDataSerializer.ResetForTests();
    }

    private void LoadData(Action onLoadingComplete)
    {
        Upgrades = [];

        void Handler(UpgradeData loaded)
        {
            UpgradeDataSerializer.UpgradeDataLoaded -= Handler;
            Upgrades = loaded.Upgrades;
            onLoadingComplete();
        }

        UpgradeDataSerializer.UpgradeDataLoaded += Handler;
        UpgradeDataSerializer.LoadData();
    }

    private void OnLoadingComplete()
    {
        var remote = _remoteUpgradeData ??= new RemoteString(RemoteKey, string.Empty);
        if (remote.IsUpdated)
        {
            InitializeRemoteData();
            return;
        }

        InitializeLocalData();
        if (UpdateValuesAfterInitialization)
        {
            remote.ValueUpdated += InitializeRemoteData;
        }
    }

    /// <summary>
    /// Rebuilds the table in the packaged order, taking each key's remote definition when it has a valid
    /// one. An upgrade already in the table keeps its object and level and takes the new definition, so
    /// holders of the object see the new values.
    /// </summary>
    private void InitializeRemoteData()
    {
        var remote = _remoteUpgradeData!;
        remote.ValueUpdated -= InitializeRemoteData;
        var text = remote.Value;
        var remoteDefinitions = UpgradeDataSerializer.ParseUpgrades(text, out var problem);
        if (problem is not null && !string.IsNullOrEmpty(text))
        {
            Log.Error("Upgrades: the remote setting " + RemoteKey + " does not read (" + problem + "); the packaged upgrades stay.");
        }

        var previous = UpgradeStats;
        var table = new UpgradeDictionary();
        foreach (var local in Upgrades)
        {
            var chosen = local;
            var candidate = remoteDefinitions.Find(d => string.Equals(d.Key, local.Key, StringComparison.Ordinal));
            if (candidate is not null)
            {
                if (RejectionOf(candidate) is { } reason)
                {
                    Log.Error("Upgrades: the remote definition of " + local.Key + " is refused (" + reason + "); the packaged one stays.");
                }
                else
                {
                    chosen = candidate;
                }
            }

            UpgradeStat stat;
            if (previous is not null && previous.TryGetValue(local.Key, out var existing))
            {
                existing.Redefine(chosen);
                stat = existing;
            }
            else
            {
                stat = new UpgradeStat(chosen);
            }

            if (!TryAdd(table, stat))
            {
                break;
            }
        }

        Publish(table);
    }

    private static string? RejectionOf(UpgradeDatum datum)
    {
        if (datum.MaxLevel < 1 || datum.MaxLevel > MaxAllowedLevel)
        {
            return "MaxLevel " + datum.MaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside 1 to " +
                MaxAllowedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var cost = datum.BaseCost;
        for (var level = 0; level <= datum.MaxLevel; level++)
        {
            if (level >= 2)
            {
                UpgradeStat.ApplyAll(datum.CostModifiers, ref cost);
            }

            if (!(cost >= 0f))
            {
                return "its cost at level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is negative or not a number";
            }
        }

        return null;
    }

    private void InitializeLocalData()
    {
        var table = new UpgradeDictionary();
        foreach (var datum in Upgrades)
        {
            if (!TryAdd(table, new UpgradeStat(datum)))
            {
                break;
            }
        }

        Publish(table);
    }

    private static bool TryAdd(UpgradeDictionary table, UpgradeStat stat)
    {
        try
        {
            table.Add(stat.UpgradeKey, stat);
            return true;
        }
        catch (ArgumentException)
        {
            Log.Error("Upgrades: the key \"" + stat.UpgradeKey + "\" is defined twice; the table stops before it.");
            return false;
        }
    }

    private static void Publish(UpgradeDictionary table)
    {
        UpgradeStats = table;
        var built = _built;
        _built = null;
        built?.Invoke();
    }
}
