using System.Diagnostics;
using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;

namespace Bench;

/// <summary>
/// Unlock spots being paid with the in-game panel shown: on the strawberry level the player stands in one
/// payable spot after another with money enough for all, and every frame while a spot takes money is timed
/// and its allocations counted (each paying step writes the rest of the price into the save's slot, the
/// coin counter counts, a coin flies to the spot and the price display changes). Frames in which a spot
/// completes (its object revealed and started, the spot gone) and frames in which the store is written
/// are told apart, and the first spot's frames, which fill the pools of tweens and coins, are left out;
/// the goal is 0 bytes in the other paying frames. With --draw the world and the HUD are
/// drawn in a 540 x 960 window too (under xvfb-run), and --screenshot FILE saves the first spot half paid.
/// </summary>
public sealed class SpotBenchmark : IBenchmark, IDrawTimer
{
    private const int FramesPerSpot = 30;

    /// <summary>Seconds between spots: a reveal hops for 0.9 s, an area's barriers take 3 s and its view 2 s more.</summary>
    private const double SettleSeconds = 6;

    public string Name => "spots";

    public string Description => "the player pays the strawberry level's unlock spots one after another, HUD shown (headless; --draw draws it too, --screenshot FILE, --trace)";

    public int Run(string[] args)
    {
        var draw = args.Contains("--draw");
        var trace = args.Contains("--trace");
        var shot = Array.IndexOf(args, "--screenshot") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (shot is not null && !draw)
        {
            Console.Error.WriteLine("--screenshot needs --draw.");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("bench-spots-");
        try
        {
            DataFolder.Use(data.FullName);
            Seed(data.FullName);
            using var host = new HeadlessHost();
            using var drawing = draw ? new GameDrawing(host.World, this, Desktop.Rendering.RenderQuality.High) : null;
            Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
            if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
            {
                Console.Error.WriteLine("The level did not load.");
                return 1;
            }

            host.Run(3);
            return Pay(host, drawing, shot, trace);
        }
        finally
        {
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

    public void AddDrawTime(double milliseconds)
    {
    }

    private static int Pay(HeadlessHost host, GameDrawing? drawing, string? shot, bool trace)
    {
        var level = InGameController.Instance!.CurrentLevel!;
        var player = level.GetComponentInChildren<CpiTemplate.Game.Scripts.Behaviours.Characters.PlayerBehaviour>()!;
        var paying = new List<double>();
        long payingBytes = 0;
        var allocating = 0;
        var completing = new List<long>();
        var saves = 0;
        var paid = 0;
        long warmUpBytes = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var spot in level.GetComponentsInChildren<UnlockItemBehaviour>())
        {
            if (!spot.IsPayableShown)
            {
                continue;
            }

            // What the last spot revealed finishes its reveal and starts first (its own event frames).
            host.Run(SettleSeconds);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            PlayerData.Instance.CurrencyAmount = 1_000_000;
            player.Transform.Position = spot.Transform.Position with { Y = player.Transform.Position.Y };
            host.Frame();
            for (var i = 0; i < FramesPerSpot; i++)
            {
                if (shot is not null && paid == 0 && spot.Fill() >= 0.5f)
                {
                    drawing!.ScreenshotNext = shot;
                    shot = null;
                }

                var wasDone = Done(spot);
                var writes = Plugins.KivStats.PlayerStats.Writes;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Frame();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (Plugins.KivStats.PlayerStats.Writes != writes)
                {
                    saves++;
                }
                else if (!wasDone && Done(spot))
                {
                    completing.Add(bytes);
                }
                else if (!wasDone && paid == 0)
                {
                    warmUpBytes += bytes;
                }
                else if (!wasDone)
                {
                    paying.Add(elapsed);
                    payingBytes += bytes;
                    if (bytes > 0)
                    {
                        allocating++;
                        if (trace)
                        {
                            Console.WriteLine("  " + spot.GetType().Name + " frame " + i + ": " + bytes + " bytes");
                        }
                    }
                }
            }

            paid++;
        }

        if (paying.Count == 0)
        {
            Console.Error.WriteLine("No spot was payable.");
            return 1;
        }

        paying.Sort();
        var perFrame = payingBytes / (double)paying.Count;
        Console.WriteLine("spots: " + paid + " spots paid" + (drawing is null ? ", headless" : ", drawn (" + drawing.Quality + ")")
            + "; the first spot warms the pools up (" + warmUpBytes + " bytes in its paying frames) and is not counted");
        Console.WriteLine("paying frames: " + paying.Count + ", mean " + Ms(paying.Average()) + " ms, p99 " + Ms(paying[(int)(paying.Count * 0.99)]) + " ms, "
            + perFrame.ToString("0.0", CultureInfo.InvariantCulture) + " bytes allocated per frame (" + allocating + " frames allocate)"
            + (payingBytes == 0 ? " (goal 0: met)" : " (goal 0: MISSED)"));
        Console.WriteLine("completing frames: " + completing.Count + ", " + (completing.Count == 0 ? 0 : completing.Average()).ToString("0", CultureInfo.InvariantCulture)
            + " bytes each on average (the spot's object revealed and started, the spot destroyed); save frames: " + saves);
        return 0;
    }

    /// <summary>Paid off: completed, gone, or (the cow spot, which re-arms) nothing left to pay.</summary>
    private static bool Done(UnlockItemBehaviour spot) => spot.IsCompleted || !spot.IsAlive() || spot.RemainCost <= 0;

    private static string Ms(double microseconds) => (microseconds / 1000).ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>A save far enough along that the first level's spots are payable: its first factory bought, 100 rope breaks, strawberries and milk in.</summary>
    private static void Seed(string folder)
    {
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
        Plugins.KivStats.PlayerStats.Initialize(PlayerData.Stats);
        var d = PlayerData.Instance;
        d.ActiveFactories.Add(0);
        d.StrawberryLevelRopeBreakCount = 100;
        d.StrawberryEnabled = true;
        d.MilkEnabled = true;
        Plugins.KivStats.PlayerStats.SaveDirtyStats();
        Plugins.KivStats.PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
    }
}
