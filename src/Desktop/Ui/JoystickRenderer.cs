/*
 * Shows pressed joysticks as flat circles, reading the shared joystick list and converting
 * positions to screen pixels. Nothing is kept between calls, so Draw has to run in each frame that
 * should show them.
 */
using Engine.Input;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>Draws the on-screen joystick while the pointer holds it: a ring where it went down and the handle.</summary>
internal static class JoystickRenderer
{
    private static readonly Color Ring = new(255, 255, 255, 70);
    private static readonly Color Edge = new(255, 255, 255, 150);
    private static readonly Color Knob = new(255, 255, 255, 210);

    public static void Draw()
    {
        var height = Raylib.GetScreenHeight();
        var all = Joystick.All;
        for (var i = 0; i < all.Count; i++)
        {
            var stick = all[i];
            if (!stick.IsActiveAndEnabled || !stick.IsPressed)
            {
                continue;
            }

            var centre = stick.Centre;
            var handle = stick.Handle;
            var cx = (int)centre.X;
            // Stick positions count up from the bottom edge, Raylib's down from the top: with
            // height 720, a Y of 100 lands at 620.
            var cy = height - (int)centre.Y;
            var radius = stick.Radius;
            Raylib.DrawCircle(cx, cy, radius, Ring);
            Raylib.DrawCircleLines(cx, cy, radius, Edge);
            Raylib.DrawCircle((int)handle.X, height - (int)handle.Y, radius * 0.45f, Knob);
        }
    }
}
