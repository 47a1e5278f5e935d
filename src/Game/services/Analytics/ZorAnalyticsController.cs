/*
 * Records custom events in AnalyticsEventLog under one service name, and uses a stored flag to
 * report the first completed level a single time.
 */
using Engine.Storage;

namespace ZorvanAnalytics;

/// <summary>Hands custom events to every analytics connector.</summary>
public static class ZorAnalyticsController
{
    public const string FirstLevelCompletedKey = "gmFirstLevelCompleted";
    public const string Service = "Analytics";

    public static void Report(string eventName, double? sum, IReadOnlyDictionary<string, object>? parameters)
    {
        // The sum is dropped here; the record holds only the name and parameters.
        _ = sum;
        AnalyticsEventLog.Record(Service, eventName, parameters);
    }

    /// <summary>Reports "FirstLevelCompleted" once per installation.</summary>
    public static void ReportFirstLevelCompleted()
    {
        var store = PreferenceStore.Default;
        if (store.GetInt(FirstLevelCompletedKey) == 1)
        {
            return;
        }

        // Stored before the report, so a Report that throws is not repeated on the next call.
        store.SetInt(FirstLevelCompletedKey, 1);
        Report("FirstLevelCompleted", null, null);
    }
}
