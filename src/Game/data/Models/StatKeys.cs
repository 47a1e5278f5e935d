/*
 * Names each key of the player's stats once, with a string equal to the field's own name. The
 * strings have to match the keys that PlayerData.CreateDefaultStats gives its dictionary, since a
 * stat is found by its exact text. PlayerData takes only three keys from here,
 * FarmStrawberryAreaUnlocked, ActiveOrangeFarms and Level1FactoryMoneyTook, and spells the others
 * as literals, so changing one of those means editing both places.
 */
namespace Game.Scripts.Models;

/// <summary>The keys of the player's stats, each named as it reads.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";

    public const string PlayerLevel = "PlayerLevel";

    public const string FirstLevelCompleted = "FirstLevelCompleted";

    public const string Vibration = "Vibration";

    public const string SoundEnabled = "SoundEnabled";

    /// <summary>
    /// PlayerData exposes this stat as LeaderboardLeagueIndex, without the word Type. The key keeps
    /// the longer form.
    /// </summary>
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";

    public const string LeaderboardPosition = "LeaderboardPosition";

    public const string UpgradeLevelDataList = "UpgradeLevelDataList";

    public const string TutorialStep = "TutorialStep";

    public const string Tutorial2Step = "Tutorial2Step";

    public const string ActiveFactories = "ActiveFactories";

    public const string ActiveTrucks = "ActiveTrucks";

    public const string ActiveFarms = "ActiveFarms";

    public const string RemainFactoryCost = "RemainFactoryCost";

    public const string RemainTruckCost = "RemainTruckCost";

    public const string TruckReturnDateTimes = "TruckReturnDateTimes";

    public const string FactoryCooldownDateTime = "FactoryCooldownDateTime";

    public const string FactoryProductionCount = "FactoryProductionCount";

    public const string RemainStrawberryFarmCost = "RemainStrawberryFarmCost";

    public const string StrawberryEnabled = "StrawberryEnabled";

    public const string RemainStrawberryCost = "RemainStrawberryCost";

    public const string StrawberryMixerEnabled = "StrawberryMixerEnabled";

    public const string RemainStrawberryMixerCost = "RemainStrawberryMixerCost";

    public const string StrawberryMixerMoneyTook = "StrawberryMixerMoneyTook";

    public const string MilkEnabled = "MilkEnabled";

    public const string CurrentCowCount = "CurrentCowCount";

    public const string RemainNewCowCost = "RemainNewCowCost";

    public const string RemainMilkFarmCost = "RemainMilkFarmCost";

    public const string MilkMixerEnabled = "MilkMixerEnabled";

    public const string MilkMixerMoneyTook = "MilkMixerMoneyTook";

    public const string RemainMilkMixerCost = "RemainMilkMixerCost";

    public const string SavedStackData = "SavedStackData";

    public const string SavedRemainWorkerTimeData = "SavedRemainWorkerTimeData";

    public const string ChocolatesOwnedByTrucks = "ChocolatesOwnedByTrucks";

    public const string HapticEnabled = "HapticEnabled";

    public const string RemainNewLevelCost = "RemainNewLevelCost";

    public const string ActiveLevels = "ActiveLevels";

    public const string CurrentLevel = "CurrentLevel";

    public const string PermanentBoughtHelpers = "PermanentBoughtHelpers";

    public const string BananaMixerEnabled = "BananaMixerEnabled";

    public const string OrangeMixerEnabled = "OrangeMixerEnabled";

    public const string BananaEnabled = "BananaEnabled";

    public const string OrangeEnabled = "OrangeEnabled";

    public const string BananaMixerMoneyTook = "BananaMixerMoneyTook";

    public const string OrangeMixerMoneyTook = "OrangeMixerMoneyTook";

    public const string RemainBananaTreeAreaCost = "RemainBananaTreeAreaCost";

    public const string RemainOrangeTreeAreaCost = "RemainOrangeTreeAreaCost";

    /// <summary>
    /// A static readonly field, not a const: it is read at run time, so it cannot serve as a case
    /// label, an attribute argument or part of another const. The const keys are copied into the
    /// assemblies that use them, which must be rebuilt to see a changed value.
    /// </summary>
    public static readonly string FarmStrawberryAreaUnlocked = "FarmStrawberryAreaUnlocked";

    public const string RemainFarmStrawberryAreaCost = "RemainFarmStrawberryAreaCost";

    public const string FarmBananaAreaUnlocked = "FarmBananaAreaUnlocked";

    public const string RemainFarmBananaAreaCost = "RemainFarmBananaAreaCost";

    public const string ActiveBananaFarms = "ActiveBananaFarms";

    /// <summary>
    /// Also static readonly, with the same limits on use. PlayerData uses this field for both the
    /// property and the default entry, so a new value moves the two together, but a save made under
    /// the old key would no longer match it.
    /// </summary>
    public static readonly string ActiveOrangeFarms = "ActiveOrangeFarms";

    public const string FruitTreeFilledHolderCount = "FruitTreeFilledHolderCount";

    public const string FruitTreeFillDateTimes = "FruitTreeFillDateTimes";

    public const string RemainBananaMixerCost = "RemainBananaMixerCost";

    public const string RemainOrangeMixerCost = "RemainOrangeMixerCost";

    public const string CashierTutorialShowed = "CashierTutorialShowed";

    public const string Level2FactoryMoneyTook = "Level2FactoryMoneyTook";
    /// <summary>
    /// Used by PlayerData for the property and its default entry, unlike the Level2 key above,
    /// which PlayerData writes as a literal.
    /// </summary>
    public const string Level1FactoryMoneyTook = "Level1FactoryMoneyTook";

    /// <summary>
    /// Read and written through PlayerData.StrawberryLevelRopeBreakCount; the property's name does
    /// not contain the key.
    /// </summary>
    public const string StrawberryLevelSellingCount = "StrawberryLevelSellingCount";

    /// <summary>
    /// Read and written through PlayerData.OrangeLevelRopeBreakCount, so look for that name too
    /// when tracing uses of this key.
    /// </summary>
    public const string OrangeLevelSellingCount = "OrangeLevelSellingCount";

    public const string HelperHiresCounts = "HelperHiresCounts";

    public const string RemainTimothyEffectTime = "RemainTimothyEffectTime";

    public const string RewardedMoneyBagIndexes = "RewardedMoneyBagIndexes";

    public const string IsCashierTutorialCompleted = "IsCashierTutorialCompleted";
}
