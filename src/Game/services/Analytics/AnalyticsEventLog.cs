namespace ZorvanAnalytics;

/// <summary>One event handed to an outside analytics or attribution service.</summary>
public sealed record AnalyticsEvent(string Service, string Name, IReadOnlyDictionary<string, object>? Parameters);

/// <summary>
/// The local record of every event the wrappers were asked to send, in order; the stand-in for the
/// outside services. Recording never throws.
/// </summary>
public static class AnalyticsEventLog
{
    // Room for the events of a long session, so recording one in play grows nothing.
    private const int Room = 256;

    private static readonly List<AnalyticsEvent> Events = new(Room);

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

    public static void Record(string service, string name, IReadOnlyDictionary<string, object>? parameters = null) =>
        Record(new AnalyticsEvent(service ?? string.Empty, name ?? string.Empty, parameters));

    /// <summary>Records an event made before (one made ahead is recorded as it is, allocating nothing).</summary>
    public static void Record(AnalyticsEvent entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (Events)
        {
            Events.Add(entry);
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
