using Engine.Storage;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>Tracking-authorisation status of the operating system.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// The tracking-authorisation prompt. Only Apple systems have one; here authorisation is never needed:
/// the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>, the operations log and run their
/// callbacks, and the events are never raised (listeners subscribe all the same).
/// </summary>
public static class ZorGmIDFAController
{
    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly ZorLog Log = new("ZorGmIDFAController", DebugLevels.Debug);
    private static Action? _callback;
    private static RemoteInt? _interval;
    private static RemoteInt? _initialThreshold;
    private static RemoteBool? _enabled;
    private static RemoteBool? _withCustomUi;

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>At start, is initial.</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>At start, is initial, prompt count.</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; private set; } = IDFAAuthorizationStatus.NotNecessary;

    public static RemoteInt AuthorizationInterval => _interval ??= new RemoteInt("idfaAuthorizationInterval", 3);

    public static RemoteInt AuthorizationInitialThreshold => _initialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 1);

    public static RemoteBool AuthorizationEnabled => _enabled ??= new RemoteBool("idfaAuthorizationEnabled", true);

    public static RemoteBool AuthorizationWithCustomUi => _withCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);

    public static bool IDFAAuthorizationRequested
    {
        get => Store.GetInt(RequestedKey) == 1;
        private set
        {
            Store.SetInt(RequestedKey, value ? 1 : 0);
            Store.Save();
        }
    }

    public static bool IDFAAuthorizationInGameInitialShown => Store.GetInt(InGameInitialShownKey) == 1;

    private static PreferenceStore Store => PreferenceStore.Default;

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _ = overrideInterval;
        _ = atStart;
        _callback = callback;
        _ = IsAuthorizationNeeded();
        ExecuteCallback();
    }

    /// <summary>Never on this platform.</summary>
    public static bool IsAuthorizationNeeded()
    {
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Runs the stored callback once, if there is one.</summary>
    public static void ExecuteCallback()
    {
        var run = _callback;
        _callback = null;
        run?.Invoke();
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        _ = atStart;
        _ = isInitial;
        if (!AuthorizationEnabled || IDFAAuthorizationRequested)
        {
            return;
        }

        IDFAAuthorizationRequested = true;
        _ = IsAuthorizationNeeded();
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        _callback = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        _interval?.Dispose();
        _initialThreshold?.Dispose();
        _enabled?.Dispose();
        _withCustomUi?.Dispose();
        _interval = null;
        _initialThreshold = null;
        _enabled = null;
        _withCustomUi = null;
    }

    /// <summary>For a platform with a prompt: the system prompt, or first the game's own pre-prompt.</summary>
    internal static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!AuthorizationWithCustomUi)
        {
            RequestAuthorization(false, false);
            return;
        }

        IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
    }

    /// <summary>What a platform with a prompt raises; kept so the listeners can be tested.</summary>
    internal static void RaiseForTests(IDFAAuthorizationStatus? status, bool? nativeAtStart)
    {
        if (status is { } s)
        {
            IDFAAuthorizationStatus = s;
            AuthorizationStatusChanged?.Invoke(s);
        }

        if (nativeAtStart is { } atStart)
        {
            IDFANativeUiAuthorizationInitiated?.Invoke(atStart, true, 1);
        }
    }
}
