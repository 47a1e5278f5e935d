/*
 * Follows stats from the static PlayerStats table into the SecurePreferences files and back after
 * a restart. PlayerStatsTests uses the game's own stats to cover immediate, background, timed and
 * quit saves, failed writes, and saves that are damaged, out of bounds or from a newer version.
 * PlayerStatsKindsTests does the round trip with a small table of its own. A test that needs an
 * earlier save writes it before Start, which loads the folder. OnDisk opens a second store on that
 * folder, so its answers come from the file and not from the live store.
 */
using Engine.Core;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using Plugins.KivStats.Models;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;
using ZorvanCoroutine;
using ZorvanUtils;

namespace Game.Tests.data;

public sealed class PlayerStatsTests : StatsTestBed
{
    /// <summary>What a new process would read from the data folder now.</summary>
    private SecurePreferences OnDisk() => new(Dir);

    /// <summary>
    /// Call this before Start, since Start loads what it finds in the folder. The store opened here
    /// also leaves the installation key file behind, which some tests then read or overwrite.
    /// </summary>
    private void WriteSave(Action<SecurePreferences> fill)
    {
        var preferences = new SecurePreferences(Dir);
        fill(preferences);
        // Asserting the result makes a failed setup show up here and not as a puzzling default
        // value later.
        Assert.True(preferences.Save());
    }

    [Fact]
    public void A_first_start_writes_every_key_with_its_default_and_a_save_right_after_writes_nothing()
    {
        var preferences = Start();
        // Start has already written the defaults, so these bytes are the baseline that shows the
        // following save left the file alone.
        var written = File.ReadAllBytes(SavePath);

        PlayerStats.SaveDirtyStats();

        var disk = OnDisk();
        // Both sides are sorted because only the set of keys matters, not the order in which the
        // store keeps them.
        Assert.Equal(PlayerData.Stats.Keys.Order(), disk.Keys.Order());
        Assert.Equal(0, disk.GetInt("CurrencyAmount"));
        Assert.True(disk.GetBool("HapticEnabled"));
        Assert.Equal("{\"_list\":[0]}", disk.GetString("ActiveFarms"));
        // A dictionary is stored as two parallel lists, with the key and the value of an entry at
        // the same index.
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", disk.GetString("SavedStackData"));
        Assert.Equal(written, File.ReadAllBytes(SavePath));
        Assert.False(preferences.HasUnsavedChanges);
        Assert.True(PlayerStats.HasStat("LeaderboardPosition"));
    }

    [Fact]
    public void Values_and_in_place_collection_changes_survive_a_restart()
    {
        Start();
        Data.CurrencyAmount = 1234;
        Data.Vibration = false;
        // The list and the two dictionaries below are changed through their own members, with no
        // property write, and must still count as dirty.
        Data.ActiveFactories.Add(3);
        Data.SavedRemainWorkerTimeData["worker-1"] = 42.5f;
        Data.TruckReturnDateTimes["1-2"] = StoredTime.Parse("2026-12-26 08:00:00");

        PlayerStats.SaveDirtyStats();
        Restart();

        Assert.Equal(1234, Data.CurrencyAmount);
        Assert.False(Data.Vibration);
        Assert.Equal([3], Data.ActiveFactories.ToList());
        Assert.Equal(42.5f, Data.SavedRemainWorkerTimeData["worker-1"]);
        Assert.Equal("2026-12-26 08:00:00", Data.TruckReturnDateTimes["1-2"].ToString());
        // A stat that was never set comes back with its default of 1, so the restart did not
        // disturb its neighbours.
        Assert.Equal(1, Data.CurrentLevel);
    }

