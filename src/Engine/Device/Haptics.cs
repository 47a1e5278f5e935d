namespace Engine.Device;

/// <summary>The vibration pulses a device can play.</summary>
public enum HapticPulse
{
    Soft,
    Light,
    Medium,
    Heavy,
    Rigid,
    Success,
    Warning,
    Failure,
    Selection,
}

/// <summary>The device's vibration motor (a gamepad's rumble on the desktop, nothing headless).</summary>
public interface IHapticDevice
{
    void Play(HapticPulse pulse);

    void StopAll();
}

/// <summary>Where the game's pulses go; the host sets <see cref="Device"/>.</summary>
public static class Haptics
{
    private sealed class Silent : IHapticDevice
    {
        public void Play(HapticPulse pulse)
        {
        }

        public void StopAll()
        {
        }
    }

    public static IHapticDevice Device { get; set; } = new Silent();

    public static void Play(HapticPulse pulse) => Device.Play(pulse);

    public static void StopAll() => Device.StopAll();
}
