/*
 * Checks how panels and overlays open, change and close, how bad requests fail, and what the back
 * button does. Tests drive the managers of a NavScene and move time forward through the headless
 * host, comparing what happens inside a call with what happens frames later. The Watch helpers
 * write manager and view events into one shared list, so their relative order can be asserted,
 * while a log recorder catches the messages of refused calls. Dispose puts back the static state
 * that tests change.
 */
using Engine.Core;
using Engine.Loop;
using ZorvanNavigation;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace Game.Tests.framework.Navigation;

public sealed class PanelAndOverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = Log.Record();
    private readonly List<string> _events = [];

    public PanelAndOverlayTests() => ZorLog.IsDebugModeOn = true;

    /// <summary>
    /// The debug flag, the quit request and the clock are static and would carry over into later
    /// tests, so they are reset even when a test did not touch them.
    /// </summary>
    public void Dispose()
    {
        ZorLog.IsDebugModeOn = false;
        Engine.Device.ApplicationQuit.Reset();
        Clock.UseSystemClock();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Prefixes each entry with the given name, so manager events can be told from view events in
    /// the shared list.
    /// </summary>
    private void Watch(ContentManagerBase m, string name)
    {
        m.Opening += t => _events.Add(name + " Opening " + t);
        m.Opened += t => _events.Add(name + " Opened " + t);
        m.Closing += t => _events.Add(name + " Closing " + t);
        m.Closed += t => _events.Add(name + " Closed " + t);
        m.ActiveViewChanged += t => _events.Add(name + " ActiveViewChanged " + t);
    }

    /// <summary>
    /// Records whether the object is active at the moment of the event, which shows that it is
    /// switched on before Opening and off before Closed.
    /// </summary>
    private void Watch(ContentBase v)
    {
        v.Opening += () => _events.Add(v.Name + " Opening active=" + v.GameObject.ActiveSelf);
        v.Opened += () => _events.Add(v.Name + " Opened");
        v.Closed += s => _events.Add(v.Name + " Closed active=" + v.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_change_closes_at_once_and_opens_the_next_panel_one_fixed_step_later_in_real_time()
    {
        var scene = new NavScene(_host);
        var a = scene.AddPanel<PanelView>("A");
        var b = scene.AddPanel<PanelView>("B");
        Watch(a);
        Watch(b);
        scene.Panels.Open(new PanelParams("A") { CloseCallback = s => _events.Add("A CloseCallback") });
        // Drops the entries from opening A, and the manager is watched only from here, so the list
        // starts with the panel change.
        _events.Clear();
        Watch(scene.Panels, "panels");

        // Stops scaled time. If the delay before the next panel used it, B would not open within
        // the second allowed below.
        Time.TimeScale = 0f;
        scene.Panels.ChangePanel("B");
        // These four entries are present before any frame runs, so A is fully closed, its callback
        // included, when ChangePanel returns.
        Assert.Equal(
            new[] { "panels Closing A", "A Closed active=False", "panels Closed A", "A CloseCallback" },
            _events);
        Assert.Same(a, scene.Panels.PreviousPanelView);
        Assert.Null(scene.Panels.ActivePanelView);

        // One frame of 0.01 seconds is shorter than the delay, so there is still no active panel.
        _host.Frame(0.01f);
        Assert.Null(scene.Panels.ActivePanelView);
        _host.RunUntil(() => scene.Panels.ActivePanelView is not null, 1);
        Time.TimeScale = 1f;

        // Skips the four closing entries. The run stops as soon as B is the active view, so no
        // Opened entry is there yet.
        Assert.Equal(
            new[] { "panels Opening B", "panels ActiveViewChanged B", "B Opening active=True" },
            _events.Skip(4));
        Assert.InRange(Time.RealtimeSinceStartup, 0.02f, 0.1f);
        Assert.Same(b, scene.Panels.ActivePanelView);
    }

    [Fact]
    public void Changing_to_the_active_panel_does_nothing_and_with_no_panel_it_opens_within_the_call()
    {
        var scene = new NavScene(_host);
        scene.AddPanel<PanelView>("A");
        Watch(scene.Panels, "panels");

        // No panel is active, so there is nothing to close and no delay; A is active when the call
        // returns.
        scene.Panels.ChangePanel("A");
        Assert.Equal("A", scene.Panels.ActivePanelView!.ContentType);

        _events.Clear();
        scene.Panels.ChangePanel("A");
        _host.Frames(5);
        Assert.Empty(_events);

        // Open treats an active panel as an error and returns null, whereas ChangePanel to the
        // same panel stays silent. Both leave A open.
        Assert.Null(scene.Panels.Open("A"));
        Assert.True(_log.Contains("A is ALREADY opened. Close it or use ChangePanel", LogSeverity.Error));
        Assert.Equal("A", scene.Panels.ActivePanelView!.ContentType);
    }

    [Fact]
    public void On_the_panel_manager_a_close_and_do_after_the_close_runs_at_once_and_the_earlier_action_still_runs_later()
    {
        var scene = new NavScene(_host);
        scene.AddPanel<PanelView>("A");
        scene.Panels.Open("A");
        var order = new List<string>();

        // This call closes A at once but holds its action back for later frames. The next call
        // finds no panel left to close and runs its own action immediately, which gives the order
        // second, first.
        scene.Panels.CloseAndDo(() => order.Add("first"));
        scene.Panels.CloseAndDo(() => order.Add("second"));
        Assert.Equal(new[] { "second" }, order);

        _host.Run(0.1);
        Assert.Equal(new[] { "second", "first" }, order);
    }

    [Fact]
    public void A_second_close_and_do_while_an_overlay_shrinks_replaces_the_action_and_the_close_is_reported_once()
    {
        var scene = new NavScene(_host);
        var overlay = scene.AddOverlay<OverlayView>("Shop");
        var closes = 0;
        scene.Overlays.Open(new OverlayParams("Shop") { CloseCallback = _ => closes++ });
        _host.Run(0.5);
        var actions = new List<string>();

        scene.Overlays.CloseAndDo(() => actions.Add("first"));
        // Stops 0.1 seconds into the shrinking, so the next CloseAndDo meets an overlay that is
        // still closing.
        _host.Run(0.1);
        Assert.True(overlay.IsClosing);
        scene.Overlays.CloseAndDo(() => actions.Add("second"));
        _host.Run(0.5);

        // Only the later action runs, unlike on the panel manager, where both do. The close
        // callback still comes once, because the second call joins the running close.
        Assert.Equal(new[] { "second" }, actions);
        Assert.Equal(1, closes);
        Assert.False(overlay.GameObject.ActiveSelf);
        // The closing animation ends at a scale of 0.3, not at zero; the object is then hidden by
        // switching it off.
        Assert.Equal(0.3f, overlay.Transform.LocalScale.X, 3);
        Assert.Null(scene.Overlays.ActiveOverlayView);
        Assert.Same(overlay, scene.Overlays.PreviousOverlayView);
    }

    [Fact]
    public void An_overlay_without_animation_opens_and_closes_within_the_calls_and_a_second_open_is_refused()
    {
        var scene = new NavScene(_host);
        var overlay = scene.AddOverlay<OverlayView>("Loading");
        scene.AddOverlay<OverlayView>("Other");
        Watch(scene.Overlays, "overlays");

        // With animation disabled no frame is needed: Opened has been raised and the scale is
        // already 1 when Open returns.
        scene.Overlays.Open(new OverlayParams("Loading", animationEnabled: false));
        Assert.Contains("overlays Opened Loading", _events);
        Assert.Equal(1f, overlay.Transform.LocalScale.X);

        Assert.Null(scene.Overlays.Open("Other"));
        Assert.True(_log.Contains("Can NOT open Other overlay because Loading is ALREADY active!", LogSeverity.Error));

        scene.Overlays.Close();
        Assert.Contains("overlays Closed Loading", _events);
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void Undefined_types_and_a_missing_default_variation_fail_as_programming_errors()
    {
        var scene = new NavScene(_host);
        // Open reports a bad request through the log and a null result, while the Get methods
        // below throw.
        Assert.Null(scene.Panels.Open("Nope"));
        Assert.True(_log.Contains("Content Definition could NOT be found!", LogSeverity.Error));
        // The cast selects the overload that takes parameters; a bare null could also mean the
        // string one.
        Assert.Null(scene.Panels.Open((PanelParams)null!));
        Assert.True(_log.Contains("Content Params could NOT be found!", LogSeverity.Error));
        // Assert.Throws needs the exact exception type, so the panel manager's ArgumentException
        // differs from the KeyNotFoundException of the other two.
        Assert.Throws<ArgumentException>(() => scene.Panels.GetPanelView("Nope"));
        Assert.Throws<KeyNotFoundException>(() => scene.Overlays.GetOverlayView("Nope"));
        Assert.Throws<KeyNotFoundException>(() => scene.Popups.GetPopupView("Nope"));

        scene.Popups.Variations.Clear();
        // Reading the property logs the missing variation and then throws, because the Default
        // entry was cleared too.
        Assert.Throws<KeyNotFoundException>(() => scene.Popups.Definitions);
        Assert.True(_log.Contains("Variation Default definitions does not exist. Fallback to Default.", LogSeverity.Error));
    }

    [Fact]
    public void Back_pressed_twice_within_a_second_on_the_main_menu_quits()
    {
        // A fixed start time keeps the gaps between presses independent of the machine's clock.
        Clock.SetUtc(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var scene = new NavScene(_host);
        scene.AddPanel<PanelView>(CommonContentTypes.MainMenuPanel);
        scene.Panels.Open(CommonContentTypes.MainMenuPanel);

        Nav.HandleEscapeButton();
        // The second press comes 1.5 seconds after the first, too late to quit, and counts as a
        // new first press. The third follows 0.5 seconds after it and does quit.
        _host.Run(1.5);
        Nav.HandleEscapeButton();
        Assert.False(Engine.Device.ApplicationQuit.Requested);

        _host.Run(0.5);
        Nav.HandleEscapeButton();
        Assert.True(Engine.Device.ApplicationQuit.Requested);
    }

    [Fact]
    public void Back_with_a_closable_popup_closes_it_and_changes_towards_the_main_menu_in_the_same_press()
    {
        var scene = new NavScene(_host);
        scene.AddPanel<PanelView>("InGamePanel");
        scene.AddPopup<PopupView>("Upgrade", closeButton: true);
        scene.Panels.Open("InGamePanel");
        scene.Popups.Open("Upgrade");
        _host.Run(0.5);

        Nav.HandleEscapeButton();
        _host.Run(0.5);

        // The single press closed the popup and also left InGamePanel. The scene defines no main
        // menu panel, so the change ends with a logged error and no active panel.
        Assert.Null(scene.Popups.ActivePopupView);
        Assert.Null(scene.Panels.ActivePanelView);
        Assert.True(_log.Contains("Content Definition could NOT be found!", LogSeverity.Error));
    }
}
