/*
 * Logs a reached level and records its event in AnalyticsEventLog under the "AppsFlyer" service
 * name.
 */
using System.Globalization;
using ZorvanUtils;

namespace ZorvanAnalytics;

/// <summary>The attribution service's wrapper; one per scene.</summary>
public sealed class ZorGMAppsFlyerController : SingletonBehaviour<ZorGMAppsFlyerController>
{
    /// <summary>
    /// A constant, so LevelReachedEvents can make its events without an instance of this class.
    /// </summary>
    public const string Service = "AppsFlyer";

    /// <summary>
    /// Made with each instance, so LevelReachedEvents.Prepare does not create it.
    /// </summary>
    private readonly ZorLog _log = new("ZorGMAppsFlyerController", DebugLevels.Debug);

    public void SendLevelReachedEvent(int level)
    {
        if (_log.Shows(DebugLevels.Debug))
        {
            _log.Debug("Sending level reached event: " + level.ToString(CultureInfo.InvariantCulture));
        }

        AnalyticsEventLog.Record(LevelReachedEvents.OfAppsFlyer(level));
    }

    protected override void OnAwake()
    {
    }
}
