/*
 * Exercises PreferenceStore against real files: typed values, change detection, fallback to the
 * backup, background saves with tickets, and the exact bytes written. Tests open a second store on
 * the same path to see what reached the disk. Two saves in a row leave the newer values in the
 * main file and the older ones in the backup, which several checks rely on. FixedText and
 * GatedText serve as deferred texts; the gated one holds the writer inside a save so that later
 * saves must queue. A small last class checks where a headless host puts the default store.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    /// <summary>
    /// Records log output from before a test opens its store, so a test can assert on warnings or
    /// on silence.
    /// </summary>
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
        // 0.1 has no exact binary form, so it comes back equal only if enough digits are written.
        store.SetFloat("f", 0.1f);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetString("s", "line\n\"quoted\" ünï");
        // An empty string is a stored value, not a missing key.
        store.SetString("empty", string.Empty);
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(int.MinValue, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("inf"));
        Assert.Equal("line\n\"quoted\" ünï", again.GetString("s"));
        Assert.True(again.HasKey("empty"));
        // A healthy save and load logs nothing.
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
        // The text took the place of the number; the 5 is not kept beside it.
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
        // Opened before the second save, so the file still has the deleted key.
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
        // The complete listing also proves that no .tmp file is left. Ordinal order puts the
        // shorter name before the one with .bak.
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
        // The save in between cleared the flag, so only the second set can raise it. Int 0 and
        // float 0 count as different, while a string and a text of the same characters count as
        // one value.
        Assert.Equal(changes, store.IsDirty);

        static void Set(PreferenceStore store, string value)
        {
            // Splits at the first space: "int 5" becomes the kind "int" and the text "5".
            var (kind, text) = (value[..value.IndexOf(' ', StringComparison.Ordinal)], value[(value.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
            switch (kind)
            {
                case "int":
                    store.SetInt("k", int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "float":
                    // Parses "NaN" too, which is unequal to itself under ==; the store must still
                    // see the same value.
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
        // Now the main file holds 2 and the backup 1, so reading 1 below can only come from the
        // backup.
        store.Save();
        File.WriteAllText(FilePath, broken);

        var again = new PreferenceStore(FilePath);
        Assert.Equal(1, again.GetInt("v"));
        Assert.True(_log.Contains("backup", LogSeverity.Warning));
        Assert.Equal(broken, File.ReadAllText(FilePath + ".broken"));

        // The next save keeps the good copy as the previous one, not the file that failed to read.
        again.SetInt("v", 3);
        again.Save();
        // With the main file gone, the next store has to read the backup. It gives 1 only if the
        // save above left the good copy there instead of moving the broken file into it.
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

        // Now there is neither a readable main file nor a backup, so the store can only start
        // empty, and it logs an error instead of a warning.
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
            // The text grows by 100 characters a turn, so a wrong order shows in its length as
            // well as in the number; the last one has 10,000.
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
            // Read back between saves, so growth in memory is checked apart from what the file
            // holds.
            Assert.Equal(table.ToString(), store.GetString("table"));
            // Rows 0, 7, 14 and so on up to 294 start a background save, 43 in all, so the text
            // also grows while the writer may be busy with it.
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
        // A million characters make it likely that the first save is still being written when the
        // buffer changes.
        var chars = new string('a', 1_000_000).ToCharArray();
        store.SetText("t", chars);
        store.SetString("plain", "p");
        store.SaveInBackground();

        // The same buffer rewritten while the first save may still be writing: that save keeps its own copy.
        chars.AsSpan().Fill('b');
        store.SetText("t", chars);
        // The array is the same object, so the store has to compare characters, not references, to
        // notice the change.
        Assert.True(store.IsDirty);
        store.Save();
        store.SetText("t", chars);
        Assert.False(store.IsDirty);

        Assert.Equal(new string('b', 1_000_000), store.GetString("t"));
        Assert.Equal(new string('b', 1_000_000), new PreferenceStore(FilePath).GetString("t"));
        // The backup holds the first save, all 'a', which shows that rewriting the buffer did not
        // reach it.
        Assert.Equal(new string('a', 1_000_000), new PreferenceStore(AtomicFile.BackupPathOf(FilePath)).GetString("t"));

        // A text key can go from characters to a string and back, shorter each time.
        store.SetString("t", "short");
        // Four characters after a much longer text: nothing of the old tail may follow them.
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
        // Opened with no wait: the new store must see the value handed over, whether its write has
        // ended or not.
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("v"));

        store.SetInt("v", 2);
        store.SaveInBackground();
        store.SetInt("v", 3);
        // This save must not swallow the waiting one with 2; the backup checked below holds 2 only
        // if both were written in turn.
        store.Save();
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("v"));
        Assert.Equal(2, new PreferenceStore(AtomicFile.BackupPathOf(FilePath)).GetInt("v"));
    }

    [Fact]
    public void A_background_write_that_fails_is_logged_comes_due_and_leaves_the_store_dirty_for_the_next_save()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("v", 5);
        // A directory in the place of the temporary file makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");

        var ticket = store.SaveInBackground();
        store.WaitForWrites();
        // A ticket tells that the attempt is over, not that it succeeded; the dirty flag tells the
        // rest.
        Assert.True(store.IsWritten(ticket));
        Assert.True(store.IsDirty);
        Assert.True(_log.Contains("failed", LogSeverity.Warning));
        Assert.False(File.Exists(FilePath));

        Directory.Delete(FilePath + ".tmp");
        // Nothing is set in between, so the store writes only because the failure left it dirty.
        store.SaveInBackground();
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("v"));
    }
    // Texts the JSON writer escapes in every way it can, and ones it leaves alone.
    private static readonly string[] Texts =
    [
        string.Empty,
        "plain words 123",
        "quote \" backslash \\ slash / apostrophe ' grave `",
        "line\nfeed\ttab\rreturn\bback\fform",
        "\u0000\u0001\u001f\u007f\u0080\u00a0",
        "\u00fcn\u00ef c\u00f6d\u00e9 \u65e5\u672c\u8a9e \ud83d\ude00 \u2028\u2029",
        "<script>&amp;+=</script>",
        "lone \ud800 surrogates \udfff",
        string.Concat(Enumerable.Repeat("{\"m_keys\":[\"L0011\"],\u00e9\n", 5_000)),
    ];

    /// <summary>
    /// Covers negative zero, the values JSON has no number for, the extremes, and 16777217, which a
    /// float rounds to 16777216.
    /// </summary>
    private static readonly float[] Floats =
        [0f, -0f, 0.1f, -1.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue, 1e-10f, 16777217f];

    private static readonly int[] Ints = [0, -1, 1, int.MinValue, int.MaxValue];

    // The file as the store wrote it before it had its own encoder: a JSON object tree of the entries.
    private static byte[] AsObjectTree(Dictionary<string, object> entries)
    {
        var root = new JsonObject();
        foreach (var (key, value) in entries)
        {
            // Each entry is an object with one member named after its kind. Floats go in as
            // round-trip text, because JSON numbers cannot hold NaN or the infinities.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }

        // The default options escape non-ASCII and HTML-sensitive characters, so the store's
        // encoder has to write the same escapes.
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [Theory]
    [InlineData("string", false)]
    [InlineData("string", true)]
    [InlineData("characters", false)]
    [InlineData("characters", true)]
    [InlineData("deferred", false)]
    [InlineData("deferred", true)]
    public void The_file_is_byte_for_byte_what_a_json_object_tree_of_the_entries_writes(string texts, bool inBackground)
    {
        // The same changes go to the store and to a dictionary, whose order the object tree takes.
        var store = new PreferenceStore(FilePath);
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        // Changes both sides together to keep them in step; the texts argument picks which of
        // three text setters the store gets.
        void Set(string key, object value)
        {
            expected[key] = value;
            switch (value)
            {
                case int i:
                    store.SetInt(key, i);
                    break;
                case float f:
                    store.SetFloat(key, f);
                    break;
                default:
                    var text = (string)value;
                    if (texts == "string")
                    {
                        store.SetString(key, text);
                    }
                    else if (texts == "characters")
                    {
                        store.SetText(key, text.AsSpan());
                    }
                    else
                    {
                        store.SetDeferredText(key, new FixedText(text));
                    }

                    break;
            }
        }

        for (var i = 0; i < Texts.Length; i++)
        {
            Set("text " + i, Texts[i]);
        }

        for (var i = 0; i < Floats.Length; i++)
        {
            Set("float " + i, Floats[i]);
        }

        for (var i = 0; i < Ints.Length; i++)
        {
            Set("int " + i, Ints[i]);
        }

        // Keys that need escaping; a key set again, and one deleted whose place a new key takes.
        Set("k\u00e9y \"q\" <a>\n", "escaped key");
        // Setting an existing key keeps its place in the order.
        Set("text 1", "set again");
        store.DeleteKey("float 3");
        expected.Remove("float 3");
        // Dictionary gives a new key the slot freed by Remove, so "new" is listed where "float 3"
        // (-1.5) stood, and the store's file must have it there too.
        Set("new", 42);

        if (inBackground)
        {
            store.WaitForWrites();
            store.SaveInBackground();
            store.WaitForWrites();
        }
        else
        {
            store.Save();
        }

        // Compares bytes rather than values, which catches differences in order or escaping that
        // reading back would hide.
        Assert.Equal(AsObjectTree(expected), File.ReadAllBytes(FilePath));
        var again = new PreferenceStore(FilePath);
        foreach (var (key, value) in expected)
        {
            switch (value)
            {
                case int i:
                    Assert.Equal(i, again.GetInt(key));
                    break;
                case float f:
                    // Assert.Equal takes NaN as equal to NaN and 0 as equal to -0, so it takes the
                    // byte comparison above to check the sign of zero.
                    Assert.Equal(f, again.GetFloat(key));
                    break;
                default:
                    // A lone surrogate is stored as the replacement character, as UTF-8 has no form for it.
                    Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes((string)value)), again.GetString(key));
                    // In memory the text is unchanged; only the file loses the lone surrogate.
                    Assert.Equal((string)value, store.GetString(key));
                    break;
            }
        }
    }

    [Fact]
    public void A_deferred_text_is_made_off_the_saving_thread_and_reads_back_whole_at_every_length()
    {
        var store = new PreferenceStore(FilePath);
        var text = new StringBuilder();
        // Includes both sides of 4,096, then goes long, short and long again, so leftovers of a
        // longer text would show.
        var lengths = new[] { 0, 1, 100, 4_095, 4_096, 4_097, 70_000, 300_000, 5, 70_000 };
        for (var i = 0; i < lengths.Length; i++)
        {
            text.Clear();
            while (text.Length < lengths[i])
            {
                text.Append(CultureInfo.InvariantCulture, $"\"{text.Length}\u00e9\\;");
            }

            // The loop overshoots, as a piece has at least five characters, and the cut gives the
            // exact length. For length 1 the first piece is cut down to its opening quote.
            text.Length = lengths[i];
            var value = new FixedText(text.ToString());
            Assert.True(store.SetDeferredText("table", value));
            store.SetInt("row", i);
            // Turns 2, 5 and 8 save at once, the others in the background.
            if (i % 3 == 2)
            {
                store.Save();
            }
            else
            {
                store.SaveInBackground();
                // Checked before GetString below, which may itself make the text on this thread.
                Assert.Equal(0, value.CallsOn(Environment.CurrentManagedThreadId));
            }

            Assert.Equal(text.ToString(), store.GetString("table"));
            var again = new PreferenceStore(FilePath);
            Assert.Equal((text.ToString(), i), (again.GetString("table"), again.GetInt("row")));
        }

        // The same text again changes nothing, whether it was stored deferred or as a string.
        store.SetString("plain", "abc");
        store.Save();
        // FixedText compares by content, so another object with the same text is no change.
        Assert.False(store.SetDeferredText("table", new FixedText(text.ToString())));
        Assert.False(store.SetDeferredText("plain", new FixedText("abc")));
        Assert.False(store.IsDirty);
        Assert.True(store.SetDeferredText("plain", new FixedText("abd")));
        // The same text through another setter is no change in itself, but the unsaved step from
        // "abc" to "abd" must keep the store dirty.
        store.SetText("plain", "abd".AsSpan());
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Saves_made_while_the_writer_writes_an_earlier_one_leave_it_whole_and_land_after_it()
    {
        var store = new PreferenceStore(FilePath);
        // Takes this thread's id so that only the writer blocks; a read from the test goes
        // through.
        var gate = new GatedText("first", Environment.CurrentManagedThreadId);
        store.SetInt("v", 1);
        store.SetDeferredText("t", gate);
        var first = store.SaveInBackground();
        // Passes once the writer is inside WriteTo, where it then stays until the gate opens.
        Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(30)), "the writer did not take the save");

        // The writer is inside the first save: the next two wait, the second taking the place of the first.
        var second = new FixedText("second");
        store.SetDeferredText("t", second);
        // The key already holds another text, yet the running save still needs the gate object.
        Assert.True(store.IsWriting(gate));
        Assert.False(store.IsWriting(second));
        store.SetInt("v", 2);
        store.SaveInBackground();
        // Handing over the save is enough to count, though the writer has not reached it.
        Assert.True(store.IsWriting(second));
        store.SetInt("v", 3);
        var last = store.SaveInBackground();
        Assert.False(store.IsWritten(first));
        Assert.Equal("second", store.GetString("t"));

        gate.Open.Set();
        store.WaitForWrites();
        Assert.True(store.IsWritten(last));
        Assert.False(store.IsWriting(gate) || store.IsWriting(second));
        var again = new PreferenceStore(FilePath);
        Assert.Equal((3, "second"), (again.GetInt("v"), again.GetString("t")));
        // The backup holds the first save, not the one with 2: that one was replaced while it
        // waited and never written.
        var before = new PreferenceStore(AtomicFile.BackupPathOf(FilePath));
        Assert.Equal((1, "first"), (before.GetInt("v"), before.GetString("t")));
    }

    /// <summary>A deferred text that counts the threads it is made on.</summary>
    private sealed class FixedText(string text) : IDeferredChars
    {
        /// <summary>
        /// Concurrent, as the writer and the test thread can both make the text.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentBag<int> _threads = [];

        public int CallsOn(int thread) => _threads.Count(t => t == thread);

        /// <summary>
        /// The buffer is replaced only when too short and never shrunk, so only the returned count
        /// of characters is valid. With a buffer of 100 and a text of 5, characters 5 to 99 are
        /// leftovers.
        /// </summary>
        public int WriteTo(ref char[] chars)
        {
            _threads.Add(Environment.CurrentManagedThreadId);
            if (chars.Length < text.Length)
            {
                chars = new char[text.Length];
            }

            text.CopyTo(chars);
            return text.Length;
        }

        public bool SameText(IDeferredChars other) => other is FixedText f && f.Text == text;

        private string Text => text;
    }

    /// <summary>A deferred text whose first making off the test's thread waits until the test opens it.</summary>
    private sealed class GatedText(string text, int testThread) : IDeferredChars
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Open { get; } = new();

        public int WriteTo(ref char[] chars)
        {
            // Only the first call off the test's thread waits. Calls on the test's thread pass, or
            // reading the text there would block the test, and once Entered is set later calls
            // from the writer pass too.
            if (Environment.CurrentManagedThreadId != testThread && !Entered.IsSet)
            {
                Entered.Set();
                // The limit lets the writer go on if the test fails before opening the gate.
                Open.Wait(TimeSpan.FromSeconds(30));
            }

            if (chars.Length < text.Length)
            {
                chars = new char[text.Length];
            }

            text.CopyTo(chars);
            return text.Length;
        }

        /// <summary>
        /// Never equal, even to itself, so a comparison cannot find the gate unchanged.
        /// </summary>
        public bool SameText(IDeferredChars other) => false;
    }
}

/// <summary>
/// Guards the user's own preferences: under a headless host the default store must not sit in the
/// folder that DataFolder resolves when given no choice.
/// </summary>
public sealed class HeadlessDataFolderTests
{
    [Fact]
    public void A_headless_host_keeps_the_default_store_out_of_the_users_data_folder()
    {
        // Made before PreferenceStore.Default is read, as the check is about the folder in force
        // once a host exists.
        using var host = new Engine.Loop.HeadlessHost();
        // Skipped when the environment variable chooses a folder, since that choice may be any
        // folder, even the usual one.
        if (DataFolder.EnvironmentVariable is null || Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) is null)
        {
            Assert.NotEqual(Path.Combine(DataFolder.Resolve(null), PreferenceStore.DefaultFileName), PreferenceStore.Default.FilePath);
        }
    }
}
