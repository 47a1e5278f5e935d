/*
 * Checks how play time and ad impressions become session reports, and what happens to a report
 * that fails. A test scripts the server's answers, moves the virtual clock with Host.Run, raises
 * pause or focus, and then compares the recorded requests with the preference store. The clock
 * starts at a fixed instant, so a batch key can be predicted from the second at which the batch
 * was made. WaitFor and Settle let network replies arrive without moving that clock, which keeps
 * the expected seconds exact.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine.Core;
using Engine.Loop;
using Tests.Shared;
using ZorvanGM;
using ZorvanUtils;

namespace Game.Tests.Services.GameManagement;

public sealed class SessionReportingTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
    private readonly ReportingBed _bed = new();

    /// <summary>
    /// The bed's field initializer runs before this body, so the clock is set once the bed exists
    /// and before a test starts the client.
    /// </summary>
    public SessionReportingTests() => Clock.SetUtc(Start);

    public void Dispose() => _bed.Dispose();

    private HeadlessHost Host => _bed.Host;

    /// <summary>
    /// A batch key is the player id, an underscore and the Unix time in whole seconds, so a batch
    /// made at 30.1 s has the same key as KeyAt(30).
    /// </summary>
    private static string KeyAt(double seconds) => "123_" + new DateTimeOffset(Start.AddSeconds(seconds)).ToUnixTimeSeconds();

    /// <summary>The batches of a "sessionData" field: key, seconds, impression text.</summary>
    private static List<(string Key, int Seconds, string Impressions)> Batches(string? sessionData)
    {
        // Inside a batch, "i" is a string that itself holds JSON, which is why the impressions
        // come back as text and are compared as such.
        using var doc = JsonDocument.Parse(sessionData!);
        return doc.RootElement.GetProperty("impressionDataList").EnumerateArray()
            .Select(b => (b.GetProperty("k").GetString()!, b.GetProperty("d").GetInt32(), b.GetProperty("i").GetString()!))
            .ToList();
    }

    /// <summary>
    /// Reads through a reopened store, so it shows what has reached the disk and not just what the
    /// running client holds in memory. A missing key falls back to "{}", which has no list to
    /// parse.
    /// </summary>
    private static List<string> StoredKeys() =>
        ReportingBed.ReopenedStore().GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}") is var text && text == "{}"
            ? []
            : Batches(text).Select(b => b.Key).ToList();

    [Fact]
    public void Every_thirty_seconds_the_time_and_merged_impressions_go_out_as_one_batch_written_to_disk_first()
    {
        _bed.Start();
        // The answer is held so that the store can be examined while the report is still out.
        _bed.Server.Then(ScriptedAnswer.Hold());
        var reporting = ZorGm.Reporting!;
        // Same network and ad unit, so the two merge: count 1 + 1 = 2 and revenue 2.5 + 1.25 =
        // 3.75. The interstitial, given by format alone, becomes an entry with network "NaN" and
        // revenue 0; Native is refused with an error and adds no entry.
        reporting.SaveAdWatched(new ImpressionData("unity", "ad-unit-7", 1, 2.5));
        reporting.SaveAdWatched(new ImpressionData("unity", "ad-unit-7", 1, 1.25));
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.Native);

        // At 29.9 s nothing may have gone out; the next 0.2 s crosses the 30 s mark.
        Host.Run(29.9);
        Assert.Empty(_bed.On("updateSessionData"));
        Host.Run(0.2);
        _bed.WaitFor("updateSessionData", 1);

        var request = _bed.On("updateSessionData")[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData", "mediation"], request.FieldNames);
        Assert.Equal(("1.2", "77", "123", "2"), (request.Field("clientApiVersion"), request.Field("gameId"), request.Field("playerId"), request.Field("mediation")));
        var batch = Assert.Single(Batches(request.Field("sessionData")));
        Assert.Equal((KeyAt(30), 30), (batch.Key, batch.Seconds));
        Assert.Equal(
            """{"impressionDataList":[{"g":"","n":"unity","f":"ad-unit-7","c":2,"r":3.75},{"g":"","n":"NaN","f":"interstitial","c":1,"r":0}]}""",
            batch.Impressions);
        Assert.True(_bed.Gm.Log.Contains("Enter a valid AdFormat! Current AdFormat: Native", LogSeverity.Error));

        // While the answer is out, the next process would find the batch and nothing left over.
        var disk = ReportingBed.ReopenedStore();
        Assert.Equal([KeyAt(30)], StoredKeys());
        // The raw impressions and the duration were moved into the batch. If they were still on
        // disk, a restart would count them a second time.
        Assert.Equal("{}", disk.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Equal(0, disk.GetInt(ZorGmSessionReporting.DurationKey));
    }

    /// <summary>
    /// The last value says whether the reply counts as taken. Status 200 with code 0, or with a
    /// body that gives no readable code, is taken; a non-zero code, an error status even with code
    /// 0, or no reply is not.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, bool> Replies => new()
    {
        { "code 0", ScriptedAnswer.Json("""{"ServerReturnCode":0}"""), true },
        { "empty body", ScriptedAnswer.Json(string.Empty), true },
        { "not json", ScriptedAnswer.Json("<html>ok</html>"), true },
        { "refusal code with 200", ScriptedAnswer.Json("""{"ServerReturnCode":3}"""), false },
        { "http 500", ScriptedAnswer.WithStatus(500, """{"ServerReturnCode":0}"""), false },
        { "time-out", ScriptedAnswer.Hold(), false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_batch_is_confirmed_after_a_taken_reply_and_resent_with_its_key_ten_seconds_after_any_other(string what, ScriptedAnswer answer, bool taken)
    {
        _ = what;
        _bed.Start();
        _bed.Server.Then(answer);
        // The case's answer is used up by the first send, so the resend and the confirmation get
        // this one.
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        Host.Run(5);
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updateSessionData", 1);
        var key = Assert.Single(Batches(_bed.On("updateSessionData")[0].Field("sessionData"))).Key;
        Assert.Equal(KeyAt(5), key);

        if (taken)
        {
            _bed.WaitFor("updateSessionDataSuccess", 1);
            var confirm = _bed.On("updateSessionDataSuccess")[0];
            Assert.Equal(["clientApiVersion", "secretKey", "gameId", "keys"], confirm.FieldNames);
            Assert.Equal(key, confirm.Field("keys"));
            // The keys awaiting confirmation are cleared only when the reply to the confirmation
            // has been read, so the test has to wait for that.
            _bed.Settle(() => ReportingBed.Store.GetString(ZorGmSessionReporting.UpdatedSessionDataKeys) == string.Empty);
            Assert.Empty(StoredKeys());
            Assert.Equal("{}", ReportingBed.ReopenedStore().GetString(ZorGmSessionReporting.SentImpressionDataKey));
            return;
        }

        // A held request fails only after 10 s on the virtual clock, the others as soon as their
        // reply is read. The resend is therefore due at 20 s after the pause for the time-out and
        // at 10 s for the rest.
        var failedAt = answer.Hang ? 10.0 : 0.0;
        if (!answer.Hang)
        {
            // The failure has to be read before the clock moves, or the ten seconds would start
            // from a later moment.
            _bed.Settle(() => !_bed.Sessions.IsReportInProgress);
        }

        Host.Run(failedAt + 9.9);
        Assert.Single(_bed.On("updateSessionData"));
        Assert.Equal([key], StoredKeys());
        Host.Run(0.25);
        _bed.WaitFor("updateSessionData", 2);
        // The key still carries the time of the first send although the clock has moved on, so
        // both sends name the same batch.
        Assert.Equal([key], Batches(_bed.On("updateSessionData")[1].Field("sessionData")).Select(b => b.Key));
        Assert.True(_bed.Gm.Log.Contains("ReportSessionForNewMarketing FAILED!", LogSeverity.Error));
        _bed.WaitFor("updateSessionDataSuccess", 1);
    }

    [Fact]
    public void Offline_batches_keep_their_keys_and_go_out_together_once_the_server_is_back_then_are_confirmed()
    {
        _bed.Start();
        var online = ZorGm.ZorGmTrackerUrl;
        // Changed only after the handshake, which needs the real server. Nothing listens on this
        // port, so reports fail without reaching the scripted server.
        ZorGm.ZorGmTrackerUrl = "http://127.0.0.1:" + ClosedPort();
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");

        Host.Run(5);
        ReportingBed.RaisePause(true);
        _bed.Settle(() => !_bed.Sessions.IsReportInProgress);
        Assert.Equal([KeyAt(5)], StoredKeys());

        // Two seconds in the background, then seven in front: the second batch is made at 5 + 2 +
        // 7 = 14 s but holds only 7 s. That is still less than ten seconds after the first failure
        // at 5 s, so no resend has come between.
        Host.Run(2);
        ReportingBed.RaisePause(false);
        Host.Run(7);
        ReportingBed.RaisePause(true);
        _bed.Settle(() => !_bed.Sessions.IsReportInProgress);
        Assert.Equal([KeyAt(5), KeyAt(14)], StoredKeys());
        Assert.DoesNotContain(_bed.Server.Requests, r => r.Path != "/initialize");

        ZorGm.ZorGmTrackerUrl = online;
        Host.Run(10.1);
        _bed.WaitFor("updateSessionData", 1);
        var sent = Batches(_bed.On("updateSessionData")[0].Field("sessionData"));
        Assert.Equal([(KeyAt(5), 5), (KeyAt(14), 7)], sent.Select(b => (b.Key, b.Seconds)));
        _bed.WaitFor("updateSessionDataSuccess", 1);
        Assert.Equal(KeyAt(5) + "," + KeyAt(14), _bed.On("updateSessionDataSuccess")[0].Field("keys"));
        _bed.Settle(() => ReportingBed.Store.GetString(ZorGmSessionReporting.UpdatedSessionDataKeys) == string.Empty);
        Assert.Empty(StoredKeys());
    }

    /// <summary>
    /// Pause and focus are raised together, as two signals for one change, and must lead to one
    /// report on leaving and one count on return.
    /// </summary>
    [Fact]
    public void Play_time_counts_only_in_front_each_second_once_across_pauses_focus_and_the_interval()
    {
        _bed.Start();
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");

        Host.Run(5);
        ReportingBed.RaisePause(true);
        ReportingBed.RaiseFocus(false);
        _bed.WaitFor("updateSessionData", 1);
        _bed.Settle(() => !_bed.Sessions.IsReportInProgress);

        // Long in the background: the interval passes twice and counts nothing.
        Host.Run(65);
        ReportingBed.RaiseFocus(true);
        ReportingBed.RaisePause(false);
        Host.Run(30.1);
        _bed.WaitFor("updateSessionData", 2);

        // The figure of 25 fits an interval counted from the report at 5 s. It passes at 35 and 65
        // s in the background, then at 95 s, which is 25 s after the return at 70 s.
        var seconds = _bed.On("updateSessionData").Select(r => Batches(r.Field("sessionData")).Sum(b => b.Seconds)).ToList();
        Assert.Equal(2, seconds.Count);
        Assert.Equal(5, seconds[0]);
        Assert.Equal(25, seconds[1]);
        // Logged for an interval that passes with no time in front; such a pass sends no batch,
        // hence the two requests above.
        Assert.True(_bed.Gm.Log.Contains("Duration can NOT be lower than 1!", LogSeverity.Error));
    }

    [Fact]
    public void A_report_asked_for_while_one_is_out_adds_its_seconds_to_the_next_batch()
    {
        _bed.Start();
        _bed.Server.Then(ScriptedAnswer.Hold());
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        Host.Run(4);
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updateSessionData", 1);
        ReportingBed.RaisePause(false);
        Host.Run(3);
        ReportingBed.RaisePause(true);
        Assert.True(_bed.Gm.Log.Contains("Task Is Already Running!", LogSeverity.Error));
        // The refused report still writes its 3 s to disk, so they would outlast a restart.
        Assert.Equal(3, ReportingBed.ReopenedStore().GetInt(ZorGmSessionReporting.DurationKey));

        // The first send at 4 s times out at 14 s and is resent ten seconds later, at 24 s. The
        // waiting 3 s join that request as a batch of their own, keyed 24, beside the old batch
        // with its old key.
        Host.Run(17.2);
        _bed.WaitFor("updateSessionData", 2);
        Assert.Equal([(KeyAt(4), 4), (KeyAt(24), 3)], Batches(_bed.On("updateSessionData")[1].Field("sessionData")).Select(b => (b.Key, b.Seconds)));
    }

    [Fact]
    public void Impressions_left_by_the_last_run_are_merged_with_new_ones_and_reach_the_first_batch()
    {
        ReportingBed.Store.SetString(
            ZorGmSessionReporting.RawImpressionDataKey,
            """{"impressionDataList":[{"g":"","n":"net","f":"unit","c":1,"r":10}]}""");
        ReportingBed.Store.SetInt(ZorGmSessionReporting.DurationKey, 12);
        // The client is created without a handshake, so the new impression meets the stored one
        // before a report can go out: count 1 + 1 = 2, revenue 10 + 5 = 15.
        _bed.Start(connect: false);
        ZorGm.Reporting!.SaveAdWatched(new ImpressionData("net", "unit", 1, 5));

        _bed.Connect();
        _bed.WaitFor("updateSessionData", 1);

        var batch = Assert.Single(Batches(_bed.On("updateSessionData")[0].Field("sessionData")));
        // The clock has not moved, so the 12 s are the stored ones alone, and they go out without
        // waiting for the interval or a pause.
        Assert.Equal(12, batch.Seconds);
        Assert.Equal("""{"impressionDataList":[{"g":"","n":"net","f":"unit","c":2,"r":15}]}""", batch.Impressions);
    }

    [Fact]
    public void Legacy_mode_reports_counts_and_truncated_estimates_at_a_pause_and_zeroes_them_only_after_success()
    {
        _bed.GameSettings = """{"legacyMarketingEnabled":true}""";
        _bed.Start();
        _bed.Server.Then(ScriptedAnswer.WithStatus(500)).Then(ScriptedAnswer.Json("""{"ServerReturnCode":0}"""));
        var reporting = ZorGm.Reporting!;
        reporting.UpdateEstimatedAdRevenue(1234.9, AdFormat.Banner);
        reporting.UpdateEstimatedAdRevenue(20.5, AdFormat.RewardedVideo);
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);

        // Longer than the 30 s interval, to show that legacy mode sends no batch by itself.
        Host.Run(40);
        Assert.Empty(_bed.On("updateSessionData"));
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updateSession", 1);
        var first = _bed.On("updateSession")[0];
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched", "estBannerRevenue", "estInterstitialRevenue", "estRewardedRevenue"],
            first.FieldNames);
        // The first four fields identify client, game and player. The rest follow in the order
        // listed above, with 1234.9 sent as 1234 and 20.5 as 20.
        Assert.Equal(["40", "2", "0", "1", "1234", "0", "20"], first.FieldNames.Skip(4).Select(first.Field));
        _bed.Settle(() => !_bed.Sessions.IsReportInProgress);
        // Only the sent figure is truncated; the kept estimate retains its fraction, and the
        // failed report has cleared neither.
        Assert.Equal((2, 1234.9), (_bed.Sessions.RewardedCount, _bed.Sessions.EstimatedRevenue(AdFormat.Banner)));

        ReportingBed.RaisePause(false);
        Host.Run(2);
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updateSession", 2);
        // The failed 40 s are kept and the 2 s since the return are added.
        Assert.Equal("42", _bed.On("updateSession")[1].Field("duration"));
        Assert.Equal("2", _bed.On("updateSession")[1].Field("rewardedWatched"));
        _bed.Settle(() => !_bed.Sessions.IsReportInProgress);
        Assert.Equal((0, 0d, 0), (_bed.Sessions.RewardedCount, _bed.Sessions.EstimatedRevenue(AdFormat.Banner), ReportingBed.Store.GetInt(ZorGmSessionReporting.DurationKey)));
    }

    [Fact]
    public void Time_before_a_system_tracking_prompt_is_not_play_time_and_its_answer_starts_the_clock_again()
    {
        _bed.Start();
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        Host.Run(4);

        // The prompt stops the timer and discards the 4 s before it. The 20 s under the prompt are
        // not counted either, and the answer starts the timer even when it is Denied, leaving 3 s.
        ZorGmIDFAController.RaiseForTests(null, nativeAtStart: true);
        Assert.False(_bed.Sessions.IsTiming);
        Host.Run(20);
        ZorGmIDFAController.RaiseForTests(IDFAAuthorizationStatus.Denied, null);
        Assert.True(_bed.Sessions.IsTiming);
        Host.Run(3);
        ReportingBed.RaisePause(true);
        _bed.WaitFor("updateSessionData", 1);

        Assert.Equal(3, Assert.Single(Batches(_bed.On("updateSessionData")[0].Field("sessionData"))).Seconds);
    }

    [Fact]
    public void Outside_legacy_mode_estimates_are_not_kept()
    {
        _bed.Start();
        ZorGm.Reporting!.UpdateEstimatedAdRevenue(50, AdFormat.Banner);

        Assert.Equal(0d, _bed.Sessions.EstimatedRevenue(AdFormat.Banner));
        Assert.True(_bed.Gm.Log.Contains("Can not update estimated ad revenues because legacy marketing is not enabled!"));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is read while the listener is
        // active, because that is when the endpoint holds the chosen port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
