/*
 * Checks Unix permission bits and log rotation for what the engine creates: the data folder, the
 * log, and saved files with their backups. Each test works under its own temporary folder.
 * DataFolder keeps a current path that outlives a test, so the constructor remembers it and
 * Dispose puts it back before the temporary folder is deleted.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>What the game makes on disk is its owner's alone, and a new session keeps the last one's log.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileModeTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _dir = Directory.CreateTempSubdirectory("file-modes-").FullName;
    private readonly string _previousDataFolder;

    public FileModeTests()
    {
        // Never the user's real folder: a headless run's own one unless the run chose another.
        DataFolder.UseTemporaryUnlessChosen();
        _previousDataFolder = DataFolder.Path;
    }

    public void Dispose()
    {
        DataFolder.Use(_previousDataFolder);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_missing_data_folder_is_created_for_its_owner_only_and_an_existing_one_is_left_as_it_is()
    {
        // Two levels are missing, so the parent has to be created as well.
        var created = Path.Combine(_dir, "new", "data");
        var existing = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(existing);
        // Set explicitly, as the mode of a new directory depends on the process umask.
        File.SetUnixFileMode(existing, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);

        Assert.True(DataFolder.TryUse(created, out var problem), problem);
        Assert.Equal(created, DataFolder.Path);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(created));
        // Trying the folder must leave nothing behind in it.
        Assert.Empty(Directory.GetFileSystemEntries(created));

        Assert.True(DataFolder.TryUse(existing, out problem), problem);
        Assert.True(File.GetUnixFileMode(existing).HasFlag(UnixFileMode.GroupRead));
    }

    [Fact]
    public void A_new_log_keeps_the_previous_sessions_log_and_is_readable_by_its_owner_only()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.WriteAllText(path, "INFO  the last session\n");
        // Readable by others on purpose: the new log must not take over this wider mode.
        File.SetUnixFileMode(path, OwnerReadWrite | UnixFileMode.OtherRead);

        Assert.True(LogFile.TryOpen(path, out var writer, out var problem), problem);
        // Disposed before the asserts, so the text is flushed to the file when it is read.
        using (var sink = writer!)
        {
            new TextLogSink(sink).Write(LogSeverity.Normal, "this session");
        }

        Assert.Equal("INFO  the last session\n", File.ReadAllText(Path.Combine(_dir, "log.prev.txt")));
        Assert.Equal("INFO  this session" + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Saves_and_their_previous_copies_are_readable_by_their_owner_only()
    {
        var path = Path.Combine(_dir, "prefs.json");
        AtomicFile.WriteAllText(path, "{}");
        // The second write turns the first file into the backup, which gives both files to check.
        AtomicFile.WriteAllText(path, "{\"a\":{\"int\":1}}");

        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(AtomicFile.BackupPathOf(path)));
    }
}
