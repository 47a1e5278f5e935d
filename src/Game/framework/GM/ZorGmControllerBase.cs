/*
 * Start-up takes two steps: OnAwake builds the ZorGm client from the scene's settings, then Start
 * resolves the connection, hooks the remote settings and initialises the client. When remote
 * settings are ready, IsInitialized turns true and Initialized releases the actions queued through
 * DoAfterInitialized. The gate and the events are static, while the first-frame flag belongs to
 * the instance and holds back early pause and focus events. The last-active date is saved on pause
 * and quit. Quality levels reported by LiveTune become a render size, announced through
 * ResolutionChanged.
 */
using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using ZorvanCoroutine;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Brings the game-management client up and holds the game's start gate: <see cref="DoAfterInitialized"/>
/// runs its actions once remote settings are available (from the server, the cache, or the defaults).
/// Forwards pause, focus and quit to the services, checks the minimum client version, and maps applied
/// quality levels to the render size.
/// </summary>
public abstract class ZorGmControllerBase : SingletonBehaviour<ZorGmControllerBase>
{
    /// <summary>
    /// Fallback for Start, used when the connection settings give game id 0.
    /// </summary>
    [SerializeField]
    private int _gameId;

    /// <summary>
    /// Fallback for Start, used when the connection settings give an empty key.
    /// </summary>
    [SerializeField]
    private string _secretKey = string.Empty;

    [SerializeField]
    private GameSettings _gameSettings = new();

    private static bool _isInitialized;

    /// <summary>
    /// Set again in OnAwake and cleared by the callback registered there.
    /// </summary>
    private bool _firstFrame = true;

    protected ZorGmControllerBase()
    {
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
        Log = new ZorLog("ZorGmControllerBase", DebugLevels.Debug);
    }

    /// <summary>The start gate opened.</summary>
    public static event Action? Initialized;

    public static event Action<bool>? PauseStateChanged;

    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    /// <summary>
    /// Raised from an action that Start queues on the gate, so a handler has to subscribe before
    /// the gate opens.
    /// </summary>
    public static event Action? UpdateRequired;

    public static event Action<int, int>? ResolutionChanged;

