using System.Globalization;
using System.Runtime.CompilerServices;

namespace ZorvanAnalytics;

/// <summary>
/// The "level_reached_N" events of each service, made ahead for the first levels (the game reports 1, 2, 3
/// and 5), so reporting a level reached in the middle of play allocates nothing. An event record holds no
/// state of its own: the one made ahead is recorded each time the level is reached again.
/// </summary>
public static class LevelReachedEvents
{
    private const int MadeAhead = 8;

    private static readonly AnalyticsEvent[] Facebook = Make(ZorFacebookController.Service);
    private static readonly AnalyticsEvent[] AppsFlyer = Make(ZorGMAppsFlyerController.Service);
    private static readonly AnalyticsEvent[] Firebase = Make(ZorFirebaseController.Service);

    /// <summary>
    /// Makes the events, the wrappers' loggers and the event log's room now (the game's data model does it
    /// as it is made), not in the frame of the first report.
    /// </summary>
    public static void Prepare()
    {
        RuntimeHelpers.RunClassConstructor(typeof(AnalyticsEventLog).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(ZorFacebookController).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(ZorFirebaseController).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(LevelReachedEvents).TypeHandle);
    }

    internal static AnalyticsEvent OfFacebook(int level) => Of(Facebook, level);

    internal static AnalyticsEvent OfAppsFlyer(int level) => Of(AppsFlyer, level);

    internal static AnalyticsEvent OfFirebase(int level) => Of(Firebase, level);

    private static AnalyticsEvent Of(AnalyticsEvent[] made, int level) =>
        (uint)level < MadeAhead ? made[level] : new AnalyticsEvent(made[0].Service, Text(level), null);

    private static string Text(int level) => "level_reached_" + level.ToString(CultureInfo.InvariantCulture);

    private static AnalyticsEvent[] Make(string service)
    {
        var made = new AnalyticsEvent[MadeAhead];
        for (var level = 0; level < MadeAhead; level++)
        {
            made[level] = new AnalyticsEvent(service, Text(level), null);
        }

        return made;
    }
}
