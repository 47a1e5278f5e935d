/*
 * Tests upgrade levels, values and costs, and the path from the upgrade file to the table that
 * UpgradeData serves. Tests either create an UpgradeStat directly or let an UpgradeManager in the
 * scene load the file over a few frames and then query UpgradeData. Start comes before any of
 * that, since levels are kept in the save model's UpgradeLevelDataList. The content root, the
 * debug switch and the events used here are static, so tests that change them put them back.
 */
using System.Text;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Storage;
using Plugins.KivStats;
using Plugins.Utility;
using UpgradeSystem.Scripts;
using ZorvanUtils;

namespace Game.Tests.data;

public sealed class UpgradeTests : StatsTestBed
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the content root as it was
    /// before the test bed was set up.
    /// </summary>
    private readonly string _originalContentRoot = Resources.ContentRoot;

    public override void Dispose()
    {
        // The root may point into the test's temporary folder, which the base class deletes, so it
        // is restored first.
        Resources.ContentRoot = _originalContentRoot;
        base.Dispose();
    }

    /// <summary>
    /// Modifiers apply in list order, once per level above one. The value goes from 10 to 10 * 1.2
    /// + 5 = 17, then 25.4, then 35.48; adding 5 before the percentage would give 18 at level two.
    /// The cost goes 100, 150, 225, 337.5.
    /// </summary>
    private static UpgradeDatum Example(string key = "Example", int maxLevel = 4) => new()
    {
        Key = key,
        MaxLevel = maxLevel,
        BaseStat = 10,
        BaseCost = 100,
        StatModifiers = [new ValueModifier(20, ValueModifierType.Percent), new ValueModifier(5, ValueModifierType.Sum)],
        CostModifiers = [new ValueModifier(1.5f, ValueModifierType.Multiply)],
    };

    /// <summary>Builds the table from the given file text through the scene's upgrade manager.</summary>
    private void BuildFrom(string? fileText)
    {
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        // A null text writes no file, which tests a missing file; an empty string writes an empty
        // one, which tests an unreadable file.
        if (fileText is not null)
        {
            File.WriteAllText(Path.Combine(content, UpgradeDataSerializer.FileName), fileText);
        }

        Resources.ContentRoot = content;
        BuildFromPackagedFile();
    }

    private void BuildFromPackagedFile()
    {
        _ = new GameObject("upgrades").AddComponent<UpgradeManager>();
        // Loading is spread over frames and the table is handed over two frames after the manager
        // wakes, so five leave some slack. Without them the table would still be empty.
        Host.Frames(5);
    }

    [Fact]
    public void Values_and_costs_follow_the_modifiers_once_per_level_above_one()
    {
        Start();
        var stat = new UpgradeStat(Example());

        Assert.Equal((10f, 17f, 100f), (stat.Stat, stat.NextStat, stat.Cost));
        stat.LevelUp();
        stat.LevelUp();
        Assert.Equal(25.4f, stat.Stat, 0.0001f);
        Assert.Equal(225f, stat.Cost);
        // The first of these two calls reaches the maximum, level 4, and the second has no effect.
        // At the maximum NextStat is 0, while Stat and Cost keep that level's figures.
        stat.LevelUp();
        stat.LevelUp();

        Assert.Equal(4, stat.Level);
        Assert.Equal(35.48f, stat.Stat, 0.0001f);
        Assert.Equal(337.5f, stat.Cost);
        Assert.Equal(0f, stat.NextStat);
        Assert.True(stat.IsMaxLevel);
    }

    /// <summary>
    /// Creating a stat for a key without a saved entry appends one at level 1. A level-up replaces
    /// the entry rather than adding another.
    /// </summary>
    [Fact]
    public void A_new_key_starts_at_level_one_and_is_saved_and_a_level_up_moves_its_entry_to_the_end()
    {
        Start();
        Data.UpgradeLevelDataList.Add(new UpgradeLevelData("Other", 3));
        var stat = new UpgradeStat(Example());
        Assert.Equal([new UpgradeLevelData("Other", 3), new UpgradeLevelData("Example", 1)], Data.UpgradeLevelDataList.ToList());

        var seen = new List<(float Stat, int SavedLevel)>();
        UpgradeStat.UpgradeLeveledUp += OnLeveled;
        try
        {
            stat.LevelUp();
        }
        finally
        {
            UpgradeStat.UpgradeLeveledUp -= OnLeveled;
        }

        // The event is raised between the two updates: the listener already sees the new value 17,
        // but the saved level is still 1. A handler that needs the new level must take it from the
        // stat, not from the save list.
        Assert.Equal([(17f, 1)], seen);
        Assert.Equal([new UpgradeLevelData("Other", 3), new UpgradeLevelData("Example", 2)], Data.UpgradeLevelDataList.ToList());

        stat.ResetStat();
        Assert.Equal(1, stat.Level);
        Assert.Equal(new UpgradeLevelData("Example", 1), Data.UpgradeLevelDataList[^1]);

        void OnLeveled(UpgradeStat s) => seen.Add((s.Stat, Data.UpgradeLevelDataList.First(e => e.UpgradeKey == s.UpgradeKey).UpgradeLevel));
    }

    [Fact]
    public void With_two_saved_entries_the_first_gives_the_level_and_a_level_up_replaces_only_it()
    {
        Start();
        Data.UpgradeLevelDataList.Add(new UpgradeLevelData("Example", 2));
        Data.UpgradeLevelDataList.Add(new UpgradeLevelData("Example", 3));

        var stat = new UpgradeStat(Example());
        stat.LevelUp();

        Assert.Equal(3, stat.Level);
        // The stat starts from the first entry, level 2, and rises to 3. Replacing the second
        // entry instead would leave levels 2 and 3, and removing both would leave a single entry.
        Assert.Equal([new UpgradeLevelData("Example", 3), new UpgradeLevelData("Example", 3)], Data.UpgradeLevelDataList.ToList());
    }

    /// <summary>
    /// A new upgrade starts at level 1 even when the maximum is 0. That level then lies above the
    /// maximum, so its value is 0 rather than the base 10, and it counts as being at the top.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, true)]
    [InlineData(0, 0f, true)]
    public void At_the_top_level_a_level_up_does_nothing(int maxLevel, float stat, bool isMax)
    {
        Start();
        var upgrade = new UpgradeStat(Example(maxLevel: maxLevel));
        var raised = 0;
        void OnLeveled(UpgradeStat s) => raised++;
        UpgradeStat.UpgradeLeveledUp += OnLeveled;

        upgrade.LevelUp();
        UpgradeStat.UpgradeLeveledUp -= OnLeveled;

        Assert.Equal((1, stat, isMax, 0), (upgrade.Level, upgrade.Stat, upgrade.IsMaxLevel, raised));
    }

    [Fact]
    public void Modifiers_are_added_to_the_chosen_list_and_an_unknown_list_is_refused()
    {
        Start();
        var stat = new UpgradeStat(Example());

        Assert.Same(stat, stat.AddModifier(new ValueModifier(1, ValueModifierType.Sum), ModifierType.Cost));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => stat.AddModifier(new ValueModifier(1, ValueModifierType.Sum), (ModifierType)7));

        Assert.Equal("modifierType", error.ParamName);
        // Still 10 * 1.2 + 5, so neither the cost modifier nor the refused one reached the value
        // modifiers.
        Assert.Equal(17f, stat.NextStat);
    }

    [Fact]
    public void The_packaged_file_defines_every_key_with_power_equal_to_its_level_and_a_usable_rope()
    {
        Start();
        var built = false;
        // Registered before the build, so the callback has to wait for the table to be ready.
        UpgradeData.DoAfterBuilt(() => built = true);

        BuildFromPackagedFile();

        Assert.True(built);
        // Reflection walks the public key constants, so a key added there without an entry in the
        // packaged file fails here, with the key as the message.
        foreach (var field in typeof(UpgradeKeys).GetFields())
        {
            var key = (string)field.GetValue(null)!;
            var upgrade = UpgradeData.GetUpgrade(key);
            Assert.True(upgrade is not null, key);
            Assert.True(upgrade.MaxLevel >= 1 && upgrade.Stat > 0, key);
            Assert.True(upgrade.Cost is > 0 and <= 500, key + " costs " + upgrade.Cost + " at level 1");
        }

        Assert.Equal(18, UpgradeData.GetAllUpgrades().Count);
        Assert.True(UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Stat >= 4);
        var power = UpgradeData.GetUpgrade(UpgradeKeys.Power)!;
        // Climbs to the maximum, checking the value before each step and the cost after it. A
        // level-up that did nothing would leave the cost unchanged and fail the test, so the loop
        // cannot run forever.
        while (true)
        {
            Assert.Equal(power.Level, power.Stat);
            if (power.IsMaxLevel)
            {
                break;
            }

            var cost = power.Cost;
            power.LevelUp();
            Assert.True(power.Cost > cost);
        }

        // Building adds one saved entry per upgrade, and the level-ups of power replaced its
        // entry, so the count matches the table.
        Assert.Equal(18, Data.UpgradeLevelDataList.Count);
    }

    [Fact]
    public void Upgrade_levels_survive_a_restart()
    {
        Start();
        BuildFromPackagedFile();
        UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity)!.LevelUp();
        // Restart drops what is in memory and reads the folder again, so the new level has to be
        // on disk by now.
        PlayerStats.SaveDirtyStats();

        // A new process starts with a new scene: the first manager goes with the old one.
        Host.World.UnloadScene();
        Restart();
        BuildFromPackagedFile();

        Assert.Equal(2, UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity)!.Level);
        Assert.Equal(1, UpgradeData.GetUpgrade(UpgradeKeys.Power)!.Level);
    }

    [Fact]
    public void Before_the_build_and_for_an_unknown_key_there_is_no_upgrade()
    {
        Start();
        Assert.Null(UpgradeData.GetUpgrade(UpgradeKeys.Power));
        Assert.Empty(UpgradeData.GetAllUpgrades());

        BuildFromPackagedFile();

        // Keys are matched with case, so the lower-case spelling finds nothing.
        Assert.Null(UpgradeData.GetUpgrade("power"));
        Assert.NotNull(UpgradeData.GetUpgrade(UpgradeKeys.Income));
    }

    [Theory]
    [InlineData(null, "Couldn't load json")]
    [InlineData("", "does not read")]
    [InlineData("{\"Upgrades\":[{\"Key\":\"Power\",", "does not read")]
    public void A_missing_or_unreadable_file_gives_no_upgrades_and_says_so(string? fileText, string logged)
    {
        Start();

        BuildFrom(fileText);

        Assert.Null(UpgradeData.GetUpgrade(UpgradeKeys.Power));
        Assert.True(LogRecorder.Contains(logged, LogSeverity.Error));
    }

    [Theory]
    [InlineData(false, "{\"Upgrades\":[{\"Key\":\"Power\",\"MaxLevel\":3,\"BaseStat\":2}]}", null)]
    [InlineData(true, "{\"Upgrades\":[{\"Key\":\"Power\",\"MaxLevel\":3,\"BaseStat\":2}]}", null)]
    [InlineData(true, "{\"Upgrades\":[{\"Key\":\"Power\",", "does not read")]
    [InlineData(true, null, "Couldn't load json")]
    public void A_packaged_file_read_ahead_is_handed_over_in_the_same_frame_and_form_as_one_read_at_the_load(bool readAhead, string? fileText, string? logged)
    {
        Start();
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        if (fileText is not null)
        {
            File.WriteAllText(Path.Combine(content, UpgradeDataSerializer.FileName), fileText);
        }

        Resources.ContentRoot = content;
        // The content root has to be set before this call, because the file is looked up there.
        if (readAhead)
        {
            UpgradeDataSerializer.ReadAhead();
        }

        var frames = 0;
        // Stays -1 if the event is never raised. The counter goes up only after a frame has
        // finished, so a value of 2 means the event came during the third Host.Frame call.
        // Unreadable text is still handed over then, with an error logged; only a missing file
        // raises nothing.
        var handedOver = -1;
        UpgradeDataSerializer.UpgradeDataLoaded += OnLoaded;
        try
        {
            _ = new GameObject("upgrades").AddComponent<UpgradeManager>();
            for (; frames < 5; frames++)
            {
                Host.Frame();
            }
        }
        finally
        {
            UpgradeDataSerializer.UpgradeDataLoaded -= OnLoaded;
        }

        // Handed over two frames after the manager wakes (none when the file is missing), either way.
        Assert.Equal(fileText is null ? -1 : 2, handedOver);
        Assert.Equal(logged is null ? 2f : null, UpgradeData.GetUpgrade(UpgradeKeys.Power)?.Stat);
        Assert.True(logged is null ? !LogRecorder.Contains("does not read") : LogRecorder.Contains(logged, LogSeverity.Error));

        void OnLoaded(UpgradeData data) => handedOver = frames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loaded_table_is_printed_only_while_the_debug_switch_is_on(bool debug)
    {
        Start();
        var before = ZorLog.IsDebugModeOn;
        ZorLog.IsDebugModeOn = debug;
        try
        {
            BuildFrom("{\"Upgrades\":[{\"Key\":\"Power\",\"MaxLevel\":3,\"BaseStat\":1}]}");
        }
        finally
        {
            ZorLog.IsDebugModeOn = before;
        }

        Assert.NotNull(UpgradeData.GetUpgrade(UpgradeKeys.Power));
        Assert.True(LogRecorder.Contains("Loading upgrades"));
        Assert.Equal(debug, LogRecorder.Contains("\"MaxLevel\":3"));
    }

    /// <summary>
    /// Power has no modifiers or base cost, so its next value equals its current 1 and its cost is
    /// 0; a null modifier list also counts as empty. The repeated key ends the build: earlier
    /// entries stay, but Income after it is lost.
    /// </summary>
    [Fact]
    public void Missing_members_take_their_defaults_and_a_repeated_key_stops_the_table_before_it()
    {
        Start();

        BuildFrom("{\"Upgrades\":[{\"Key\":\"Power\",\"MaxLevel\":3,\"BaseStat\":1},{\"Key\":\"RopeLength\",\"MaxLevel\":2,\"BaseStat\":4,\"StatModifiers\":null},{\"Key\":\"Power\"},{\"Key\":\"Income\"}]}");

        var power = UpgradeData.GetUpgrade("Power")!;
        Assert.Equal((1f, 1f, 0f), (power.Stat, power.NextStat, power.Cost));
        Assert.Equal(4f, UpgradeData.GetUpgrade("RopeLength")!.NextStat);
        Assert.Null(UpgradeData.GetUpgrade("Income"));
        Assert.True(LogRecorder.Contains("defined twice", LogSeverity.Error));
    }

    [Fact]
    public void The_authoring_tool_writes_a_file_that_reads_back_to_the_same_definitions()
    {
        DataFolder.Use(Dir);
        var data = new UpgradeData { Upgrades = [Example("A"), Example("B", maxLevel: 2)] };

        UpgradeDataSerializer.SaveData(data);

        var bytes = File.ReadAllBytes(Path.Combine(Dir, "StreamingAssets", UpgradeDataSerializer.FileName));
        var text = Encoding.UTF8.GetString(bytes);
        var read = UpgradeDataSerializer.ParseUpgrades(text, out var problem);

        // The bytes of the record's text, as the file was always written: no byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(JsonRecords.ToJson(new UpgradeDataSerializer.UpgradeFile { Upgrades = data.Upgrades })), bytes);
        Assert.Null(problem);
        // The comparison is ordinal because a culture-aware one may ignore a leading byte order
        // mark. It also fixes the order in which the members are written.
        Assert.StartsWith("{\"UpdateValuesAfterInitialization\":true,\"Upgrades\":[{\"Key\":\"A\",\"MaxLevel\":4,\"BaseStat\":10,", text, StringComparison.Ordinal);
        Assert.Equal(["A", "B"], read.Select(d => d.Key));
        Assert.Equal(ValueModifierType.Sum, read[0].StatModifiers[1].Modifier);
        Assert.Equal(1.5f, read[1].CostModifiers[0].Value);
    }
}