    /// <summary>The start gate is open; setting a new value raises <see cref="Initialized"/>.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            // Setting the same value again raises nothing, so queued actions are not triggered by
            // a repeated opening.
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            // Raised on closing as well as on opening; a handler that cares must check the gate
            // itself, as Once does in DoAfterInitialized.
            Initialized?.Invoke();
        }
    }

    /// <summary>Debug value kept in the plain store: use <see cref="CustomBuildNumber"/> as the build number.</summary>
    public static bool IsCustomBuildNumberUsageForced
    {
        get => Engine.Storage.PreferenceStore.Default.GetInt("IsCustomBuildNumberUsageForced") == 1;
        set
        {
            Engine.Storage.PreferenceStore.Default.SetInt("IsCustomBuildNumberUsageForced", value ? 1 : 0);
            Engine.Storage.PreferenceStore.Default.Save();
        }
    }

    public static float CustomBuildNumber
    {
        get => Engine.Storage.PreferenceStore.Default.GetFloat("CustomBuildNumber");
        set
        {
            Engine.Storage.PreferenceStore.Default.SetFloat("CustomBuildNumber", value);
            Engine.Storage.PreferenceStore.Default.Save();
        }
    }

    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    public ZorLog Log { get; private set; }

    /// <summary>True from creation until one fixed step of real time has passed.</summary>
    public bool IsFirstFrame => _firstFrame;

    /// <summary>The start gate: runs the action now when open, else once when it opens (in subscription order).</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once()
        {
            // A change to false also lands here; the action then stays subscribed and waits for
            // the next opening.
            if (!IsInitialized)
            {
                return;
            }

            // Unsubscribing before the call keeps the action to one run, even if it throws or
            // changes the gate itself.
            Initialized -= Once;
            action();
        }

        Initialized += Once;
    }

    /// <summary>None before the client is initialised; else whether the server's minimum version is above this build's.</summary>
    public static bool? IsUpdateRequired()
    {
        // The client's own log serves when no controller instance exists.
        var log = Instance?.Log ?? ZorGm.Log;
        if (!ZorGm.IsInitialized)
        {
            log.Error("Zorvan GM is not initialized yet!");
            return null;
        }

        var current = ZorGmConfig.ClientVersionText;
        var minimum = ZorGm.GameSettings.MinClientVersionText;
        log.Debug("ClientVersion: " + current);
        log.Debug("MinClientVersion: " + (minimum.Length > 0 ? minimum : ZorGm.GameSettings.MinClientVersion.ToString("G", CultureInfo.InvariantCulture)));
        if (!ClientVersion.TryParse(minimum, out _))
        {
            // An unreadable minimum asks for nothing.
            return false;
        }

        // Compares the texts, not the float values: as a number "1.10" is 1.1, which would rank
        // below 1.9.
        return ClientVersion.IsAbove(minimum, current);
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        // Writes the field rather than the property, so resetting does not raise Initialized.
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
        Instance = null;
    }

    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        // Replaces the constructor's log with one named after the concrete class, such as
        // ZorGmController.
        Log = new ZorLog(GetType().Name, DebugLevels.Debug);
        // Until this callback runs, pause and focus changes are logged but not forwarded, and a
        // pause does not save the last-active date.
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();

        // Server certificates get the standard validation in the engine's client: any policy error rejects.
        var storeId = DeviceInfo.Platform switch
        {
            PlatformKind.Android or PlatformKind.Windows => DeviceInfo.AppIdentifier,
            PlatformKind.IOS => _gameSettings.AppStoreId,
            _ => string.Empty,
        };
        var settings = new ZorGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled);
        _ = new ZorGm(settings);
        if (ZorGm.LiveTune is { } tune)
        {
            // Paired with the removal in OnDestroy. The handler is virtual, so a subclass override
            // is what gets called.
            tune.QualitySettingsApplied += OnQualitySettingsApplied;
        }
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        var connection = ZorGmConnectionSettings.Load();
        // Id and key fall back separately, so an id from the environment can be joined with the
        // scene's key. The tracker address has no scene fallback.
        var gameId = connection.GameId != 0 ? connection.GameId : _gameId;
        var secret = connection.SecretKey.Length > 0 ? connection.SecretKey : _secretKey;
        ZorGm.ZorGmTrackerUrl = connection.TrackerUrl;
        // Creating the config already touches the preference store: it saves a device id if none
        // is stored and decides whether this is the first session.
        var config = new ZorGmConfig(gameId, secret);

        // Registered before ZorGm.Initialize is called, so the callback is in place when the
        // client comes up.
        ZorGm.RemoteSettings.DoAfterInitialized(() =>
        {
            Engine.Core.Log.Info("Start gate open after " + Time.RealtimeAsDouble.ToString("0.00", CultureInfo.InvariantCulture)
                + " s, frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture)
                + " (remote settings: " + (ZorGm.RemoteSettings.IsRemoteSettingsReceived ? "table" : "defaults") + ", client: " + ZorGm.Status + ").");
            // Runs the queued actions synchronously, inside this assignment.
            IsInitialized = true;
        });
        ZorGm.Initialize(config);

        // If the gate is still closed, this runs after actions that other code queued earlier; if
        // it is already open, it runs at once.
        DoAfterInitialized(() =>
        {
            if (IdfaAuthenticationOnInitialize)
            {
                ZorGmIDFAController.TryToInitiateAuthorization(true, true, null);
            }

            // The result is nullable: both null (client not initialised) and false leave
            // UpdateRequired unraised.
            if (IsUpdateRequired() == true)
            {
                Log.Error("Min Client Version requirement does NOT satisfied!");
                UpdateRequired?.Invoke();
            }
        });
    }

    protected override void OnApplicationPause(bool pause)
    {
        Log.Debug("OnApplicationPause: " + (pause ? "True" : "False"));
        // Saves on pausing only, not on resuming, and needs a config. ZorGmConfig keeps the day
        // without the time.
        if (pause && !_firstFrame && ZorGm.Config is { } config)
        {
            config.LastActiveAt = Clock.UtcNow;
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        PauseStateChanged?.Invoke(pause);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug("OnApplicationFocus: " + (hasFocus ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        FocusStateChanged?.Invoke(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        // Has no first-frame check, unlike pause and focus: an early quit still saves the date and
        // raises the event.
        if (ZorGm.Config is { } config)
        {
            // Stored before the event is raised, so a throwing handler cannot prevent it.
            config.LastActiveAt = Clock.UtcNow;
        }

        ApplicationQuit?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ZorGm.LiveTune is { } tune)
        {
            tune.QualitySettingsApplied -= OnQualitySettingsApplied;
        }

        IdfaAuthenticationOnInitialize.Dispose();
    }

    /// <summary>Scales the render size from the tuning's initial size: (q + 8) / 18, rounded half to even.</summary>
    protected virtual void OnQualitySettingsApplied(int qualityLevel)
    {
        var tune = ZorGm.LiveTune;
        if (tune is null)
        {
            return;
        }

        // The float divisor avoids integer division. Level 10 gives 1, level 1 gives 0.5 and level
        // 0 about 0.444, so 1920 x 1080 becomes 960 x 540 at level 1 and 853 x 480 at level 0.
        var multiplier = (qualityLevel + 8) / 18f;
        // A half goes to the even neighbour: an initial width of 1365 at level 1 is 682.5 and
        // becomes 682.
        var width = (int)Math.Round(multiplier * tune.InitialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * tune.InitialHeight, MidpointRounding.ToEven);
        DisplaySettings.SetResolution(width, height, true);
        Log.Debug("QualitySetting: " + qualityLevel.ToString(CultureInfo.InvariantCulture) + " Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        // Compares with the initial size, not the previous one: level 10 still sets the resolution
        // above but raises no event.
        if (width == tune.InitialWidth && height == tune.InitialHeight)
        {
            return;
        }

        Log.Debug("Resolution is changed!");
        ResolutionChanged?.Invoke(width, height);
    }
}
