using System.Globalization;
using ZorvanUtils;

namespace ZorvanAnalytics;

/// <summary>The attribution service's wrapper; one per scene.</summary>
public sealed class ZorGMAppsFlyerController : SingletonBehaviour<ZorGMAppsFlyerController>
{
    public const string Service = "AppsFlyer";

    private readonly ZorLog _log = new("ZorGMAppsFlyerController", DebugLevels.Debug);

    public void SendLevelReachedEvent(int level)
    {
        _log.Debug("Sending level reached event: " + level.ToString(CultureInfo.InvariantCulture));
        AnalyticsEventLog.Record(Service, string.Format(CultureInfo.InvariantCulture, "level_reached_{0}", level));
    }

    protected override void OnAwake()
    {
    }
}
