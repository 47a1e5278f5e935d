/*
 * Drives SecurePreferences through SaveInBackground, Save and WaitForWrites on real files in a
 * temporary folder, and reads results back through newly opened stores. The tests cover the order
 * of writes, a failing write and the backup left by a save that follows a background one. The
 * longest test applies random changes to one store and compares its file with that of a second
 * store, which WrittenWhole fills from the first one's keys under the same installation key.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class BackgroundSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("background-save-").FullName;
    private readonly LogRecorder _log = Log.Record();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string MainPath => Path.Combine(_dir, SecurePreferences.DefaultFileName);

    [Fact]
    public void Saves_handed_to_the_background_land_in_order_and_a_reopened_store_reads_the_last_one()
    {
        var store = new SecurePreferences(_dir);
        for (var coins = 1; coins <= 200; coins++)
        {
            store.SetInt("coins", coins);
            store.SetString("log", new string('x', coins));
            Assert.True(store.SaveInBackground());
            // The flag clears when the save is handed over, not when it reaches the disk.
            Assert.False(store.HasUnsavedChanges);
        }

        store.WaitForWrites();

        var again = new SecurePreferences(_dir);
        Assert.Equal(PreferenceLoadResult.Loaded, again.LoadResult);
        Assert.Equal(200, again.GetInt("coins"));
        Assert.Equal(200, again.GetString("log").Length);
        // Saves handed over while the writer is busy may join into one write, so 200 saves can
        // give fewer writes, but at least one.
        Assert.InRange(store.BackgroundWrites, 1, 200);
    }

    [Fact]
    public void A_background_save_reaches_the_disk_with_nobody_waiting_for_it()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 9);
        Assert.True(store.SaveInBackground());

        // Nothing here waits on the store or runs its write: the writer takes it up by itself.
        Assert.True(SpinWait.SpinUntil(() => store.BackgroundWrites == 1, TimeSpan.FromSeconds(20)));
        Assert.True(File.Exists(MainPath));
    }

    [Fact]
    public void A_save_made_in_the_frame_after_a_background_one_waits_for_it_and_wins()
    {
        var store = new SecurePreferences(_dir);
        // Half a million characters give the background write something to do, so the next save is
        // likely to meet it still running.
        store.SetString("big", new string('b', 500_000));
        store.SetInt("coins", 1);
        store.SaveInBackground();
        store.SetInt("coins", 2);

        Assert.True(store.Save());

        Assert.Equal(2, new SecurePreferences(_dir).GetInt("coins"));
        // The backup holds 1 only if the background save was written first and then replaced by
        // the one with 2.
        Assert.Equal(1, new SecurePreferences(_dir, SecurePreferences.DefaultFileName + AtomicFile.BackupSuffix).GetInt("coins"));
    }

    [Fact]
    public void A_background_write_that_fails_leaves_the_store_unsaved_and_the_next_save_writes_it()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 5);
        // A directory under the temporary file's name makes the write fail before the main file is
        // touched.
        Directory.CreateDirectory(MainPath + ".tmp");

        store.SaveInBackground();
        store.WaitForWrites();

        Assert.True(store.HasUnsavedChanges);
        Assert.True(_log.Contains("failed", LogSeverity.Error));
        Assert.False(File.Exists(MainPath));

        Directory.Delete(MainPath + ".tmp");
        // No value is set again here: the failed save alone must have left the store with
        // something to write.
        store.SaveInBackground();
        store.WaitForWrites();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(5, new SecurePreferences(_dir).GetInt("coins"));
    }

    /// <summary>
    /// A store written save by save (each save hands its writer only the values changed since the one before)
    /// holds, after every write, the very bytes of a store written whole with the same values in the same order:
    /// keys added, changed, deleted and added again, saves that join while the writer is busy, deferred texts
    /// set again after their save was done with them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_store_saved_change_by_change_holds_the_bytes_of_the_same_store_written_whole(int seed)
    {
        var random = new Random(seed);
        var store = new SecurePreferences(_dir);
        var texts = new Dictionary<string, Refilled>();
        var checks = 0;
        for (var step = 0; step < 400; step++)
        {
            // Fourteen keys over 400 steps make the same key change kind, disappear and return
            // many times.
            var key = "k" + random.Next(14).ToString(System.Globalization.CultureInfo.InvariantCulture);
            switch (random.Next(9))
            {
                case 0:
                    store.SetInt(key, random.Next(-5, 5));
                    break;
                case 1:
                    store.SetLong(key, random.NextInt64());
                    break;
                case 2:
                    store.SetFloat(key, random.Next(4) == 0 ? float.NaN : random.NextSingle());
                    break;
                case 3:
                    store.SetBool(key, random.Next(2) == 0);
                    break;
                case 4:
                    store.SetString(key, "t\"é" + random.Next(3));
                    break;
                case 5:
                    // A text object is filled again only once the save it went with is done with it.
                    if (!texts.TryGetValue(key, out var text) || !store.IsDoneWith(text.Ticket))
                    {
                        texts[key] = text = new Refilled();
                    }

                    text.Text = "deferred " + random.Next(100);
                    // Set before the text is handed over: the next save is the one that will read
                    // it, and IsDoneWith is asked about this ticket before the object is filled
                    // again.
                    text.Ticket = store.NextSaveTicket;
                    store.SetDeferredString(key, text);
                    break;
                case 6:
                    store.DeleteKey(key);
                    break;
                case 7:
                    // No wait here, so later changes and saves can meet a writer that is still
                    // busy.
                    Assert.True(store.SaveInBackground());
                    break;
                default:
                    store.SaveInBackground();
                    store.WaitForWrites();
                    // The wait above comes first, or the file could still be an older save.
                    Assert.Equal(WrittenWhole(store), File.ReadAllBytes(MainPath));
                    checks++;
                    break;
            }
        }

        Assert.True(store.Save());
        Assert.Equal(WrittenWhole(store), File.ReadAllBytes(MainPath));
        // One case in nine compares the files, about 44 times in 400 steps; this fails the test if
        // the random steps hardly ever compared.
        Assert.True(checks > 20);
    }

    /// <summary>The file a new store with the same installation key writes for the same values, set in the store's order.</summary>
    private byte[] WrittenWhole(SecurePreferences store)
    {
        var other = Directory.CreateTempSubdirectory("background-save-whole-").FullName;
        try
        {
            // The key file has to be in the folder before the store opens there; with another key
            // the bytes would not be comparable.
            File.Copy(store.KeyPath, Path.Combine(other, SecurePreferences.KeyFileName));
            var whole = new SecurePreferences(other);
            foreach (var key in store.Keys)
            {
                switch (store.KindOf(key))
                {
                    case PreferenceKind.Int:
                        whole.SetInt(key, store.GetInt(key));
                        break;
                    case PreferenceKind.Long:
                        whole.SetLong(key, store.GetLong(key));
                        break;
                    case PreferenceKind.Float:
                        whole.SetFloat(key, store.GetFloat(key));
                        break;
                    case PreferenceKind.Bool:
                        whole.SetBool(key, store.GetBool(key));
                        break;
                    // Deferred texts arrive here too and are set as plain strings, so both ways of
                    // storing a text must give the same bytes.
                    default:
                        whole.SetString(key, store.GetString(key));
                        break;
                }
            }

            Assert.True(whole.Save());
            return File.ReadAllBytes(whole.FilePath);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// One object whose text changes between saves. Produce returns the text as it is at the time
    /// of the call, so refilling it too early would alter a pending save.
    /// </summary>
    private sealed class Refilled : IDeferredText
    {
        public string Text { get; set; } = string.Empty;

        public long Ticket { get; set; }

        public string Produce() => Text;
    }
}
