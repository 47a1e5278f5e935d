using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;

namespace Bench;

/// <summary>
/// Unlock spots being paid with the in-game panel shown: on the strawberry level the player stands in one
/// payable spot after another with money enough for all, and every frame while a spot takes money is timed
/// and its allocations counted (each paying step writes the rest of the price into the save's slot).
/// </summary>
public sealed class SpotBenchmark : IBenchmark
{
    private const int FramesPerSpot = 30;

    public string Name => "spots";

    public string Description => "the player pays the strawberry level's unlock spots one after another, HUD shown (headless)";

    public int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("bench-spots-");
        try
        {
            DataFolder.Use(data.FullName);
            Seed(data.FullName);
            using var host = new HeadlessHost();
            Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
            if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
            {
                Console.Error.WriteLine("The level did not load.");
                return 1;
            }

            host.Run(3);
            var level = InGameController.Instance!.CurrentLevel!;
            var player = level.GetComponentInChildren<CpiTemplate.Game.Scripts.Behaviours.Characters.PlayerBehaviour>()!;
            var times = new List<double>();
            long bytes = 0;
            var paid = 0;
            foreach (var spot in level.GetComponentsInChildren<UnlockItemBehaviour>())
            {
                if (!spot.IsPayableShown)
                {
                    continue;
                }

                PlayerData.Instance.CurrencyAmount = 1_000_000;
                player.Transform.Position = spot.Transform.Position with { Y = player.Transform.Position.Y };
                host.Frame();
                var figures = SteadyFrames.Measure(FramesPerSpot, () => host.Frame());
                times.AddRange(figures.SortedMicroseconds);
                bytes += figures.AllocatedBytes;
                paid++;
            }

            if (times.Count == 0)
            {
                Console.Error.WriteLine("No spot was payable.");
                return 1;
            }

            times.Sort();
            Console.WriteLine("spots: " + paid + " spots paid, " + times.Count + " frames measured");
            Console.WriteLine("paying frames: mean " + (times.Average() / 1000).ToString("0.000", CultureInfo.InvariantCulture) + " ms, p99 "
                + (times[(int)(times.Count * 0.99)] / 1000).ToString("0.000", CultureInfo.InvariantCulture) + " ms, "
                + (bytes / (double)times.Count).ToString("0", CultureInfo.InvariantCulture) + " bytes allocated per frame");
            return 0;
        }
        finally
        {
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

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
