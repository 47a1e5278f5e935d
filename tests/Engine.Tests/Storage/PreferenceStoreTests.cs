using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly LogRecorder _log = Log.Record();

    private string FilePath => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Typed_values_survive_a_save_and_reopen_exactly()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("i", int.MinValue);
        store.SetFloat("f", 0.1f);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetString("s", "line\n\"quoted\" ünï");
        store.SetString("empty", string.Empty);
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(int.MinValue, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("inf"));
        Assert.Equal("line\n\"quoted\" ünï", again.GetString("s"));
        Assert.True(again.HasKey("empty"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_another_gives_the_default()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 5);
        Assert.Equal(7f, store.GetFloat("k", 7f));
        Assert.Equal("d", store.GetString("k", "d"));
        store.SetString("k", "now text");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_save_and_deletes_are_saved_too()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(File.Exists(FilePath));
        store.Save();
        store.DeleteKey("a");
        Assert.True(new PreferenceStore(FilePath).HasKey("a"));
        store.Save();
        var again = new PreferenceStore(FilePath);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_copy_and_leaves_no_temporary_file()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 1);
        store.Save();
        store.SetInt("v", 2);
        store.Save();
        Assert.Equal(1, new PreferenceStore(AtomicFile.BackupPathOf(FilePath)).GetInt("v"));
        Assert.Equal(new[] { PreferenceStore.DefaultFileName, PreferenceStore.DefaultFileName + ".bak" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("int 5", "int 5", false)]
    [InlineData("int 5", "int 6", true)]
    [InlineData("float 1.5", "float 1.5", false)]
    [InlineData("float NaN", "float NaN", false)]
    [InlineData("float 1.5", "float 2.5", true)]
    [InlineData("int 0", "float 0", true)]
    [InlineData("string abc", "string abc", false)]
    [InlineData("string abc", "string abd", true)]
    [InlineData("string abc", "text abc", false)]
    [InlineData("text abc", "text abd", true)]
    public void Setting_a_key_again_changes_the_store_only_when_the_value_or_its_kind_differs(string first, string second, bool changes)
    {
        var store = new PreferenceStore(FilePath);
        Set(store, first);
        store.Save();
        Set(store, second);
        Assert.Equal(changes, store.IsDirty);

        static void Set(PreferenceStore store, string value)
        {
            var (kind, text) = (value[..value.IndexOf(' ', StringComparison.Ordinal)], value[(value.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
            switch (kind)
            {
                case "int":
                    store.SetInt("k", int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "float":
                    store.SetFloat("k", float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "string":
                    // A new string of the same characters each time.
                    store.SetString("k", new string(text.AsSpan()));
                    break;
                default:
                    store.SetText("k", text);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"v\":{\"int\":3")]
    [InlineData("{\"v\":{\"int\":\"three\"}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"v\":{\"int\":1},\"v\":{\"int\":2}}")]
    [InlineData("{\"v\":{\"int\":1.5}}")]
    [InlineData("{\"v\":{\"int\":1e400}}")]
    [InlineData("{\"v\":{\"float\":\"1e400\"}}")]
    public void An_unreadable_file_falls_back_to_the_backup_and_never_takes_its_place(string broken)
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 1);
        store.Save();
        store.SetInt("v", 2);
        store.Save();
        File.WriteAllText(FilePath, broken);

        var again = new PreferenceStore(FilePath);
        Assert.Equal(1, again.GetInt("v"));
        Assert.True(_log.Contains("backup", LogSeverity.Warning));
        Assert.Equal(broken, File.ReadAllText(FilePath + ".broken"));

        // The next save keeps the good copy as the previous one, not the file that failed to read.
        again.SetInt("v", 3);
        again.Save();
        File.Delete(FilePath);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("v"));
    }

    [Fact]
    public void A_missing_main_file_with_a_backup_uses_it_and_nothing_unreadable_is_erased()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 1);
        store.Save();
        store.SetInt("v", 2);
        store.Save();
        File.Delete(FilePath);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("v"));

        File.Delete(AtomicFile.BackupPathOf(FilePath));
        File.WriteAllText(FilePath, "garbage");
        var empty = new PreferenceStore(FilePath);
        Assert.False(empty.HasKey("v"));
        Assert.True(_log.Contains("starting empty", LogSeverity.Error));
        Assert.Equal("garbage", File.ReadAllText(FilePath + ".broken"));
    }

    [Fact]
    public void Background_saves_land_in_order_their_tickets_come_due_and_a_reopened_store_reads_the_last()
    {
        var store = new PreferenceStore(FilePath);
        long ticket = 0;
        for (var v = 1; v <= 100; v++)
        {
            store.SetInt("v", v);
            store.SetString("log", new string('x', v * 100));
            ticket = store.SaveInBackground();
            Assert.False(store.IsDirty);
        }

        // Nothing changed since: the same ticket, no new write.
        Assert.Equal(ticket, store.SaveInBackground());
        store.WaitForWrites();
        Assert.True(store.IsWritten(ticket));

        var again = new PreferenceStore(FilePath);
        Assert.Equal(100, again.GetInt("v"));
        Assert.Equal(10_000, again.GetString("log").Length);
    }

    [Fact]
    public void A_text_that_keeps_growing_is_saved_whole_at_every_length()
    {
        // Each growth past its room takes the larger array made ahead on a pool thread, or makes one.
        var store = new PreferenceStore(FilePath);
        var table = new System.Text.StringBuilder();
        for (var row = 0; row < 300; row++)
        {
            table.Append(CultureInfo.InvariantCulture, $"{row};");
            store.SetText("table", table.ToString());
            Assert.Equal(table.ToString(), store.GetString("table"));
            if (row % 7 == 0)
            {
                store.SaveInBackground();
            }
        }

        store.Save();
        Assert.Equal(table.ToString(), new PreferenceStore(FilePath).GetString("table"));
    }

    [Fact]
    public void A_background_save_reaches_the_disk_with_nobody_waiting_for_it()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 7);
        var ticket = store.SaveInBackground();

        // Nothing here waits on the store or runs its write: the writer takes it up by itself.
        Assert.True(SpinWait.SpinUntil(() => store.IsWritten(ticket), TimeSpan.FromSeconds(20)));
        Assert.Contains("\"v\":{\"int\":7}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_text_set_from_characters_is_saved_as_it_stood_when_each_save_was_made()
    {
        var store = new PreferenceStore(FilePath);
        var chars = new string('a', 1_000_000).ToCharArray();
        store.SetText("t", chars);
        store.SetString("plain", "p");
        store.SaveInBackground();

        // The same buffer rewritten while the first save may still be writing: that save keeps its own copy.
        chars.AsSpan().Fill('b');
        store.SetText("t", chars);
        Assert.True(store.IsDirty);
        store.Save();
        store.SetText("t", chars);
        Assert.False(store.IsDirty);

        Assert.Equal(new string('b', 1_000_000), store.GetString("t"));
        Assert.Equal(new string('b', 1_000_000), new PreferenceStore(FilePath).GetString("t"));
        Assert.Equal(new string('a', 1_000_000), new PreferenceStore(AtomicFile.BackupPathOf(FilePath)).GetString("t"));

        // A text key can go from characters to a string and back, shorter each time.
        store.SetString("t", "short");
        store.SetText("t", "tiny".AsSpan());
        store.SetText("plain", "q".AsSpan());
        store.Save();
        var again = new PreferenceStore(FilePath);
        Assert.Equal(("tiny", "q"), (again.GetString("t"), again.GetString("plain")));
    }

    [Fact]
    public void A_store_opened_while_a_background_save_runs_reads_it_and_a_save_in_the_frame_after_wins()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("big", new string('b', 2_000_000));
        store.SetInt("v", 1);
        store.SaveInBackground();
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("v"));

        store.SetInt("v", 2);
        store.SaveInBackground();
        store.SetInt("v", 3);
        store.Save();
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("v"));
        Assert.Equal(2, new PreferenceStore(AtomicFile.BackupPathOf(FilePath)).GetInt("v"));
    }

    [Fact]
    public void A_background_write_that_fails_is_logged_comes_due_and_leaves_the_store_dirty_for_the_next_save()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 5);
        Directory.CreateDirectory(FilePath + ".tmp");

        var ticket = store.SaveInBackground();
        store.WaitForWrites();
        Assert.True(store.IsWritten(ticket));
        Assert.True(store.IsDirty);
        Assert.True(_log.Contains("failed", LogSeverity.Warning));
        Assert.False(File.Exists(FilePath));

        Directory.Delete(FilePath + ".tmp");
        store.SaveInBackground();
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("v"));
    }
}

public sealed class HeadlessDataFolderTests
{
    [Fact]
    public void A_headless_host_keeps_the_default_store_out_of_the_users_data_folder()
    {
        using var host = new Engine.Loop.HeadlessHost();
        if (DataFolder.EnvironmentVariable is null || Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) is null)
        {
            Assert.NotEqual(Path.Combine(DataFolder.Resolve(null), PreferenceStore.DefaultFileName), PreferenceStore.Default.FilePath);
        }
    }
}
