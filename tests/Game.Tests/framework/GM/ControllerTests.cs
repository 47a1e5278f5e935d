/*
 * Drives the start-up controller from handshake to open start gate, with a headless host stepping
 * the game and a scripted HTTP server giving the replies. A typical online test writes the
 * connection file with Configure, queues replies on _server, adds the controller, and then steps
 * frames through OpenGate or Pump.Until until the outcome is known. Offline tests switch
 * _bed.Online off, and the gate then opens on cached or default values. Results are read from
 * static state and events on ZorGm and ZorGmControllerBase, from the store and from the log.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Tests.Shared;
using ZorvanGames;
using ZorvanGM;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace Game.Tests.Framework.GM;

public sealed class ControllerTests : IDisposable
{
    private readonly GmTestBed _bed = new();
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _bed.Dispose();
    }

    private HeadlessHost Host => _bed.Host;

    /// <summary>
    /// Call this before CreateController, so that the file is there when the start looks for it. A
    /// test below searches the log for "top-secret". If the value changes here and not there, that
    /// check passes without testing anything.
    /// </summary>
    private void Configure() =>
        File.WriteAllText(
            Path.Combine(_bed.DataDir, ZorGmConnectionSettings.FileName),
            "{\"url\":\"" + _server.BaseUrl + "\",\"gameId\":77,\"secretKey\":\"top-secret\"}");

    private static ZorGmController CreateController() => new GameObject("ZorGmController").AddComponent<ZorGmController>();

    /// <summary>
    /// Waits for either outcome, settings received or handshake failed, so failure tests can use it
    /// too. Callers must therefore check the status themselves.
    /// </summary>
    private void OpenGate()
    {
        Assert.True(Pump.Until(Host, () => ZorGm.RemoteSettings.IsRemoteSettingsReceived || ZorGm.Status == InitializationStatus.Failed));
        // The gate opens a fixed step after the outcome, not in the same frame, so a little more
        // time has to pass.
        Host.Run(0.1);
        Assert.True(ZorGmControllerBase.IsInitialized);
    }

    [Fact]
    public void The_gate_opens_one_fixed_step_after_the_settings_and_runs_the_game_before_the_update_check()
    {
        Configure();
        ZorGmConfig.ClientVersionOverride = "1.4";
        _server.Then(GmReplies.Ok(gameSettings: """{"minClientVersion":1.5}"""));
        var order = new List<string>();
        // Minus one means "not yet", because zero could be a real game time. The wait below relies
        // on this.
        double deliveredAt = -1, openedAt = -1;
        ZorGm.RemoteSettings.RemoteSettingsReceived += _ => deliveredAt = Time.GameTimeAsDouble;
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            openedAt = Time.GameTimeAsDouble;
            order.Add("game");
        });
        ZorGmControllerBase.UpdateRequired += () => order.Add("update");

        CreateController();
        Assert.True(Pump.Until(Host, () => deliveredAt >= 0));
        Assert.False(ZorGmControllerBase.IsInitialized);
        Host.Frame();
        Assert.False(ZorGmControllerBase.IsInitialized);
        Host.Run(0.1);

        Assert.True(ZorGmControllerBase.IsInitialized);
        // The lower bound is 0.02 s less a rounding allowance, so opening in the delivery frame
        // would fail. The upper bound leaves room for frames that do not line up with the fixed
        // step.
        Assert.InRange(openedAt - deliveredAt, 0.02 - 1e-6, 0.07);
        Assert.Equal(["game", "update"], order);
        // 45 comes from the reply; 10 would mean the built-in default was still in use.
        Assert.Equal(45, new RemoteInt("price", 10).Value);
        Assert.True(_bed.Log.Contains("Start gate open", LogSeverity.Normal));

        var ranAtOnce = false;
        // The gate is already open, so the action must run inside this call. No frame is stepped
        // before the assert.
        ZorGmControllerBase.DoAfterInitialized(() => ranAtOnce = true);
        Assert.True(ranAtOnce);
    }

    /// <summary>
    /// The minimum is pasted raw into the JSON, so rows cover both numbers and quoted text. The
    /// quotes matter for 1.10, which as a number would equal 1.1. An unreadable version on either
    /// side demands no update.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.4", true)]
    [InlineData("\"1.10\"", "1.9", true)]
    [InlineData("\"1.9\"", "1.10", false)]
    [InlineData("1.4", "1.4", false)]
    [InlineData("\"abc\"", "1.0", false)]
    [InlineData("1.5", "1.2.3", true)]
    [InlineData("1.5", "2.0.1", false)]
    [InlineData("1.5", "not a version", false)]
    public void The_update_check_compares_versions_and_never_stops_the_start(string minimum, string build, bool required)
    {
        Configure();
        ZorGmConfig.ClientVersionOverride = build;
        _server.Then(GmReplies.Ok(gameSettings: "{\"minClientVersion\":" + minimum + "}"));
        var raised = 0;
        ZorGmControllerBase.UpdateRequired += () => raised++;

        CreateController();
        OpenGate();

        Assert.Equal(InitializationStatus.Initialized, ZorGm.Status);
        Assert.Equal(required ? 1 : 0, raised);
        Assert.Equal(required, ZorGmControllerBase.IsUpdateRequired());
    }

    [Fact]
    public void Before_the_client_is_initialised_the_update_check_has_no_answer()
    {
        // Null, not false, lets a caller tell "not known yet" from "no update needed".
        Assert.Null(ZorGmControllerBase.IsUpdateRequired());
        Assert.True(_bed.Log.Contains("Zorvan GM is not initialized yet!", LogSeverity.Error));
    }

    [Fact]
    public void Without_configuration_or_network_the_gate_opens_within_a_second_on_defaults()
    {
        _bed.Online = false;
        var raised = 0;
        ZorGmControllerBase.UpdateRequired += () => raised++;
        var price = new RemoteInt("price", 10);

        CreateController();
        Assert.True(Host.RunUntil(() => ZorGmControllerBase.IsInitialized, 1.0));

        Assert.Equal(10, price.Value);
        Assert.Equal(0, raised);
        // NotStarted, not Failed: no attempt was made, which the request count of 0 confirms.
        Assert.Equal(InitializationStatus.NotStarted, ZorGm.Status);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void The_booted_game_without_configuration_or_network_logs_the_open_gate_within_a_second()
    {
        _bed.Online = false;

        // Boots the whole game in place of a lone controller, so this also covers that the boot
        // creates one.
        global::Game.GameBoot.Start(new global::Game.GameBoot.Options());

        Assert.True(Host.RunUntil(() => ZorGmControllerBase.IsInitialized, 1.0));
        Assert.True(_bed.Log.Contains("Start gate open", LogSeverity.Normal));
    }

    [Fact]
    public void An_offline_start_opens_on_the_cache_and_a_later_success_skips_the_update_check()
    {
        Configure();
        _bed.Online = false;
        ZorGmConfig.ClientVersionOverride = "1.0";
        // The cached 30 differs from the default 10 and the server's 45, so the price alone tells
        // which source is in use.
        GmTestBed.Store.SetString("settings", """{"price":"30"}""");
        _server.Then(GmReplies.Ok(gameSettings: """{"minClientVersion":2.0}"""));
        var raised = 0;
        ZorGmControllerBase.UpdateRequired += () => raised++;
        var price = new RemoteInt("price", 10);

        CreateController();
        Assert.True(Host.RunUntil(() => ZorGmControllerBase.IsInitialized, 1.0));
        Assert.Equal(30, price.Value);

        _bed.Online = true;
        Host.Run(1.1);
        Assert.True(Pump.Until(Host, () => ZorGm.IsInitialized));
        Host.Run(0.1);

        // The same RemoteInt, created before the start, now gives 45, so it follows later settings
        // without being rebuilt.
        Assert.Equal(45, price.Value);
        // Build 1.0 is below the minimum of 2.0, so a check would have raised the event. Zero
        // shows that a success after an offline opening does not run it.
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Pause_and_focus_pass_only_after_the_first_fixed_step()
    {
        _bed.Online = false;
        var pauses = new List<bool>();
        var focuses = new List<bool>();
        ZorGmControllerBase.PauseStateChanged += pauses.Add;
        ZorGmControllerBase.FocusStateChanged += focuses.Add;

        var controller = CreateController();
        // A frame with no elapsed time runs no fixed step, so the controller still counts as being
        // in its first frame.
        Host.Frame(0f);
        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationFocus(false);
        Assert.True(controller.IsFirstFrame);
        Assert.Empty(pauses);
        Assert.Empty(focuses);
        Assert.False(GmTestBed.Store.HasKey("gmLastActiveAt"));

        Host.Run(0.1);
        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationFocus(true);

        Assert.False(controller.IsFirstFrame);
        // One entry, not two: the early pause was dropped, not held back and delivered later. The
        // early focus loss is missing from the other list in the same way.
        Assert.Equal([true], pauses);
        Assert.Equal([true], focuses);
        Assert.True(GmTestBed.Store.HasKey("gmLastActiveAt"));
    }

    [Fact]
    public void Quit_stores_the_last_active_date_and_raises_the_event()
    {
        _bed.Online = false;
        Clock.SetUtc(new DateTime(2026, 12, 26, 8, 0, 0, DateTimeKind.Utc));
        var quits = 0;
        ZorGmControllerBase.ApplicationQuit += () => quits++;
        CreateController();
        Host.Run(0.1);

        Host.World.SendApplicationQuit();

        Assert.Equal(1, quits);
        Assert.Equal("26 December 2026", GmTestBed.Store.GetString("gmLastActiveAt"));
    }

    /// <summary>
    /// Level 10 keeps the full size and raises no event. Level 1 halves both sides. Level 0 gives
    /// width 240, and the height keeps the proportion: 960 × 240 / 540 = 426.7, rounded to 427.
    /// </summary>
    [Theory]
    [InlineData(10, 540, 960, false)]
    [InlineData(1, 270, 480, true)]
    [InlineData(0, 240, 427, true)]
    public void An_applied_quality_level_scales_the_render_size_from_the_initial_one(int level, int width, int height, bool changed)
    {
        Configure();
        // Set before the controller exists, because live tuning takes its initial size from the
        // screen and scales from that.
        Engine.Input.Input.SetScreenSize(new Vector2(540, 960));
        _server.Then(GmReplies.Ok(gameSettings: """{"liveTuneEnabled":true}"""));
        var changes = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));
        CreateController();
        OpenGate();
        Assert.Equal(540, ZorGm.LiveTune!.InitialWidth);

        ZorGm.LiveTune.ApplyQualitySetting(level);

        Assert.Equal((width, height), (DisplaySettings.RenderWidth, DisplaySettings.RenderHeight));
        Assert.Equal(changed ? [(width, height)] : [], changes);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(DisplaySettings.VSync);
    }

    /// <summary>
    /// The text "False" turns the prompt off, and a reply without the switch leaves it on.
    /// </summary>
    [Theory]
    [InlineData("""{"idfaAuthenticationOnInitialize":"False"}""", false)]
    [InlineData("""{"other":1}""", true)]
    public void The_tracking_prompt_hook_follows_its_remote_switch(string settings, bool runs)
    {
        Configure();
        _server.Then(GmReplies.Ok(settings: settings));

        CreateController();
        OpenGate();

        // The logged line is the evidence that the hook ran, so the text has to match the message
        // letter for letter.
        Assert.Equal(runs, _bed.Log.Contains("Request Authorization is ONLY avaliable in iOS"));
    }

    /// <summary>
    /// Holds the good members shared by most rows, so that such a row has one bad value. The return
    /// code row leaves it out, as that member is the bad one there.
    /// </summary>
    private const string Base = "\"ServerReturnCode\":0,\"gameSettings\":\"{}\"";

    /// <summary>
    /// Each row holds a label, a reply body and the reason expected in the log. The first three
    /// fail as a whole, because 1e400 is beyond the largest double, about 1.8e308. The others parse
    /// and are refused by field: 1e300 fits a double but is no time, and 4294967296 is 2 to the
    /// power 32, too large for 32 bits.
    /// </summary>
    public static TheoryData<string, string, string> UnusableReplies => new()
    {
        { "player id too large for a double", "{" + Base + ",\"playerId\":1e400}", "not a readable JSON object" },
        { "return code below every double", "{\"ServerReturnCode\":-1e400,\"playerId\":5}", "not a readable JSON object" },
        { "remote table number too large", "{" + Base + ",\"playerId\":5,\"settings\":{\"price\":1e400}}", "not a readable JSON object" },
        { "server time past the calendar", "{" + Base + ",\"playerId\":5,\"serverTime\":999999999999999999}", "serverTime '999999999999999999' is not a time" },
        { "server time past whole numbers", "{" + Base + ",\"playerId\":5,\"serverTime\":1e300}", "serverTime '1E+300' is not a time" },
        { "server time as text", "{" + Base + ",\"playerId\":5,\"serverTime\":\"soon\"}", "serverTime 'soon' is not a time" },
        { "player id with a fraction", "{" + Base + ",\"playerId\":1.5}", "playerId '1.5' is not a player id" },
        { "player id as a flag", "{" + Base + ",\"playerId\":true}", "playerId 'True' is not a player id" },
        { "A/B test id past 32 bits", "{" + Base + ",\"playerId\":5,\"abTestId\":4294967296,\"abTestGroup\":1}", "abTestId '4294967296' is not a 32-bit whole number" },
        { "A/B test group as text", "{" + Base + ",\"playerId\":5,\"abTestId\":4,\"abTestGroup\":\"B\"}", "abTestGroup 'B' is not a 32-bit whole number" },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void A_reply_with_an_unusable_number_opens_the_gate_offline_says_why_and_retries(string what, string body, string reason)
    {
        // The label just names the case in the test results.
        _ = what;
        // With debug mode off, the warning must still be logged.
        ZorLog.IsDebugModeOn = false;
        Configure();
        GmTestBed.Store.SetString("settings", """{"price":"30"}""");
        // The bad reply answers the first attempt and the good one waits in the queue for the
        // retry.
        _server.Then(ScriptedAnswer.Json(body)).Then(GmReplies.Ok());

        CreateController();
        OpenGate();

        Assert.False(ZorGm.IsInitialized);
        // 30 is the cached price, so the rejected reply changed nothing.
        Assert.Equal(30, new RemoteInt("price", 10).Value);
        var line = Assert.Single(_bed.Log.Entries, e => e.Text.Contains("start handshake failed", StringComparison.Ordinal));
        Assert.Equal(LogSeverity.Warning, line.Severity);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.Contains("tries again in 10 s", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(_bed.Log.Entries, e => e.Text.Contains("top-secret", StringComparison.Ordinal) || e.Text.Contains(body, StringComparison.Ordinal));

        // Just past the 10 seconds that the warning announces.
        Host.Run(10.1);
        Assert.True(Pump.Until(Host, () => ZorGm.IsInitialized), "the retry did not succeed");
        Assert.Equal(2, _server.RequestCount);
        Assert.Equal(123, ZorGm.PlayerId);
    }

    [Fact]
    public void An_exception_inside_the_handshake_takes_the_failure_road()
    {
        Configure();
        _server.Then(GmReplies.Ok());
        var throws = true;
        ZorGm.BeforeHandshakePost = () =>
        {
            if (throws)
            {
                // Cleared before the throw, so the retry gets through.
                throws = false;
                throw new InvalidOperationException("the device facts are gone");
            }
        };

        CreateController();
        OpenGate();

        Assert.Equal(InitializationStatus.Failed, ZorGm.Status);
        Assert.True(_bed.Log.Contains("the handshake stopped on InvalidOperationException: the device facts are gone", LogSeverity.Warning));
        Host.Run(10.1);
        Assert.True(Pump.Until(Host, () => ZorGm.IsInitialized), "the retry did not succeed");
        // One request for two attempts: the first threw before posting, so the queued reply was
        // still there for the second.
        Assert.Equal(1, _server.RequestCount);
    }

    [Fact]
    public void A_listener_that_throws_at_success_stops_neither_the_others_nor_the_gate()
    {
        Configure();
        _server.Then(GmReplies.Ok());
        ZorGm.Initialized += (_, _) => throw new InvalidOperationException("a broken listener");
        var statuses = new List<InitializationStatus>();
        // Attached ahead of the recording listener on purpose of order: a plain multicast call
        // stops at the first exception, and statuses would then stay empty.
        ZorGm.StatusChanged += _ => throw new InvalidOperationException("another broken listener");
        ZorGm.StatusChanged += statuses.Add;

        CreateController();
        OpenGate();

        Assert.Equal(InitializationStatus.Initialized, ZorGm.Status);
        Assert.Equal(45, new RemoteInt("price", 10).Value);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], statuses);
        Assert.True(_bed.Log.Contains("a broken listener", LogSeverity.Error));
    }

    [Fact]
    public void A_settings_file_holding_a_number_too_large_for_a_double_is_ignored_and_the_gate_opens_offline()
    {
        // Writes the file itself because Configure has no way to pass a bad gameId. 1e400 is valid
        // JSON syntax but too large for a double, so the file is treated as unusable and no
        // request is sent.
        File.WriteAllText(
            Path.Combine(_bed.DataDir, ZorGmConnectionSettings.FileName),
            "{\"url\":\"" + _server.BaseUrl + "\",\"gameId\":1e400,\"secretKey\":\"top-secret\"}");

        CreateController();
        Host.Run(0.1);

        Assert.True(ZorGmControllerBase.IsInitialized);

        Assert.Equal(0, _server.RequestCount);
        Assert.True(_bed.Log.Contains(ZorGmConnectionSettings.FileName + " does not hold a JSON object", LogSeverity.Warning));
    }
}
