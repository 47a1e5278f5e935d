using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Loop;
using Engine.Rendering;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Testing.Kits;
using Plugins.KivStats;

namespace Bench;

/// <summary>
/// How the simulation grows with the world: the player walking past 1x, 4x and 16x the goods (seeds and
/// fallen pods on the ground, full piles), and pulling 1, 4 and 16 ropes. Headless; prints the mean and
/// p99 per frame for each size and fails when a size costs more than its share (the frame may grow at
/// most linearly with what it holds).
/// </summary>
public sealed class ScalingBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 900;
    private const int GroundItems = 30;
    private const int Piles = 2;
    private const int ItemsPerPile = 20;

    public string Name => "scaling";

    public string Description => "headless frames with 1x, 4x, 16x goods on the ground and in piles, and 1, 4, 16 ropes";

    public int Run(string[] args)
    {
        var met = true;
        Console.WriteLine("goods (seeds and pods on the ground + full piles):");
        met &= Series([1, 4, 16], n => Goods(n), n => (GroundItems * n) + " on the ground, " + (Piles * n) + " piles of " + ItemsPerPile);
        Console.WriteLine("ropes:");
        met &= Series([1, 4, 16], n => Ropes(n), n => n + (n == 1 ? " rope" : " ropes"));
        return met ? 0 : 1;
    }

    private static bool Series(int[] sizes, Func<int, double[]> measure, Func<int, string> label)
    {
        var baseMean = 0.0;
        var met = true;
        foreach (var n in sizes)
        {
            var times = measure(n);
            var mean = times.Average();
            Array.Sort(times);
            var p99 = times[(int)(times.Length * 0.99)];
            if (n == sizes[0])
            {
                baseMean = mean;
            }

            var ratio = mean / baseMean;
            var linear = ratio <= n / (double)sizes[0] * 1.1;
            met &= linear;
            Console.WriteLine("  " + n.ToString(CultureInfo.InvariantCulture).PadLeft(2) + "x (" + label(n) + "): mean " + mean.ToString("0.000", CultureInfo.InvariantCulture)
                + " ms, p99 " + p99.ToString("0.000", CultureInfo.InvariantCulture) + " ms per frame, " + ratio.ToString("0.00", CultureInfo.InvariantCulture) + " x the smallest"
                + (linear ? string.Empty : " (grows faster than linearly: MISSED)"));
        }

        return met;
    }

    private static double[] InWorld(Func<HeadlessHost, Action> build)
    {
        var data = Directory.CreateTempSubdirectory("bench-scaling-");
        try
        {
            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            PlayerStats.Preferences = new SecurePreferences(data.FullName);
            PlayerStats.Initialize(PlayerData.Stats);
            var step = build(host);
            for (var i = 0; i < WarmupFrames; i++)
            {
                step();
                host.Frame();
            }

            var figures = SteadyFrames.Measure(MeasuredFrames, () => host.Frame(), step);
            PlayerStats.Preferences.WaitForWrites();
            PlayerStats.ResetForTests();
            PlayerData.ResetForTests();
            return [.. figures.SortedMicroseconds.Select(us => us / 1000.0)];
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The player walking a lane between goods lying about and full piles on both sides.</summary>
    private static double[] Goods(int n) => InWorld(host =>
    {
        var pool = WorldKit.Pool([.. GoodsKit.PoolItems(ItemsPerPile * Piles * n)]);
        WorldKit.Ground(new Vector3(200, 1, 200), Color.FromBytes(120, 190, 90));
        var joystick = WorldKit.Joystick();
        var player = WorldKit.Player(new Vector3(0, 0, 0), joystick);
        WorldKit.Cameras(player, new Vector3(0, 12, -11));
        var random = new Random(7);
        for (var i = 0; i < GroundItems * n; i++)
        {
            // Off the lane the player walks (|z| < 2), spread wider as there are more.
            var side = i % 2 == 0 ? 1 : -1;
            var at = new Vector3((float)(random.NextDouble() - 0.5) * 10f * MathF.Sqrt(n), 0.3f, side * (4f + ((float)random.NextDouble() * 3f * MathF.Sqrt(n))));
            pool.SpawnObject(i % 3 == 0 ? ObjectName.Cacao_Rigid : ObjectName.Cacao, at, Quaternion.Identity, null, false);
        }

        // The piles stand beyond the goods lying about (at 16x those reach 16 from the lane), so the goods
        // lie as thick around each seed at every size.
        for (var p = 0; p < Piles * n; p++)
        {
            var side = p % 2 == 0 ? 1 : -1;
            var pile = GoodsKit.Pile<CollectibleBulkBehaviour>("Pile" + p, ObjectName.Chocolate, "BenchPile" + p, new Vector3(-20f + (p / 2 * 4f), 0, side * -MathF.Max(14f, 8f + (3f * MathF.Sqrt(n)))), ItemsPerPile, true);
            for (var i = 0; i < ItemsPerPile; i++)
            {
                var item = pool.SpawnObject(ObjectName.Chocolate, pile.GetCurrentPos(), Quaternion.Identity, pile.Transform, false)!;
                pile.PutCollectible(item.GetComponent<CpiTemplate.Game.Scripts.Behaviours.Collectibles.CollectibleBehaviour>());
            }
        }

        host.Frame();
        var step = 0;
        return () => joystick.Override = step++ / 120 % 2 == 0 ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
    });

    /// <summary>The player pulling ropes tied to the nearest trees of a forest of 16, walking back and forth.</summary>
    private static double[] Ropes(int n)
    {
        RopeServices.Upgrades = static key => key == RopeServices.RopeLengthKey ? new UpgradeReading(40f, 5) : new UpgradeReading(16f, 16);
        RopeServices.HasActiveFactory = static () => true;
        try
        {
            return InWorld(host =>
            {
                WorldKit.Ground(new Vector3(120, 1, 120), Color.White);
                var forest = WorldKit.Forest(new Vector3(-9, 0, 6), 4, 4, 6f, 5f);
                var joystick = WorldKit.Joystick();
                var player = WorldKit.Player(new Vector3(0, 0, -2), joystick);
                WorldKit.Cameras(player, new Vector3(0, 12, -11));
                host.Frame();
                var ropes = player.BaseRopeController!;
                for (var i = 0; i < n; i++)
                {
                    ropes.AddNewRope(forest.Trees[i].RopeConnectionInformation);
                }

                player.CharacterAnimationController!.ToggleTied(true);
                var step = 0;
                return () => joystick.Override = step++ / 120 % 2 == 0 ? new Vector2(1f, -0.3f) : new Vector2(-1f, 0.3f);
            });
        }
        finally
        {
            RopeServices.UseGameServices();
        }
    }
}
