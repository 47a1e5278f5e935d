/*
 * Exercises loading, saving and recovery in SecurePreferences against real files in a temporary
 * folder. The usual path is to let TwoSaves write a main file and a previous copy, change
 * something on disk, open a second store on the folder, and check its LoadResult, its values and
 * the files it leaves. After TwoSaves, coins 2 means the main file was used and coins 1 the
 * previous copy. Signed builds files that pass the MAC check with chosen content, while Flip
 * spoils a single byte.
 */
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class SecurePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so damage done in one theory row cannot reach
    /// the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("secure-prefs-").FullName;
    private readonly LogRecorder _log = Log.Record();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string MainPath => Path.Combine(_dir, SecurePreferences.DefaultFileName);

    /// <summary>Two saves: the main file holds coins 2, the previous copy coins 1.</summary>
    private SecurePreferences TwoSaves()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 1);
        store.SetString("name", "first");
        Assert.True(store.Save());
        store.SetInt("coins", 2);
        store.SetString("name", "second");
        Assert.True(store.Save());
        // Callers check the log of the store they open next, so whatever these saves logged is
        // dropped first.
        _log.Clear();
        return store;
    }

    [Fact]
    public void Every_value_kind_survives_a_save_and_reopen_exactly()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("i", int.MinValue);
        store.SetLong("l", long.MaxValue);
        store.SetFloat("f", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetBool("b", true);
        store.SetString("s", "line\n\"quoted\" ünï {\"_list\":[]}");
        Assert.True(store.Save());

        var again = new SecurePreferences(_dir);
        Assert.Equal(PreferenceLoadResult.Loaded, again.LoadResult);
        Assert.Equal(int.MinValue, again.GetInt("i"));
        Assert.Equal(long.MaxValue, again.GetLong("l"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.True(again.GetBool("b"));
        Assert.Equal("line\n\"quoted\" ünï {\"_list\":[]}", again.GetString("s"));
        Assert.Equal(0, _log.Count(LogSeverity.Error));
    }

    [Fact]
    public void A_value_read_as_another_kind_is_not_found()
    {
        var store = new SecurePreferences(_dir);
        // Text that looks like a number is still text: a typed read does not convert it, so the
        // caller gets its fallback 7 and not 12.
        store.SetString("coins", "12");

        Assert.True(store.HasKey("coins"));
        Assert.False(store.TryGetInt("coins", out _));
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(PreferenceKind.String, store.KindOf("coins"));
    }

    /// <summary>A save file made with this folder's installation key around the given body, as a game of that format writes it.</summary>
    private byte[] Signed(string body, int version = SecurePreferences.FormatVersion)
    {
        // The key file must already exist, so callers save in this folder first.
        var key = File.ReadAllBytes(Path.Combine(_dir, SecurePreferences.KeyFileName));
        var versionLine = Encoding.ASCII.GetBytes("CCPREFS " + version + "\n");
        var bodyBytes = Encoding.UTF8.GetBytes(body);
        // The MAC is made over the version given, so a file for another version also passes the
        // check, and the test reaches what the store does with the version or the entries.
        var mac = System.Security.Cryptography.HMACSHA256.HashData(key, (byte[])[.. versionLine, .. bodyBytes]);
        return [.. versionLine, .. Encoding.ASCII.GetBytes(Convert.ToHexString(mac) + "\n"), .. bodyBytes];
    }

    public static TheoryData<string> DamagedMainFiles => new() { "empty", "truncated", "zero-filled", "flipped byte", "garbage", "version digit raised" };

    [Theory]
    [MemberData(nameof(DamagedMainFiles))]
    public void A_damaged_save_is_set_aside_and_the_previous_copy_loads(string damage)
    {
        TwoSaves();
        var good = File.ReadAllBytes(MainPath);
        // The flipped byte is the e of "second": 0x65 becomes 0x6D, so the body is still good JSON
        // reading "smcond" and only the MAC gives it away. Raising the version digit keeps the old
        // MAC, so the file has to count as damaged, unlike the properly signed version 2 file that
        // is refused in a later test. Garbage takes the default arm.
        var damaged = damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length - 5)],
            "zero-filled" => new byte[good.Length],
            "flipped byte" => Flip(good, good.Length - 8),
            "version digit raised" => [.. Encoding.ASCII.GetBytes("CCPREFS 9"), .. good[9..]],
            _ => Encoding.UTF8.GetBytes("{\"coins\":{\"t\":\"i\",\"v\":999999}}"),
        };
        File.WriteAllBytes(MainPath, damaged);

        var store = new SecurePreferences(_dir);

        Assert.Equal(PreferenceLoadResult.Recovered, store.LoadResult);
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal("first", store.GetString("name"));
        // The file set aside must hold the damaged bytes unchanged, even when there are none.
        Assert.Equal(damaged, File.ReadAllBytes(MainPath + ".corrupt"));
        Assert.True(_log.Contains(".corrupt", LogSeverity.Error));
        Assert.True(_log.Contains("in place of", LogSeverity.Warning));

        // The next save writes a good main file and keeps the recovered copy as the previous one.
        store.SetInt("coins", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new SecurePreferences(_dir).GetInt("coins"));
        Assert.True(File.Exists(store.PreviousPath));
    }

    [Fact]
    public void No_flipped_byte_anywhere_in_the_save_is_taken_for_good_data()
    {
        TwoSaves();
        var good = File.ReadAllBytes(MainPath);
        var previous = File.ReadAllBytes(Path.Combine(_dir, SecurePreferences.DefaultFileName + ".bak"));
        var key = File.ReadAllBytes(Path.Combine(_dir, SecurePreferences.KeyFileName));

        // Goes through the version line, the MAC and the body. In the MAC a flip can give another
        // valid hex digit, such as 8 for 0, so checking the form of that line would not be enough.
        for (var i = 0; i < good.Length; i++)
        {
            // Opening a damaged save sets files aside, which would change the starting point of
            // the next flip, so each flip gets a new folder.
            var dir = Directory.CreateTempSubdirectory("flip-").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(dir, SecurePreferences.KeyFileName), key);
                File.WriteAllBytes(Path.Combine(dir, SecurePreferences.DefaultFileName + ".bak"), previous);
                File.WriteAllBytes(Path.Combine(dir, SecurePreferences.DefaultFileName), Flip(good, i));

                var store = new SecurePreferences(dir);

                // Only the version digit can turn into a newer version; every other flip fails the check.
                if (store.LoadResult == PreferenceLoadResult.Refused)
                {
                    // Flipping 0x08 in the character 1 (0x31) gives 9 (0x39), a higher version
                    // number.
                    Assert.Equal((byte)'1', good[i]);
                    continue;
                }

                Assert.Equal(PreferenceLoadResult.Recovered, store.LoadResult);
                Assert.Equal(1, store.GetInt("coins"));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void A_missing_save_is_a_new_player_without_errors()
    {
        var store = new SecurePreferences(_dir);

        // An empty folder has to be told apart from a lost save: no error is logged and nothing is
        // set aside.
        Assert.Equal(PreferenceLoadResult.NewPlayer, store.LoadResult);
        Assert.Equal(0, store.Count);
        Assert.Equal(0, _log.Count(LogSeverity.Error));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt"));
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_previous_copy()
    {
        TwoSaves();
        File.Delete(MainPath);

        var store = new SecurePreferences(_dir);

        Assert.Equal(PreferenceLoadResult.Recovered, store.LoadResult);
        Assert.Equal(1, store.GetInt("coins"));
    }

    [Fact]
    public void A_leftover_unfinished_write_is_dropped_and_the_save_loads()
    {
        TwoSaves();
        var temp = MainPath + ".tmp";
        // With a one-digit version, 20 bytes are the 10-byte version line and ten digits of the
        // MAC, so the file has no body and cannot pass the check.
        File.WriteAllBytes(temp, File.ReadAllBytes(MainPath)[..20]);

        var store = new SecurePreferences(_dir);

        Assert.Equal(PreferenceLoadResult.Loaded, store.LoadResult);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.False(File.Exists(temp));
        Assert.Equal(0, _log.Count(LogSeverity.Error));
    }

    [Fact]
    public void A_finished_write_that_was_never_swapped_in_is_used_when_the_save_is_missing()
    {
        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 5);
        store.Save();
        // A single save leaves no previous copy, so after the move the temporary file is the one
        // place 5 can come from.
        File.Move(MainPath, MainPath + ".tmp");

        var again = new SecurePreferences(_dir);

        Assert.Equal(PreferenceLoadResult.Recovered, again.LoadResult);
        Assert.Equal(5, again.GetInt("coins"));
        // The values were read, but the main file is still missing, so the store has to report
        // that a save is due.
        Assert.True(again.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_from_a_newer_version_is_refused_and_left_untouched()
    {
        TwoSaves();
        // Signed with this folder's own key, so the refusal comes from the version and not from a
        // failed check.
        var newer = Signed("{\"something\":\"new\"}", version: 2);
        File.WriteAllBytes(MainPath, newer);

        var store = new SecurePreferences(_dir);
        store.SetInt("coins", 40);
        var saved = store.Save();

        Assert.Equal(PreferenceLoadResult.Refused, store.LoadResult);
        Assert.False(saved);
        // The previous copy does hold name, so its absence here shows that a refused save does not
        // fall back to older data.
        Assert.False(store.HasKey("name"));
        Assert.Equal(newer, File.ReadAllBytes(MainPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt"));
        Assert.True(_log.Contains("newer version", LogSeverity.Error));
    }

    /// <summary>
    /// Raw JSON for the coins entry. 99999999999 is above the int limit of 2,147,483,647, and 1e39
    /// above the float limit of about 3.4e38. Text can be a value for kind f, as the NaN in the
    /// test below shows, but not for l.
    /// </summary>
    public static TheoryData<string, string> UnreadableEntries => new()
    {
        { "no kind", """{"v":5}""" },
        { "no value", """{"t":"i"}""" },
        { "unknown kind", """{"t":"q","v":5}""" },
        { "whole number past 32 bits", """{"t":"i","v":99999999999}""" },
        { "whole number past 64 bits", """{"t":"l","v":99999999999999999999}""" },
        { "float past its range", """{"t":"f","v":1e39}""" },
        { "float text past its range", """{"t":"f","v":"1e400"}""" },
        { "whole number as text", """{"t":"l","v":"5"}""" },
        { "flag as a number", """{"t":"b","v":1}""" },
        { "not an entry", "5" },
    };

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void A_signed_entry_the_store_cannot_use_resets_that_key_only_and_keeps_the_file_as_loaded(string what, string entry)
    {
        _ = what;
        TwoSaves();
        // Good entries stand on both sides of the bad one, so a reader that stopped at it would
        // lose level and speed.
        var bytes = Signed("{\"name\":{\"t\":\"s\",\"v\":\"kept\"},\"coins\":" + entry + ",\"level\":{\"t\":\"i\",\"v\":4},\"speed\":{\"t\":\"f\",\"v\":\"NaN\"}}");
        File.WriteAllBytes(MainPath, bytes);

        var store = new SecurePreferences(_dir);

        // The previous copy has a usable coins of 1, but the main file passed its check, so it
        // stays the source and coins is simply absent.
        Assert.Equal(PreferenceLoadResult.Loaded, store.LoadResult);
        Assert.False(store.HasKey("coins"));
        Assert.Equal("kept", store.GetString("name"));
        Assert.Equal(4, store.GetInt("level"));
        Assert.True(float.IsNaN(store.GetFloat("speed")));
        var line = Assert.Single(_log.Entries, e => e.Severity == LogSeverity.Error);
        Assert.Contains("\"coins\" cannot be read", line.Text, StringComparison.Ordinal);
        // The store no longer has coins, so its next save would drop the entry; the copy keeps the
        // whole file as it was.
        Assert.Equal(bytes, File.ReadAllBytes(MainPath + ".corrupt"));
    }

    public static TheoryData<string> DamagedKeys => new() { "missing", "truncated", "another key", "empty" };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_damaged_installation_key_falls_back_to_its_copy_and_the_save_loads(string damage)
    {
        TwoSaves();
        var keyPath = Path.Combine(_dir, SecurePreferences.KeyFileName);
        var key = File.ReadAllBytes(keyPath);
        switch (damage)
        {
            case "missing":
                File.Delete(keyPath);
                break;
            case "truncated":
                File.WriteAllBytes(keyPath, key[..16]);
                break;
            case "another key":
                // This key still has its full 32 bytes, so its length gives nothing away; the
                // store has to notice that it does not fit the save.
                File.WriteAllBytes(keyPath, Flip(key, 3));
                break;
            default:
                File.WriteAllBytes(keyPath, []);
                break;
        }

        var store = new SecurePreferences(_dir);

        Assert.Equal(PreferenceLoadResult.Loaded, store.LoadResult);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.True(_log.Contains("takes its place", LogSeverity.Warning));
        Assert.Equal(key, File.ReadAllBytes(keyPath));
        // The pattern starts with the save's name, so a damaged key may be set aside but a save
        // may not.
        Assert.Empty(Directory.GetFiles(_dir, SecurePreferences.DefaultFileName + "*.corrupt"));

        store.SetInt("coins", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new SecurePreferences(_dir).GetInt("coins"));
    }

    [Fact]
    public void Without_a_usable_key_or_copy_the_saves_are_set_aside_and_a_new_key_is_made()
    {
        TwoSaves();
        var keyPath = Path.Combine(_dir, SecurePreferences.KeyFileName);
        var old = File.ReadAllBytes(keyPath);
        File.WriteAllBytes(keyPath, old[..10]);
        // Ten of 32 bytes cannot serve as the key, and without the copy there is no other source
        // for it.
        File.Delete(keyPath + ".bak");

        var store = new SecurePreferences(_dir);
        // Both save files are undamaged, but without the old key they cannot be told from altered
        // ones, so neither is loaded.
        Assert.Equal(PreferenceLoadResult.Lost, store.LoadResult);
        store.SetInt("coins", 5);
        Assert.True(store.Save());

        Assert.True(File.Exists(MainPath + ".corrupt"));
        Assert.Equal(old[..10], File.ReadAllBytes(keyPath + ".corrupt"));
        Assert.Equal(File.ReadAllBytes(keyPath), File.ReadAllBytes(keyPath + ".bak"));
        Assert.Equal(5, new SecurePreferences(_dir).GetInt("coins"));
    }

    [Fact]
    public void A_save_checked_with_another_installations_key_is_set_aside()
    {
        var other = Directory.CreateTempSubdirectory("other-install-").FullName;
        try
        {
            var foreign = new SecurePreferences(other);
            foreign.SetInt("coins", 1_000_000);
            foreign.Save();
            // Gives this folder a key of its own before the foreign file takes the save's place.
            new SecurePreferences(_dir).Save();
            File.Copy(Path.Combine(other, SecurePreferences.DefaultFileName), MainPath, overwrite: true);

            var store = new SecurePreferences(_dir);

            // The foreign file is whole and would pass under its own key. One save here left no
            // older copy with values, so the result is Lost and not Recovered.
            Assert.Equal(PreferenceLoadResult.Lost, store.LoadResult);
            Assert.False(store.HasKey("coins"));
            Assert.True(File.Exists(MainPath + ".corrupt"));
            Assert.True(_log.Contains("no usable save", LogSeverity.Error));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void The_installation_key_is_made_once_and_readable_only_by_its_user()
    {
        var store = new SecurePreferences(_dir);
        store.Save();
        var keyPath = Path.Combine(_dir, SecurePreferences.KeyFileName);
        var key = File.ReadAllBytes(keyPath);
        // A changed value gives the second save something to write, so a key made anew by that
        // save would show below.
        store.SetInt("x", 1);
        store.Save();

        Assert.Equal(32, key.Length);
        Assert.Equal(key, File.ReadAllBytes(keyPath));
        Assert.Equal(key, File.ReadAllBytes(store.KeyCopyPath));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyCopyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(MainPath));
        }
    }

    [Fact]
    public void A_failed_write_reports_false_and_leaves_the_old_save_whole()
    {
        var store = TwoSaves();
        var before = File.ReadAllBytes(MainPath);
        // A directory with the temporary file's name makes the write fail before the main file is
        // replaced.
        Directory.CreateDirectory(MainPath + ".tmp");

        store.SetInt("coins", 3);
        var saved = store.Save();

        Assert.False(saved);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.True(_log.Contains("failed", LogSeverity.Error));

        Directory.Delete(MainPath + ".tmp");
        // The change stayed pending in the same store, so with the obstacle gone a second Save
        // writes it without another SetInt.
        Assert.True(store.Save());
        Assert.Equal(3, new SecurePreferences(_dir).GetInt("coins"));
    }

    [Fact]
    public void A_copy_of_the_loaded_save_can_be_kept_before_it_is_overwritten()
    {
        TwoSaves();
        var loaded = File.ReadAllBytes(MainPath);
        var store = new SecurePreferences(_dir);

        // Taken before the save and compared with the bytes read before opening, so the copy must
        // be the file with coins 2 and not 9.
        var copy = store.SetAsideLoadedCopy("a value could not be used");
        store.SetInt("coins", 9);
        store.Save();

        Assert.NotNull(copy);
        Assert.EndsWith(".corrupt", copy);
        Assert.Equal(loaded, File.ReadAllBytes(copy));
    }

    [Fact]
    public void The_default_store_follows_the_data_folder()
    {
        var first = Path.Combine(_dir, "first");
        var second = Path.Combine(_dir, "second");
        DataFolder.Use(first);
        // Default depends on the current data folder, so it is asked for again after a switch; a
        // variable keeps the store it was given.
        SecurePreferences.Default.SetInt("coins", 3);
        SecurePreferences.Default.Save();

        DataFolder.Use(second);
        var other = SecurePreferences.Default;
        // Going back to the first folder before the checks shows that other stays tied to the
        // second.
        DataFolder.Use(first);

        Assert.Equal(Path.GetFullPath(second), other.Folder);
        Assert.False(other.HasKey("coins"));
        Assert.Equal(3, SecurePreferences.Default.GetInt("coins"));
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        // Xor with one set bit changes a byte whatever its value, so a flip cannot leave the data
        // as it was. Working on a clone keeps the caller's array good for the next flip.
        copy[index] ^= 0x08;
        return copy;
    }
}
