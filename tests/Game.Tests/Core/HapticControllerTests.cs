/*
 * Checks when the haptic controller sends pulses, by putting a recording device in place of the
 * real one. The constructor starts the stats, swaps the static device and only then creates the
 * controller; Dispose puts the former device back. Tests start pulses, let the host run and
 * compare the recorded times. The player's haptic setting decides whether anything is sent.
 */
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Game.Tests.data;

namespace Game.Tests.Core;

public sealed class HapticControllerTests : StatsTestBed
{
    /// <summary>
    /// Stores each pulse with the game time at which it arrived, so tests can check spacing as well
    /// as number, and counts the stops.
    /// </summary>
    private sealed class Recorder : IHapticDevice
    {
        public List<(HapticPulse Pulse, float At)> Pulses { get; } = [];

        public int Stops { get; private set; }

        public void Play(HapticPulse pulse) => Pulses.Add((pulse, Time.GameTime));

        public void StopAll() => Stops++;
    }

    private readonly Recorder _device = new();
    /// <summary>
    /// Taken when the fields are initialised, before the constructor replaces the device.
    /// </summary>
    private readonly IHapticDevice _previous = Haptics.Device;
    private readonly HapticController _controller;

    public HapticControllerTests()
    {
        Start();
        Haptics.Device = _device;
        _controller = new GameObject("Haptics").AddComponent<HapticController>();
        Host.Frame();
    }

    public override void Dispose()
    {
        Haptics.Device = _previous;
        base.Dispose();
    }

    private float Now => Time.GameTime;

    [Fact]
    public void Counted_pulses_come_one_interval_apart_after_the_first_interval()
    {
        var start = Now;
        _controller.StartCustomContiniousHaptic(HapticPulse.Soft, 3, 0.2f);
        // One second is longer than the 0.6 s that three pulses need, so a fourth at 0.8 s would
        // be caught.
        Host.Run(1);

        Assert.Equal(3, _device.Pulses.Count);
        var at = _device.Pulses.Select(p => p.At - start).ToArray();
        // A wait ends on the first frame past its time and that lateness adds up, so the windows
        // open at the exact time and grow wider with each pulse.
        Assert.InRange(at[0], 0.2f, 0.25f);
        Assert.InRange(at[1], 0.4f, 0.47f);
        Assert.InRange(at[2], 0.6f, 0.7f);
    }

    /// <summary>
    /// Zero and negative counts end without a pulse.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_count_plays_nothing(int amount)
    {
        _controller.StartCustomContiniousHaptic(HapticPulse.Soft, amount, 0.1f);
        Host.Run(1);
        Assert.Empty(_device.Pulses);
    }

    [Fact]
    public void Endless_pulses_start_at_once_follow_the_interval_and_restart_after_a_stop()
    {
        var start = Now;
        _controller.StartCustomEndlessHaptic(HapticPulse.Light, 5f);
        Host.Frame();
        Assert.Single(_device.Pulses);
        // Pulses come at 0, 0.8 and 1.6 s, which makes three within 1.7 s, although 5 was passed
        // at the start.
        Host.Run(1.7);
        Assert.Equal(3, _device.Pulses.Count);
        Assert.InRange(_device.Pulses[1].At - start, 0.8f, 0.9f);

        // The new interval is set before the stop and must survive it. After the restart pulses
        // come at 0, 0.3 and 0.6 s, bringing the total from 3 to 6, and index 5 is the one at 0.6
        // s.
        _controller.ChangeInterval(0.3f);
        _controller.StopCustomEndlessHaptic();
        _controller.StartCustomEndlessHaptic(HapticPulse.Light, 0f);
        var restart = Now;
        Host.Frame();
        Assert.Equal(4, _device.Pulses.Count);
        Host.Run(0.65);
        Assert.Equal(6, _device.Pulses.Count);
        Assert.InRange(_device.Pulses[5].At - restart, 0.6f, 0.7f);

        _controller.StopCustomEndlessHaptic();
        Host.Run(2);
        Assert.Equal(6, _device.Pulses.Count);
    }

    [Fact]
    public void A_single_pulse_stops_what_plays_first_and_nothing_plays_with_haptics_off()
    {
        _controller.StartMediumHaptic();
        Assert.Equal([HapticPulse.Medium], _device.Pulses.Select(p => p.Pulse));
        Assert.Equal(1, _device.Stops);

        // With haptics off, all four starts are refused without a pulse. They do not call StopAll
        // either: the count goes from 1 to 2 only through ResetHaptics, which works regardless of
        // the setting.
        Data.HapticEnabled = false;
        _controller.StartSoftHaptic();
        _controller.StartHardHaptic();
        _controller.StartCustomEndlessHaptic(HapticPulse.Soft, 1);
        _controller.StartCustomContiniousHaptic(HapticPulse.Soft, 3, 0.1f);
        Host.Run(1);
        Assert.Single(_device.Pulses);

        _controller.ResetHaptics();
        Assert.Equal(2, _device.Stops);
    }

    [Fact]
    public void Switching_haptics_off_ends_running_pulses_at_their_next_frame()
    {
        _controller.StartCustomEndlessHaptic(HapticPulse.Soft, 1);
        _controller.StartCustomContiniousHaptic(HapticPulse.Soft, 10, 0.1f);
        Host.Run(0.15);
        // The count is taken while both sequences are still running, so it need not be a fixed
        // number; it only must not grow once the setting is off.
        var count = _device.Pulses.Count;
        Data.HapticEnabled = false;
        Host.Run(2);
        Assert.Equal(count, _device.Pulses.Count);
    }
}
