/*
 * Copies the window's mouse, keyboard and first gamepad into the engine's input state once per
 * Poll, which the frame loop calls before it steps the world. A blocked frame still runs every
 * setter, but with keys and button up and the stick at zero, so nothing stays held from the frame
 * before.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Desktop;

/// <summary>Feeds the engine's input state from the window: mouse as touch, keys, a gamepad's left stick.</summary>
internal static class InputBackend
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
    ];

    /// <summary>
    /// The cursor state last applied to the window, so Raylib is called only when Cursor.Visible
    /// has changed.
    /// </summary>
    private static bool _cursorShown = true;

    /// <summary>Reads the window's input; a blocked frame (a full-screen ad is up) gives the game none.</summary>
    public static void Poll(bool blocked = false)
    {
        if (Cursor.Visible != _cursorShown)
        {
            _cursorShown = Cursor.Visible;
            if (_cursorShown)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }

        Input.BeginFrame();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Input.SetScreenSize(new Vector2(w, h));
        foreach (var (from, to) in Keys)
        {
            Input.SetKey(to, !blocked && Raylib.IsKeyDown(from));
        }

        var mouse = Raylib.GetMousePosition();
        // Raylib counts y from the top, so it is flipped to count from the bottom: in a window 960
        // high, mouse y 100 becomes 860. The position is passed on even when blocked.
        Input.SetPointer(new Vector2(mouse.X, h - mouse.Y), !blocked && Raylib.IsMouseButtonDown(MouseButton.Left));

        var pad = !blocked && Raylib.IsGamepadAvailable(0);
        // Raylib's stick y is negative when pushed up; negating it makes up positive.
        Input.SetGamepad(pad, pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero);
    }
}
