/*
 * Pins down the player's stat table: its defaults, bounds and storage keys, and the level events
 * that progress writes send to the analytics wrappers. Tests that touch Data first call Start from
 * the StatsTestBed base, which also returns the preferences that a save fills. The analytics tests
 * read the shared AnalyticsEventLog, so what counts there is the order of writes since it was last
 * empty.
 */
using Engine.Core;
using Game.Scripts.Models;
using Plugins.KivStats;
using ZorvanAnalytics;

namespace Game.Tests.data;

public sealed class PlayerDataTests : StatsTestBed
{
    [Fact]
    public void A_fresh_start_answers_every_default()
    {
        Start();

        Assert.Equal(66, PlayerData.Stats.Count);
        // The first and last keys pin the enumeration order at both ends, so a stat added before
        // or after them fails here.
        Assert.Equal("CurrencyAmount", PlayerData.Stats.Keys.First());
        Assert.Equal("IsCashierTutorialCompleted", PlayerData.Stats.Keys.Last());
        Assert.Equal(0, Data.CurrencyAmount);
        Assert.Equal(1, Data.CurrentLevel);
        Assert.Equal(1, Data.CurrentCowCount);
        Assert.Equal(-1, Data.LeaderboardLeagueIndex);
        Assert.Equal(1, Data.LeaderboardPosition);
        Assert.True(Data.HapticEnabled && Data.SoundEnabled && Data.Vibration);
        Assert.False(Data.FirstLevelCompleted || Data.StrawberryEnabled || Data.IsCashierTutorialCompleted || Data.FarmStrawberryAreaUnlocked);
        Assert.Equal([0], Data.ActiveFarms.ToList());
        Assert.Equal([1], Data.ActiveLevels.ToList());
        Assert.Equal(new int[6], Data.RemainFactoryCost.ToList());
        Assert.Equal(new int[9], Data.RemainTruckCost.ToList());
        Assert.Equal(new int[9], Data.RemainStrawberryFarmCost.ToList());
        Assert.Equal(new int[3], Data.RemainBananaTreeAreaCost.ToList());
        Assert.Equal(new int[3], Data.RemainOrangeTreeAreaCost.ToList());
        Assert.Empty(Data.ActiveOrangeFarms);
        Assert.Empty(Data.UpgradeLevelDataList);
        Assert.Empty(Data.ChocolatesOwnedByTrucks);
        Assert.Empty(Data.SavedStackData);
        Assert.Empty(Data.RewardedMoneyBagIndexes);
    }

    /// <summary>
    /// The cases cover both directions: 9 cows come down to the maximum of 4, while -10, -3 and 0
    /// rise to the minimums 0, -1 and 1.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerData.CurrencyAmount), -10, 0)]
    [InlineData(nameof(PlayerData.CurrentCowCount), 9, 4)]
    [InlineData(nameof(PlayerData.LeaderboardLeagueIndex), -3, -1)]
    [InlineData(nameof(PlayerData.PlayerLevel), 0, 1)]
    public void Writes_are_clamped_into_each_stats_bounds(string property, int written, int stored)
    {
        Start();
        var info = typeof(PlayerData).GetProperty(property)!;

        info.SetValue(Data, written);

        Assert.Equal(stored, info.GetValue(Data));
    }

    [Theory]
    [InlineData(nameof(PlayerData.StrawberryLevelRopeBreakCount), "StrawberryLevelSellingCount")]
    [InlineData(nameof(PlayerData.OrangeLevelRopeBreakCount), "OrangeLevelSellingCount")]
    [InlineData(nameof(PlayerData.LeaderboardLeagueIndex), "LeaderboardLeagueTypeIndex")]
    [InlineData(nameof(PlayerData.RemainTimothyEffectTime), "RemainTimothyEffectTime")]
    public void Renamed_properties_store_under_their_keys(string property, string key)
    {
        var preferences = Start();
        // 6 has to lie within the bounds of all four stats, because a clamped value would not read
        // back as 6 below.
        typeof(PlayerData).GetProperty(property)!.SetValue(Data, 6);

        PlayerStats.SaveDirtyStats();

        Assert.Equal(6, preferences.GetInt(key));
    }

    [Fact]
    public void Every_key_constant_holds_its_own_name()
    {
        foreach (var field in typeof(StatKeys).GetFields())
        {
            Assert.Equal(field.Name, field.GetValue(null));
            Assert.True(PlayerData.Stats.ContainsKey(field.Name), field.Name);
        }

        // Field names are distinct and each was found in Stats, so with 66 entries on both sides
        // the constants and the stats form the same set. A new stat needs its constant and both
        // numbers raised.
        Assert.Equal(66, typeof(StatKeys).GetFields().Length);
    }

    private static List<string> Sent(string service) =>
        AnalyticsEventLog.Entries.Where(e => e.Service == service).Select(e => e.Name).ToList();

    [Fact]
    public void A_rope_break_count_climbing_from_nought_reports_levels_one_two_three_and_five_to_every_wrapper()
    {
        Start();
        // The AppsFlyer wrapper reports only once its component exists; the next test leaves it
        // out and finds no entry for that service.
        _ = new GameObject("attribution").AddComponent<ZorGMAppsFlyerController>();

        // Counts 4 and 6 are written too but must send nothing, so six writes give four events per
        // service.
        for (var count = 1; count <= 6; count++)
        {
            Data.StrawberryLevelRopeBreakCount = count;
        }

        string[] expected = ["level_reached_1", "level_reached_2", "level_reached_3", "level_reached_5"];
        Assert.Equal(expected, Sent(ZorFacebookController.Service));
        Assert.Equal(expected, Sent(ZorGMAppsFlyerController.Service));
        Assert.Equal(expected, Sent(ZorFirebaseController.Service));
        Assert.Equal(6, Data.StrawberryLevelRopeBreakCount);
        Assert.Equal(["Facebook", "AppsFlyer", "Firebase"], AnalyticsEventLog.Entries.Take(3).Select(e => e.Service));
    }

    [Fact]
    public void Writing_while_at_one_reports_one_again_and_a_missing_attribution_wrapper_breaks_nothing()
    {
        Start();
        Data.StrawberryLevelRopeBreakCount = 1;
        // Clearing drops the event of the first write. The two entries expected below then come
        // from writing the unchanged rope break count again and from writing PlayerLevel, which
        // sends the same event name.
        AnalyticsEventLog.Clear();

        Data.StrawberryLevelRopeBreakCount = 1;
        Data.PlayerLevel = 1;

        Assert.Equal(["level_reached_1", "level_reached_1"], Sent(ZorFacebookController.Service));
        Assert.Empty(Sent(ZorGMAppsFlyerController.Service));
        Assert.Equal(1, Data.StrawberryLevelRopeBreakCount);
    }

    [Fact]
    public void A_change_through_a_handed_out_list_is_saved_without_a_property_write()
    {
        var preferences = Start();

        // No setter runs here, so the list itself has to mark its stat dirty; otherwise the save
        // would pass it over.
        Data.ActiveFactories.Add(2);
        PlayerStats.SaveDirtyStats();

        Assert.Equal("{\"_list\":[2]}", preferences.GetString("ActiveFactories"));
    }
}
