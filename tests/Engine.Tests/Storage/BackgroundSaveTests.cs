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
            Assert.False(store.HasUnsavedChanges);
        }

        store.WaitForWrites();

        var again = new SecurePreferences(_dir);
        Assert.Equal(PreferenceLoadResult.Loaded, again.LoadResult);
        Assert.Equal(200, again.GetInt("coins"));
        Assert.Equal(200, again.GetString("log").Length);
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
        store.SetString("big", new string('b', 500_000));
        store.SetInt("coins", 1);
        store.SaveInBackground();
        store.SetInt("coins", 2);

        Assert.True(store.Save());

        Assert.Equal(2, new SecurePreferences(_dir).GetInt("coins"));
        Assert.Equal(1, new SecurePreferences(_dir, SecurePreferences.DefaultFileName + AtomicFile.BackupSuffix).GetInt("coins"));
    }

    [Fact]
    public void A_background_write_that_fails_leaves_the_store_unsaved_and_the_next_save_writes_it()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 5);
        Directory.CreateDirectory(MainPath + ".tmp");

        store.SaveInBackground();
        store.WaitForWrites();

        Assert.True(store.HasUnsavedChanges);
        Assert.True(_log.Contains("failed", LogSeverity.Error));
        Assert.False(File.Exists(MainPath));

        Directory.Delete(MainPath + ".tmp");
        store.SaveInBackground();
        store.WaitForWrites();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(5, new SecurePreferences(_dir).GetInt("coins"));
    }
}
