/*
 * Writes two files of known bytes to one path through AtomicFile, then compares the path and its
 * backup with them and checks that no temporary file stays behind.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A whole-file write keeps the file it replaces, byte for byte, as the backup.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(4096)]
    [InlineData(100_003)]
    public void The_replaced_file_becomes_the_backup_whole(int size)
    {
        var path = Path.Combine(_dir, "save.json");
        var first = Bytes(size, seed: 1);
        // The two lengths differ in every case, so a mix-up or a leftover tail shows: size 0 gives
        // 7 bytes, 255 gives 134 and 100,003 gives 50,008.
        var second = Bytes(size / 2 + 7, seed: 2);

        AtomicFile.WriteAllBytes(path, first);
        AtomicFile.WriteAllBytes(path, second);

        Assert.Equal(second, File.ReadAllBytes(path));
        Assert.Equal(first, File.ReadAllBytes(AtomicFile.BackupPathOf(path)));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(File.Exists(AtomicFile.BackupPathOf(path) + ".tmp"));
    }

    private static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        // A fixed seed gives the same bytes on every run.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
