/*
 * Checks how upgrade definitions delivered through remote settings combine with those in the
 * packaged file. BuildFromPackagedFile starts an UpgradeManager and runs the host until the table
 * exists, and DeliverRemote plays a remote update through the cached settings. The order of these
 * two calls is what several tests are about. UpgradeData and ZorGm hold static state, so the
 * constructor and Dispose reset it around the tests.
 */
using System.Text.Json;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Storage;
using UpgradeSystem.Scripts;
using ZorvanGM;
using ZorvanGM.RemoteSettings;

namespace Game.Tests.data;

public sealed class RemoteUpgradeTests : StatsTestBed
{
    /// <summary>
    /// As the tests read it, this definition gives 6 at level 1, 8 at level 2 and 10 at level 3,
    /// with 8 levels in all. The packaged one has 5 levels and starts at 5, so the two are easy to
    /// tell apart.
    /// </summary>
    private const string RemoteRope = "{\"Upgrades\":[{\"Key\":\"RopeLength\",\"MaxLevel\":8,\"BaseStat\":6,\"BaseCost\":50,\"StatModifiers\":[{\"Value\":2,\"Modifier\":2}],\"CostModifiers\":[]}]}";

    public RemoteUpgradeTests()
    {
        DataFolder.Use(Dir);
        ZorGm.ResetForTests();
    }

    public override void Dispose()
    {
        UpgradeData.ResetForTests();
        ZorGm.ResetForTests();
        base.Dispose();
    }

    /// <summary>Delivers a remote-settings table holding the given upgrade text, as the cached copy would.</summary>
    private static void DeliverRemote(string upgradesText)
    {
        var table = new Dictionary<string, string> { [UpgradeData.RemoteKey] = upgradesText };
        // The table must be in the preference store before the next call, which takes the settings
        // from there. The upgrade text is JSON held as a string inside this JSON table.
        PreferenceStore.Default.SetString(ZorGmRemoteSettings.RemoteSettingsKey, JsonSerializer.Serialize(table));
        ((ZorGmRemoteSettings)ZorGm.RemoteSettings).InitializeInOfflineMode();
    }

    private void BuildFromPackagedFile()
    {
        _ = new GameObject("upgrades").AddComponent<UpgradeManager>();
        // The packaged file is not loaded by the time the component is added, so the host runs
        // until the table appears.
        Assert.True(Host.RunUntil(() => UpgradeData.UpgradeStats is not null, 2));
    }

    private static List<string> TableOrder() => UpgradeData.GetAllUpgrades().ConvertAll(u => u.UpgradeKey);

    [Fact]
    public void A_later_remote_definition_replaces_only_its_key_in_place_and_keeps_the_level()
    {
        Start();
        BuildFromPackagedFile();
        var order = TableOrder();
        var rope = UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!;
        // Raises the rope to level 2 before the update, to show that the new definition applies to
        // the current level.
        rope.LevelUp();
        var power = UpgradeData.GetUpgrade(UpgradeKeys.Power)!;
        var powerStat = power.Stat;

        DeliverRemote(RemoteRope);

        // The object is updated and not replaced, so code holding a reference to it sees the new
        // numbers.
        Assert.Same(rope, UpgradeData.GetUpgrade(UpgradeKeys.RopeLength));
        Assert.Equal((2, 8, 8f, 10f), (rope.Level, rope.MaxLevel, rope.Stat, rope.NextStat));
        Assert.Same(power, UpgradeData.GetUpgrade(UpgradeKeys.Power));
        Assert.Equal(powerStat, power.Stat);
        Assert.Equal(order, TableOrder());
    }

    [Fact]
    public void Remote_settings_that_arrived_before_the_file_are_applied_at_once_and_no_later_update_is()
    {
        Start();
        DeliverRemote(RemoteRope);

        BuildFromPackagedFile();
        Assert.Equal(6f, UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Stat);

        // Only the base value differs from the first delivery, so a stat that stays at 6 shows
        // that the second one was ignored.
        DeliverRemote(RemoteRope.Replace("\"BaseStat\":6", "\"BaseStat\":9", StringComparison.Ordinal));
        Assert.Equal(6f, UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Stat);
    }

    /// <summary>
    /// In the last case the first cost is valid and only a later one fails: 50, then 10, then -30
    /// at level 3. The check has to walk through the levels and not just read the base cost.
    /// </summary>
    [Theory]
    [InlineData("\"MaxLevel\":0,\"BaseStat\":6,\"BaseCost\":50", "MaxLevel 0")]
    [InlineData("\"MaxLevel\":1001,\"BaseStat\":6,\"BaseCost\":50", "MaxLevel 1001")]
    [InlineData("\"MaxLevel\":3,\"BaseStat\":6,\"BaseCost\":-1", "negative")]
    [InlineData("\"MaxLevel\":3,\"BaseStat\":6,\"BaseCost\":50,\"CostModifiers\":[{\"Value\":-40,\"Modifier\":2}]", "level 3 is negative")]
    public void A_remote_definition_with_a_bad_level_range_or_cost_is_refused_and_the_packaged_one_stays(string members, string reason)
    {
        Start();
        BuildFromPackagedFile();

        // A valid Power definition travels with the bad one and must still be applied, so refusal
        // is per definition.
        DeliverRemote("{\"Upgrades\":[{\"Key\":\"RopeLength\"," + members + "},{\"Key\":\"Power\",\"MaxLevel\":2,\"BaseStat\":1,\"BaseCost\":10}]}");

        var rope = UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!;
        Assert.Equal((5, 5f), (rope.MaxLevel, rope.Stat));
        Assert.Equal(2, UpgradeData.GetUpgrade(UpgradeKeys.Power)!.MaxLevel);
        Assert.True(LogRecorder.Contains("remote definition of RopeLength is refused", LogSeverity.Error));
        Assert.True(LogRecorder.Contains(reason, LogSeverity.Error));
    }

    [Fact]
    public void An_unreadable_remote_text_changes_nothing_and_says_so()
    {
        Start();
        BuildFromPackagedFile();
        var before = UpgradeData.GetAllUpgrades();

        DeliverRemote("{\"Upgrades\":[{\"Key\":");

        Assert.Equal(before, UpgradeData.GetAllUpgrades());
        Assert.Equal(5f, UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Stat);
        Assert.True(LogRecorder.Contains("does not read", LogSeverity.Error));
    }
}