    [Fact]
    public void A_background_save_writes_the_containers_as_they_stood_when_it_was_made()
    {
        Start();
        Data.SavedStackData["pile"] = new CollectableInformationList
        {
            CollectibleList = [new(ObjectName.Cacao, AromaType.Normal)],
            CurrencyValues = [5],
        };
        Data.ActiveFactories.Add(2);
        Data.TruckReturnDateTimes["1-2"] = StoredTime.Parse("2026-12-26 08:00:00");
        // Current gives the text of the live container, so it has to be taken before the changes
        // below; afterwards it would include the second item.
        var pileAtSave = ((StringStat)PlayerData.Stats["SavedStackData"]).Current;

        PlayerStats.SaveDirtyStatsInBackground();

        // Changed in place before the writer takes the save up, as a pile updates its record: these belong to the next save.
        var record = Data.SavedStackData["pile"];
        record.CollectibleList.Add(new(ObjectName.Cacao, AromaType.Normal));
        record.CurrencyValues!.Add(7);
        // Setting the record through the indexer is a change of the dictionary itself, which the
        // second save has to pick up.
        Data.SavedStackData["pile"] = record;
        Data.ActiveFactories.Add(9);
        // The background save returns before the file is written, so reading the disk without this
        // wait would race with the writer.
        PlayerStats.Preferences.WaitForWrites();

        var disk = OnDisk();
        // The file matches the moment of the call: one item in the pile and [2] in the list,
        // although the live list already holds [2,9].
        Assert.Equal(pileAtSave, disk.GetString("SavedStackData"));
        Assert.Equal("{\"_list\":[2]}", disk.GetString("ActiveFactories"));

        // The later changes must still be dirty after the first save; if that save had cleared
        // them, the restart would bring back one item and [2].
        PlayerStats.SaveDirtyStats();
        Restart();
        Assert.Equal(2, Data.SavedStackData["pile"].CollectibleList.Count);
        Assert.Equal([5, 7], Data.SavedStackData["pile"].CurrencyValues!);
        Assert.Equal([2, 9], Data.ActiveFactories.ToList());
        Assert.Equal("2026-12-26 08:00:00", Data.TruckReturnDateTimes["1-2"].ToString());
    }

    [Fact]
    public void Every_container_stat_is_stored_as_its_live_container_is_written_also_after_it_shrank()
    {
        Start();
        FillContainers(5);
        PlayerStats.SaveDirtyStatsInBackground();
        PlayerStats.Preferences.WaitForWrites();
        // Nothing changed the containers since the save, so the live text and the stored text have
        // to agree for all container stats.
        Assert.Equal(ContainerTexts(), ContainerTexts(OnDisk()));

        // Fewer items than at the last save: the save's reused copies still hold the old ones past the new end.
        FillContainers(2);
        PlayerStats.SaveDirtyStatsInBackground();
        PlayerStats.Preferences.WaitForWrites();
        var written = ContainerTexts();
        Assert.Equal(written, ContainerTexts(OnDisk()));
        // The two texts could agree and still both be wrong, so the keys are also spelled out: a
        // count of 2 leaves pile-0 and pile-1, with nothing left over from the five before.
        Assert.Contains("\"_keys\":[\"pile-0\",\"pile-1\"]", written["SavedStackData"], StringComparison.Ordinal);

        // More than ever before: the copies and the writer's buffers grow; the store's own reading of a copy gives the same text.
        FillContainers(9);
        PlayerStats.SaveDirtyStatsInBackground();
        // This reads the store before waiting for the writer, so the store may have to produce the
        // text from the saved copy itself.
        Assert.Equal(ContainerTexts(), ContainerTexts(PlayerStats.Preferences));
        PlayerStats.Preferences.WaitForWrites();
        // Taken before the restart, which replaces the live state; the final comparison then
        // checks the loaded containers against it.
        written = ContainerTexts();
        Assert.Equal(written, ContainerTexts(OnDisk()));

        Restart();
        Assert.Equal(written, ContainerTexts());
    }

    [Fact]
    public void A_save_made_while_the_writer_still_reads_the_last_one_copies_the_containers_apart_from_it()
    {
        var preferences = Start();
        var held = new HeldText();
        try
        {
            // The writer stops inside the first save, before it writes the list's copy.
            preferences.SetDeferredString("held", held);
            Data.ActiveFactories.Add(1);
            PlayerStats.SaveDirtyStatsInBackground();
            // Waits until the writer is inside the held text, so the first save is known to be
            // under way before the list changes again. The timeout turns a writer that never
            // arrives into a failed test and not a hang.
            Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(20)));

