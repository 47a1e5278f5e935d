using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Storage;

namespace Engine.Device;

/// <summary>The kind of platform the game runs on.</summary>
public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IOS,
}

/// <summary>Facts about the device and the application, read where the platform offers them.</summary>
public static class DeviceInfo
{
    /// <summary>Key of the random device id in the plain preference store.</summary>
    public const string DeviceIdKey = "engine.deviceId";

    private static IReachabilitySource? _reachability;

    /// <summary>
    /// Where <see cref="Reachability"/> is read from: the system's, set up on first use (it starts watching the
    /// network, which takes a while, so the start does it on a worker: <see cref="ReadReachabilityAhead"/>); tests put in a fake.
    /// </summary>
    public static IReachabilitySource ReachabilitySource
    {
        get
        {
            if (Volatile.Read(ref _reachability) is { } source)
            {
                return source;
            }

            var made = new SystemReachability();
            return Interlocked.CompareExchange(ref _reachability, made, null) ?? made;
        }

        set => Volatile.Write(ref _reachability, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static NetworkReachability Reachability => ReachabilitySource.Current;

    /// <summary>Sets up the system's reachability and reads it once on a worker thread, so the first reading on the main thread finds it.</summary>
    public static void ReadReachabilityAhead() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = Reachability, null);

    /// <summary>The operating system's description, e.g. "Linux 6.1.0-18-amd64 #1 SMP ...".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The machine's model text, or a generic one where the system does not tell.</summary>
    public static string Model => _model ??= ReadModel();

    /// <summary>A random id made on first use and kept in the plain preference store (written off the frame).</summary>
    public static string DeviceId
    {
        get
        {
            var store = PreferenceStore.Default;
            var id = store.GetString(DeviceIdKey);
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                store.SetString(DeviceIdKey, id);
                store.SaveInBackground();
            }

            return id;
        }
    }

    /// <summary>The user interface language in English, e.g. "English", "German"; "Unknown" when none is set.</summary>
    public static string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && !culture.Equals(CultureInfo.InvariantCulture))
            {
                culture = culture.Parent;
            }

            return culture.Equals(CultureInfo.InvariantCulture) ? "Unknown" : culture.EnglishName;
        }
    }

    /// <summary>The application's version: the game assembly's informational version without build metadata.</summary>
    public static string AppVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3)
                ?? "1.0.0";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? version : version[..plus];
        }
    }

    /// <summary>The application's identifier.</summary>
    public static string AppIdentifier { get; set; } = "engine-app";

    public static PlatformKind Platform =>
        OperatingSystem.Contains("Android", StringComparison.OrdinalIgnoreCase) ? PlatformKind.Android
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? PlatformKind.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? PlatformKind.MacOS
        : PlatformKind.Linux;

    private static string? _model;

    private static string ReadModel()
    {
        try
        {
            const string Dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(Dmi))
            {
                var text = File.ReadAllText(Dmi).Trim();
                if (text.Length > 0)
                {
                    return text;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Fall through to the generic text.
        }

        return "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
