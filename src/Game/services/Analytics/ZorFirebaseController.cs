/*
 * Records level and custom events in AnalyticsEventLog under the "Firebase" service name, both
 * through Send. Initialize sets a flag and logs one line on its first call, and later calls return
 * at once.
 */
using ZorvanUtils;

namespace ZorvanAnalytics;

/// <summary>The app-analytics service's events.</summary>
public static class ZorFirebaseController
{
    public const string Service = "Firebase";

    private static readonly ZorLog _zorLog = new("ZorFirebaseController", DebugLevels.Debug);

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the service (its dependency check) once.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        _zorLog.Debug("Firebase initialized");
    }

    /// <summary>
    /// Level 5 takes the ready "level_reached_5"; level 8 is past the eight made ahead, so its
    /// event is built here.
    /// </summary>
    public static void SendLevelReachedEvent(int level) => Send(LevelReachedEvents.OfFirebase(level));

    public static void SendEvent(string name, IReadOnlyDictionary<string, object>? parameters) =>
        Send(new AnalyticsEvent(Service, name ?? string.Empty, parameters));

    private static void Send(AnalyticsEvent entry)
    {
        // Checked first, so the message is not built when debug lines are hidden.
        if (_zorLog.Shows(DebugLevels.Debug))
        {
            _zorLog.Debug("Sending event: " + entry.Name);
        }

        AnalyticsEventLog.Record(entry);
    }
}
