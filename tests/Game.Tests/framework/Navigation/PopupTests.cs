/*
 * Checks the popup manager: the order of its notifications, its wait list, the rules that hold a
 * popup back, restoring, and popups that load before they show. Most tests register or open popups
 * in a shared scene, run the host until animations and the delayed opener have finished, and
 * compare the opened types with the expected order. Register puts a popup on the wait list, from
 * which it opens in a later frame, while Open acts directly and is refused when a popup is active.
 * Closing the active popup lets the next entry in.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using ZorvanNavigation;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace Game.Tests.framework.Navigation;

public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = Log.Record();
    /// <summary>
    /// Types in the order in which the popup manager raised Opening, so a popup shown twice appears
    /// twice.
    /// </summary>
    private readonly List<string> _shown = [];

    public PopupTests() => ZorLog.IsDebugModeOn = true;

    /// <summary>
    /// The debug flag and the clock are static, so they are put back for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        ZorLog.IsDebugModeOn = false;
        Clock.UseSystemClock();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Builds the scene with popups A to D, records every opening and opens "Game" as the panel.</summary>
    private NavScene Scene(bool withDimming = false)
    {
        var scene = new NavScene(_host, withDimming);
        scene.AddPanel<PanelView>("Game");
        scene.AddPanel<PanelView>("Shop");
        foreach (var type in new[] { "A", "B", "C", "D" })
        {
            scene.AddPopup<PopupView>(type);
        }

        // Subscribed before any popup can open, so the record is complete.
        scene.Popups.Opening += t => _shown.Add(t);
        scene.Panels.Open("Game");
        return scene;
    }

    /// <summary>Closes the active popup and runs until the next one is open (or nothing more opens).</summary>
    private void CloseAndSettle(NavScene scene)
    {
        scene.Popups.Close();
        // 0.6 seconds has to cover the closing animation and the start of the next popup. Longer
        // animations would make callers read the result too early.
        _host.Run(0.6);
    }

    [Fact]
    public void A_registered_popup_reports_its_notifications_in_order()
    {
        var scene = Scene();
        var view = scene.Popups.GetPopupView("A");
        var events = new List<string>();
        scene.Popups.IncomingPopupScreen += () => events.Add("incoming");
        scene.Popups.Opening += t => events.Add("manager Opening " + t);
        scene.Popups.ActiveViewChanged += t => events.Add("changed " + t);
        scene.Popups.Opened += t => events.Add("manager Opened " + t);
        scene.Popups.Closing += t => events.Add("Closing " + t);
        scene.Popups.Closed += t => events.Add("manager Closed " + t);
        scene.Popups.AllPopupsClosed += () => events.Add("all closed");
        view.Opening += () => events.Add("view Opening");
        view.Opened += () => events.Add("view Opened");
        view.Closed += s => events.Add("view Closed");

        scene.Popups.Register(new PopupParams("A", NavigationType.Queue)
        {
            OpenCallback = () => events.Add("open callback"),
            CloseCallback = _ => events.Add("close callback"),
        });
        // Registering raises only the incoming notification; the popup itself opens in the
        // following frames.
        Assert.Equal(new[] { "incoming" }, events);
        _host.Frames(2);
        Assert.Equal(new[] { "incoming", "manager Opening A", "changed A", "view Opening" }, events);
        Assert.Equal(5, ((PopupParams)scene.Popups.ActiveParams!).SortingOrder);

        _host.Run(0.4);
        // Skips the four entries seen above. The view reports first, then the manager, then the
        // callback from the parameters, and closing below keeps the same order.
        Assert.Equal(new[] { "view Opened", "manager Opened A", "open callback" }, events.Skip(4));
        Assert.True(view.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal(1f, view.Transform.LocalScale.X, 4);

        events.Clear();
        scene.Popups.Close();
        _host.Run(0.5);
        // The notification that all popups are closed comes last, and comes here because nothing
        // else is waiting.
        Assert.Equal(new[] { "Closing A", "view Closed", "manager Closed A", "close callback", "all closed" }, events);
        Assert.Equal(0.3f, view.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Runs once with the animated Close and once with CloseNow, since both must ignore a type that
    /// is not active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_by_type_closes_only_the_active_popup_animated_or_at_once(bool now)
    {
        var scene = Scene();
        var view = scene.Popups.GetPopupView("A");
        scene.Popups.Open("A");
        _host.Run(0.5);
        void CloseByType(string type)
        {
            if (now)
            {
                scene.Popups.CloseNow(type);
            }
            else
            {
                scene.Popups.Close(type);
            }
        }

        // B exists but is not the active popup, so the call only logs a warning and A stays open.
        CloseByType("B");
        _host.Run(0.5);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.True(_log.Contains("Popup is NOT active: B", LogSeverity.Warning));

        CloseByType("A");
        // Read before any frame runs: an animated close leaves the object active for now, while
        // CloseNow has already switched it off.
        Assert.Equal(!now, view.GameObject.ActiveSelf);
        _host.Run(0.5);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Null(scene.Popups.ActivePopupView);
    }

    [Fact]
    public void Stack_entries_wait_at_the_front_newest_first_and_queue_entries_behind_them_oldest_first()
    {
        var scene = Scene();
        scene.AddPopup<PopupView>("E");
        // A stays open during the registrations, so they only fill the wait list.
        scene.Popups.Open("A");
        _host.Run(0.5);

        // Traced through the calls, the list grows as B, then C B, then C B D, then E C B D: Stack
        // inserts at the front and Queue appends.
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.Register("C", NavigationType.Stack);
        scene.Popups.Register("D", NavigationType.Queue);
        scene.Popups.Register("E", NavigationType.Stack);
        Assert.Equal(new[] { "E", "C", "B", "D" }, scene.Popups.WaitList.Select(i => i.Params!.ContentType));

        // Five closes are needed: the first removes A and opens E, and the fifth removes D and
        // leaves the list empty.
        for (var i = 0; i < 5; i++)
        {
            CloseAndSettle(scene);
        }

        Assert.Equal(new[] { "A", "E", "C", "B", "D" }, _shown);
        Assert.True(scene.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void A_blacklisted_popup_waits_and_opens_when_the_next_panel_starts_opening()
    {
        var scene = Scene();
        // The key is a panel and the value lists the popups that may not open while that panel is
        // active.
        scene.Popups.PanelBlackList["Game"] = new ListContainer(["A"]);

        scene.Popups.Register("A", NavigationType.Queue);
        _host.Run(0.5);
        Assert.Empty(_shown);

        scene.Popups.Register("B", NavigationType.Queue);
        // B stands ahead of A although both use Queue and A came first, so a barred entry does not
        // block those that may open.
        Assert.Equal(new[] { "B", "A" }, scene.Popups.WaitList.Select(i => i.Params!.ContentType));
        _host.Run(0.5);
        Assert.Equal(new[] { "B" }, _shown);

        // Closing B leaves A as the only entry. The extra second shows that an empty screen alone
        // does not release it.
        CloseAndSettle(scene);
        _host.Run(1);
        Assert.Equal(new[] { "B" }, _shown);

        // Shop has no blacklist entry, so A opens without being registered again.
        scene.Panels.ChangePanel("Shop");
        _host.Run(0.5);
        Assert.Equal(new[] { "B", "A" }, _shown);
    }

    [Fact]
    public void A_forced_popup_opens_past_the_blacklist_once_the_active_popup_has_closed()
    {
        var scene = Scene();
        scene.Popups.PanelBlackList["Game"] = new ListContainer(["B"]);
        scene.Popups.Open("A");
        _host.Run(0.5);

        // forceShow lifts the blacklist but not the rule of one popup at a time, so B waits until
        // A has closed.
        scene.Popups.Register(new PopupParams("B", NavigationType.Stack, forceShow: true));
        _host.Run(0.5);
        Assert.Equal(new[] { "A" }, _shown);

        CloseAndSettle(scene);
        Assert.Equal(new[] { "A", "B" }, _shown);
    }

    [Fact]
    public void With_popups_switched_off_the_opener_keeps_checking_and_never_opens()
    {
        var scene = Scene();
        scene.Popups.ShouldOpenPopup = false;
        scene.Popups.Register("A", NavigationType.Queue);
        _host.Run(2);
        Assert.Empty(_shown);

        // The entry was kept while popups were off, and it opens within 0.1 seconds without
        // another Register call.
        scene.Popups.ShouldOpenPopup = true;
        _host.Run(0.1);
        Assert.Equal(new[] { "A" }, _shown);
    }

    [Fact]
    public void The_no_duplicate_list_discards_a_second_copy_while_others_show_twice()
    {
        var scene = Scene();
        scene.Popups.NoDuplicateList.List.Add("A");
        scene.Popups.Open("A");
        _host.Run(0.5);

        // A is open rather than waiting, and a second copy is still discarded as a duplicate.
        scene.Popups.Register("A", NavigationType.Queue);
        Assert.True(_log.Contains("Same content with type A exists in queue. Discarding...", LogSeverity.Error));
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.Register("B", NavigationType.Queue);
        Assert.True(scene.Popups.ExistsInQueue("B"));

        // Three closes cover A and both copies of B, which is not on the list and may repeat.
        for (var i = 0; i < 3; i++)
        {
            CloseAndSettle(scene);
        }

        Assert.Equal(new[] { "A", "B", "B" }, _shown);
    }

    [Fact]
    public void Restore_refuses_a_popup_never_shown_and_reopens_one_with_its_earlier_parameters()
    {
        var scene = Scene();
        // A defined popup that was never shown gives false and a log entry; an undefined type
        // throws instead.
        Assert.False(scene.Popups.Restore("A"));
        Assert.True(_log.Contains("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!", LogSeverity.Error));
        Assert.Throws<KeyNotFoundException>(() => scene.Popups.Restore("Nope"));

        var opened = 0;
        scene.Popups.Register(new PopupParams("A", NavigationType.Stack) { OpenCallback = () => opened++ });
        _host.Run(0.5);
        CloseAndSettle(scene);
        Assert.Equal(1, opened);

        Assert.True(scene.Popups.Restore("A", "again"));
        _host.Run(0.5);
        Assert.Equal(new[] { "A", "A" }, _shown);
        // Restore was given no callback, so the second count shows that the earlier parameters,
        // with their OpenCallback, were used again.
        Assert.Equal(2, opened);
        Assert.True(scene.Popups.GetPopupView("A").GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_over_an_active_popup_is_refused_and_a_second_close_reports_once()
    {
        var scene = Scene();
        var closes = 0;
        scene.Popups.Open("A");
        _host.Run(0.5);
        Assert.Null(scene.Popups.Open("B"));
        Assert.True(_log.Contains("Can NOT open B popup because A is ALREADY active!", LogSeverity.Error));
        Assert.Equal("A", scene.Popups.ActivePopupView!.ContentType);

        scene.Popups.ActivePopupView.Closed += _ => closes++;
        scene.Popups.Close();
        // Leaves A partly through its closing animation, so the next two calls hit a popup that is
        // already closing. They must neither raise Closed again nor log a missing view.
        _host.Run(0.1);
        scene.Popups.Close();
        scene.Popups.CloseButtonClicked();
        _host.Run(0.5);
        Assert.Equal(1, closes);
        Assert.Null(scene.Popups.ActivePopupView);
        Assert.True(_log.Contains("ActivePopupView is NULL!", LogSeverity.Error) is false);
    }

    /// <summary>
    /// A popup whose loading the test controls: it stays unready until Ready is set, and it records
    /// how its conditions were checked.
    /// </summary>
    private sealed class SlowPopup : AsyncPopupView
    {
        public int Checks;
        /// <summary>
        /// Starts as a non-null value, so a later null proves that the check ran and was passed
        /// null.
        /// </summary>
        public AsyncPopupParams? Checked = new("sentinel");
        public bool Ready;

        /// <summary>
        /// Accepts whatever it is given, so these popups are held back only by their loading.
        /// </summary>
        public override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams)
        {
            Checks++;
            Checked = asyncPopupParams;
            return true;
        }

        /// <summary>
        /// Looks at Ready every 0.1 seconds of real time, so a change is noticed with a short
        /// delay. It never ends by itself, which leaves the time limit as the only way out.
        /// </summary>
        public override IEnumerator InitializeContent()
        {
            while (!Ready)
            {
                yield return new WaitForSecondsRealtime(0.1f);
            }
        }
    }

    [Fact]
    public void An_asynchronous_popup_that_never_gets_ready_closes_after_its_time_limit_with_its_overlay()
    {
        Clock.SetUtc(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        var scene = Scene();
        var loading = scene.AddOverlay<OverlayView>(CommonContentTypes.LoadingOverlay);
        var popup = scene.AddPopup<SlowPopup>("Slow");
        var closed = false;
        scene.Popups.Closed += t => closed |= t == "Slow";

        scene.Popups.Register(new AsyncPopupParams("Slow", waitTimeInSeconds: 2));
        _host.Run(0.2);
        // While loading, the popup already counts as active but its object stays hidden, and the
        // loading overlay is shown instead.
        Assert.Same(popup, scene.Popups.ActivePopupView);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(loading, scene.Overlays.ActiveOverlayView);
        Assert.Equal("Slow", popup.Checked!.ContentType);

        // 0.2 and 1.6 make 1.8 seconds, just under the limit of 2. The next 0.6 takes it to 2.4,
        // so the popup has closed.
        _host.Run(1.6);
        Assert.False(closed);
        _host.Run(0.6);
        Assert.True(closed);
        Assert.True(_log.Contains("Waiting timer has finished. Closing popup!"));
        Assert.Null(scene.Popups.ActivePopupView);
        Assert.Null(scene.Overlays.ActiveOverlayView);
        Assert.False(loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_asynchronous_popup_opened_with_plain_parameters_has_no_limit_and_shows_when_ready()
    {
        Clock.SetUtc(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        var scene = Scene();
        var loading = scene.AddOverlay<OverlayView>(CommonContentTypes.LoadingOverlay);
        var popup = scene.AddPopup<SlowPopup>("Slow");
        var opened = false;
        scene.Popups.Opened += t => opened |= t == "Slow";

        // Registering by name creates no asynchronous parameters, so the check receives null and
        // the wait time stays at -1, which here means no limit.
        scene.Popups.Register("Slow", NavigationType.Queue);
        _host.Run(10);
        Assert.Null(popup.Checked);
        // The conditions are checked once, not at each poll during the ten seconds.
        Assert.Equal(1, popup.Checks);
        Assert.Same(loading, scene.Overlays.ActiveOverlayView);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(-1, popup.PopupParams!.WaitTimeInSeconds);

        // The next poll sees this, loading ends, the overlay closes and the popup is shown.
        popup.Ready = true;
        _host.Run(1);
        Assert.True(opened);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Null(scene.Overlays.ActiveOverlayView);
    }
}
