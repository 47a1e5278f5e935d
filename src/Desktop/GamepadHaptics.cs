/*
 * Turns each pulse kind into one fixed strength and duration and sends it to gamepad 0, doing
 * nothing while that pad is absent.
 */
using Engine.Device;
using Raylib_cs;

namespace Desktop;

/// <summary>Plays haptic pulses as short rumbles of the first gamepad, when one is connected.</summary>
internal sealed class GamepadHaptics : IHapticDevice
{
    public void Play(HapticPulse pulse)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        var (strength, seconds) = pulse switch
        {
            HapticPulse.Soft => (0.2f, 0.04f),
            HapticPulse.Light => (0.3f, 0.05f),
            HapticPulse.Medium => (0.55f, 0.08f),
            HapticPulse.Heavy => (0.9f, 0.12f),
            HapticPulse.Rigid => (0.7f, 0.05f),
            _ => (0.4f, 0.1f),
        };
        // Both motors get the same strength, so a Heavy pulse runs each at 0.9 for 0.12 seconds.
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }

    public void StopAll()
    {
        if (Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, 0, 0, 0);
        }
    }
}
