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
        _log.Debug("Sending level reached event: " + level.ToString(CultureInfo.InvariantCulture));
        SendCustomEvent(string.Format(CultureInfo.InvariantCulture, "level_reached_{0}", level), null);
    }

    public static void SendCustomEvent(string eventKey, IReadOnlyDictionary<string, object>? parameters)
    {
        _log.Debug("Sending custom event: " + eventKey);
        AnalyticsEventLog.Record(Service, eventKey, parameters);
    }
}
