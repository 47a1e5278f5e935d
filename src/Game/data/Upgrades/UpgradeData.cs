using Engine.Core;
using ZorvanUtils;

namespace UpgradeSystem.Scripts;

/// <summary>The run-time table of upgrades by key.</summary>
[Serializable]
public class UpgradeDictionary : SerializableDictionary<string, UpgradeStat>;

/// <summary>
/// The upgrade table: definitions read from the packaged "UpgradeData.json", built once per process into
/// <see cref="UpgradeStats"/>. Look upgrades up with <see cref="GetUpgrade"/>.
/// </summary>
[Serializable]
public class UpgradeData
{
    /// <summary>Whether a remote override that arrives after the local build is applied (once).</summary>
    public bool UpdateValuesAfterInitialization = true;

    public List<UpgradeDatum> Upgrades = [];

    private static bool _isInitialized;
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
        var table = UpgradeStats;
        if (table is null)
        {
            return null;
        }

        foreach (var (k, stat) in table)
        {
            if (string.Equals(k, key, StringComparison.Ordinal))
            {
                return stat;
            }
        }

        return null;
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
        LoadData(OnLoadingComplete);
    }

    /// <summary>Forgets the table so a test can build it again.</summary>
    internal static void ResetForTests()
    {
        _isInitialized = false;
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

    private void OnLoadingComplete() => InitializeLocalData();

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
