/*
 * Checks the user interface inside a headless host: layout, draw order, fading, clipping, pointer
 * events and elements that follow world points. A test builds its tree with MakeCanvas and
 * Element, then runs host frames or asks UiSystem for a rebuild, and reads the result from the
 * draw list, often through ItemOf. Pointer tests set the input before the frame that is to handle
 * it. Input and UiSystem.Current are reached statically, so the input is reset before and after
 * each test. Elements are sized and placed in canvas units, while the expected bounds are screen
 * pixels counted from the bottom left.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Ui;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Ui;

public sealed class UiTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own host, and this
    /// initializer runs before the constructor body.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public UiTests()
    {
        InputState.Reset();
        InputState.SetScreenSize(new Vector2(540, 960));
    }

    /// <summary>
    /// The input state is static and outlives the instance, so a screen size changed by a test is
    /// put back here before another test can read it.
    /// </summary>
    public void Dispose()
    {
        InputState.Reset();
        InputState.SetScreenSize(new Vector2(540, 960));
        _host.Dispose();
    }

    private static Canvas MakeCanvas(string name = "canvas", int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// Builds one element under the parent. With image false it takes part in layout but adds no
    /// graphic of its own, so the draw list has no item for it until a graphic is added.
    /// </summary>
    internal static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos, bool image = true)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        // Parented before the rectangle is set, and without keeping the world place, so the values
        // below are read against this parent.
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = pos;
        if (image)
        {
            go.AddComponent<Image>();
        }

        return rect;
    }

    /// <summary>
    /// Finds the draw item of one graphic. It rebuilds first, so changes made since the last frame
    /// count, and it throws with the graphic's name when the graphic is not listed. A graphic
    /// hidden by its mask is still listed, with Visible false.
    /// </summary>
    private UiDrawItem ItemOf(Graphic g)
    {
        UiSystem.Current.Rebuild();
        foreach (var item in UiSystem.Current.DrawList)
        {
            if (item.Graphic == g)
            {
                return item;
            }
        }

        throw new InvalidOperationException(g.Name + " is not drawn.");
    }

    // The screen is 540 x 960 and the reference 1080 x 1920, so one canvas unit is half a pixel.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f, 20f, 40f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200f, 100f, -20f, -40f, 430f, 890f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -40f, 0f, 0f, 10f, 10f, 520f, 940f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 200f, 0f, 0f, 0f, 860f, 540f, 100f)]
    public void Elements_are_laid_out_from_anchors_pivot_size_and_position(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float w, float h, float x, float y,
        float left, float bottom, float width, float height)
    {
        var canvas = MakeCanvas();
        var rect = Element(canvas.Transform, "e", new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(w, h), new(x, y));

        // In the first row the anchor lies at 540 * 0.5 = 270 and the 200 units are 100 pixels
        // wide; the centred pivot puts half of that to the left, so the left edge is 220. In the
        // fourth row the anchors span the canvas and the size is added to that span: (1080 - 40) *
        // 0.5 = 520 wide.
        var bounds = ItemOf(rect.GetComponent<Image>()!).Bounds;

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(left, bounds.X, 2);
        Assert.Equal(bottom, bounds.Y, 2);
        Assert.Equal(width, bounds.Width, 2);
        Assert.Equal(height, bounds.Height, 2);
    }

    [Fact]
    public void Resizing_the_window_keeps_anchored_elements_in_their_corners_and_stretched_ones_full()
    {
        var canvas = MakeCanvas();
        var corner = Element(canvas.Transform, "corner", Vector2.One, Vector2.One, Vector2.One, new(100, 100), new(-10, -10));
        var full = Element(canvas.Transform, "full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _host.Frame();

        // At the reference size one unit is one pixel, so the corner's margin of 10 units grows
        // from 5 pixels to 10 while its AnchoredPosition stays the same.
        InputState.SetScreenSize(new Vector2(1080, 1920));
        _host.Frame();

        var c = ItemOf(corner.GetComponent<Image>()!).Bounds;
        var f = ItemOf(full.GetComponent<Image>()!).Bounds;
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        Assert.Equal(1080f - 10f, c.X + c.Width, 2);
        Assert.Equal(1920f - 10f, c.Y + c.Height, 2);
        Assert.Equal(new UiRect(0, 0, 1080, 1920), f);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
    }

    [Fact]
    public void Match_height_scales_by_the_screen_height()
    {
        var canvas = MakeCanvas();
        canvas.MatchWidthOrHeight = 1f;
        InputState.SetScreenSize(new Vector2(1080, 960));
        // Only the height counts: 960 / 1920 = 0.5. The canvas is then 1080 / 0.5 = 2160 units
        // wide, where matching the width would have given a scale of 1.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(2160, 1920), canvas.Size);
    }

    [Fact]
    public void Re_parenting_keeps_the_screen_place_and_first_sibling_draws_first()
    {
        var canvas = MakeCanvas();
        var panel = Element(canvas.Transform, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 400), new(100, 100));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var other = Element(canvas.Transform, "other", Vector2.One, Vector2.One, Vector2.One, new(300, 300), new(-50, -50));
        var moving = Element(panel.Transform, "moving", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(80, 80), new(40, 0));
        // The centre is at 200 + 40 = 240 units inside the panel, halved by the panel's scale and
        // moved by its 100 to 220 on the canvas, which is 110 pixels. The width is 80 * 0.5 * 0.5
        // = 20 pixels, so X is 100.
        var before = ItemOf(moving.GetComponent<Image>()!).Bounds;

        // The new parent is not scaled and has another corner and pivot, so both position and
        // scale must be converted for the bounds to stay equal.
        moving.SetParent(other.Transform, worldPositionStays: true);
        moving.Transform.SetAsFirstSibling();
        _host.Frame();

        var after = ItemOf(moving.GetComponent<Image>()!).Bounds;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(before.Width, after.Width, 2);
        Assert.Equal(moving.Transform.Parent, other.Transform);

        var sibling = Element(other.Transform, "sibling", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 10), Vector2.Zero);
        // It is created after "moving" and would draw after it; as first sibling it comes before,
        // yet still after its parent "other".
        sibling.Transform.SetAsFirstSibling();
        UiSystem.Current.Rebuild();
        var names = UiSystem.Current.DrawList.Select(i => i.Graphic.Name).ToList();
        Assert.Equal(new[] { "panel", "other", "sibling", "moving" }, names);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_groups_fade_their_subtree()
    {
        var top = MakeCanvas("top", 10);
        // Created second but with the lower order, so its content must come first in the list
        // whatever the creation order.
        var bottom = MakeCanvas("bottom", 0);
        var a = Element(top.Transform, "a", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var b = Element(bottom.Transform, "b", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = a.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var child = Element(a.Transform, "child", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        child.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.5f);

        UiSystem.Current.Rebuild();
        var list = UiSystem.Current.DrawList;
        Assert.Equal(new[] { "b", "a", "child" }, list.Select(i => i.Graphic.Name));
        // The child's own alpha of 0.5 is multiplied by the 0.5 of the group on its parent.
        Assert.Equal(0.25f, list[2].Color.A, 4);

        b.GameObject.SetActive(false);
        UiSystem.Current.Rebuild();
        Assert.Equal(new[] { "a", "child" }, UiSystem.Current.DrawList.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_rectangle()
    {
        var canvas = MakeCanvas();
        var window = Element(canvas.Transform, "window", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 200), new(100, 100));
        window.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Element(window.Transform, "content", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1000, 1000), Vector2.Zero);

        // The window covers 50 to 150 pixels on both axes. Its graphic is hidden by
        // ShowMaskGraphic, but it must still be listed and still clip.
        var windowItem = ItemOf(window.GetComponent<Image>()!);
        var item = ItemOf(content.GetComponent<Image>()!);

        Assert.False(windowItem.Visible);
        Assert.True(item.Clipped);
        Assert.Equal(new UiRect(50, 50, 100, 100), item.Clip);
        // The content is 500 pixels wide and reaches from 50 to 550, so this point lies inside its
        // bounds but outside the clip, and the ray must miss.
        Assert.Null(UiSystem.Current.Raycast(new Vector2(300, 300)));
        Assert.Equal("content", UiSystem.Current.Raycast(new Vector2(120, 120))!.Name);
    }

    /// <summary>
    /// Presses at one point and releases at another, with a frame for each, because the interface
    /// has to see the pointer held before it sees it let go.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        InputState.BeginFrame();
        InputState.SetPointer(down, true);
        _host.Frame();
        InputState.BeginFrame();
        InputState.SetPointer(up, false);
        _host.Frame();
        InputState.BeginFrame();
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_while_interactable()
    {
        var canvas = MakeCanvas();
        var rect = Element(canvas.Transform, "button", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100), new(100, 100));
        var button = rect.GameObject.AddComponent<Button>();
        // The label stretches over the whole button, so the taps below land on it as well and must
        // still reach the button.
        var label = Element(rect.Transform, "label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, image: false);
        label.GameObject.AddComponent<Text>().Value = "OK";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Frame();

        // The button covers 50 to 150 by 50 to 100 pixels, so both points are on it; the next tap
        // is released outside and must not count.
        Tap(new Vector2(60, 60), new Vector2(70, 70));
        Assert.Equal(1, clicks);

        Tap(new Vector2(60, 60), new Vector2(400, 400));
        Assert.Equal(1, clicks);

        // The group sits on the canvas object, so the button has to take the setting from an
        // ancestor.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(new Vector2(60, 60), new Vector2(60, 60));
        Assert.Equal(1, clicks);

        group.Interactable = true;
        // A later sibling draws over the button, so its image takes the press until RaycastTarget
        // is turned off.
        var cover = Element(canvas.Transform, "cover", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Tap(new Vector2(60, 60), new Vector2(60, 60));
        Assert.Equal(1, clicks);

        cover.GetComponent<Image>()!.RaycastTarget = false;
        Tap(new Vector2(60, 60), new Vector2(60, 60));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Writes each callback as text, so one comparison checks the order, number and values of the
    /// calls. Only X is written, as the pointer moves along X alone.
    /// </summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public List<string> Log { get; } = [];

        public void OnPointerDown(PointerEventData e) => Log.Add("down " + e.Position.X);

        public void OnBeginDrag(PointerEventData e) => Log.Add("begin " + e.PressPosition.X + " " + e.Position.X);

        public void OnDrag(PointerEventData e) => Log.Add("drag " + e.Position.X + " " + e.Delta.X);

        public void OnEndDrag(PointerEventData e) => Log.Add("end " + e.Position.X);
    }

    [Fact]
    public void Dragging_reports_press_position_position_and_delta_after_the_threshold()
    {
        var canvas = MakeCanvas();
        var rect = Element(canvas.Transform, "pad", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var probe = rect.GameObject.AddComponent<DragProbe>();
        _host.Frame();

        // The move to 105 is too short to start a drag; 130, at 30 pixels from the press, starts
        // it. The first delta is 25, from the previous frame's 105 and not from the press at 100.
        // The second 130 brings no call because nothing moved, and the release at 170 gives only
        // an end.
        foreach (var (x, held) in new[] { (100f, true), (105f, true), (130f, true), (130f, true), (160f, true), (170f, false) })
        {
            InputState.BeginFrame();
            InputState.SetPointer(new Vector2(x, 300), held);
            _host.Frame();
        }

        Assert.Equal(new[] { "down 100", "begin 100 130", "drag 130 25", "drag 160 30", "end 170" }, probe.Log);
    }

    [Fact]
    public void A_world_anchor_keeps_its_element_over_the_projected_point()
    {
        var camGo = new GameObject("camera");
        camGo.AddComponent<Camera>();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(0, 0, 10);
        var canvas = MakeCanvas();
        var rect = Element(canvas.Transform, "marker", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(20, 20), Vector2.Zero);
        var anchor = rect.GameObject.AddComponent<WorldAnchor>();
        anchor.Target = target;
        _host.Frame();

        // A point straight ahead of the camera projects to the middle of the 540 x 960 screen.
        var center = ItemOf(rect.GetComponent<Image>()!).Bounds.Center;
        Assert.Equal(270f, center.X, 1);
        Assert.Equal(480f, center.Y, 1);

        target.Position = new Vector3(2, 3, 10);
        _host.Frame();
        center = ItemOf(rect.GetComponent<Image>()!).Bounds.Center;
        Assert.True(center.X > 300f);
        Assert.True(center.Y > 520f);

        // Behind the camera the element must leave the draw list, as a projected place would mean
        // nothing there.
        target.Position = new Vector3(0, 0, -5);
        _host.Frame();
        Assert.True(anchor.IsBehindCamera);
        Assert.DoesNotContain(UiSystem.Current.DrawList, i => i.Graphic.Name == "marker");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void A_world_anchor_on_a_canvas_carried_by_a_turned_object_stays_over_its_point(float yaw)
    {
        var camGo = new GameObject("camera");
        camGo.AddComponent<Camera>();
        var carrier = new GameObject("carrier").Transform;
        carrier.Position = new Vector3(1, 0, 10);
        carrier.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var canvas = MakeCanvas();
        // The canvas takes on the carrier's place and turn, and neither may shift where the marker
        // appears on the screen.
        canvas.Transform.SetParent(carrier, false);
        var rect = Element(canvas.Transform, "marker", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(20, 20), Vector2.Zero);
        var anchor = rect.GameObject.AddComponent<WorldAnchor>();
        anchor.WorldPoint = new Vector3(2, 3, 10);
        _host.Frame();

        // The expected place comes from projecting the point directly, so it does not depend on
        // yaw.
        var expected = UiProjection.WorldToScreen(Camera.Main!, anchor.WorldPoint, Engine.Input.Input.ScreenSize, out _);
        var center = ItemOf(rect.GetComponent<Image>()!).Bounds.Center;
        Assert.Equal(expected.X, center.X, 1);
        Assert.Equal(expected.Y, center.Y, 1);
    }

    [Fact]
    public void Parts_added_or_removed_after_a_layout_and_a_move_to_another_parent_show_in_the_next_layout()
    {
        var canvas = MakeCanvas();
        var box = Element(canvas.Transform, "box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200f, 100f), Vector2.Zero, image: false);
        UiSystem.Current.Rebuild();
        Assert.Empty(UiSystem.Current.DrawList);

        var image = box.GameObject.AddComponent<Image>();
        // An image added after a rebuild that listed nothing must be noticed, at the same place as
        // the centred layout case: 270 - 50 and 480 - 25.
        Assert.Equal(new Vector2(220f, 455f), ItemOf(image).BottomLeft);

        var group = box.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Assert.Equal(0.5f * image.Color.A, ItemOf(image).Color.A, 4);
        EngineObject.DestroyImmediate(group);
        Assert.Equal(image.Color.A, ItemOf(image).Color.A, 4);

        // Under a corner-anchored frame of another canvas, laid out from that frame.
        var other = MakeCanvas("other");
        var frame = Element(other.Transform, "frame", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 400f), Vector2.Zero, image: false);
        box.SetParent(frame.Transform, worldPositionStays: false);
        box.AnchoredPosition = Vector2.Zero;
        // The frame's centre is at 200, 200 units; less half the box's size that is 100, 150, or
        // 50, 75 in pixels.
        Assert.Equal(new Vector2(50f, 75f), ItemOf(image).BottomLeft);

        EngineObject.DestroyImmediate(image);
        UiSystem.Current.Rebuild();
        Assert.Empty(UiSystem.Current.DrawList);
    }

    // Headless, the frame lays the interface out and the list is built when asked for; drawn, the frame
    // builds it. Either way the list holds the same graphics at the same places.
    [Fact]
    public void The_drawing_list_asked_for_after_a_frame_nothing_draws_is_the_one_a_drawn_frame_builds()
    {
        var camGo = new GameObject("camera");
        camGo.AddComponent<Camera>();
        var canvas = MakeCanvas();
        var panel = Element(canvas.Transform, "panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40f, -40f), Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<Mask>();
        Element(panel.Transform, "row", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, 200f), new(0f, -20f));
        var marker = Element(canvas.Transform, "marker", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(20, 20), Vector2.Zero);
        marker.GameObject.AddComponent<WorldAnchor>().WorldPoint = new Vector3(1, 2, 10);

        _host.Frames(2);
        // Copied to an array, so a later refill of the list cannot change the items held for the
        // comparison.
        var headless = UiSystem.Current.DrawList.ToArray();
        // An empty callback is enough to make the next frame count as drawn.
        _host.World.Draw = static () => { };
        _host.Frame();
        var drawn = UiSystem.Current.DrawList.ToArray();

        Assert.Equal(["panel", "row", "marker"], headless.Select(i => i.Graphic.Name));
        Assert.Equal(drawn, headless);
    }
}
