/*
 * Holds the player's save model as one dictionary of stats by key, with typed properties that keep
 * nothing themselves and pass each read and write to PlayerStats under a string key.
 * CreateDefaultStats builds the dictionary for Stats and the store works on that same object, so a
 * property and its entry there must agree on key and value type. Lists and maps are handed out
 * live, and changing their contents marks them for saving. Two setters, PlayerLevel and
 * StrawberryLevelRopeBreakCount, go through SetReportingLevels, which also sends level events to
 * three analytics controllers around the write.
 */
using Plugins.KivStats;
using Plugins.KivStats.Models;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;
using UpgradeSystem.Scripts;
using ZorvanAnalytics;

namespace Game.Scripts.Models;

/// <summary>
/// The save model: every stat the player owns, by key, with its default and bounds, and one typed
/// property per key that reads and writes the stats store.
/// </summary>
public sealed class PlayerData
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this constructor runs before
    /// Stats is built. Nothing the constructor calls may read Stats, which is still null at that
    /// point.
    /// </summary>
    public static readonly PlayerData Instance = new();

    /// <summary>The default stats in key order; the stats store keeps this very dictionary once initialised.</summary>
    public static readonly Dictionary<string, BaseStat> Stats = CreateDefaultStats();

    /// <summary>
    /// Runs as part of the type's static initialisation, even when a caller only wants Stats. An
    /// exception here would surface as a TypeInitializationException and leave the whole type
    /// unusable for the rest of the process.
    /// </summary>
    private PlayerData()
    {
        // The levels reached are reported in play; what a report records is made now.
        LevelReachedEvents.Prepare();
    }

    /// <summary>
    /// Adding with += is a read followed by a separate write, and the sum is worked out by the
    /// caller as an int. In unchecked code a sum past int.MaxValue has therefore already wrapped to
    /// a negative number before the store sees it.
    /// </summary>
    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>("CurrencyAmount");
        set => PlayerStats.Set("CurrencyAmount", value);
    }

    public int PlayerLevel
    {
        get => PlayerStats.Get<int>("PlayerLevel");
        // An assignment here can send events as well as store the number: going from 1 to 2
        // reports level 1, stores 2, then reports level 2. A write to the same key by another path
        // sends nothing.
        set => SetReportingLevels("PlayerLevel", value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>("FirstLevelCompleted");
        set => PlayerStats.Set("FirstLevelCompleted", value);
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>("Vibration");
        set => PlayerStats.Set("Vibration", value);
    }

    public bool SoundEnabled
    {
        get => PlayerStats.Get<bool>("SoundEnabled");
        set => PlayerStats.Set("SoundEnabled", value);
    }

    /// <summary>
    /// The stored key is LeaderboardLeagueTypeIndex, not the property's name, so a search for one
    /// does not find the other. The stat starts at -1, so check for a negative value before
    /// indexing with it.
    /// </summary>
    public int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>("LeaderboardLeagueTypeIndex");
        set => PlayerStats.Set("LeaderboardLeagueTypeIndex", value);
    }

    public int LeaderboardPosition
    {
        get => PlayerStats.Get<int>("LeaderboardPosition");
        set => PlayerStats.Set("LeaderboardPosition", value);
    }

    public ObservableList<UpgradeLevelData> UpgradeLevelDataList
    {
        // Returns the stat's live list, not a copy. A change raises the list's Changed event,
        // which marks the stat dirty and its text stale; the text is made again only when it is
        // next needed. Don't keep the reference across a load: Reconstruct swaps in a new list,
        // and changes to the old one no longer reach the stat. A save copies UpgradeLevelData
        // items by plain assignment, so replace an item rather than edit it in place.
        get => PlayerStats.Get<ObservableList<UpgradeLevelData>>("UpgradeLevelDataList");
        set => PlayerStats.Set("UpgradeLevelDataList", value);
    }

    public int TutorialStep
    {
        get => PlayerStats.Get<int>("TutorialStep");
        set => PlayerStats.Set("TutorialStep", value);
    }

    /// <summary>
    /// Kept under its own key, apart from TutorialStep. Both start at 0 and moving one leaves the
    /// other alone.
    /// </summary>
    public int Tutorial2Step
    {
        get => PlayerStats.Get<int>("Tutorial2Step");
        set => PlayerStats.Set("Tutorial2Step", value);
    }

    /// <summary>
    /// Starts empty, as ActiveTrucks does, whereas ActiveFarms starts with one entry. Code that
    /// reads the first element must allow for an empty list.
    /// </summary>
    public ObservableList<int> ActiveFactories
    {
        get => PlayerStats.Get<ObservableList<int>>("ActiveFactories");
        set => PlayerStats.Set("ActiveFactories", value);
    }

    public ObservableList<int> ActiveTrucks
    {
        get => PlayerStats.Get<ObservableList<int>>("ActiveTrucks");
        set => PlayerStats.Set("ActiveTrucks", value);
    }

    /// <summary>
    /// Starts as [0], so a new save already has entry 0 active. ListStat wraps that bare array as
    /// {"_list" : [0]} before parsing it.
    /// </summary>
    public ObservableList<int> ActiveFarms
    {
        get => PlayerStats.Get<ObservableList<int>>("ActiveFarms");
        set => PlayerStats.Set("ActiveFarms", value);
    }

    /// <summary>
    /// Starts with six zeros, so indexes 0 to 5 exist in a new save. Loading replaces the list with
    /// exactly what was saved and pads nothing, so lengthening the default does not lengthen lists
    /// already saved; code that uses a new index must cope with a shorter list.
    /// </summary>
    public ObservableList<int> RemainFactoryCost
    {
        get => PlayerStats.Get<ObservableList<int>>("RemainFactoryCost");
        set => PlayerStats.Set("RemainFactoryCost", value);
    }

    /// <summary>
    /// Starts with nine zeros, against six for RemainFactoryCost, so an index that is valid here
    /// may be out of range there.
    /// </summary>
    public ObservableList<int> RemainTruckCost
    {
        get => PlayerStats.Get<ObservableList<int>>("RemainTruckCost");
        set => PlayerStats.Set("RemainTruckCost", value);
    }

    /// <summary>
    /// A save copies each StoredTime by plain assignment and may write the copy later on another
    /// thread. Put a new StoredTime under the key instead of altering one already in the map. The
    /// map starts empty, so a truck without an entry is a normal case.
    /// </summary>
    public ObservableDict<string, StoredTime> TruckReturnDateTimes
    {
        get => PlayerStats.Get<ObservableDict<string, StoredTime>>("TruckReturnDateTimes");
        set => PlayerStats.Set("TruckReturnDateTimes", value);
    }

    public ObservableDict<string, StoredTime> FactoryCooldownDateTime
    {
        get => PlayerStats.Get<ObservableDict<string, StoredTime>>("FactoryCooldownDateTime");
        set => PlayerStats.Set("FactoryCooldownDateTime", value);
    }

    /// <summary>
    /// A separate stat from FactoryCooldownDateTime: both maps start empty, and an entry added to
    /// one does not create its partner in the other.
    /// </summary>
    public ObservableDict<string, int> FactoryProductionCount
    {
        get => PlayerStats.Get<ObservableDict<string, int>>("FactoryProductionCount");
        set => PlayerStats.Set("FactoryProductionCount", value);
    }

    public ObservableList<int> RemainStrawberryFarmCost
    {
        get => PlayerStats.Get<ObservableList<int>>("RemainStrawberryFarmCost");
        set => PlayerStats.Set("RemainStrawberryFarmCost", value);
    }

    public bool StrawberryEnabled
    {
        get => PlayerStats.Get<bool>("StrawberryEnabled");
        set => PlayerStats.Set("StrawberryEnabled", value);
    }

    /// <summary>
    /// Starts at 0 while StrawberryEnabled starts false, so 0 alone does not show that anything was
    /// bought. Read the flag for that. The other mixer and area costs held as a single int start
    /// the same way beside their own flags.
    /// </summary>
    public int RemainStrawberryCost
    {
        get => PlayerStats.Get<int>("RemainStrawberryCost");
        set => PlayerStats.Set("RemainStrawberryCost", value);
    }

    public bool StrawberryMixerEnabled
    {
        get => PlayerStats.Get<bool>("StrawberryMixerEnabled");
        set => PlayerStats.Set("StrawberryMixerEnabled", value);
    }

    public int RemainStrawberryMixerCost
    {
        get => PlayerStats.Get<int>("RemainStrawberryMixerCost");
        set => PlayerStats.Set("RemainStrawberryMixerCost", value);
    }

    public bool StrawberryMixerMoneyTook
    {
        get => PlayerStats.Get<bool>("StrawberryMixerMoneyTook");
        set => PlayerStats.Set("StrawberryMixerMoneyTook", value);
    }

    public bool MilkEnabled
    {
        get => PlayerStats.Get<bool>("MilkEnabled");
        set => PlayerStats.Set("MilkEnabled", value);
    }

    /// <summary>
    /// Defined with 1 and 4, the one IntStat here whose second argument is not int.MaxValue.
    /// Allowing more cows means changing that entry in CreateDefaultStats as well as the code that
    /// uses the count.
    /// </summary>
    public int CurrentCowCount
    {
        get => PlayerStats.Get<int>("CurrentCowCount");
        set => PlayerStats.Set("CurrentCowCount", value);
    }

    public int RemainNewCowCost
    {
        get => PlayerStats.Get<int>("RemainNewCowCost");
        set => PlayerStats.Set("RemainNewCowCost", value);
    }

    public int RemainMilkFarmCost
    {
        get => PlayerStats.Get<int>("RemainMilkFarmCost");
        set => PlayerStats.Set("RemainMilkFarmCost", value);
    }

    public bool MilkMixerEnabled
    {
        get => PlayerStats.Get<bool>("MilkMixerEnabled");
        set => PlayerStats.Set("MilkMixerEnabled", value);
    }

    public bool MilkMixerMoneyTook
    {
        get => PlayerStats.Get<bool>("MilkMixerMoneyTook");
        set => PlayerStats.Set("MilkMixerMoneyTook", value);
    }

    public int RemainMilkMixerCost
    {
        get => PlayerStats.Get<int>("RemainMilkMixerCost");
        set => PlayerStats.Set("RemainMilkMixerCost", value);
    }

    /// <summary>
    /// When a save copies this map, GoodsRecordsCopier writes its JSON by hand, naming
    /// CollectibleList and CurrencyValues and, per item, ObjectName and AromaType. A field added to
    /// those types is not saved until it is written there too. The stat turns dirty on the map's
    /// Changed event, so an edit inside a record counts only if the map raises it.
    /// </summary>
    public ObservableDict<string, CollectableInformationList> SavedStackData
    {
        get => PlayerStats.Get<ObservableDict<string, CollectableInformationList>>("SavedStackData");
        set => PlayerStats.Set("SavedStackData", value);
    }

    public ObservableDict<string, float> SavedRemainWorkerTimeData
    {
        get => PlayerStats.Get<ObservableDict<string, float>>("SavedRemainWorkerTimeData");
        set => PlayerStats.Set("SavedRemainWorkerTimeData", value);
    }

    /// <summary>
    /// How a save takes these items depends on TruckInformation. If it implements ISavedCopy or is
    /// a struct free of references, the items are copied and written later; otherwise the whole
    /// list is turned into text during the save call.
    /// </summary>
    public ObservableList<TruckInformation> ChocolatesOwnedByTrucks
    {
        get => PlayerStats.Get<ObservableList<TruckInformation>>("ChocolatesOwnedByTrucks");
        set => PlayerStats.Set("ChocolatesOwnedByTrucks", value);
    }

    /// <summary>
    /// Independent of Vibration: each has its own key, both start true, and switching one off
    /// leaves the other on.
    /// </summary>
    public bool HapticEnabled
    {
        get => PlayerStats.Get<bool>("HapticEnabled");
        set => PlayerStats.Set("HapticEnabled", value);
    }

    /// <summary>
    /// Keyed by int and empty at first, so a level has no entry until one is added. A missing key
    /// has to be told apart from a stored cost of 0.
    /// </summary>
    public ObservableDict<int, int> RemainNewLevelCost
    {
        get => PlayerStats.Get<ObservableDict<int, int>>("RemainNewLevelCost");
        set => PlayerStats.Set("RemainNewLevelCost", value);
    }

    /// <summary>
    /// Starts as [1], which matches the default of 1 for CurrentLevel. Keep the two defaults in
    /// step, or a new save would start on a level that is not in its own list.
    /// </summary>
    public ObservableList<int> ActiveLevels
    {
        get => PlayerStats.Get<ObservableList<int>>("ActiveLevels");
        set => PlayerStats.Set("ActiveLevels", value);
    }

    /// <summary>
    /// Not the same stat as PlayerLevel, though both start at 1. This setter goes straight to
    /// PlayerStats.Set, so changing the current level sends no level event.
    /// </summary>
    public int CurrentLevel
    {
        get => PlayerStats.Get<int>("CurrentLevel");
        set => PlayerStats.Set("CurrentLevel", value);
    }

    public ObservableList<string> PermanentBoughtHelpers
    {
        get => PlayerStats.Get<ObservableList<string>>("PermanentBoughtHelpers");
        set => PlayerStats.Set("PermanentBoughtHelpers", value);
    }

    public bool BananaMixerEnabled
    {
        get => PlayerStats.Get<bool>("BananaMixerEnabled");
        set => PlayerStats.Set("BananaMixerEnabled", value);
    }

    public bool OrangeMixerEnabled
    {
        get => PlayerStats.Get<bool>("OrangeMixerEnabled");
        set => PlayerStats.Set("OrangeMixerEnabled", value);
    }

    public bool BananaEnabled
    {
        get => PlayerStats.Get<bool>("BananaEnabled");
        set => PlayerStats.Set("BananaEnabled", value);
    }

    public bool OrangeEnabled
    {
        get => PlayerStats.Get<bool>("OrangeEnabled");
        set => PlayerStats.Set("OrangeEnabled", value);
    }

    public bool BananaMixerMoneyTook
    {
        get => PlayerStats.Get<bool>("BananaMixerMoneyTook");
        set => PlayerStats.Set("BananaMixerMoneyTook", value);
    }

    public bool OrangeMixerMoneyTook
    {
        get => PlayerStats.Get<bool>("OrangeMixerMoneyTook");
        set => PlayerStats.Set("OrangeMixerMoneyTook", value);
    }

    /// <summary>
    /// Starts with three zeros, as RemainOrangeTreeAreaCost does, while ActiveBananaFarms starts
    /// empty. The lists have different lengths in a new save, so don't walk them with one shared
    /// index limit.
    /// </summary>
    public ObservableList<int> RemainBananaTreeAreaCost
    {
        get => PlayerStats.Get<ObservableList<int>>("RemainBananaTreeAreaCost");
        set => PlayerStats.Set("RemainBananaTreeAreaCost", value);
    }

    public ObservableList<int> RemainOrangeTreeAreaCost
    {
        get => PlayerStats.Get<ObservableList<int>>("RemainOrangeTreeAreaCost");
        set => PlayerStats.Set("RemainOrangeTreeAreaCost", value);
    }

    public bool FarmStrawberryAreaUnlocked
    {
        // The getter, the setter and the entry in CreateDefaultStats take the key from the same
        // StatKeys field, so they cannot drift apart as two string literals could.
        get => PlayerStats.Get<bool>(StatKeys.FarmStrawberryAreaUnlocked);
        set => PlayerStats.Set(StatKeys.FarmStrawberryAreaUnlocked, value);
    }

    public int RemainFarmStrawberryAreaCost
    {
        get => PlayerStats.Get<int>("RemainFarmStrawberryAreaCost");
        set => PlayerStats.Set("RemainFarmStrawberryAreaCost", value);
    }

    public bool FarmBananaAreaUnlocked
    {
        get => PlayerStats.Get<bool>("FarmBananaAreaUnlocked");
        set => PlayerStats.Set("FarmBananaAreaUnlocked", value);
    }

    public int RemainFarmBananaAreaCost
    {
        get => PlayerStats.Get<int>("RemainFarmBananaAreaCost");
        set => PlayerStats.Set("RemainFarmBananaAreaCost", value);
    }

    public ObservableList<int> ActiveBananaFarms
    {
        get => PlayerStats.Get<ObservableList<int>>("ActiveBananaFarms");
        set => PlayerStats.Set("ActiveBananaFarms", value);
    }

    public ObservableList<int> ActiveOrangeFarms
    {
        get => PlayerStats.Get<ObservableList<int>>(StatKeys.ActiveOrangeFarms);
        set => PlayerStats.Set(StatKeys.ActiveOrangeFarms, value);
    }

    public ObservableDict<string, int> FruitTreeFilledHolderCount
    {
        get => PlayerStats.Get<ObservableDict<string, int>>("FruitTreeFilledHolderCount");
        set => PlayerStats.Set("FruitTreeFilledHolderCount", value);
    }

    /// <summary>
    /// Changes separately from FruitTreeFilledHolderCount. Code that fills or empties a tree has to
    /// update both maps itself if they are to agree after a restart.
    /// </summary>
    public ObservableDict<string, StoredTime> FruitTreeFillDateTimes
    {
        get => PlayerStats.Get<ObservableDict<string, StoredTime>>("FruitTreeFillDateTimes");
        set => PlayerStats.Set("FruitTreeFillDateTimes", value);
    }

    public int RemainBananaMixerCost
    {
        get => PlayerStats.Get<int>("RemainBananaMixerCost");
        set => PlayerStats.Set("RemainBananaMixerCost", value);
    }

    public int RemainOrangeMixerCost
    {
        get => PlayerStats.Get<int>("RemainOrangeMixerCost");
        set => PlayerStats.Set("RemainOrangeMixerCost", value);
    }

    public bool CashierTutorialShowed
    {
        get => PlayerStats.Get<bool>("CashierTutorialShowed");
        set => PlayerStats.Set("CashierTutorialShowed", value);
    }

    public bool Level2FactoryMoneyTook
    {
        get => PlayerStats.Get<bool>("Level2FactoryMoneyTook");
        set => PlayerStats.Set("Level2FactoryMoneyTook", value);
    }

    /// <summary>The first factory's gift bag was taken, so it pays once across restarts.</summary>
    public bool Level1FactoryMoneyTook
    {
        get => PlayerStats.Get<bool>(StatKeys.Level1FactoryMoneyTook);
        set => PlayerStats.Set(StatKeys.Level1FactoryMoneyTook, value);
    }

    /// <summary>
    /// Stored under StrawberryLevelSellingCount. Renaming the property is harmless to the save, but
    /// changing the string here without the entry in CreateDefaultStats would point it at a key
    /// that has no stat.
    /// </summary>
    public int StrawberryLevelRopeBreakCount
    {
        get => PlayerStats.Get<int>("StrawberryLevelSellingCount");
        set => SetReportingLevels("StrawberryLevelSellingCount", value);
    }

    /// <summary>
    /// Stored under OrangeLevelSellingCount, and written with a plain PlayerStats.Set.
    /// </summary>
    public int OrangeLevelRopeBreakCount
    {
        get => PlayerStats.Get<int>("OrangeLevelSellingCount");
        set => PlayerStats.Set("OrangeLevelSellingCount", value);
    }

    public ObservableDict<string, int> HelperHiresCounts
    {
        get => PlayerStats.Get<ObservableDict<string, int>>("HelperHiresCounts");
        set => PlayerStats.Set("HelperHiresCounts", value);
    }

    public int RemainTimothyEffectTime
    {
        get => PlayerStats.Get<int>("RemainTimothyEffectTime");
        set => PlayerStats.Set("RemainTimothyEffectTime", value);
    }

    /// <summary>
    /// Maps int to int, not a list of indexes, and starts empty. It is stored as two parallel
    /// arrays, _keys and _values.
    /// </summary>
    public ObservableDict<int, int> RewardedMoneyBagIndexes
    {
        get => PlayerStats.Get<ObservableDict<int, int>>("RewardedMoneyBagIndexes");
        set => PlayerStats.Set("RewardedMoneyBagIndexes", value);
    }

    /// <summary>
    /// A second flag beside CashierTutorialShowed, under its own key. Both start false, and setting
    /// one does not set the other.
    /// </summary>
    public bool IsCashierTutorialCompleted
    {
        get => PlayerStats.Get<bool>("IsCashierTutorialCompleted");
        set => PlayerStats.Set("IsCashierTutorialCompleted", value);
    }

    /// <summary>A new dictionary of every stat at its default, in key order.</summary>
    public static Dictionary<string, BaseStat> CreateDefaultStats() => new()
        {
            { "CurrencyAmount", new IntStat(0, int.MaxValue) },
            { "PlayerLevel", new IntStat(1, int.MaxValue) },
            { "FirstLevelCompleted", new BoolStat(false) },
            { "Vibration", new BoolStat(true) },
            { "SoundEnabled", new BoolStat(true) },
            { "LeaderboardLeagueTypeIndex", new IntStat(-1, int.MaxValue) },
            { "LeaderboardPosition", new IntStat(1, int.MaxValue) },
            { "UpgradeLevelDataList", new ListStat<UpgradeLevelData>("") },
            { "TutorialStep", new IntStat(0, int.MaxValue) },
            { "Tutorial2Step", new IntStat(0, int.MaxValue) },
            { "ActiveFactories", new ListStat<int>("") },
            { "ActiveTrucks", new ListStat<int>("") },
            { "ActiveFarms", new ListStat<int>("[0]") },
            { "RemainFactoryCost", new ListStat<int>("[0,0,0,0,0,0]") },
            { "RemainTruckCost", new ListStat<int>("[0,0,0,0,0,0,0,0,0]") },
            { "TruckReturnDateTimes", new DictStat<string, StoredTime>(string.Empty) },
            { "FactoryCooldownDateTime", new DictStat<string, StoredTime>(string.Empty) },
            { "FactoryProductionCount", new DictStat<string, int>(string.Empty) },
            { "RemainStrawberryFarmCost", new ListStat<int>("[0,0,0,0,0,0,0,0,0]") },
            { "StrawberryEnabled", new BoolStat(false) },
            { "RemainStrawberryCost", new IntStat(0, int.MaxValue) },
            { "StrawberryMixerEnabled", new BoolStat(false) },
            { "RemainStrawberryMixerCost", new IntStat(0, int.MaxValue) },
            { "StrawberryMixerMoneyTook", new BoolStat(false) },
            { "MilkEnabled", new BoolStat(false) },
            { "CurrentCowCount", new IntStat(1, 4) },
            { "RemainNewCowCost", new IntStat(0, int.MaxValue) },
            { "RemainMilkFarmCost", new IntStat(0, int.MaxValue) },
            { "MilkMixerEnabled", new BoolStat(false) },
            { "MilkMixerMoneyTook", new BoolStat(false) },
            { "RemainMilkMixerCost", new IntStat(0, int.MaxValue) },
            { "SavedStackData", new DictStat<string, CollectableInformationList>(string.Empty) },
            { "SavedRemainWorkerTimeData", new DictStat<string, float>(string.Empty) },
            { "ChocolatesOwnedByTrucks", new ListStat<TruckInformation>("") },
            { "HapticEnabled", new BoolStat(true) },
            { "RemainNewLevelCost", new DictStat<int, int>(string.Empty) },
            { "ActiveLevels", new ListStat<int>("[1]") },
            { "CurrentLevel", new IntStat(1, int.MaxValue) },
            { "PermanentBoughtHelpers", new ListStat<string>("") },
            { "BananaMixerEnabled", new BoolStat(false) },
            { "OrangeMixerEnabled", new BoolStat(false) },
            { "BananaEnabled", new BoolStat(false) },
            { "OrangeEnabled", new BoolStat(false) },
            { "BananaMixerMoneyTook", new BoolStat(false) },
            { "OrangeMixerMoneyTook", new BoolStat(false) },
            { "RemainBananaTreeAreaCost", new ListStat<int>("[0,0,0]") },
            { "RemainOrangeTreeAreaCost", new ListStat<int>("[0,0,0]") },
            { StatKeys.FarmStrawberryAreaUnlocked, new BoolStat(false) },
            { "RemainFarmStrawberryAreaCost", new IntStat(0, int.MaxValue) },
            { "FarmBananaAreaUnlocked", new BoolStat(false) },
            { "RemainFarmBananaAreaCost", new IntStat(0, int.MaxValue) },
            { "ActiveBananaFarms", new ListStat<int>("") },
            { StatKeys.ActiveOrangeFarms, new ListStat<int>("") },
            { "FruitTreeFilledHolderCount", new DictStat<string, int>(string.Empty) },
            { "FruitTreeFillDateTimes", new DictStat<string, StoredTime>(string.Empty) },
            { "RemainBananaMixerCost", new IntStat(0, int.MaxValue) },
            { "RemainOrangeMixerCost", new IntStat(0, int.MaxValue) },
            { "CashierTutorialShowed", new BoolStat(false) },
            { "Level2FactoryMoneyTook", new BoolStat(false) },
            { StatKeys.Level1FactoryMoneyTook, new BoolStat(false) },
            { "StrawberryLevelSellingCount", new IntStat(0, int.MaxValue) },
            { "OrangeLevelSellingCount", new IntStat(0, int.MaxValue) },
            { "HelperHiresCounts", new DictStat<string, int>(string.Empty) },
            { "RemainTimothyEffectTime", new IntStat(0, int.MaxValue) },
            { "RewardedMoneyBagIndexes", new DictStat<int, int>(string.Empty) },
            { "IsCashierTutorialCompleted", new BoolStat(false) },
        };

    /// <summary>Puts every stat back to its default in <see cref="Stats"/> itself (tests start from a clean model).</summary>
    internal static void ResetForTests()
    {
        // Empties the existing dictionary because Stats is readonly and the store holds the same
        // object; a new dictionary would leave the store with the old one. Clearing comes first
        // since Add throws on a key already present.
        Stats.Clear();
        // These are new stat objects, so a list or map fetched before the reset belongs to a
        // discarded stat and must be fetched again. They also start with no save key and no list
        // of stats to save until an owner attaches them.
        foreach (var (key, stat) in CreateDefaultStats())
        {
            Stats.Add(key, stat);
        }
    }

    // Level 1 is reported as it is left; 2, 3 and 5 as they are reached.
    private static void SetReportingLevels(string key, int value)
    {
        // Must be read before the write below: once 2 is stored, the old 1 is gone and leaving
        // level 1 could not be noticed. Only the old value is tested, so a jump from 1 to 4 still
        // reports level 1.
        if (PlayerStats.Get<int>(key) == 1)
        {
            ReportLevelReached(1);
        }

        // Sits between the two reports, so the store already holds the new value when the second
        // is sent. If the first report throws, the value is not stored.
        PlayerStats.Set(key, value);
        // Tests the value passed in, not what the store kept, and reports no levels that were
        // jumped over. From 1 to 3 sends 1 and 3 but not 2; from 3 to 4 sends nothing; from 4 to 5
        // sends 5.
        if (value is 2 or 3 or 5)
        {
            ReportLevelReached(value);
        }
    }

    /// <summary>
    /// Calls the three controllers one after another, so an exception from one keeps the event from
    /// those after it.
    /// </summary>
    private static void ReportLevelReached(int level)
    {
        ZorFacebookController.SendLevelReachedEvent(level);
        // The one controller reached through an instance. While Instance is null this call is
        // skipped and the other two still go out.
        ZorGMAppsFlyerController.Instance?.SendLevelReachedEvent(level);
        ZorFirebaseController.SendLevelReachedEvent(level);
    }
}
