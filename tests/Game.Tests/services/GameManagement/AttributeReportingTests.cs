/*
 * Checks the calls that report player attributes to the game server: advertising id, A/B test,
 * attribution and push token, along with the authorisation controller. ReportingBed supplies a
 * scripted server, a host whose time the tests advance, and a captured log. A typical test starts
 * the bed, queues replies, triggers one report, waits for the request and then reads its fields
 * and the updated Config. Retry timing is checked from both sides, just before and just after the
 * ten-second delay.
 */
using Engine.Core;
using Engine.Loop;
using Tests.Shared;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class AttributeReportingTests : IDisposable
{
    /// <summary>
    /// Return code 0 is the server's sign that it accepted the data.
    /// </summary>
    private const string Taken = """{"ServerReturnCode":0}""";
    private readonly ReportingBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private HeadlessHost Host => _bed.Host;

    private static ZorGmReporting Reporting => ZorGm.Reporting!;

    private static ZorGmConfig Config => ZorGm.Config!;

    /// <summary>
    /// The last column says whether the client should treat the reply as accepted. An empty 200
    /// counts as accepted, while a 500 does not, even with the accepting body, so the HTTP status
    /// comes first.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, bool> Replies => new()
    {
        { "taken", ScriptedAnswer.Json(Taken), true },
        { "200 without a body", ScriptedAnswer.Json(string.Empty), true },
        { "200 with a refusal code", ScriptedAnswer.Json("""{"ServerReturnCode":4}"""), false },
        { "http 500", ScriptedAnswer.WithStatus(500, Taken), false },
        { "time-out", ScriptedAnswer.Hold(), false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_first_session_advertising_id_is_reported_once_and_retried_every_ten_seconds_until_taken(string what, ScriptedAnswer answer, bool taken)
    {
        // The label only names the case in the test output.
        _ = what;
        _bed.Start();
        // The scripted answer serves the first request alone; the default accepts later ones, so a
        // retry succeeds.
        _bed.Server.Then(answer);
        _bed.Server.Default = ScriptedAnswer.Json(Taken);

        Config.OnAdvertisingIdReceived("ad-id-7", true, null);
        _bed.WaitFor("updatePlayerAdvertiserId", 1);

        var request = _bed.On("updatePlayerAdvertiserId")[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "advertiserId"], request.FieldNames);
        Assert.Equal(("123", "ad-id-7"), (request.Field("playerId"), request.Field("advertiserId")));
        if (taken)
        {
            _bed.Settle(() => Config.IsAdvertisingIdUpdated);
            Reporting.UpdatePlayerAdvertisingId(false);
            Host.Run(0.1);
            Assert.True(_bed.Gm.Log.Contains("Advertising Id is ALREADY Sent!"));
            // 12 s is longer than the retry delay, so a wrongly scheduled second request would
            // show up.
            Host.Run(12);
            Assert.Single(_bed.On("updatePlayerAdvertiserId"));
            return;
        }

        // A held reply first has to time out after 10 s, and only then does the retry delay begin;
        // other failures start that delay at once.
        var failsAfter = answer.Hang ? 10.0 : 0.0;
        if (!answer.Hang)
        {
            _bed.Settle(() => _bed.Gm.Log.Contains("Player Advertising Id could NOT be updated! Retrying...", LogSeverity.Error));
        }

        // For a held reply this stops at 19.9 s with one request, and the 0.25 s below passes 20 s
        // and brings the second. For the other failures the same steps fall at 9.9 s and 10.15 s.
        Host.Run(failsAfter + 9.9);
        Assert.Single(_bed.On("updatePlayerAdvertiserId"));
        Assert.False(Config.IsAdvertisingIdUpdated);
        Host.Run(0.25);
        _bed.WaitFor("updatePlayerAdvertiserId", 2);
        _bed.Settle(() => Config.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void The_all_zero_advertising_id_is_never_sent()
    {
        _bed.Start();
        Config.AdvertisingId = ZorGmConfig.ZeroAdvertisingId;

        Reporting.UpdatePlayerAdvertisingId(true);
        // Waiting past the ten-second delay shows that the id is neither sent at once nor queued
        // for a retry.
        Host.Run(12);

        Assert.Empty(_bed.On("updatePlayerAdvertiserId"));
    }

    [Theory]
    [InlineData(200, Taken, true)]
    [InlineData(200, """{"ServerReturnCode":2}""", false)]
    [InlineData(503, "", false)]
    public void The_ab_test_call_sends_its_numbers_once_and_tells_its_callback_whether_the_server_took_them(int status, string body, bool taken)
    {
        _bed.Start();
        _bed.Server.Then(ScriptedAnswer.WithStatus(status, body));
        var results = new List<bool>();

        // Zero is a valid test id and group here and must go out as "0", not be taken for missing.
        Reporting.UpdateAbTestAttributes(0, 0, results.Add);
        _bed.WaitFor("updatePlayerAbTestAttributes", 1);
        _bed.Settle(() => results.Count == 1);

        var request = _bed.On("updatePlayerAbTestAttributes")[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "abTestId", "abTestGroup"], request.FieldNames);
        Assert.Equal(("0", "0"), (request.Field("abTestId"), request.Field("abTestGroup")));
        Assert.Equal([taken], results);
        // Unlike the advertising id, a refused A/B report is not repeated; its callback gets false
        // and the caller has to decide what to do.
        Host.Run(12);
        Assert.Single(_bed.On("updatePlayerAbTestAttributes"));
    }

    [Fact]
    public void Before_the_handshake_the_ab_test_call_is_refused_without_its_callback()
    {
        _bed.Start(connect: false);
        var results = new List<bool>();

        Reporting.UpdateAbTestAttributes(3, 1, results.Add);
        Host.Run(1);

        // The callback stays silent instead of hearing false, so a caller cannot rely on it before
        // the handshake; the error log is the only sign.
        Assert.Empty(results);
        Assert.True(_bed.Gm.Log.Contains("[ZorGm] [UpdateAbTestAttributesCoroutine]: Zorvan GM is NOT initialized yet!", LogSeverity.Error));
    }

    [Fact]
    public void Attribution_refused_with_a_code_is_retried_and_a_taken_reply_stores_only_the_sources_it_names()
    {
        _bed.Start();
        Config.ConversionData = """{"af_status":"Organic"}""";
        // The accepted reply below names refSource alone, so this value must survive while
        // RefSource is replaced.
        Config.RefCampaign = "kept-campaign";
        _bed.Server.Then(ScriptedAnswer.Json("""{"ServerReturnCode":5}"""))
            .Then(ScriptedAnswer.Json("""{"ServerReturnCode":0,"refSource":"store-ad"}"""));

        Reporting.UpdatePlayerAttribution();
        _bed.WaitFor("updatePlayerAppsFlyerAttributes", 1);
        _bed.Settle(() => _bed.Gm.Log.Contains("UpdatePlayerAppsFlyerAttribution FAILED!", LogSeverity.Error));
        Host.Run(9.9);
        Assert.Single(_bed.On("updatePlayerAppsFlyerAttributes"));
        Host.Run(0.25);
        _bed.WaitFor("updatePlayerAppsFlyerAttributes", 2);
        _bed.Settle(() => Config.IsAttributionUpdated);

        // Index 1 is the retry, which must carry the same conversion data as the refused first
        // request.
        var request = _bed.On("updatePlayerAppsFlyerAttributes")[1];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "conversionData"], request.FieldNames);
        Assert.Equal("""{"af_status":"Organic"}""", request.Field("conversionData"));
        Assert.Equal(("store-ad", "kept-campaign"), (Config.RefSource, Config.RefCampaign));
        // Reading from a reopened store proves the source was persisted and not just held in
        // Config.
        Assert.Equal("store-ad", ReportingBed.ReopenedStore().GetString("gmRefSource"));

        Reporting.UpdatePlayerAttribution();
        Host.Run(0.1);
        Assert.True(_bed.Gm.Log.Contains("Player Attribution data is ALREADY updated!", LogSeverity.Error));
    }

    [Fact]
    public void A_push_token_goes_out_once_after_the_handshake_without_its_user_id_and_never_into_the_log()
    {
        _bed.Start(connect: false);
        _bed.Server.Default = ScriptedAnswer.Json(Taken);

        // The token is handed over before the handshake, so it has to be kept and sent once
        // Connect completes.
        Reporting.UpdatePushToken("push-token-secret-9", "push-user-secret-3");
        Host.Run(1);
        Assert.Empty(_bed.On("updatePlayerPushAttributes"));
        _bed.Connect();
        _bed.WaitFor("updatePlayerPushAttributes", 1);
        _bed.Settle(() => Config.IsPushTokenSent);

        var request = _bed.On("updatePlayerPushAttributes")[0];
        // The exact field list shows that the user id is left out of the request; the log check
        // below covers both values.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "pushToken"], request.FieldNames);
        Assert.Equal("push-token-secret-9", request.Field("pushToken"));
        Assert.DoesNotContain(_bed.Gm.Log.Entries, e => e.Text.Contains("push-token-secret-9", StringComparison.Ordinal) || e.Text.Contains("push-user-secret-3", StringComparison.Ordinal));
    }

    [Fact]
    public void On_this_platform_authorisation_is_never_needed_requested_once_and_callbacks_run_at_once()
    {
        _bed.Start(connect: false);
        var calls = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(false, true, () => calls++);
        ZorGmIDFAController.ExecuteCallback();
        ZorGmIDFAController.RequestAuthorization(false, false);
        ZorGmIDFAController.RequestAuthorization(false, false);

        // TryToInitiateAuthorization and ExecuteCallback together may run the callback only once.
        Assert.Equal(1, calls);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, ZorGmIDFAController.IDFAAuthorizationStatus);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationRequested);
        // The stored value is a flag, not a counter: it stays 1 after two requests.
        Assert.Equal(1, ReportingBed.ReopenedStore().GetInt(ZorGmIDFAController.RequestedKey));
        Assert.Equal(2, _bed.Gm.Log.Entries.Count(e => e.Text.Contains("Request Authorization is ONLY avaliable in iOS", StringComparison.Ordinal)));
    }
}
