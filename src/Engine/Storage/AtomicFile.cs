using System.Buffers;
using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a torn file: the text goes to a temporary file that is flushed
/// to disk and renamed over the old one, and the old one is kept as "<c>name</c>.bak" first. The files
/// are created readable and writable by their owner only.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";
    private const string BrokenSuffix = ".broken";

    public static string BackupPathOf(string path) => path + BackupSuffix;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        if (File.Exists(path))
        {
            // The backup is itself swapped in whole, so a crash leaves either the old or the new backup.
            var backupTemp = BackupPathOf(path) + TempSuffix;
            CopyDurably(path, backupTemp);
            File.Move(backupTemp, BackupPathOf(path), overwrite: true);
        }

        var temp = path + TempSuffix;
        WriteDurably(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes a new file (owner only) and flushes it to disk; an old file of that name is replaced.</summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        // A leftover of an earlier write may carry other rights; the new file is made with the right ones.
        File.Delete(path);
        using var stream = new FileStream(path, OwnerOnly(FileMode.CreateNew));
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Copies a file into a new one as <see cref="WriteDurably"/> writes it, through a pooled buffer.</summary>
    private static void CopyDurably(string from, string to)
    {
        byte[]? rented = null;
        try
        {
            int length;
            using (var source = File.OpenHandle(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var size = RandomAccess.GetLength(source);
                if (size > Array.MaxLength)
                {
                    throw new IOException(from + " is too large to keep a backup of.");
                }

                rented = ArrayPool<byte>.Shared.Rent((int)Math.Max(size, 256));
                length = 0;
                while (true)
                {
                    // Read to the end, as a whole-file read would, even if the file grew since its length was taken.
                    if (length == rented.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(Array.MaxLength, 2 * rented.Length + 1));
                        rented.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(rented);
                        rented = larger;
                    }

                    var read = RandomAccess.Read(source, rented.AsSpan(length), length);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }

            WriteDurably(to, rented.AsSpan(0, length));
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static FileStreamOptions OwnerOnly(FileMode mode)
    {
        // Unbuffered: every write hands the whole text over at once, so a buffer would only be a copy.
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    /// <summary>
    /// Reads the file through <paramref name="parse"/>; when the file is missing or does not parse,
    /// falls back to the kept backup and says so in the log. An unreadable main file is moved aside
    /// (".broken") so that the next write cannot make it the backup in place of the good copy. Null when
    /// neither gives anything.
    /// </summary>
    public static T? Read<T>(string path, Func<string, T> parse, string what)
        where T : class
    {
        var mainExists = File.Exists(path);
        if (mainExists)
        {
            try
            {
                return parse(File.ReadAllText(path));
            }
            catch (Exception ex) when (IsUnreadable(ex))
            {
                Log.Warning(what + " at " + path + " could not be read (" + ex.Message + "); it is kept as " + path + BrokenSuffix + ".");
                KeepBroken(path);
            }
        }

        var backup = BackupPathOf(path);
        if (!File.Exists(backup))
        {
            if (mainExists)
            {
                Log.Error(what + " at " + path + " is unreadable and has no backup; starting empty.");
            }

            return null;
        }

        try
        {
            var value = parse(File.ReadAllText(backup));
            Log.Warning(what + ": using the backup copy " + backup + (mainExists ? " because the main file is unreadable." : " because the main file is missing."));
            return value;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            Log.Error(what + ": neither " + path + " nor its backup could be read (" + ex.Message + "); starting empty.");
            return null;
        }
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidDataException;

    /// <summary>Moves an unreadable file aside so that the next write does not erase it.</summary>
    private static void KeepBroken(string path)
    {
        try
        {
            File.Move(path, path + BrokenSuffix, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not move " + path + " aside: " + ex.Message);
        }
    }
}
