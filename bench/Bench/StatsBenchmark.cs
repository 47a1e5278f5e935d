/*
 * Runs a fixed mix of player data and upgrade accesses against a store in a temporary folder and
 * counts the bytes they allocate on the calling thread. Run brings up the host, the store and the
 * upgrade manager in that order, then times the rounds, then the saves. The exit code follows the
 * rounds' allocations alone; the save figures are only printed.
 */
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using UpgradeSystem.Scripts;

namespace Bench;

/// <summary>
/// The reads and writes game code makes every frame (player data properties, upgrade values), which must
/// allocate nothing, and the cost of one save of the whole store.
/// </summary>
public sealed class StatsBenchmark : IBenchmark
{
    private const int Rounds = 100_000;
    private const int Saves = 200;

    public string Name => "stats";

    public string Description => "player data and upgrade reads and writes (must allocate nothing), and whole saves";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("bench-stats-").FullName;
        try
        {
            using var host = new HeadlessHost();
            PlayerStats.Preferences = new SecurePreferences(dir);
            PlayerStats.Initialize(PlayerData.Stats);
            _ = new GameObject("upgrades").AddComponent<UpgradeManager>();
            // Once reads the upgrades without a null check, so frames run here until the rope
            // length upgrade can be looked up.
            host.RunUntil(() => UpgradeData.GetUpgrade(UpgradeKeys.RopeLength) is not null, 2);
            var data = PlayerData.Instance;

            // Printed as the checksum, which keeps the results of the reads in use.
            var sum = 0f;
            void Once(int i)
            {
                data.CurrencyAmount = i;
                sum += data.CurrencyAmount + (data.HapticEnabled ? 1 : 0) + data.ActiveFactories.Count;
                sum += UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Stat + UpgradeData.GetUpgrade(UpgradeKeys.Power)!.Stat;
            }

            // One round outside the count, so that whatever a first use sets up is not charged to
            // the measured rounds.
            Once(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < Rounds; i++)
            {
                Once(i);
            }

            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var saveStart = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < Saves; i++)
            {
                // Each save has a changed amount to write: the rounds leave 99,999, then come 1, 2
                // and so on up to 200.
                data.CurrencyAmount = i + 1;
                data.ActiveTrucks.Add(i % 9);
                PlayerStats.SaveDirtyStats();
            }

            var saveElapsed = System.Diagnostics.Stopwatch.GetElapsedTime(saveStart);
            var size = new FileInfo(Path.Combine(dir, SecurePreferences.DefaultFileName)).Length;

            Console.WriteLine("stats: " + Rounds + " rounds of 1 write and 5 reads, checksum " + sum);
            Console.WriteLine("mean " + (elapsed.TotalNanoseconds / Rounds).ToString("0") + " ns/round");
            Console.WriteLine("allocated " + ((double)allocated / Rounds).ToString("0.##") + " bytes/round (" + allocated + " bytes in total)");
            Console.WriteLine("save: mean " + (saveElapsed.TotalMilliseconds / Saves).ToString("0.00") + " ms per save of " + size + " bytes");
            return allocated == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
