using System.Collections;
using Engine.Loop;
using ZorvanUtils;

namespace ZorvanCoroutine;

/// <summary>
/// Starts routines under string keys so that they can be stopped and queried from anywhere. A held
/// key refuses a second routine unless told to replace it. Routines run on <see cref="CoroutineWorker"/>,
/// so they outlive the component that started them.
/// </summary>
public static class CoroutineController
{
    private static readonly Dictionary<string, ZorCoroutine> Table = [];

    public static readonly ZorLog Log = new("CoroutineController", DebugLevels.Warning);

    /// <summary>Raised after a keyed routine has been registered.</summary>
    public static event Action<ZorCoroutine>? CoroutineStarted;

    /// <summary>Raised after a keyed routine has left the table; the flag is true when it was stopped.</summary>
    public static event Action<ZorCoroutine, bool>? CoroutineFinished;

    /// <summary>The registered routines by key.</summary>
    public static IReadOnlyDictionary<string, ZorCoroutine> Coroutines => Table;

    public static void StartCoroutine(IEnumerator? routine, string key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= string.Empty;
        if (Table.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                LogAlreadyExists(key);
                return;
            }

            if (Log.Shows(DebugLevels.Info))
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            }
            StopCoroutine(key);
        }

        Register(routine, key, onFinished);
    }

    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, KeyOf(routine), overrideIfExists, onFinished);

    public static void StopCoroutine(string key)
    {
        key ??= string.Empty;
        if (!Table.Remove(key, out var routine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        routine.Stop();
        CoroutineFinished?.Invoke(routine, true);
        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            StopCoroutine(KeyOf(routine));
        }
    }

    public static bool IsCoroutineRunning(string key) => key is not null && Table.TryGetValue(key, out var routine) && routine.Running;

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(KeyOf(routine));

    /// <summary>Runs the action once after the seconds, real ones by default, scaled ones when <paramref name="ignoreTimeScale"/> is false.</summary>
    public static void DoAfterGivenTime(float seconds, Action? action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var wait = ignoreTimeScale ? WaitInRealtime(seconds, action) : Wait(seconds, action);
        if (key is null)
        {
            CoroutineWorker.Instance.StartCoroutine(wait);
            return;
        }

        StartCoroutine(wait, key, overrideIfExists);
    }

    /// <summary>Runs the action once, in the first frame in which the predicate is true.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null) =>
        StartOneShot(WaitUntil(predicate, action), key);

    /// <summary>Runs the action once after a wait as long as one fixed step (its length read now).</summary>
    public static void DoAfterFixedUpdate(Action? action, string? key = null, bool ignoreTimeScale = true)
    {
        var step = Time.FixedDeltaTime;
        StartOneShot(ignoreTimeScale ? WaitInRealtime(step, action) : Wait(step, action), key);
    }

    /// <summary>The key of an unkeyed start: the owner class's name followed by the routine type's name (made once per routine type).</summary>
    public static string KeyOf(IEnumerator? routine)
    {
        var type = routine?.GetType();
        var owner = type?.DeclaringType;
        if (owner is null)
        {
            return string.Empty;
        }

        lock (Keys)
        {
            if (!Keys.TryGetValue(type!, out var key))
            {
                key = owner.Name + type!.Name;
                Keys[type] = key;
            }

            return key;
        }
    }

    private static readonly Dictionary<Type, string> Keys = [];

    /// <summary>Drops every registration without events; the host that ran them is gone.</summary>
    internal static void ForgetAll()
    {
        foreach (var routine in Table.Values)
        {
            routine.Stop();
        }

        Table.Clear();
    }

    private static void StartOneShot(IEnumerator wait, string? key)
    {
        if (key is null)
        {
            CoroutineWorker.Instance.StartCoroutine(wait);
            return;
        }

        if (Table.ContainsKey(key))
        {
            LogAlreadyExists(key);
            return;
        }

        Register(wait, key, null);
    }

    private static void Register(IEnumerator? routine, string key, Action<bool>? onFinished)
    {
        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Coroutine will be started. Key: " + key);
        }
        var zor = new ZorCoroutine(key, routine, onFinished);
        zor.Finished += OnRoutineFinished;
        zor.Start();
        Table[key] = zor;
        CoroutineStarted?.Invoke(zor);
    }

    private static void OnRoutineFinished(ZorCoroutine routine, bool stopped)
    {
        routine.Finished -= OnRoutineFinished;
        if (stopped)
        {
            return;
        }

        if (Table.TryGetValue(routine.Key, out var held) && ReferenceEquals(held, routine))
        {
            Table.Remove(routine.Key);
        }

        CoroutineFinished?.Invoke(routine, false);
    }

    private static void LogAlreadyExists(string key) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));

    private static IEnumerator Wait(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }

    private static IEnumerator WaitInRealtime(float seconds, Action? action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action?.Invoke();
    }

    private static IEnumerator WaitUntil(Func<bool> predicate, Action? action)
    {
        yield return new Engine.Loop.WaitUntil(predicate);
        action?.Invoke();
    }
}
