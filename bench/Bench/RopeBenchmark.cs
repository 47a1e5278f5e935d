/*
 * Runs a headless scene in which a player drags two ropes among six trees, and reports frame time
 * and allocations. Static rope services are replaced first, then the world is built, ropes are
 * attached, and unmeasured warm-up frames run before the measured ones. One walking function
 * steers both phases through the joystick override. The exit code is 0 only if both ropes survive
 * the warm-up and the measured frames allocate zero bytes.
 */
using Game.Testing.Kits;
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Loop;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The player pulling two ropes: walking back and forth between two cacao trees with both ropes taut, the
/// game camera following, on ground with a forest of six trees. Steady frames must allocate nothing.
/// </summary>
public sealed class RopeBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1_200;

    public string Name => "ropes";

    public string Description => "headless frames of the player pulling two ropes through a forest";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        RopeServices.Upgrades = static key => key == RopeServices.RopeLengthKey ? new UpgradeReading(30f, 5) : new UpgradeReading(2f, 2);
        RopeServices.HasActiveFactory = static () => true;
        try
        {
            WorldKit.Ground(new Vector3(80, 1, 80), Color.White);
            var forest = WorldKit.Forest(new Vector3(-9, 0, 6), 3, 2, 6f, 6f);
            var joystick = WorldKit.Joystick();
            var player = WorldKit.Player(new Vector3(0, 0, -2), joystick);
            WorldKit.Cameras(player, new Vector3(0, 12, -11));
            // Runs before the rope controller is read below; the `!` there checks nothing, so a
            // null controller would throw at the first AddNewRope.
            host.Frame();
            var ropes = player.BaseRopeController!;
            ropes.AddNewRope(forest.Trees[0].RopeConnectionInformation);
            ropes.AddNewRope(forest.Trees[2].RopeConnectionInformation);
            player.CharacterAnimationController!.ToggleTied(true);

            // Captured by Walk and shared by both phases, so measuring continues the walk where
            // the warm-up stopped instead of restarting it.
            var step = 0;
            void Walk()
            {
                // Back and forth along x, a little away from the trees, so both ropes stay taut.
                var phase = step++ / 120 % 2;
                // Integer division flips direction every 120 calls: steps 0-119 give phase 0,
                // 120-239 phase 1, 240 phase 0 again.
                joystick.Override = phase == 0 ? new Vector2(1f, -0.3f) : new Vector2(-1f, 0.3f);
            }

            for (var i = 0; i < WarmupFrames; i++)
            {
                Walk();
                host.Frame();
            }

            // Stops before measuring if a rope was lost, since the figures would then describe a
            // lighter load.
            if (ropes.ConnectedTreeCount() != 2)
            {
                Console.Error.WriteLine("The ropes did not hold: " + ropes.ConnectedTreeCount() + " left.");
                return 1;
            }

            var figures = SteadyFrames.Measure(MeasuredFrames, () => host.Frame(), Walk);
            var longest = 0f;
            foreach (var r in ropes.Ropes)
            {
                longest = MathF.Max(longest, r.LastLength);
            }

            Console.WriteLine("ropes: player pulling " + ropes.ConnectedTreeCount() + " ropes (longest " + longest.ToString("0.0", CultureInfo.InvariantCulture) + " m), " + MeasuredFrames + " frames");
            Console.WriteLine("mean " + (figures.TotalMicroseconds / MeasuredFrames).ToString("0.0", CultureInfo.InvariantCulture) + " us/frame, p99 " + figures.P99Microseconds.ToString("0.0", CultureInfo.InvariantCulture) + " us/frame");
            Console.WriteLine("allocated " + figures.BytesPerFrame.ToString("0.##", CultureInfo.InvariantCulture) + " bytes/frame (" + figures.AllocatedBytes + " bytes in total)");
            // Tests the exact total, because a rounded average can hide a small allocation: 0.002
            // bytes/frame prints as 0.
            return figures.AllocatedBytes == 0 ? 0 : 1;
        }
        finally
        {
            // The service delegates are static and outlive this run, so this also executes after
            // the early return or an exception.
            RopeServices.UseGameServices();
        }
    }
}
