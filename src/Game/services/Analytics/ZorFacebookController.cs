/*
 * Records level and custom events in AnalyticsEventLog under the "Facebook" service name. Both
 * public methods end in Send, which logs the event's name and then records it.
 */
using System.Globalization;
using ZorvanUtils;

namespace ZorvanAnalytics;

/// <summary>The social network's app events.</summary>
public static class ZorFacebookController
{
    public const string Service = "Facebook";

    private static readonly ZorLog _log = new("ZorFacebookController", DebugLevels.Debug);

    public static void SendLevelReachedEvent(int level)
    {
        if (_log.Shows(DebugLevels.Debug))
        {
            _log.Debug("Sending level reached event: " + level.ToString(CultureInfo.InvariantCulture));
        }

        // Levels 0 to 7 reuse an event made ahead; 8 or a negative level gets a new one.
        Send(LevelReachedEvents.OfFacebook(level));
    }

    /// <summary>
    /// A null key is recorded as an empty name.
    /// </summary>
    public static void SendCustomEvent(string eventKey, IReadOnlyDictionary<string, object>? parameters) =>
        Send(new AnalyticsEvent(Service, eventKey ?? string.Empty, parameters));

    private static void Send(AnalyticsEvent entry)
    {
        if (_log.Shows(DebugLevels.Debug))
        {
            _log.Debug("Sending custom event: " + entry.Name);
        }

        AnalyticsEventLog.Record(entry);
    }
}
