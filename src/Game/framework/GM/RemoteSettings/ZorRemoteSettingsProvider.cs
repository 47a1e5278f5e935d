using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM.RemoteSettings;

/// <summary>
/// The client side of the remote settings table: typed queries with defaults, and the two moments the
/// game waits for: the table was delivered (<see cref="RemoteSettingsReceived"/>, at once) and the game
/// may start (<see cref="Initialized"/>, one fixed step of scaled time later).
/// </summary>
public abstract class ZorRemoteSettingsProvider
{
    /// <summary>The key under which the delayed initialised step waits; a held key refuses a second one.</summary>
    public const string InitializationKey = "gmRemoteSettingsInitialization";

    protected ZorRemoteSettingsProvider()
    {
        Log = new ZorLog("ZorRemoteSettingsProvider", DebugLevels.Info);
    }

    /// <summary>Raised one fixed step after each delivery; the argument tells whether a table is available.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once on each delivery; remote values update themselves here.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public ZorLog Log { get; protected set; }

    public bool IsInitialized { get; private set; }

    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>Runs the action now when initialised, else once at the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once(bool _)
        {
            Initialized -= Once;
            action();
        }

        Initialized += Once;
    }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>
    /// Back to "nothing delivered" for a fresh run in tests. Remote values stay subscribed, so tables of
    /// remote values made once per process keep following later deliveries.
    /// </summary>
    protected void ResetState()
    {
        IsInitialized = false;
        IsRemoteSettingsReceived = false;
        Initialized = null;
    }

    /// <summary>The delivery step: remote values take their new values now, the initialised step follows a fixed step later.</summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                IsInitialized = true;
                Initialized?.Invoke(isSuccess);
            },
            InitializationKey,
            ignoreTimeScale: false);
    }
}
