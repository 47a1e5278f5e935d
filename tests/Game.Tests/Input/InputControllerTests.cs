/*
 * Feeds pointer positions to an InputController frame by frame and checks which static events it
 * raises and in what order. Each handler appends a short word to one shared list, so the tests
 * compare whole sequences. The static events, the screen density and the input state are put back
 * in Dispose, since they would otherwise leak into other tests.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using EInput = Engine.Input.Input;

namespace Game.Tests.Input;

public sealed class InputControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];
    private readonly InputController _input;

    /// <summary>
    /// The density is fixed at 400 because the drag threshold in pixels is tested against it. The
    /// closing frame lets the controller settle before a test sends its first pointer.
    /// </summary>
    public InputControllerTests()
    {
        EInput.Reset();
        InputController.ScreenDpi = 400f;
        _input = new GameObject("Input").AddComponent<InputController>();
        InputController.Pressed += OnPressed;
        InputController.PointerDown += OnPointerDown;
        InputController.PointerUp += OnPointerUp;
        InputController.DragBegin += OnDragBegin;
        InputController.Dragging += OnDragging;
        InputController.DragInProgress += OnDragInProgress;
        InputController.DragEnd += OnDragEnd;
        _host.Frame();
    }

    public void Dispose()
    {
        InputController.Pressed -= OnPressed;
        InputController.PointerDown -= OnPointerDown;
        InputController.PointerUp -= OnPointerUp;
        InputController.DragBegin -= OnDragBegin;
        InputController.Dragging -= OnDragging;
        InputController.DragInProgress -= OnDragInProgress;
        InputController.DragEnd -= OnDragEnd;
        InputController.ScreenDpi = 96f;
        EInput.Reset();
        _host.Dispose();
    }

    private Vector3 LastWorld { get; set; }

    private void OnPressed(bool on) => _events.Add(on ? "pressed" : "released");

    private void OnPointerDown(Vector2 p) => _events.Add("down");

    private void OnPointerUp() => _events.Add("up");

    private void OnDragBegin(Vector3 p) => _events.Add("begin");

    private void OnDragging(Vector2 p, Vector2 d) => _events.Add("drag");

    private void OnDragInProgress(Vector3 w, Vector3 raw)
    {
        LastWorld = w;
        _events.Add("progress");
    }

    private void OnDragEnd(TouchPointerEvent e) => _events.Add("end");

    /// <summary>
    /// One call is one frame: the pointer is set first so that the frame which follows sees it.
    /// </summary>
    private void Pointer(float x, float y, bool held)
    {
        EInput.SetPointer(new Vector2(x, y), held);
        _host.Frame();
    }

    [Fact]
    public void A_tap_reports_the_press_and_release_and_no_drag()
    {
        Pointer(100, 100, true);
        Pointer(100, 100, false);

        Assert.Equal(new[] { "down", "pressed", "up", "released" }, _events);
        Assert.False(InputController.IsPressed);
    }

    [Fact]
    public void A_drag_becomes_a_gesture_past_the_threshold_and_its_begin_follows_in_a_later_frame()
    {
        Pointer(100, 100, true);
        // At this density 2 pixels from the press is still a tap, and 2.5 pixels is a drag.
        Pointer(102, 100, true);
        Assert.DoesNotContain("drag", _events);

        Pointer(102.5f, 100, true);
        Assert.DoesNotContain("begin", _events);
        Assert.Contains("drag", _events);

        // The pointer does not move here; the begin event needs only another frame once the
        // gesture is recognised.
        _host.Frame();
        Assert.Contains("begin", _events);
        Assert.False(_input.Idle);

        Pointer(102.5f, 100, false);
        Assert.Equal(new[] { "end", "up", "released" }, _events.TakeLast(3));
        Assert.True(_input.Idle);
    }

    [Fact]
    public void The_world_direction_turns_with_the_cameras_heading()
    {
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        // A quarter turn about the vertical axis carries +X to -Z, so a drag of 10 pixels to the
        // right must arrive as (0, 0, -10).
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        Pointer(100, 100, true);
        Pointer(110, 100, true);

        Assert.Equal(0f, LastWorld.X, 3);
        Assert.Equal(-10f, LastWorld.Z, 3);
    }

    [Fact]
    public void Switched_off_mid_drag_it_stays_quiet_and_switched_back_on_it_begins_the_drag_again()
    {
        Pointer(100, 100, true);
        Pointer(110, 100, true);
        _host.Frame();
        _input.Toggle(false);
        // The list is cleared after each Toggle, so that anything the toggle itself reports stays
        // out of the comparison.
        _events.Clear();

        Pointer(120, 100, true);
        Assert.Empty(_events);

        _input.Toggle(true);
        _events.Clear();
        Pointer(130, 100, true);
        // The finger never left the screen, yet the drag starts afresh, and this time begin comes
        // in the same frame as the movement and ahead of it.
        Assert.Equal(new[] { "begin", "drag", "progress" }, _events);
    }

    [Fact]
    public void Reset_reports_a_release_even_with_no_finger_down()
    {
        // No pointer was ever pressed, so the release comes from Reset itself, which also leaves
        // the controller inactive.
        _input.Reset();

        Assert.Equal(new[] { "released" }, _events);
        Assert.False(_input.IsActive);
    }
}
