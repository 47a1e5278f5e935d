using System.Collections;
using Engine.Device;
using Engine.Loop;
using ZorvanCoroutine;

namespace ZorvanUtils;

/// <summary>
/// One process-wide connection flag, read from the device's network reachability once a second of
/// real time, with a way to run an action as soon as a connection is there.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime PollWait = new(1f);
    private static NetworkReachability _reachability = NetworkReachability.NotReachable;
    private static bool _hasConnection;
    private static bool _initialized;

    /// <summary>Raised when the connection flag changes, with the new flag.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Raised when the kind of reachability changes, with the connection flag as it stood before the change.</summary>
    public static event Action<bool>? ConnectionSourceChanged;

    public static bool HasConnection => _hasConnection;

    /// <summary>Starts the monitor; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        Apply(DeviceInfo.Reachability);
        CoroutineController.StartCoroutine(Poll());
    }

    /// <summary>Runs the action now when connected, else once at the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_hasConnection)
        {
            action();
            return;
        }

        void OnStatus(bool connected)
        {
            if (!connected)
            {
                return;
            }

            StatusChanged -= OnStatus;
            action();
        }

        StatusChanged += OnStatus;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        if (_initialized && CoroutineController.IsCoroutineRunning(CoroutineController.KeyOf(Poll())))
        {
            CoroutineController.StopCoroutine(Poll());
        }

        _initialized = false;
        _hasConnection = false;
        _reachability = NetworkReachability.NotReachable;
        StatusChanged = null;
        ConnectionSourceChanged = null;
    }

    private static IEnumerator Poll()
    {
        while (true)
        {
            Apply(DeviceInfo.Reachability);
            yield return PollWait;
        }
    }

    private static void Apply(NetworkReachability reachability)
    {
        if (reachability == _reachability)
        {
            return;
        }

        _reachability = reachability;
        ConnectionSourceChanged?.Invoke(_hasConnection);
        SetConnection(reachability != NetworkReachability.NotReachable);
    }

    private static void SetConnection(bool connected)
    {
        if (connected == _hasConnection)
        {
            return;
        }

        _hasConnection = connected;
        StatusChanged?.Invoke(connected);
    }
}
