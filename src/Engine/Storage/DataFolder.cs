namespace Engine.Storage;

/// <summary>
/// Where the game keeps its saves and logs. A command-line option or the environment variable
/// COCOA_CHAIN_DATA overrides the user's data folder, so tests never touch a real save.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "COCOA_CHAIN_DATA";

    private static string? _path;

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
        if (_path is null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable)))
        {
            Use(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cocoa-chain-headless-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The folder an option (may be null) and the environment give.</summary>
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return System.IO.Path.GetFullPath(option);
        }

        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return System.IO.Path.GetFullPath(env);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "cocoa-chain");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "cocoa-chain");
    }
}
