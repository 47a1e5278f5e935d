using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// The on-screen joystick. It appears where the pointer goes down, its handle follows the drag up to
/// <see cref="Radius"/> pixels, and its axes are the handle's offset over the radius, each in [-1, 1].
/// While the pointer is up, the arrow keys or WASD, or else a gamepad's left stick, drive the same axes.
/// <see cref="Release"/> lets go at once; the pointer must be lifted and pressed again to take it back.
/// The state is read from <see cref="Input"/> once per frame, on first use, so physics steps see the
/// frame's input.
/// </summary>
public sealed class Joystick : Behaviour
{
    private static readonly List<Joystick> Registered = [];

    private int _frame = -1;
    private bool _wasHeld;
    private bool _released;
    private Vector2 _axes;
    private Vector2 _centre;
    private Vector2 _handle;
    private bool _pressed;

    /// <summary>Handle travel in pixels for a full axis.</summary>
    public float Radius = 90f;

    /// <summary>Axes shorter than this read as 0.</summary>
    public float DeadZone;

    /// <summary>Axes set by code (a guided walk); used while the pointer does not hold the joystick.</summary>
    public Vector2? Override { get; set; }

    /// <summary>Joysticks switched on, for the renderer.</summary>
    public static IReadOnlyList<Joystick> All => Registered;

    public float Horizontal => Refresh().X;

    public float Vertical => Refresh().Y;

    public Vector2 Direction => Refresh();

    /// <summary>True while the pointer holds the joystick (it is drawn then).</summary>
    public bool IsPressed
    {
        get
        {
            Refresh();
            return _pressed;
        }
    }

    /// <summary>Where the pointer went down, in screen pixels from the bottom-left.</summary>
    public Vector2 Centre
    {
        get
        {
            Refresh();
            return _centre;
        }
    }

    /// <summary>Where the handle is drawn, in screen pixels from the bottom-left.</summary>
    public Vector2 Handle
    {
        get
        {
            Refresh();
            return _handle;
        }
    }

    /// <summary>Lets go of the joystick: axes 0 until the pointer is lifted and pressed again.</summary>
    public void Release()
    {
        Refresh();
        if (_pressed || Input.PointerHeld)
        {
            _released = true;
        }

        _pressed = false;
        _axes = Vector2.Zero;
        _handle = _centre;
    }

    protected internal override void OnEnable()
    {
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }

        // A pointer already down when the joystick appears does not grab it.
        _wasHeld = Input.PointerHeld;
        _released = _wasHeld;
        _pressed = false;
        _axes = Vector2.Zero;
        _frame = -1;
    }

    protected internal override void OnDisable()
    {
        // Found by reference: the list's own search would set up a comparer at the first disable.
        for (var i = Registered.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(Registered[i], this))
            {
                Registered.RemoveAt(i);
                break;
            }
        }

        _pressed = false;
        _axes = Vector2.Zero;
    }

    protected internal override void Update() => Refresh();

    private Vector2 Refresh()
    {
        if (!IsActiveAndEnabled)
        {
            return Vector2.Zero;
        }

        var frame = Engine.Loop.Time.FrameCount;
        if (frame == _frame)
        {
            return _axes;
        }

        _frame = frame;
        var held = Input.PointerHeld;
        var pointer = Input.PointerPosition;
        if (held && !_wasHeld && !_released)
        {
            _pressed = true;
            _centre = pointer;
        }

        if (!held)
        {
            _pressed = false;
            _released = false;
        }

        _wasHeld = held;
        Vector2 axes;
        if (_pressed)
        {
            var offset = pointer - _centre;
            var radius = Radius > 0f ? Radius : 1f;
            var len = offset.Length();
            if (len > radius)
            {
                offset *= radius / len;
            }

            _handle = _centre + offset;
            axes = offset / radius;
        }
        else
        {
            _handle = _centre;
            axes = Override ?? FromKeys();
            if (axes == Vector2.Zero && Input.GamepadConnected)
            {
                axes = Input.GamepadStick;
            }
        }

        axes = Vector2.Clamp(axes, -Vector2.One, Vector2.One);
        _axes = axes.Length() < DeadZone ? Vector2.Zero : axes;
        return _axes;
    }

    private static Vector2 FromKeys()
    {
        var x = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1f : 0f);
        var y = (Input.GetKey(Key.Up) || Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.Down) || Input.GetKey(Key.S) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}
