using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a torn file: the text goes to a temporary file that is flushed
/// to disk and renamed over the old one, and the old one is kept as "<c>name</c>.bak" first.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";

    public static string BackupPathOf(string path) => path + BackupSuffix;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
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
            File.Copy(path, backupTemp, overwrite: true);
            File.Move(backupTemp, BackupPathOf(path), overwrite: true);
        }

        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads the file through <paramref name="parse"/>; when the file is missing or does not parse,
    /// falls back to the kept backup and says so in the log. Null when neither gives anything.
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
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidDataException)
            {
                Log.Warning(what + " at " + path + " could not be read (" + ex.Message + ").");
            }
        }

        var backup = BackupPathOf(path);
        if (!File.Exists(backup))
        {
            if (mainExists)
            {
                Log.Error(what + " at " + path + " is unreadable and has no backup; starting empty.");
                KeepBroken(path);
            }

            return null;
        }

        try
        {
            var value = parse(File.ReadAllText(backup));
            Log.Warning(what + ": using the backup copy " + backup + (mainExists ? " because the main file is unreadable." : " because the main file is missing."));
            return value;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidDataException)
        {
            Log.Error(what + ": neither " + path + " nor its backup could be read (" + ex.Message + "); starting empty.");
            if (mainExists)
            {
                KeepBroken(path);
            }

            return null;
        }
    }

    /// <summary>Moves an unreadable file aside so that the next write does not erase it.</summary>
    private static void KeepBroken(string path)
    {
        try
        {
            File.Move(path, path + ".broken", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not move " + path + " aside: " + ex.Message);
        }
    }
}
