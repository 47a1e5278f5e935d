namespace Engine.Storage;

/// <summary>
/// Where the application keeps its saves and logs. A command-line option or the environment variable the
/// host names overrides the user's data folder, so tests never touch a real save.
/// </summary>
public static class DataFolder
{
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
                Directory.CreateDirectory(_path);
            }

            return _path;
        }
    }

    /// <summary>Uses the given folder from now on (created when missing).</summary>
    public static void Use(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        _path = full;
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

    private static string? ReadEnvironment() =>
        _environmentVariable is null ? null : Environment.GetEnvironmentVariable(_environmentVariable);
}
