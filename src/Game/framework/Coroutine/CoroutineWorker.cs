using Engine.Core;

namespace ZorvanCoroutine;

/// <summary>The host object every runner routine runs on; kept across scene loads.</summary>
public sealed class CoroutineWorker : Behaviour
{
    public const string HostName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    /// <summary>Keys of the registered routines, in start order, for inspection.</summary>
    public List<string> ActiveCoroutines = [];

    /// <summary>The live host; made on first use and again whenever the engine destroyed the last one.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                var host = new GameObject(HostName);
                _instance = host.AddComponent<CoroutineWorker>();
                DontDestroyOnLoad(host);
            }

            return _instance;
        }
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
        if (ReferenceEquals(_instance, this))
        {
            // Every runner routine ran on this host and ended with it: their keys are free again.
            CoroutineController.ForgetAll();
            _instance = null;
        }
    }

    private void OnStarted(ZorCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnFinished(ZorCoroutine routine, bool stopped) => ActiveCoroutines.Remove(routine.Key);
}
