/*
 * Checks where the dimming layer sits in the canvas, which objects it lifts above itself and when
 * it is switched off. Each test builds a scene on a headless host, places plain images under the
 * panel root, and wakes the dimming with the list of objects it may lift. It then opens and closes
 * popups and overlays, running the host forward so that animations and delayed steps finish before
 * parents, sibling order and active state are read. Checks made without a run in between show what
 * happens inside the call itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using ZorvanNavigation;

namespace Game.Tests.framework.Navigation;

public sealed class DimmingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the host of
    /// another.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaves the dimming asleep, so a test has to call WakeDimming itself after placing the
    /// objects it wants lifted.
    /// </summary>
    private static NavScene Scene(HeadlessHost host)
    {
        var scene = new NavScene(host, withDimming: true);
        scene.AddPanel<PanelView>("Game");
        scene.AddPopup<PopupView>("Upgrade");
        scene.AddPopup<PopupView>("Reward");
        scene.AddOverlay<OverlayView>("Loading");
        scene.Panels.Open("Game");
        return scene;
    }

    private static RectTransform Lifted(NavScene scene, string name, Vector2 position)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(scene.PanelRoot);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(120, 60);
        go.AddComponent<Image>();
        return rect;
    }

    /// <summary>
    /// Uses a world position because the anchored position depends on the parent, which changes
    /// when an object is lifted.
    /// </summary>
    private static Vector3 Corner(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return corners[0];
    }

    [Fact]
    public void The_dimming_sits_behind_the_popup_and_lifts_only_the_first_listed_object_for_its_type()
    {
        var scene = Scene(_host);
        var first = Lifted(scene, "first", new Vector2(-200, 100));
        var second = Lifted(scene, "second", new Vector2(200, -100));
        scene.WakeDimming(
            new NonBlockedObjectInfo { Object = first.Transform, ContentTypes = ["Upgrade"] },
            new NonBlockedObjectInfo { Object = second.Transform, ContentTypes = ["Upgrade"] });
        // Taken before the popup opens, so the later comparisons show that moving to another
        // parent and back leaves the object in place on screen.
        var before = Corner(first);

        scene.Popups.Register("Upgrade");
        _host.Run(0.5);

        Assert.True(scene.Dimming!.ActiveSelf);
        Assert.Same(scene.PopupRoot, scene.Dimming.Transform.Parent);
        Assert.Equal(0, scene.Dimming.Transform.GetSiblingIndex());
        Assert.Same(scene.Dimming.Transform, first.Transform.Parent);
        Assert.Same(scene.PanelRoot, second.Transform.Parent);
        Assert.Equal(before, Corner(first));

        // The draw list has to be rebuilt to reflect the new parents. A later entry is drawn on
        // top, so the expected order is second, Dimming, first, Upgrade.
        UiSystem.Current.Rebuild();
        var order = UiSystem.Current.DrawList.Select(i => i.Graphic.Name).ToList();
        Assert.True(order.IndexOf("Dimming") < order.IndexOf("first"));
        Assert.True(order.IndexOf("first") < order.IndexOf("Upgrade"));
        Assert.True(order.IndexOf("second") < order.IndexOf("Dimming"));

        // Starts below zero as a mark for not closed yet. RunUntil then stops at the close itself,
        // while the dimming is still active, and 0.2 seconds later it is off.
        var closedAt = -1f;
        scene.Popups.Closed += _ => closedAt = Time.RealtimeSinceStartup;
        scene.Popups.Close();
        _host.RunUntil(() => closedAt >= 0f, 1);
        Assert.Same(scene.PanelRoot, first.Transform.Parent);
        // second was added after the panel and first, yet it ends at index 0, so closing reorders
        // it although it was never lifted.
        Assert.Equal(0, second.Transform.GetSiblingIndex());
        Assert.Equal(before, Corner(first));
        Assert.True(scene.Dimming.ActiveSelf);
        _host.Run(0.2);
        Assert.False(scene.Dimming.ActiveSelf);
    }

    [Fact]
    public void An_overlay_takes_the_dimming_over_a_popup_and_gives_it_back_when_it_closes()
    {
        var scene = Scene(_host);
        var button = Lifted(scene, "button", Vector2.Zero);
        scene.WakeDimming(
            new NonBlockedObjectInfo { Object = button.Transform, ContentTypes = ["Upgrade"] });
        scene.Popups.Open("Upgrade");
        _host.Run(0.5);

        scene.Overlays.Open("Loading");
        // No frame runs between opening the overlay and these checks, so the dimming must move and
        // the button must drop back within the Open call.
        Assert.Same(scene.OverlayRoot, scene.Dimming!.Transform.Parent);
        Assert.Same(scene.PanelRoot, button.Transform.Parent);

        scene.Overlays.Close();
        _host.Run(0.5);
        Assert.Same(scene.PopupRoot, scene.Dimming.Transform.Parent);
        Assert.Equal(0, scene.Dimming.Transform.GetSiblingIndex());
        Assert.Same(scene.Dimming.Transform, button.Transform.Parent);
        Assert.True(scene.Dimming.ActiveSelf);
    }

    [Fact]
    public void A_popup_opening_under_an_overlay_leaves_the_dimming_behind_the_overlay()
    {
        var scene = Scene(_host);
        scene.WakeDimming();
        scene.Overlays.Open("Loading");
        // The popup opens last, but the overlay keeps the dimming; it passes to the popup only
        // after the overlay closes.
        scene.Popups.Open("Upgrade");
        _host.Run(0.5);

        Assert.Same(scene.OverlayRoot, scene.Dimming!.Transform.Parent);

        scene.Overlays.Close();
        _host.Run(0.5);
        Assert.Same(scene.PopupRoot, scene.Dimming.Transform.Parent);
        scene.Popups.Close();
        _host.Run(0.5);
        Assert.False(scene.Dimming.ActiveSelf);
    }

    [Fact]
    public void A_transparent_background_popup_clears_the_dimming_until_it_closes()
    {
        var scene = Scene(_host);
        // The cast depends on the property handing out a List; another collection type would throw
        // here.
        var transparent = (List<string>)scene.Popups.PopupsWithTransparentBackground;
        transparent.Add("Reward");
        scene.WakeDimming();
        // 0.6 is the alpha NavScene gives the dimming image, and the value that must return when
        // the popup closes.
        Assert.Equal(0.6f, scene.Blacken!.InitialAlphaValue, 4);

        scene.Popups.Open("Reward");
        _host.Run(0.5);
        scene.Overlays.Open("Loading");
        Assert.Equal(0f, scene.DimmingImage!.Color.A);

        // The overlay is still open here, so the dimming stays active and only its alpha is
        // restored.
        scene.Popups.Close();
        _host.Run(0.5);
        Assert.Equal(0.6f, scene.DimmingImage.Color.A, 4);
        Assert.True(scene.Dimming!.ActiveSelf);
    }
}
