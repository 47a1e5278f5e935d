namespace ZorvanAnalytics;

/// <summary>One event handed to an outside analytics or attribution service.</summary>
public sealed record AnalyticsEvent(string Service, string Name, IReadOnlyDictionary<string, object>? Parameters);

/// <summary>
/// The local record of every event the wrappers were asked to send, in order; the stand-in for the
/// outside services. Recording never throws.
/// </summary>
public static class AnalyticsEventLog
{
    private static readonly List<AnalyticsEvent> Events = [];

    public static IReadOnlyList<AnalyticsEvent> Entries
    {
        get
        {
            lock (Events)
            {
                return [.. Events];
            }
        }
    }

    public static void Record(string service, string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        lock (Events)
        {
            Events.Add(new AnalyticsEvent(service ?? string.Empty, name ?? string.Empty, parameters));
        }
    }

    public static void Clear()
    {
        lock (Events)
        {
            Events.Clear();
        }
    }
}
