/*
 * Polls the pointer once a frame, compares it with the previous frame and turns the difference
 * into press, drag and release callbacks, which raise static events for the rest of the game. A
 * drag also starts a keyed coroutine that holds back DragBegin until OnDrag sees enough movement.
 * Toggle switches input on and off, even in mid-gesture; a remembered event then lets DragBegin be
 * raised again when the drag resumes. The events and IsPressed are static and outlive the
 * component, so listeners must unsubscribe themselves.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using ZorvanCoroutine;
using ZorvanUtils;
using EInput = Engine.Input.Input;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>How a drag is turned into a direction.</summary>
public enum InputType
{
    LocalJoystick = 0,
    /// <summary>
    /// Measured from the screen centre, so the direction depends on where the finger is and not on
    /// where it went down.
    /// </summary>
    ScreenSpace = 1,
    /// <summary>
    /// Position as a fraction of the screen: (960, 270) on 1920 × 1080 gives (0.5, 0.25). It is
    /// reported through ScaledDragging alone, without camera rotation.
    /// </summary>
    ScaledScreenSpace = 2,
}

/// <summary>One pointer event of the touch catcher, in screen pixels from the bottom-left; a value, so dragging makes no object per frame.</summary>
public readonly record struct TouchPointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>
/// Turns touches on the full-screen catcher into static events: press and release, the start, progress
/// and end of a drag, and the drag's direction in the ground plane by the main camera's heading. A drag
/// becomes a joystick gesture once the finger has moved a little from where it went down.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>
{
    public const string WaitingKey = "WaitForJoystick";

    public InputType InputType;

    /// <summary>The full-screen catcher's object, shown while input is active.</summary>
    [SerializeField]
    private GameObject? _raycastCatcher;

    [SerializeField]
    private bool _multiTouchEnabled;

    [SerializeField]
    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _dragStart;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    /// <summary>
    /// Marks that DragBegin is still owed. Only its presence matters, as OnDrag takes the press
    /// position from its own event.
    /// </summary>
    private TouchPointerEvent? _cachedEvent;
    /// <summary>
    /// The event of the last drag whose DragBegin came from the finished wait; Toggle replays it
    /// when input returns under a held finger.
    /// </summary>
    private TouchPointerEvent? _lastBeginEvent;
    private readonly ZorLog _log = new("InputController", DebugLevels.Info);

    // Pointer tracking of the catcher (the mouse stands for one finger).
    private bool _wasHeld;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    public static bool IsPressed { get; private set; }

    public static event Action<bool>? Pressed;

    public static event Action<Vector3>? DragBegin;

    public static event Action<Vector2>? PointerDown;

    public static event Action<Vector2, Vector2>? Dragging;

    public static event Action<Vector3>? ScaledDragging;

    /// <summary>
    /// Carries the drag turned by the camera's heading first, then the same drag unrotated in
    /// screen axes.
    /// </summary>
    public static event Action<Vector3, Vector3>? DragInProgress;

    public static event Action<TouchPointerEvent>? DragEnd;

    public static event Action? PointerUp;

    /// <summary>Dots per inch of the screen; the desktop reports none, so a common monitor's is assumed.</summary>
    public static float ScreenDpi { get; set; } = 96f;

    public bool Idle => _idle;

    public bool IsActive => _active;

    /// <summary>
    /// Falls back to the engine's main camera when the assigned one is missing or destroyed; it can
    /// still be null.
    /// </summary>
    public Camera? MainCamera => _mainCamera.IsAlive() ? _mainCamera : Camera.Main;

    /// <summary>
    /// A fraction of an inch: at 96 dots per inch the finger must move more than 0.48 pixels.
    /// </summary>
    public float InitialInputTreshold => 0.005f;

    public bool MultiTouchEnabled { get; private set; }

    protected override void OnAwake() => MultiTouchEnabled = _multiTouchEnabled;

    protected override void Start()
    {
        _joystickEnabled = false;
        _idle = false;
        var screen = EInput.ScreenSize;
        _halfScreen = new Vector2(screen.X * 0.5f, screen.Y * 0.5f);
        // A finger already down when the scene starts is not reported as a new press.
        _wasHeld = EInput.PointerHeld;
    }

    protected override void OnDestroy()
    {
        // The wait is found by key, and its callback uses this component, so it must not outlive
        // it.
        if (CoroutineController.IsCoroutineRunning(WaitingKey))
        {
            CoroutineController.StopCoroutine(WaitingKey);
        }
    }

    /// <summary>Reads the pointer once a frame and calls the catcher's callbacks.</summary>
    protected override void Update()
    {
        var held = EInput.PointerHeld;
        var position = EInput.PointerPosition;
        if (held && !_wasHeld)
        {
            _pressPosition = position;
            _lastPosition = position;
            if (_active)
            {
                OnPointerDown(new TouchPointerEvent(position, position, Vector2.Zero));
            }
        }
        else if (held && position != _lastPosition)
        {
            var e = new TouchPointerEvent(position, _pressPosition, position - _lastPosition);
            // Updated even while input is off, so the first delta after switching on covers one
            // step and not the whole pause.
            _lastPosition = position;
            if (_active)
            {
                if (!_dragging)
                {
                    _dragging = true;
                    OnBeginDrag(e);
                }

                OnDrag(e);
            }
        }
        else if (!held && _wasHeld)
        {
            var e = new TouchPointerEvent(position, _pressPosition, position - _lastPosition);
            // Release is handled even while input is off, so the drag and press state cannot stay
            // stuck. The drag ends before the pointer goes up.
            if (_dragging)
            {
                _dragging = false;
                OnEndDrag(e);
            }

            OnPointerUp(e);
        }

        _wasHeld = held;
    }

    public void OnBeginDrag(TouchPointerEvent e)
    {
        _dragStart = e.Position;
        // A new drag replaces a wait left from an earlier one. The callback gets true when the
        // wait was cut short, and then no DragBegin is raised.
        CoroutineController.StartCoroutine(WaitForJoystick(), WaitingKey, overrideIfExists: true, stopped =>
        {
            if (stopped)
            {
                return;
            }

            _idle = false;
            if (_active)
            {
                DragBegin?.Invoke(new Vector3(e.PressPosition.X, e.PressPosition.Y, 0f));
                _lastBeginEvent = e;
            }
            else
            {
                _cachedEvent = e;
            }
        });
    }

    private IEnumerator WaitForJoystick()
    {
        // Yields before the first test, so DragBegin comes after the drag's first OnDrag call even
        // if that call already passed the threshold.
        do
        {
            yield return null;
        }
        while (!_joystickEnabled);
    }

    public void OnDrag(TouchPointerEvent e)
    {
        if (!_joystickEnabled && Vector2.Distance(e.Position, e.PressPosition) > ScreenDpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        var screen = EInput.ScreenSize;
        var d = InputType switch
        {
            InputType.LocalJoystick => e.Position - e.PressPosition,
            InputType.ScreenSpace => e.Position - _halfScreen,
            _ => new Vector2(e.Position.X / screen.X, e.Position.Y / screen.Y),
        };

        if (InputType == InputType.ScaledScreenSpace)
        {
            ScaledDragging?.Invoke(new Vector3(d.X, d.Y, 0f));
            return;
        }

        // Below the threshold a local joystick stays silent; ScreenSpace mode goes on without it.
        if (InputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        // Only the camera's heading counts, not its tilt. With a yaw of 90 degrees an upward drag
        // of (0, 10) becomes (10, 0, 0); the length is kept.
        var yaw = MainCamera.IsAlive() ? MathUtil.ToEulerDegrees(MainCamera.Transform.Rotation).Y : 0f;
        var w = Vector3.Transform(new Vector3(d.X, 0f, d.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        if (!_active)
        {
            return;
        }

        // Raised before the progress events so that listeners see a beginning first when a drag
        // resumes.
        if (_cachedEvent is not null)
        {
            DragBegin?.Invoke(new Vector3(e.PressPosition.X, e.PressPosition.Y, 0f));
            _cachedEvent = null;
        }

        Dragging?.Invoke(e.Position, e.Delta);
        DragInProgress?.Invoke(w, new Vector3(d.X, d.Y, 0f));
    }

    public void OnEndDrag(TouchPointerEvent e)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            DragEnd?.Invoke(e);
        }
        else
        {
            _cachedEvent = null;
        }
    }

    public void OnPointerDown(TouchPointerEvent e)
    {
        if (_active)
        {
            PointerDown?.Invoke(e.PressPosition);
        }

        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnPointerUp(TouchPointerEvent e)
    {
        // PointerUp is skipped while input is off, but Pressed(false) below is still raised, so it
        // is the one to rely on for release.
        if (_active)
        {
            PointerUp?.Invoke();
        }

        if (CoroutineController.IsCoroutineRunning(WaitingKey))
        {
            CoroutineController.StopCoroutine(WaitingKey);
        }

        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        if (_raycastCatcher.IsAlive())
        {
            _raycastCatcher.SetActive(on);
        }

        if (on && IsPressed)
        {
            // The replay must come before the cached event is set, otherwise it would use up the
            // DragBegin meant for the next real movement.
            if (_lastBeginEvent is { } begin)
            {
                OnDrag(begin);
            }

            _cachedEvent = new TouchPointerEvent(EInput.PointerPosition, _pressPosition, Vector2.Zero);
        }

        // Runs in both directions: after switching on, the cached event takes over from the wait,
        // so DragBegin is not raised twice.
        if (CoroutineController.IsCoroutineRunning(WaitingKey))
        {
            CoroutineController.StopCoroutine(WaitingKey);
        }
    }

    public void Reset()
    {
        // Cleared before Toggle, which leaves input off until Toggle(true) is called.
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    internal ZorLog Logger => _log;
}
