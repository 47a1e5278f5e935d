using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Space,
    Escape,
    Enter,
    Backspace,
    F1,
    F2,
    F3,
    K,
    L,
}

/// <summary>The system pointer: whether the host shows it over the window.</summary>
public static class Cursor
{
    public static bool Visible { get; set; } = true;
}

/// <summary>
/// The input state of the current frame, filled by the host before the frame runs. The pointer is the
/// mouse on the desktop and stands for a single touch; screen positions are in pixels from the bottom-left
/// corner, as touch positions are.
/// </summary>
public static class Input
{
    private static readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] PressedThisFrame = new bool[Held.Length];
    private static readonly bool[] ReleasedThisFrame = new bool[Held.Length];

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerDown { get; private set; }

    public static bool PointerUp { get; private set; }

    /// <summary>The left stick of a gamepad, each axis in [-1, 1]; zero without one.</summary>
    public static Vector2 GamepadStick { get; private set; }

    public static bool GamepadConnected { get; private set; }

    /// <summary>Screen size in pixels.</summary>
    public static Vector2 ScreenSize { get; private set; } = new(540, 960);

    public static bool GetKey(Key key) => Held[(int)key];

    /// <summary>True while any key is held or the pointer (a touch) is down.</summary>
    public static bool AnyKey
    {
        get
        {
            if (PointerHeld)
            {
                return true;
            }

            for (var i = 1; i < Held.Length; i++)
            {
                if (Held[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static bool GetKeyDown(Key key) => PressedThisFrame[(int)key];

    public static bool GetKeyUp(Key key) => ReleasedThisFrame[(int)key];

    /// <summary>Starts a frame of input: edges of the previous frame are cleared.</summary>
    public static void BeginFrame()
    {
        Array.Clear(PressedThisFrame);
        Array.Clear(ReleasedThisFrame);
        PointerDown = false;
        PointerUp = false;
    }

    public static void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (Held[i] == held)
        {
            return;
        }

        Held[i] = held;
        if (held)
        {
            PressedThisFrame[i] = true;
        }
        else
        {
            ReleasedThisFrame[i] = true;
        }
    }

    public static void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held == PointerHeld)
        {
            return;
        }

        PointerHeld = held;
        if (held)
        {
            PointerDown = true;
        }
        else
        {
            PointerUp = true;
        }
    }

    public static void SetGamepad(bool connected, Vector2 stick)
    {
        GamepadConnected = connected;
        GamepadStick = connected ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    public static void SetScreenSize(Vector2 size)
    {
        if (size.X > 0 && size.Y > 0)
        {
            ScreenSize = size;
        }
    }

    /// <summary>Releases everything (tests, focus loss).</summary>
    public static void Reset()
    {
        Cursor.Visible = true;
        BeginFrame();
        Array.Clear(Held);
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        GamepadStick = Vector2.Zero;
        GamepadConnected = false;
    }
}
