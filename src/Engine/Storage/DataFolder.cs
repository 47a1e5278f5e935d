namespace Engine.Storage;

/// <summary>
/// Where the application keeps its saves and logs. A command-line option or the environment variable the
/// host names overrides the user's data folder, so tests never touch a real save.
/// </summary>
public static class DataFolder
{
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    private static string? _path;
    private static string _folderName = "engine-data";
    private static string? _environmentVariable;

    /// <summary>The name of the folder under the user's data folder.</summary>
    public static string FolderName => _folderName;

    /// <summary>The environment variable that overrides the folder; null when the host named none.</summary>
    public static string? EnvironmentVariable => _environmentVariable;

    /// <summary>Names the application's folder and the environment variable that overrides it.</summary>
    public static void Configure(string folderName, string? environmentVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        _folderName = folderName;
        _environmentVariable = string.IsNullOrWhiteSpace(environmentVariable) ? null : environmentVariable;
    }

    public static string Path
    {
        get
        {
            if (_path is null)
            {
                _path = Resolve(null);
                CreateOwnerOnly(_path);
            }

            return _path;
        }
    }

    /// <summary>Uses the given folder from now on (created when missing, readable by its owner only).</summary>
    public static void Use(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        CreateOwnerOnly(full);
        _path = full;
    }

    /// <summary>
    /// Uses the folder the option (may be null) and the environment give, after checking that it can hold
    /// the saves: a missing folder is created readable by its owner only; a path that is a file, lies under
    /// a file, has a name too long for the file system, or cannot be created or written is refused with
    /// one line naming the problem, and nothing is changed.
    /// </summary>
    public static bool TryUse(string? option, out string problem)
    {
        string full;
        try
        {
            full = Resolve(option);
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException or System.Security.SecurityException)
        {
            problem = "The data folder \"" + option + "\" is not a usable path: " + ex.Message;
            return false;
        }

        if (TooLongPart(full) is { } part)
        {
            problem = "The data folder " + Shown(full) + " has a name too long for the file system (" + Shown(part) + ").";
            return false;
        }

        if (File.Exists(full))
        {
            problem = "The data folder " + full + " is a file, not a folder.";
            return false;
        }

        if (!Directory.Exists(full))
        {
            if (FileAbove(full) is { } file)
            {
                problem = "The data folder " + full + " lies under " + file + ", which is a file, not a folder.";
                return false;
            }

            try
            {
                CreateOwnerOnly(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "The data folder " + full + " cannot be created: " + ex.Message;
                return false;
            }
        }

        var probe = System.IO.Path.Combine(full, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "The data folder " + full + " cannot be written: " + ex.Message;
            return false;
        }

        _path = full;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// For headless runs (tests, benchmarks): unless a folder was chosen or the environment names one, a
    /// private temporary folder of this process is used, so they never touch the user's real save.
    /// </summary>
    public static void UseTemporaryUnlessChosen()
    {
        if (_path is null && string.IsNullOrWhiteSpace(ReadEnvironment()))
        {
            Use(System.IO.Path.Combine(System.IO.Path.GetTempPath(), _folderName + "-headless-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The folder an option (may be null) and the environment give.</summary>
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return System.IO.Path.GetFullPath(option);
        }

        var env = ReadEnvironment();
        if (!string.IsNullOrWhiteSpace(env))
        {
            return System.IO.Path.GetFullPath(env);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, _folderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", _folderName);
    }

    /// <summary>Creates the folder (and any missing parents) readable, writable and searchable by the owner only.</summary>
    private static void CreateOwnerOnly(string full)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
        }
        else
        {
            Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>The first part of the path longer than a file name may be (255 bytes), or the whole path past 4095 bytes; null when it fits.</summary>
    private static string? TooLongPart(string full)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
        {
            return full;
        }

        foreach (var part in full.Split(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
            {
                return part;
            }
        }

        return null;
    }

    /// <summary>The nearest existing ancestor when it is a file; null when it is a folder or none exists.</summary>
    private static string? FileAbove(string full)
    {
        for (var dir = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return dir;
            }

            if (Directory.Exists(dir))
            {
                return null;
            }
        }

        return null;
    }

    private static string Shown(string text) => text.Length <= 80 ? text : text[..40] + "..." + text[^20..];

    private static string? ReadEnvironment() =>
        _environmentVariable is null ? null : Environment.GetEnvironmentVariable(_environmentVariable);
}
