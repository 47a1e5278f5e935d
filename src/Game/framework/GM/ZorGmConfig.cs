using System.Globalization;
using Engine.Device;
using Engine.Loop;
using Engine.Storage;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// What the client tells the server about the game, the device and the player: the configured game id
/// and secret key, device facts, and the "gm" keys of the plain preference store, each read on every
/// access and written on every change (by the store's writer thread, off the frame). The secret key is never logged or shown.
/// </summary>
public sealed class ZorGmConfig
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const string DateFormat = "dd MMMM yyyy";

    public ZorGmConfig(int gameId, string? secretKey)
    {
        Log = new ZorLog("ZorGmConfig", DebugLevels.Debug);
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;

        var saved = SavedDeviceId;
        if (string.IsNullOrEmpty(saved))
        {
            saved = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = saved;
        }

        DeviceId = saved;
        Language = DeviceInfo.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Store.HasKey("gmIsFirstTime"))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Store.SetInt("gmIsFirstTime", 0);
            InitialLaunchTime = Clock.UtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a usable advertising identifier has been stored.</summary>
    public static event Action? AdvertisingIdReceived;

    public int GameId { get; }

    /// <summary>Sent only in its form field; never written to a log.</summary>
    public string SecretKey { get; }

    public bool IsAdvertisingIdReceived { get; private set; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public ZorLog Log { get; }

    public string? SavedDeviceId
    {
        get => GetText("gmDeviceId");
        set => SetText("gmDeviceId", value);
    }

    public DateTime InitialLaunchTime
    {
        get => GetDate("gmInitialLaunchTime");
        set => SetDate("gmInitialLaunchTime", value.ToUniversalTime());
    }

    public DateTime LastActiveAt
    {
        get => GetDate("gmLastActiveAt");
        set => SetDate("gmLastActiveAt", value);
    }

    public string? AdvertisingId
    {
        get => GetText("gmAdvertisingId");
        set => SetText("gmAdvertisingId", value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => GetFlag("gmAdvertisingIdUpdated");
        set => SetFlag("gmAdvertisingIdUpdated", value);
    }

    public string? ConversionData
    {
        get => GetText("gmConversionData");
        set => SetText("gmConversionData", value);
    }

    public string? RefSource
    {
        get => GetText("gmRefSource");
        set => SetText("gmRefSource", value);
    }

    public string? RefCampaign
    {
        get => GetText("gmRefCampaign");
        set => SetText("gmRefCampaign", value);
    }

    public string? RefAdGroup
    {
        get => GetText("gmRefAdGroup");
        set => SetText("gmRefAdGroup", value);
    }

    public string? RefCreative
    {
        get => GetText("gmRefCreative");
        set => SetText("gmRefCreative", value);
    }

    public bool IsAttributionUpdated
    {
        get => GetFlag("gmIsAttributionUpdated");
        set => SetFlag("gmIsAttributionUpdated", value);
    }

    public string? PushToken
    {
        get => GetText("gmPushToken");
        set => SetText("gmPushToken", value);
    }

    public bool IsPushTokenSent
    {
        get => GetFlag("gmIsPushTokenSent");
        set => SetFlag("gmIsPushTokenSent", value);
    }

    /// <summary>1 on iOS, 2 on Android, else the simulated platform.</summary>
    public static int PlatformId => DeviceInfo.Platform switch
    {
        PlatformKind.IOS => 1,
        PlatformKind.Android => 2,
        _ => ZorGm.SimulatePlatform,
    };

    public static byte Environment => 3;

    /// <summary>The application's version text, as the build gives it.</summary>
    public static string ClientVersionText => ClientVersionOverride ?? DeviceInfo.AppVersion;

    /// <summary>A version text to use instead of the build's (tests).</summary>
    internal static string? ClientVersionOverride { get; set; }

    /// <summary>
    /// The application's version as a number (invariant culture); a version with more than two parts
    /// gives its first two ("1.2.3" is 1.2), one that does not parse gives 0.
    /// </summary>
    public static float ClientVersion => ToNumber(ClientVersionText);

    /// <summary>Whole days since the first run's date (UTC), the fraction cut off.</summary>
    public int UserAge => (int)(Clock.UtcNow - InitialLaunchTime).TotalDays;

    public string GetNonEmptyRefSource()
    {
        var source = RefSource;
        return string.IsNullOrEmpty(source) ? "Organic" : source;
    }

    /// <summary>Asks the platform for the advertising identifier; desktops have none and answer at once.</summary>
    public void GetAdvertisingId() => OnAdvertisingIdReceived(string.Empty, false, "No advertising identifier on this platform");

    public void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? error)
    {
        _ = error;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == ZeroAdvertisingId)
        {
            Store.DeleteKey("gmAdvertisingId");
            Store.Save();
            return;
        }

        if (string.IsNullOrEmpty(advertisingId))
        {
            return;
        }

        AdvertisingId = advertisingId;
        AdvertisingIdReceived?.Invoke();
    }

    internal static float ToNumber(string? version)
    {
        if (string.IsNullOrWhiteSpace(version))
        {
            return 0f;
        }

        var text = version.Trim();
        var parts = text.Split('.');
        if (parts.Length > 2)
        {
            text = parts[0] + "." + parts[1];
        }

        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0f;
    }

    internal static void ResetForTests()
    {
        AdvertisingIdReceived = null;
        ClientVersionOverride = null;
    }

    private static PreferenceStore Store => PreferenceStore.Default;

    private static string? GetText(string key) => Store.HasKey(key) ? Store.GetString(key) : null;

    private static void SetText(string key, string? value)
    {
        if (value is null)
        {
            Store.DeleteKey(key);
        }
        else
        {
            Store.SetString(key, value);
        }

        Store.SaveInBackground();
    }

    private static bool GetFlag(string key) => Store.GetInt(key) == 1;

    private static void SetFlag(string key, bool value)
    {
        Store.SetInt(key, value ? 1 : 0);
        Store.SaveInBackground();
    }

    private static DateTime GetDate(string key)
    {
        var text = GetText(key);
        if (text is not null
            && (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
                || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date)))
        {
            return date;
        }

        return Clock.UtcNow;
    }

    // The date only, day, full English month name and year; the time of day is not kept.
    private static void SetDate(string key, DateTime value) =>
        SetText(key, value.ToString(DateFormat, CultureInfo.InvariantCulture));
}
