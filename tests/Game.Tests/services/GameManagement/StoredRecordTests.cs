/*
 * Checks two things about stored and logged data: a damaged preference entry must not stop
 * reporting, and the secret key must not show in the log. The first test plants damage in the
 * store before the client is created, then looks for the log lines, the deletion on disk and
 * working reports afterwards. The second sends many kinds of report to a server that refuses them
 * and searches the log.
 */
using Engine.Core;
using Engine.Storage;
using Tests.Shared;
using ZorvanGM;
using ZorvanUtils;

namespace Game.Tests.Services.GameManagement;

public sealed class StoredRecordTests : IDisposable
{
    private readonly ReportingBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each row names a key and an action that damages it. The kinds are broken or cut-off JSON,
    /// JSON of the wrong shape, m_keys and m_values of different length, a value stored under the
    /// wrong type, and a negative duration, which is readable but out of range.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>> Damaged => new()
    {
        { ZorGmPlayerProgress.PlayerProgressKey, s => s.SetString(ZorGmPlayerProgress.PlayerProgressKey, "not json") },
        {
            ZorGmPlayerProgress.PlayerProgressKey,
            s => s.SetString(ZorGmPlayerProgress.PlayerProgressKey, """{"m_keys":["L0011","L0021"],"m_values":[{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}]}""")
        },
        { ZorGmPlayerProgress.PlayerProgressKey, s => s.SetInt(ZorGmPlayerProgress.PlayerProgressKey, 7) },
        {
            ZorGmPlayerProgress.NonFinalizedPlayerProgressKey,
            s => s.SetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey, """{"m_keys":["L001"],"m_values":[]}""")
        },
        { ZorGmPlayerProgress.NonFinalizedPlayerProgressKey, s => s.SetString(ZorGmPlayerProgress.NonFinalizedPlayerProgressKey, """{"m_keys":["L001"]""") },
        { ZorGmSessionReporting.RawImpressionDataKey, s => s.SetString(ZorGmSessionReporting.RawImpressionDataKey, """[1,2,3]""") },
        { ZorGmSessionReporting.RawImpressionDataKey, s => s.SetString(ZorGmSessionReporting.RawImpressionDataKey, """{"impressionDataList":[null]}""") },
        { ZorGmSessionReporting.SentImpressionDataKey, s => s.SetString(ZorGmSessionReporting.SentImpressionDataKey, """{"impressionDataList":[{"d":4}]}""") },
        { ZorGmSessionReporting.SentImpressionDataKey, s => s.SetString(ZorGmSessionReporting.SentImpressionDataKey, "{{{") },
        { ZorGmSessionReporting.UpdatedSessionDataKeys, s => s.SetInt(ZorGmSessionReporting.UpdatedSessionDataKeys, 3) },
        { ZorGmSessionReporting.DurationKey, s => s.SetString(ZorGmSessionReporting.DurationKey, "twelve") },
        { ZorGmSessionReporting.DurationKey, s => s.SetInt(ZorGmSessionReporting.DurationKey, -40) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_stored_list_is_logged_deleted_and_started_empty_and_reporting_goes_on(string key, Action<PreferenceStore> damage)
    {
        damage(ReportingBed.Store);
        // Saved before Start, so that the client meets the damage when it loads its records.
        ReportingBed.Store.Save();
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");

        // Persistent progress is on because several rows damage the stored progress lists.
        _bed.Start(persistent: true);

        Assert.True(_bed.Gm.Log.Contains("Stored \"" + key + "\" is dropped", LogSeverity.Error), "no drop line for " + key);
        Assert.True(_bed.Gm.Log.Contains("\"" + key + "\" could not be read", LogSeverity.Warning));
        // Checked on disk and before new activity, since later reports may write the same key
        // again.
        Assert.False(ReportingBed.ReopenedStore().HasKey(key));

        // Both reporters work on.
        ZorGm.Reporting!.SaveAdWatched(new ImpressionData("net", "unit", 1, 2));
        // Gives the session some whole seconds, as a duration below 1 is refused.
        _bed.Host.Run(3);
        ZorGm.PlayerProgress!.StartProgress();
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updatePlayerProgress", 1);
        _bed.WaitFor("updateSessionData", 1);
        Assert.Contains("net", _bed.On("updateSessionData")[^1].Field("sessionData"));
    }

    [Fact]
    public void With_the_debug_switch_on_no_log_line_of_any_report_or_its_answer_shows_the_secret_key()
    {
        ZorLog.IsDebugModeOn = true;
        // Live tuning is enabled so that ZorGm.LiveTune exists for the performance report below.
        _bed.GameSettings = """{"trackProgress":true,"liveTuneEnabled":true}""";
        _bed.Start();
        // Set after Start, so the handshake succeeds and the reports that follow get an error
        // whose body is not JSON.
        _bed.Server.Default = ScriptedAnswer.WithStatus(500, "busy");
        var reporting = ZorGm.Reporting!;
        ZorGm.Config!.ConversionData = "{}";

        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.UpdateAbTestAttributes(1, 2);
        reporting.UpdatePlayerAttribution();
        ZorGm.Config.OnAdvertisingIdReceived("ad-id", true, null);
        reporting.UpdatePushToken("token", "user");
        ZorGm.LiveTune!.ReportPerformance(5, 30, 40);
        _bed.Host.Run(2);
        ZorGm.PlayerProgress!.StartProgress();
        ReportingBed.RaisePause(true);
        // Eight paths are the handshake plus seven reports: session data, test attributes,
        // attribution, advertising id, push token, performance and progress. Distinct keeps
        // resends from making up the number.
        Assert.True(Pump.Until(_bed.Host, () => _bed.Server.Requests.Select(r => r.Path).Distinct().Count() >= 8), string.Join(", ", _bed.Server.Requests.Select(r => r.Path)) + "\n" + string.Join("\n", _bed.Gm.Log.Entries.Select(e => e.Text)));

        // The server must still receive the real key; the masking belongs to the log alone.
        Assert.All(_bed.Server.Requests, r => Assert.Equal(ReportingBed.Secret, r.Field("secretKey")));
        // Requires a masked line for each report, so the search below cannot pass merely because
        // nothing was logged.
        Assert.All(
            _bed.Server.Requests.Select(r => r.Path).Where(p => p != "/initialize").Distinct(),
            path => Assert.True(_bed.Gm.Log.Contains("Game-management report " + path + " sent: clientApiVersion=1.2&secretKey=***&gameId=77"), path));
        Assert.DoesNotContain(_bed.Gm.Log.Entries, e => e.Text.Contains(ReportingBed.Secret, StringComparison.Ordinal));
    }
}
