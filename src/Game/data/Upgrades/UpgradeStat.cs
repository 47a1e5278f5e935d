using Game.Scripts.Models;

namespace UpgradeSystem.Scripts;

/// <summary>
/// One upgrade at run time: its level (saved in "UpgradeLevelDataList") and its value and cost at every
/// level from 0 to <see cref="MaxLevel"/>, computed once from the definition.
/// </summary>
public class UpgradeStat
{
    private readonly Dictionary<int, float> _mappedStatDictionary = [];
    private readonly Dictionary<int, float> _mappedCostDictionary = [];
    private float _baseStat;
    private float _baseCost;
    private List<ValueModifier> _statModifiers = [];
    private List<ValueModifier> _costModifiers = [];

    public UpgradeStat(UpgradeDatum datum)
    {
        UpgradeKey = datum.Key;
        Define(datum);

        var saved = PlayerData.Instance.UpgradeLevelDataList;
        foreach (var entry in saved)
        {
            if (entry.UpgradeKey == UpgradeKey)
            {
                Level = entry.UpgradeLevel;
                return;
            }
        }

        Level = 1;
        saved.Add(new UpgradeLevelData(UpgradeKey, Level));
    }

    // Readouts, tails, ropes and the upgrade popups' buttons listen while enabled: a list with room for them.
    private static readonly ZorvanUtils.ListenerList<UpgradeStat> LeveledUpListeners = new(32);

    /// <summary>Raised by every <see cref="LevelUp"/> that raises a level; listeners read the new value.</summary>
    public static event Action<UpgradeStat>? UpgradeLeveledUp
    {
        add => LeveledUpListeners.Add(value);
        remove => LeveledUpListeners.Remove(value);
    }

    public string UpgradeKey { get; private set; }

    public int MaxLevel { get; private set; }

    public int Level { get; private set; }

    public float Stat => GetStat(Level);

    /// <summary>The value one level up; 0 at the maximum level.</summary>
    public float NextStat => GetStat(Level + 1);

    public float Cost => GetCost(Level);

    public bool IsMaxLevel => Level >= MaxLevel;

    public void LevelUp()
    {
        if (Level >= MaxLevel)
        {
            return;
        }

        Level++;
        LeveledUpListeners.Raise(this);
        ReplaceSavedEntry();
    }

    public void ResetStat()
    {
        Level = 1;
        ReplaceSavedEntry();
    }

    /// <summary>Adds a modifier to one list; the tables already computed stay as they are.</summary>
    public UpgradeStat AddModifier(ValueModifier valueModifier, ModifierType modifierType)
    {
        ListOf(modifierType).Add(valueModifier);
        return this;
    }

    public UpgradeStat RemoveModifier(ValueModifier valueModifier, ModifierType modifierType)
    {
        ListOf(modifierType).Remove(valueModifier);
        return this;
    }

    /// <summary>
    /// Takes a new definition for the same key, keeping the level, so that every holder of this object
    /// reads the new values at once.
    /// </summary>
    internal void Redefine(UpgradeDatum datum) => Define(datum);

    private void Define(UpgradeDatum datum)
    {
        MaxLevel = datum.MaxLevel;
        _baseStat = datum.BaseStat;
        _baseCost = datum.BaseCost;
        _statModifiers = datum.StatModifiers ?? [];
        _costModifiers = datum.CostModifiers ?? [];
        MapOutValues();
    }

    private void MapOutValues()
    {
        _mappedStatDictionary.Clear();
        _mappedCostDictionary.Clear();
        // Level 0 and 1 hold the base values; each level above 1 is the level below with every modifier applied once more.
        float stat = _baseStat, cost = _baseCost;
        for (var level = 0; level <= MaxLevel; level++)
        {
            if (level >= 2)
            {
                ApplyAll(_statModifiers, ref stat);
                ApplyAll(_costModifiers, ref cost);
            }

            _mappedStatDictionary[level] = stat;
            _mappedCostDictionary[level] = cost;
        }
    }

    /// <summary>Applies every modifier once, in order: one level's step.</summary>
    internal static void ApplyAll(List<ValueModifier> valueModifiers, ref float value)
    {
        foreach (var modifier in valueModifiers)
        {
            modifier.ApplyModifier(ref value);
        }
    }

    private float GetStat(int level) => _mappedStatDictionary.TryGetValue(level, out var v) ? v : 0f;

    private float GetCost(int level) => _mappedCostDictionary.TryGetValue(level, out var v) ? v : 0f;

    private List<ValueModifier> ListOf(ModifierType modifierType) => modifierType switch
    {
        ModifierType.Stat => _statModifiers,
        ModifierType.Cost => _costModifiers,
        _ => throw new ArgumentOutOfRangeException(nameof(modifierType), modifierType, null),
    };

    private void ReplaceSavedEntry()
    {
        // Removed by its place: a removal by value would set up the entries' comparer at the first level-up.
        var saved = PlayerData.Instance.UpgradeLevelDataList;
        for (var i = 0; i < saved.Count; i++)
        {
            var entry = saved[i];
            if (entry.UpgradeKey == UpgradeKey)
            {
                if (!string.IsNullOrEmpty(entry.UpgradeKey))
                {
                    saved.RemoveAt(i);
                }

                break;
            }
        }

        saved.Add(new UpgradeLevelData(UpgradeKey, Level));
    }
}
