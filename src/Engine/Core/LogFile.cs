namespace Engine.Core;

/// <summary>
/// The log file of a session. Opening it keeps the previous session's log beside it (its name with
/// ".prev" before the extension) instead of truncating it, and creates the new file readable and
/// writable by its owner only.
/// </summary>
public static class LogFile
{
    /// <summary>"log.txt" keeps its previous session as "log.prev.txt".</summary>
    public static string PreviousPathOf(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + ".prev" + Path.GetExtension(path));

    /// <summary>
    /// Opens a fresh log at <paramref name="path"/>; false with one line naming the problem when the path
    /// is a folder or the file cannot be created.
    /// </summary>
    public static bool TryOpen(string path, out StreamWriter? writer, out string problem)
    {
        writer = null;
        if (Directory.Exists(path))
        {
            problem = "The log file " + path + " is a folder, not a file.";
            return false;
        }

        var kept = string.Empty;
        if (File.Exists(path))
        {
            try
            {
                File.Move(path, PreviousPathOf(path), overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The new session still gets its log; the old one is written over.
                kept = "The previous log could not be kept as " + PreviousPathOf(path) + ": " + ex.Message;
            }
        }

        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            writer = new StreamWriter(new FileStream(path, options));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "The log file " + path + " cannot be written: " + ex.Message;
            return false;
        }

        if (kept.Length > 0)
        {
            writer.WriteLine("WARN  " + kept);
        }

        problem = string.Empty;
        return true;
    }
}