            // This save and the next are made while the writer is blocked. Their contents, [1,2]
            // and [1,2,3], must not end up in the copy holding [1] that the first save has yet to
            // write.
            Data.ActiveFactories.Add(2);
            PlayerStats.SaveDirtyStatsInBackground();
            Data.ActiveFactories.Add(3);
            PlayerStats.SaveDirtyStatsInBackground();
        }
        finally
        {
            // Released in a finally block so that a failed assertion above does not leave the
            // writer waiting out its own timeout.
            held.Release.Set();
        }

        preferences.WaitForWrites();
        Assert.Equal("{\"_list\":[1,2,3]}", OnDisk().GetString("ActiveFactories"));
        // The backup is the file that the last write replaced. It holds [1] while the current file
        // holds [1,2,3], so the second and third saves reached the disk as one write.
        var firstSave = new SecurePreferences(Dir, SecurePreferences.DefaultFileName + AtomicFile.BackupSuffix);
        Assert.Equal("{\"_list\":[1]}", firstSave.GetString("ActiveFactories"));
    }

    /// <summary>Every container stat with <paramref name="count"/> items of its kind, texts that need escaping included.</summary>
    private void FillContainers(int count)
    {
        var upgrades = Data.UpgradeLevelDataList;
        var factories = Data.ActiveFactories;
        var helpers = PlayerStats.Get<ObservableList<string>>("PermanentBoughtHelpers");
        var trucks = Data.ChocolatesOwnedByTrucks;
        var returns = Data.TruckReturnDateTimes;
        var produced = Data.FactoryProductionCount;
        var workers = Data.SavedRemainWorkerTimeData;
        var stacks = Data.SavedStackData;
        var levels = Data.RemainNewLevelCost;
        // The containers are emptied and refilled in place, so successive calls work on the same
        // live objects and can make them shrink as well as grow.
        upgrades.Clear();
        factories.Clear();
        helpers.Clear();
        trucks.Clear();
        returns.Clear();
        produced.Clear();
        workers.Clear();
        stacks.Clear();
        levels.Clear();
        for (var i = 0; i < count; i++)
        {
            var name = "pile-" + i;
            upgrades.Add(new UpgradeSystem.Scripts.UpgradeLevelData("power \"" + i, i + 1));
            factories.Add(i * 3);
            helpers.Add("hélper " + i);
            trucks.Add(new TruckInformation { TruckKey = i, TruckCountry = TargetCountry.China, MilkActive = i % 2 == 0, MilkCount = i, NormalCollectedCount = 2 * i });
            // The single digit is appended to "08:0", so the time is valid only while i is below
            // 10; a count above 10 would need another format.
            returns[name] = StoredTime.Parse("2026-12-26 08:0" + i + ":00");
            produced[name] = i * 7;
            workers[name] = i + 0.25f;
            // Piles differ in length and in whether they carry currency values, so both a list and
            // a null get written: i = 2 gives three items with [2,4], and i = 3 gives four items
            // with null.
            stacks[name] = new CollectableInformationList
            {
                CollectibleList = [.. Enumerable.Repeat(new CollectableInformation(ObjectName.Cacao, AromaType.Strawberry), i + 1)],
                CurrencyValues = i % 2 == 0 ? [i, 2 * i] : null,
            };
            // Keys start at 2, so a key differs from its position: a count of 5 maps 2 to 0 and so
            // on up to 6 to 400.
            levels[i + 2] = 100 * i;
        }
    }

    /// <summary>The text of every container stat: as the live containers are written, or as stored in <paramref name="disk"/>.</summary>
    private static Dictionary<string, string> ContainerTexts(SecurePreferences? disk = null) =>
        PlayerData.Stats.Where(stat => stat.Value is StringStat && stat.Value.GetStatType() != typeof(string))
            .ToDictionary(stat => stat.Key, stat => disk is null ? ((StringStat)stat.Value).Current : disk.GetString(stat.Key));

    /// <summary>A text whose making holds the store's writer until released.</summary>
    private sealed class HeldText : IDeferredText
    {
        /// <summary>
        /// Set once the writer has begun to produce the text, and it stays set, so a test that
        /// starts waiting late still gets through.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        /// <summary>
        /// Signals first and blocks afterwards; in the other order the test would wait for a signal
        /// that depends on its own release. The wait is bounded, so the text is returned after 20
        /// seconds even if nobody releases it.
        /// </summary>
        public string Produce()
        {
            Entered.Set();
            Release.Wait(TimeSpan.FromSeconds(20));
            return "held";
        }
    }

    [Fact]
    public void Dirty_stats_reach_the_disk_every_fifteen_seconds_of_real_time()
    {
        Start();
        Host.Frames(2);
        Data.CurrencyAmount = 50;

        // At 14.5 seconds the file must still show the 0 that Start wrote. One more second passes
        // the fifteen-second mark, and the value appears.
        Host.Run(14.5);
        Assert.Equal(0, OnDisk().GetInt("CurrencyAmount"));

        Host.Run(1);
        // The interval only triggers the save; the writer may still be busy when Run returns.
        PlayerStats.Preferences.WaitForWrites();
        Assert.Equal(50, OnDisk().GetInt("CurrencyAmount"));
        // The stat is clean again once its value is written, so the next interval has nothing to
        // save for it.
        Assert.False(PlayerData.Stats["CurrencyAmount"].IsDirty);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus lost")]
    [InlineData("quit")]
    public void Dirty_stats_are_saved_when_the_application_pauses_loses_focus_or_quits(string moment)
    {
        Start();
        Host.Frames(2);
        Data.CurrencyAmount = 77;

        switch (moment)
        {
            case "pause":
                Host.World.SendApplicationPause(true);
                break;
            case "focus lost":
                Host.World.SendApplicationFocus(false);
                break;
            default:
                Host.World.Quit();
                break;
        }

        // There is no WaitForWrites here on purpose of the check: the save has to be on disk by
        // the time the pause, focus or quit call returns, since the process may end right after.
        Assert.Equal(77, OnDisk().GetInt("CurrencyAmount"));
    }

    [Fact]
    public void A_failed_write_keeps_the_stats_dirty_and_the_next_save_writes_them()
    {
        Start();
        Data.CurrencyAmount = 10;
        // A directory with the name of the temporary file makes the write fail, because no file
        // can be created there. It is placed after Start, whose own write of the defaults has to
        // succeed.
        Directory.CreateDirectory(SavePath + ".tmp");

        PlayerStats.SaveDirtyStats();

        Assert.True(PlayerData.Stats["CurrencyAmount"].IsDirty);
        // The failed save must leave the previous file readable, here with the default of 0.
        Assert.Equal(0, OnDisk().GetInt("CurrencyAmount"));
        Assert.True(LogRecorder.Contains("stay pending", LogSeverity.Warning));

        Directory.Delete(SavePath + ".tmp");
        // With the obstacle gone, saving again is enough; the value is not set a second time, so
        // it must have stayed pending.
        PlayerStats.SaveDirtyStats();

        Assert.False(PlayerData.Stats["CurrencyAmount"].IsDirty);
        Assert.Equal(10, OnDisk().GetInt("CurrencyAmount"));
    }

    [Fact]
    public void A_stored_value_that_cannot_be_used_stays_at_its_default_while_the_rest_loads_and_the_raw_value_is_kept()
    {
        // Two entries are unusable, a text under an integer key and a list cut off in the middle,
        // and two are good. Loading has to judge them one by one.
        WriteSave(p =>
        {
            p.SetString("CurrencyAmount", "lots");
            p.SetString("ActiveFactories", "{\"_list\":[1,");
            p.SetInt("CurrentLevel", 3);
            p.SetString("ActiveLevels", "{\"_list\":[1,2,3]}");
        });

        Start();

        Assert.Equal(0, Data.CurrencyAmount);
        Assert.Empty(Data.ActiveFactories);
        Assert.Equal(3, Data.CurrentLevel);
        Assert.Equal([1, 2, 3], Data.ActiveLevels.ToList());
        Assert.True(LogRecorder.Contains("CurrencyAmount could not be used", LogSeverity.Error));
        Assert.True(LogRecorder.Contains("ActiveFactories could not be used", LogSeverity.Error));

        // The raw values are kept in a store file of their own beside the save, which opens like
        // any other store in this folder.
        var kept = new SecurePreferences(Dir, SecurePreferences.DefaultFileName + ".corrupt");
        Assert.Equal("lots", kept.GetString("CurrencyAmount"));
        Assert.Equal("{\"_list\":[1,", kept.GetString("ActiveFactories"));

        // The list that failed to load still saves its later changes.
        Data.ActiveFactories.Add(5);
        PlayerStats.SaveDirtyStats();
        Restart();
        Assert.Equal([5], Data.ActiveFactories.ToList());
        Assert.Equal(3, Data.CurrentLevel);
    }

    /// <summary>
    /// The bounds apply on loading as they do on writing: -5 becomes the minimum 0, 999 cows become
    /// 4 and 0 cows become 1.
    /// </summary>
    [Theory]
    [InlineData("CurrencyAmount", -5, 0)]
    [InlineData("CurrentCowCount", 999, 4)]
    [InlineData("CurrentCowCount", 0, 1)]
    public void A_loaded_value_outside_its_bounds_loads_as_the_bound_and_is_written_so(string key, int stored, int loaded)
    {
        WriteSave(p =>
        {
            p.SetInt(key, stored);
            p.SetInt("CurrentLevel", 3);
        });

        Start();

        Assert.Equal(loaded, PlayerStats.Get<int>(key));
        Assert.Equal(3, Data.CurrentLevel);
        Assert.True(LogRecorder.Contains("the stored " + key + " " + stored + " lies outside", LogSeverity.Warning));
        // The test sets nothing itself, so the corrected value has to reach the disk on account of
        // the load alone.
        PlayerStats.SaveDirtyStats();
        Assert.Equal(loaded, OnDisk().GetInt(key));
    }

    [Fact]
    public void A_start_with_a_damaged_installation_key_keeps_the_progress_through_the_keys_copy()
    {
        WriteSave(p =>
        {
            p.SetInt("CurrencyAmount", 250);
            p.SetInt("CurrentLevel", 2);
        });
        // Replaces the key file after the save was written, so the load has to fall back on the
        // copy of the key. The save and restart further down show that writing works from that
        // state as well.
        File.WriteAllBytes(Path.Combine(Dir, SecurePreferences.KeyFileName), new byte[32]);

        Start();

        Assert.Equal(250, Data.CurrencyAmount);
        Assert.Equal(2, Data.CurrentLevel);
        Assert.False(PlayerStats.SaveWasLost);
        Data.CurrencyAmount = 260;
        PlayerStats.SaveDirtyStats();
        Restart();
        Assert.Equal(260, Data.CurrencyAmount);
    }

    [Fact]
    public void A_save_that_cannot_be_recovered_is_reported_and_the_game_starts_on_a_new_one()
    {
        WriteSave(p => p.SetInt("CurrencyAmount", 250));
        // The layout is right, with a header line, a signature line and a body, but two hex digits
        // cannot match a SHA-256 signature, which takes 64.
        File.WriteAllBytes(SavePath, "CCPREFS 1\n00\n{}"u8.ToArray());
        // The backup has to go too, or the progress could be recovered from it. File.Delete
        // accepts a file that does not exist.
        File.Delete(SavePath + ".bak");

        Start();

        Assert.True(PlayerStats.SaveWasLost);
        Assert.Equal(0, Data.CurrencyAmount);
        Assert.True(File.Exists(SavePath + ".corrupt"));
        Data.CurrencyAmount = 5;
        PlayerStats.SaveDirtyStats();
        Restart();
        Assert.Equal(5, Data.CurrencyAmount);
        // The flag describes the latest start only, so it must be false again once a good save has
        // loaded.
        Assert.False(PlayerStats.SaveWasLost);
    }

    [Fact]
    public void Loading_replaces_scalar_stats_but_keeps_collection_stats_and_their_listeners()
    {
        WriteSave(p =>
        {
            p.SetInt("CurrencyAmount", 8);
            p.SetString("ActiveTrucks", "{\"_list\":[2]}");
        });
        var scalarRaised = 0;
        var listRaised = 0;
        // The listeners are attached before Start, to the stat objects that sit in the table
        // before loading.
        PlayerData.Stats["CurrencyAmount"].Changed += () => scalarRaised++;
        var listStat = PlayerData.Stats["ActiveTrucks"];
        listStat.Changed += () => listRaised++;

        Start();
        Data.CurrencyAmount = 9;
        Data.ActiveTrucks.Add(4);

        // Loading put a new object in the table for the scalar, so setting 9 does not reach the
        // old listener. The list stat is filled in place, and its count of 1 covers both load and
        // Add, so loading does not add a second notification.
        Assert.Equal(0, scalarRaised);
        Assert.Equal(1, listRaised);
        Assert.Same(listStat, PlayerData.Stats["ActiveTrucks"]);
    }

    [Fact]
    public void Typed_access_by_a_missing_key_or_a_wrong_type_logs_the_key_and_fails()
    {
        // The flag is static and is put back in the finally block so that it does not carry over
        // into other tests.
        ZorLog.IsDebugModeOn = true;
        try
        {
            Start();

            Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("NoSuchKey"));
            Assert.Throws<InvalidCastException>(() => PlayerStats.Set("CurrencyAmount", 1.5f));

            Assert.True(LogRecorder.Contains("NoSuchKey does NOT exist in DefaultPlayerStats.", LogSeverity.Error));
            // A wrong type is logged in the same words as a missing key, so only the exception
            // type tells the two apart.
            Assert.True(LogRecorder.Contains("CurrencyAmount does NOT exist in DefaultPlayerStats.", LogSeverity.Error));
            Assert.Equal(4, PlayerStats.GetMax<int>("CurrentCowCount"));
            Assert.Equal(1, PlayerStats.GetMin<int>("CurrentCowCount"));
            // Asking for bool matches the stat's type but has no maximum, which gives a
            // CustomStatException. Asking an integer stat for float is a type mismatch and gives
            // an InvalidCastException.
            Assert.Equal("Given Type: Boolean is NOT numerical", Assert.Throws<CustomStatException>(() => PlayerStats.GetMax<bool>("Vibration")).Message);
            Assert.Throws<InvalidCastException>(() => PlayerStats.GetMax<float>("CurrencyAmount"));
        }
        finally
        {
            ZorLog.IsDebugModeOn = false;
        }
    }

    [Fact]
    public void A_second_initialise_reloads_from_the_store_and_keeps_one_save_routine()
    {
        Start();
        Data.CurrencyAmount = 5;
        PlayerStats.SaveDirtyStats();
        var initialised = 0;
        // Attached after Start, so the count covers only the second Initialize.
        PlayerStats.Initialized += () => initialised++;

        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(5, Data.CurrencyAmount);
        Assert.Equal(1, initialised);
        // The routine is found by its name among the running coroutines; a second entry would mean
        // that two timers save the same stats.
        Assert.Single(CoroutineController.Coroutines.Keys, k => k.Contains("SavePlayerStats", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_from_a_newer_version_is_left_untouched_while_the_game_runs_on_defaults()
    {
        // An empty save is enough here, as it makes the store create the installation key that
        // signs the file below.
        WriteSave(_ => { });
        var key = File.ReadAllBytes(Path.Combine(Dir, SecurePreferences.KeyFileName));
        // The signature covers the header line and the body and uses the real key, so the file is
        // valid in all but its version number. A bad signature would test the damaged-save path
        // and not this one.
        var signed = System.Security.Cryptography.HMACSHA256.HashData(key, "CCPREFS 9\n{}"u8);
        byte[] newer = [.. "CCPREFS 9\n"u8, .. System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(signed) + "\n"), .. "{}"u8];
        File.WriteAllBytes(SavePath, newer);

        Start();
        Data.CurrencyAmount = 30;
        PlayerStats.SaveDirtyStats();

        Assert.Equal(30, Data.CurrencyAmount);
        // The change works in memory but stays pending, because the store refuses to write over
        // the newer file.
        Assert.True(PlayerData.Stats["CurrencyAmount"].IsDirty);
        Assert.Equal(newer, File.ReadAllBytes(SavePath));
    }
}

public sealed class PlayerStatsKindsTests : StatsTestBed
{
    /// <summary>
    /// Returns new stat objects on each call, so values found after the second Initialize must come
    /// from the store and not from objects left over.
    /// </summary>
    private static Dictionary<string, BaseStat> EveryKind() => new()
    {
        { "int", new IntStat(0, 100) },
        { "float", new FloatStat(0f, 10f) },
        { "text", new StringStat("none") },
        { "bool", new BoolStat(false) },
        { "long", new LongStat(0, long.MaxValue) },
        { "date", new DateStat() },
        { "list", new ListStat<string>(string.Empty) },
        { "dict", new DictStat<int, int>(string.Empty) },
    };

    [Fact]
    public void Every_stat_kind_is_stored_as_its_preference_kind_and_reads_back_after_a_restart()
    {
        var when = new DateTime(2026, 12, 26, 7, 30, 0, DateTimeKind.Unspecified);
        var preferences = new SecurePreferences(Dir);
        PlayerStats.Preferences = preferences;
        // The store has to be assigned before this call, because Initialize loads the stats from
        // it.
        PlayerStats.Initialize(EveryKind());
        PlayerStats.Set("int", 42);
        PlayerStats.Set("float", 2.5f);
        PlayerStats.Set("text", "ünï");
        PlayerStats.Set("bool", true);
        // 2 to the power of 40 does not fit into 32 bits, so a stat that passed through an int
        // would lose it.
        PlayerStats.Set("long", 1L << 40);
        PlayerStats.Set("date", when);
        PlayerStats.Get<ObservableList<string>>("list").Add("cashier");
        PlayerStats.Get<ObservableDict<int, int>>("dict")[2] = 9;
        PlayerStats.SaveDirtyStats();

        // The kinds follow the order of the keys listed below them. The date shares the Long kind,
        // and both containers are stored as strings.
        Assert.Equal(
            [PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String, PreferenceKind.Bool, PreferenceKind.Long, PreferenceKind.Long, PreferenceKind.String, PreferenceKind.String],
            new[] { "int", "float", "text", "bool", "long", "date", "list", "dict" }.Select(k => preferences.KindOf(k)!.Value));
        Assert.Equal(when.Ticks, preferences.GetLong("date"));

        // Drops the static state in place of ending the process; the new store on the same folder
        // then has to read the file.
        PlayerStats.ResetForTests();
        PlayerStats.Preferences = new SecurePreferences(Dir);
        PlayerStats.Initialize(EveryKind());

        Assert.Equal(42, PlayerStats.Get<int>("int"));
        Assert.Equal(2.5f, PlayerStats.Get<float>("float"));
        Assert.Equal("ünï", PlayerStats.Get<string>("text"));
        Assert.True(PlayerStats.Get<bool>("bool"));
        Assert.Equal(1L << 40, PlayerStats.Get<long>("long"));
        Assert.Equal(when, PlayerStats.Get<DateTime>("date"));
        Assert.Equal(["cashier"], PlayerStats.Get<ObservableList<string>>("list"));
        Assert.Equal(9, PlayerStats.Get<ObservableDict<int, int>>("dict")[2]);
    }

    [Fact]
    public void A_date_stored_in_its_binary_form_is_decoded()
    {
        var local = new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Local);
        var preferences = new SecurePreferences(Dir);
        // ToBinary packs the DateTimeKind into the top bits, so for a local time this number is
        // not a plain tick count, unlike the ticks the stat itself writes. Loading must accept
        // both forms.
        preferences.SetLong("date", local.ToBinary());
        PlayerStats.Preferences = preferences;

        PlayerStats.Initialize(EveryKind());

        // The expected value goes through FromBinary as well, so the comparison holds in whatever
        // time zone the test runs.
        Assert.Equal(DateTime.FromBinary(local.ToBinary()).Ticks, PlayerStats.Get<DateTime>("date").Ticks);
    }

    [Fact]
    public void The_in_memory_twin_reads_and_writes_without_touching_the_store()
    {
        var stats = EveryKind();
        TempStats.Initialize(stats);

        TempStats.Set("int", 500);

        // 500 lies above the maximum of 100, so the in-memory version clamps just as the stored
        // one does.
        Assert.Equal(100, TempStats.Get<int>("int"));
        Assert.Equal(100, TempStats.GetMax<int>("int"));
        // The same request on PlayerStats gives a CustomStatException, so callers cannot treat the
        // two classes alike here.
        Assert.Throws<InvalidCastException>(() => TempStats.GetMax<bool>("bool"));
        Assert.False(File.Exists(SavePath));
    }
}
