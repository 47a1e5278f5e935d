/*
 * Covers the truck timer's two text forms, its two-part countdown, and the barrier that lifts for
 * a truck. The countdown and barrier tests advance a headless host and check state just before and
 * just after an expected moment. Barrier tests go through Bay, which builds barrier number 2 and
 * judges it by the rotation of its arm.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Game.Tests.Core;

namespace Game.Tests.Production;

public sealed class TruckTimerTests
{
    /// <summary>
    /// Seconds are cut, not rounded: 75.6 becomes 75, which is 1 minute 15. Minutes run on past 59
    /// without an hour part, so 6000 gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(75.6f, "01:15")]
    [InlineData(59.9f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-1f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void Minutes_and_seconds_are_shown_in_two_digits_and_never_below_zero(float seconds, string shown)
    {
        Assert.Equal(shown, TruckTimerBehaviour.FormatTimeV2(seconds));
        // The span overload returns how many characters it wrote, so just that part of the buffer
        // is compared.
        Span<char> chars = stackalloc char[TruckTimerBehaviour.TimeV2Length];
        Assert.Equal(shown, new string(chars[..TruckTimerBehaviour.FormatTimeV2(seconds, chars)]));
    }

    /// <summary>
    /// 3725 is 3600 + 2 * 60 + 5. The hour and minute parts bring their own trailing space, which
    /// is why 3600 ends in one.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1h 2m 5s")]
    [InlineData(3600f, "1h ")]
    [InlineData(61.9f, "1m 1s")]
    [InlineData(0f, "")]
    public void The_long_form_leaves_out_the_parts_that_are_zero(float seconds, string shown) =>
        Assert.Equal(shown, TruckTimerBehaviour.FormatTime(seconds));

    [Fact]
    public void A_countdown_whose_main_part_is_already_over_ends_its_drive_part_four_seconds_later()
    {
        using var host = new HeadlessHost();
        var timer = new GameObject("Timer").AddComponent<TruckTimerBehaviour>();
        // -1 marks an event that has not been raised yet.
        var main = -1f;
        var whole = -1f;
        timer.MainTimerCompleted += () => main = Time.GameTime;
        timer.AdditionalTimerCompleted += () => whole = Time.GameTime;
        var start = Time.GameTime;

        // The main part is 3 seconds overdue, so its event comes in the first frame. The 7 seconds
        // of the additional part count from that overdue end: -3 + 7 = 4 seconds from now.
        timer.StartTimer(-3f, 7f);
        host.Frame();
        Assert.Equal(start, main, 2);

        host.Run(3.9);
        Assert.Equal(-1f, whole);
        host.Run(0.2);
        Assert.InRange(whole - start, 3.95f, 4.05f);
    }

    private sealed class Bay : IDisposable
    {
        private readonly GameBed _bed = new();

        public Bay()
        {
            var scene = SceneFile.Parse("""
                { "objects": [ { "name": "Bay", "children": [
                  { "name": "Barrier", "template": "Templates/Machines/Barrier", "components": [ { "type": "BarrierBehaviour", "fields": { "_barrierNo": 2 } } ] } ] } ] }
                """, "bay")![0];
            Barrier = EngineObject.Instantiate(scene).GetComponentInChildren<BarrierBehaviour>()!;
            Arm = Barrier.Transform.GetChild(0);
            _bed.Host.Frame();
        }

        public BarrierBehaviour Barrier { get; }

        public Transform Arm { get; }

        public HeadlessHost Host => _bed.Host;

        /// <summary>Turned a quarter about its x axis: its up points along the road.</summary>
        public bool IsUp => MathF.Abs(Vector3.Transform(Vector3.UnitY, Arm.LocalRotation).Y) < 0.05f;

        /// <summary>
        /// Y is the cosine of the arm's turn. Between the limits of IsUp and IsDown lies a wide
        /// gap, so a moving arm is neither.
        /// </summary>
        public bool IsDown => Vector3.Transform(Vector3.UnitY, Arm.LocalRotation).Y > 0.999f;

        public void Dispose() => _bed.Dispose();
    }

    [Theory]
    [InlineData(false, 4.0)]
    [InlineData(true, 6.0)]
    public void A_barrier_lifts_for_its_own_truck_and_stays_up_longer_for_a_returning_one(bool returning, double up)
    {
        using var bay = new Bay();
        BarrierBehaviour.Raise(1, returning);
        bay.Host.Run(0.6);
        Assert.True(bay.IsDown, "another bay's truck leaves this barrier down");

        BarrierBehaviour.Raise(2, returning);
        bay.Host.Run(0.55);
        Assert.True(bay.IsUp);
        // For a 4 second hold this checks at 4.45 seconds after the raise that the arm is still
        // up, and at 5.15 that it is down.
        bay.Host.Run(up - 0.1);
        Assert.True(bay.IsUp);
        bay.Host.Run(0.7);
        Assert.True(bay.IsDown);
    }

    [Fact]
    public void A_second_opening_while_the_close_is_pending_keeps_the_arm_up_for_the_second_truck()
    {
        using var bay = new Bay();
        BarrierBehaviour.Raise(2, false);
        bay.Host.Run(3.5);
        BarrierBehaviour.Raise(2, true);

        // At 5.5 seconds the first opening alone would already have the arm down. The second,
        // raised at 3.5 for a returning truck, holds it past 9.8 seconds and has it down by 10.8.
        bay.Host.Run(2.0);
        Assert.True(bay.IsUp, "the first opening's close was dropped");
        bay.Host.Run(4.3);
        Assert.True(bay.IsUp);
        bay.Host.Run(1.0);
        Assert.True(bay.IsDown);
    }
}
