/*
 * Runs the client's start-up against a scripted HTTP server and checks what is posted, how the
 * status moves, and where remote settings come from when the handshake fails or cannot be tried. A
 * test scripts the answers and the stored values first, starts the client, then pumps the headless
 * host until a request or status arrives. Host time is simulated, so timeouts and retries are
 * checked by running the host for exact spans. The client keeps its state in statics, which the
 * test bed resets on creation and disposal, so listeners and overrides have to be set after the
 * bed exists.
 */
using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Tests.Shared;
using ZorvanGM;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace Game.Tests.Framework.GM;

public sealed class HandshakeTests : IDisposable
{
    private readonly GmTestBed _bed = new();
    private readonly ScriptedHttpServer _server = new();
    private readonly List<InitializationStatus> _statuses = [];

    /// <summary>
    /// The server stops before the bed, whose disposal then resets the client's statics and removes
    /// the data folder.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _bed.Dispose();
    }

    private HeadlessHost Host => _bed.Host;

    /// <summary>
    /// Starts the client in the order the tests rely on. The server address is set before anything
    /// can send, and the status listener is attached before Initialize so that the first status
    /// change is recorded in _statuses. The callback gets the config before Initialize, so what it
    /// changes can reach the first request.
    /// </summary>
    private ZorGmConfig StartClient(Action<ZorGmConfig>? beforeInitialize = null)
    {
        ZorGm.ZorGmTrackerUrl = _server.BaseUrl;
        _ = ZorGm.RemoteSettings;
        _ = new ZorGm(new ZorGmGameSettings(string.Empty, false, false, false));
        ZorGm.StatusChanged += _statuses.Add;
        InternetConnectionController.Initialize();
        var config = new ZorGmConfig(77, "top-secret");
        beforeInitialize?.Invoke(config);
        ZorGm.Initialize(config);
        return config;
    }

    /// <summary>
    /// Passes once at least the given number of requests has arrived, so tests that care about an
    /// exact number also assert RequestCount.
    /// </summary>
    private void WaitForRequests(int count) => Assert.True(Pump.Until(Host, () => _server.RequestCount >= count), "no request " + count);

    /// <summary>
    /// Arguments are evaluated left to right, so the failure message shows the status after the
    /// wait has ended, not the one before it.
    /// </summary>
    private void WaitForStatus(InitializationStatus status) => Assert.True(Pump.Until(Host, () => ZorGm.Status == status), "status stayed " + ZorGm.Status);

    [Fact]
    public void The_handshake_posts_its_fields_in_order_with_invariant_numbers_and_no_expectation()
    {
        // With the clock at 26 December and the stored launch day at 20 December, userAge has to
        // come out as 6.
        Clock.SetUtc(new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc));
        GmTestBed.Store.SetInt("gmIsFirstTime", 0);
        GmTestBed.Store.SetString("gmInitialLaunchTime", "20 December 2026");
        ZorGmConfig.ClientVersionOverride = "1.4";
        ZorGm.SimulatePlatform = 9;
        var previous = CultureInfo.CurrentCulture;
        // German culture writes a decimal comma and its own date forms, so a field formatted or a
        // stored date parsed by the current culture would show up here. It must be set before the
        // client starts, because the request is built during start-up.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        _server.Then(GmReplies.Ok());
        try
        {
            var config = StartClient();
            WaitForRequests(1);

            var request = _server.Requests[0];
            Assert.Equal("/initialize", request.Path);
            // The comparison is ordered, so a moved field fails as well as a missing one. No
            // advertiserId appears because no advertising id was received.
            Assert.Equal(
                ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion"],
                request.FieldNames);
            Assert.Equal("1.2", request.Field("clientApiVersion"));
            Assert.Equal("top-secret", request.Field("secretKey"));
            Assert.Equal("77", request.Field("gameId"));
            Assert.Equal("9", request.Field("platform"));
            Assert.Equal("3", request.Field("environment"));
            Assert.Equal(config.DeviceId, request.Field("deviceId"));
            Assert.False(string.IsNullOrEmpty(config.DeviceId));
            Assert.Equal("6", request.Field("userAge"));
            Assert.Equal(DeviceInfo.SystemLanguage, request.Field("lang"));
            Assert.Equal(DeviceInfo.Model, request.Field("deviceModel"));
            Assert.Equal(DeviceInfo.OperatingSystem, request.Field("deviceOs"));
            Assert.Equal("1.4", request.Field("clientVersion"));
            // The request carries no Expect header and is not chunked; its declared length has to
            // match the body that arrived.
            Assert.Null(request.Expect);
            Assert.Null(request.TransferEncoding);
            Assert.Equal(request.RawBody.Length, request.ContentLength);
            Assert.False(config.IsAdvertisingIdUpdated);
        }
        finally
        {
            // The culture belongs to the running thread and would otherwise leak into later tests,
            // even after a failed assertion.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_advertising_id_is_sent_last_and_marked_as_sent_after_success()
    {
        _server.Then(GmReplies.Ok());
        // The id is handed over before Initialize, so the first request already carries it.
        var config = StartClient(c => c.OnAdvertisingIdReceived("ad-id-1", true, null));

        WaitForStatus(InitializationStatus.Initialized);

        Assert.Equal("advertiserId", _server.Requests[0].FieldNames.Last());
        Assert.Equal("ad-id-1", _server.Requests[0].Field("advertiserId"));
        // The flag is checked after Initialized rather than after the request, since it is the
        // successful reply that marks the id as sent.
        Assert.True(config.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void A_success_takes_the_reply_raises_initialised_before_the_status_and_delivers_the_settings()
    {
        var start = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        Clock.SetUtc(start);
        // Server time is given in Unix milliseconds, here exactly 60 seconds ahead of the fixed
        // local clock.
        var serverMs = (long)(start.AddSeconds(60) - DateTime.UnixEpoch).TotalMilliseconds;
        _server.Then(GmReplies.Ok(
            gameSettings: """{"minClientVersion":1.5,"appStoreId":"com.example.cocoa","liveTuneEnabled":true}""",
            extra: "\"abTestId\":4,\"abTestGroup\":2,\"serverTime\":" + serverMs));
        var price = new RemoteInt("price", 10);
        var seen = new List<string>();
        // Records the status as it stands while the event runs. Seeing "Initializing" there proves
        // that Initialized is raised before the status changes.
        ZorGm.Initialized += (parameters, settings) => seen.Add("initialized " + ZorGm.Status + " " + parameters["playerId"] + " " + settings.AppStoreId);
        // Before a reply has arrived, server time equals the local clock.
        Assert.Equal(start, ZorGm.ServerTimeNow);

        var config = StartClient();
        WaitForStatus(InitializationStatus.Initialized);

        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);
        Assert.Equal(["initialized Initializing 123 com.example.cocoa"], seen);
        Assert.True(ZorGm.IsInitialized);
        Assert.Equal(123, ZorGm.PlayerId);
        Assert.Equal(4, config.AbTestId);
        Assert.Equal(2, config.AbTestGroup);
        Assert.Equal(1.5f, ZorGm.GameSettings.MinClientVersion);
        Assert.True(ZorGm.GameSettings.LiveTuneEnabled);
        // The clock has not moved since the reply, so the 60 second lead shows up without rounding
        // or drift.
        Assert.Equal(start.AddSeconds(60), ZorGm.ServerTimeNow);
        // The 45 comes from the settings in the default Ok reply. The next assertion shows that
        // the delivered table is also written to the store, where a later offline start can find
        // it.
        Assert.Equal(45, price.Value);
        Assert.Equal("""{"price":"45"}""", GmTestBed.Store.GetString("settings"));

        var ranAtOnce = false;
        // Once the client is initialised, the action runs inside the call itself, without a host
        // frame.
        ZorGm.DoAfterInitialized(() => ranAtOnce = true);
        Assert.True(ranAtOnce);

        // A repeated Initialize is refused with a logged error, and the request count stays at
        // one.
        ZorGm.Initialize(config);
        Assert.True(_bed.Log.Contains("Already initialized!", LogSeverity.Error));
        Assert.Equal(1, _server.RequestCount);
    }

    /// <summary>
    /// The first time is the last millisecond of the year 9999, the end of what DateTime holds; the
    /// second lies before the Unix epoch. Moving the clock a further day outwards must give
    /// DateTime.MaxValue or DateTime.MinValue instead of an overflow exception.
    /// </summary>
    [Theory]
    [InlineData(253402300799999L, 1)]
    [InlineData(-5L, -1)]
    public void A_server_time_at_an_end_of_the_calendar_keeps_the_server_clock_inside_it(long serverMs, int clockMoves)
    {
        var start = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        Clock.SetUtc(start);
        _server.Then(GmReplies.Ok(extra: "\"serverTime\":" + serverMs.ToString(CultureInfo.InvariantCulture)));

        StartClient();
        WaitForStatus(InitializationStatus.Initialized);
        // The clock moves after the handshake, so the lead learned from the reply is applied to a
        // different local time.
        Clock.SetUtc(start.AddDays(clockMoves));

        Assert.Equal(clockMoves > 0 ? DateTime.MaxValue : DateTime.MinValue, ZorGm.ServerTimeNow);
    }

    [Fact]
    public void A_reply_without_ab_test_and_settings_keeps_zero_ab_values_and_falls_back_to_the_cache()
    {
        // Three different prices tell the sources apart: 10 is the default, 30 the cached value
        // and 45 the one a normal reply brings. The reply's settings are empty, so 30 is expected.
        GmTestBed.Store.SetString("settings", """{"price":"30"}""");
        _server.Then(GmReplies.Ok(settings: string.Empty));
        var price = new RemoteInt("price", 10);

        var config = StartClient();
        WaitForStatus(InitializationStatus.Initialized);

        Assert.Equal(0, config.AbTestId);
        Assert.Equal(0, config.AbTestGroup);
        Assert.Equal(30, price.Value);
    }

    /// <summary>
    /// Each row holds a label, the answer and a fragment the error log must contain. The 500 row
    /// has an otherwise successful body, so the HTTP status alone must fail it. In the last row the
    /// text "0" passes as a return code, and the failure comes from the absent player id; an id of
    /// 0 counts as absent too.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, string> Failures => new()
    {
        { "return code 1", ScriptedAnswer.Json("""{"ServerReturnCode":1,"playerId":5}"""), "ServerReturnCode text: '1'" },
        { "return code text", ScriptedAnswer.Json("""{"ServerReturnCode":"E42","playerId":5}"""), "ServerReturnCode text: 'E42'" },
        { "no return code", ScriptedAnswer.Json("""{"playerId":5}"""), "Server Error! ServerReturnCode: -1" },
        { "http 500", ScriptedAnswer.WithStatus(500, """{"ServerReturnCode":0,"playerId":5}"""), "responseCode: 500" },
        { "not json", ScriptedAnswer.Json("<html>busy</html>"), "Response CAN NOT be parsed: <html>busy</html>" },
        { "empty body", ScriptedAnswer.Json(string.Empty), "Response CAN NOT be parsed" },
        { "huge body", ScriptedAnswer.Huge(8 * 1024 * 1024), "larger than" },
        { "player id 0", ScriptedAnswer.Json(GmReplies.Success(playerId: 0)), "no player id" },
        { "no player id", ScriptedAnswer.Json("""{"ServerReturnCode":"0"}"""), "no player id" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_handshake_falls_back_to_the_cache_and_retries_ten_seconds_later(string what, ScriptedAnswer answer, string logged)
    {
        // The label just identifies the row in the test results.
        _ = what;
        GmTestBed.Store.SetString("settings", """{"price":"30"}""");
        _server.Then(answer).Then(GmReplies.Ok());
        var price = new RemoteInt("price", 10);

        StartClient();
        WaitForStatus(InitializationStatus.Failed);

        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed], _statuses);
        Assert.True(_bed.Log.Contains(logged, LogSeverity.Error), "log lacks: " + logged);
        Assert.True(_bed.Log.Contains("Initialization FAILED!", LogSeverity.Error));
        Assert.False(ZorGm.IsInitialized);
        // The cached 30 is in place as soon as the status is Failed, before the retry.
        Assert.Equal(30, price.Value);
        // The settings provider reports itself initialised a little after its values arrive, so
        // the host has to run first.
        Host.Run(0.1);
        Assert.True(ZorGm.RemoteSettings.IsInitialized);

        // Together with the 0.1 seconds above this makes 9.9 seconds since the failure, still
        // short of the retry. The next 0.2 seconds cross the ten second mark.
        Host.Run(9.8);
        Assert.Equal(1, _server.RequestCount);
        Host.Run(0.2);
        WaitForStatus(InitializationStatus.Initialized);

        Assert.Equal(2, _server.RequestCount);
        // A retry goes through Initializing again before it shows
        // RetryingToSolveConnectionProblems, so both appear between Failed and Initialized.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            _statuses);
        Assert.Equal(45, price.Value);
    }

    [Fact]
    public void The_first_attempt_times_out_after_five_seconds_and_the_retries_after_ten()
    {
        // Two held answers force two timeouts, and the third attempt succeeds.
        _server.Then(ScriptedAnswer.Hold()).Then(ScriptedAnswer.Hold()).Then(GmReplies.Ok());
        StartClient();
        WaitForRequests(1);

        // The first attempt is still open at 4.9 seconds and has failed by 5.05.
        Host.Run(4.9);
        Assert.Equal(InitializationStatus.Initializing, ZorGm.Status);
        Host.Run(0.15);
        Assert.Equal(InitializationStatus.Failed, ZorGm.Status);
        Assert.True(_bed.Log.Contains("Request timeout", LogSeverity.Error));

        // The ten second pause puts the second attempt at roughly 15 seconds from the start. It is
        // still open near 24.85 seconds and has failed near 25.1, which shows the longer limit of
        // ten seconds.
        Host.Run(10);
        WaitForRequests(2);
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, ZorGm.Status);
        Host.Run(9.8);
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, ZorGm.Status);
        Host.Run(0.25);
        Assert.Equal(InitializationStatus.Failed, ZorGm.Status);

        Host.Run(10);
        WaitForStatus(InitializationStatus.Initialized);
        Assert.Equal(3, _server.RequestCount);
    }

    [Fact]
    public void The_secret_key_never_reaches_the_log()
    {
        // The failed first attempt brings error logging and a retry into the recorded log, not
        // just the path of a clean start.
        _server.Then(ScriptedAnswer.WithStatus(500, "down")).Then(GmReplies.Ok());
        StartClient();
        WaitForStatus(InitializationStatus.Failed);
        Host.Run(10.1);
        WaitForStatus(InitializationStatus.Initialized);

        // Finding the game id shows that the recorder does capture the client's configuration, so
        // the missing secret below means something.
        Assert.Contains(_bed.Log.Entries, e => e.Text.Contains("GameId: 77", StringComparison.Ordinal));
        Assert.DoesNotContain(_bed.Log.Entries, e => e.Text.Contains("top-secret", StringComparison.Ordinal));
        Assert.DoesNotContain("top-secret", ZorGm.CreateRequest().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Offline_the_client_waits_for_a_connection_then_a_success_updates_the_cached_values_again()
    {
        // The connection is cut before the client starts, so the first status is the waiting one
        // and Initializing is not reached.
        _bed.Online = false;
        GmTestBed.Store.SetString("settings", """{"price":"30"}""");
        _server.Then(GmReplies.Ok());
        var price = new RemoteInt("price", 10);
        var updates = 0;
        price.ValueUpdated += () => updates++;
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;

        StartClient();
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], _statuses);
        // The cached value is delivered during the start itself, before the host has run.
        Assert.Equal(30, price.Value);
        Host.Run(3);
        Assert.Equal([true], initialized);
        Assert.Equal(0, _server.RequestCount);

        _bed.Online = true;
        // Gives the client just over a second of host time to notice the connection.
        Host.Run(1.1);
        WaitForStatus(InitializationStatus.Initialized);

        Assert.Equal(45, price.Value);
        // The first update is 10 to 30 from the cache, the second 30 to 45 from the server. The
        // provider likewise raises Initialized once for each delivery.
        Assert.Equal(2, updates);
        Host.Run(0.1);
        Assert.Equal([true, true], initialized);
    }

    [Fact]
    public void Offline_without_a_cache_every_value_keeps_its_default()
    {
        _bed.Online = false;
        var price = new RemoteInt("price", 10);
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;

        StartClient();
        Host.Run(0.1);

        // The event's argument tells whether a table was received: false here, true in the test
        // above where a cache exists.
        Assert.Equal([false], initialized);
        Assert.Equal(10, price.Value);
        Assert.False(price.IsUpdated);
    }

    /// <summary>
    /// Each row breaks one part: a game id of 0, an empty secret, a plain http address on another
    /// host, or an empty address. A null address stands for the scripted server's own, so in the
    /// first two rows the address is not the cause.
    /// </summary>
    [Theory]
    [InlineData(0, "top-secret", null)]
    [InlineData(77, "", null)]
    [InlineData(77, "top-secret", "http://gm.example.com")]
    [InlineData(77, "top-secret", "")]
    public void Without_a_complete_configuration_the_client_takes_the_offline_road(int gameId, string secret, string? address)
    {
        ZorGm.ZorGmTrackerUrl = address ?? _server.BaseUrl;
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;
        _ = new ZorGm(new ZorGmGameSettings());
        ZorGm.StatusChanged += _statuses.Add;
        InternetConnectionController.Initialize();

        ZorGm.Initialize(new ZorGmConfig(gameId, secret));
        Host.Run(1);

        // The bed is online, yet the settings finish without a table, no status change is raised
        // and no request reaches the server.
        Assert.Equal([false], initialized);
        Assert.Empty(_statuses);
        Assert.Equal(0, _server.RequestCount);
    }
}
