/*
 * Times four component lookups on a small object tree and fails if the measured rounds allocate.
 * Run builds the tree under a headless host, puts one marker on its deepest object and steps a
 * frame; the local Once then makes the four lookups and adds their hits to a shared count.
 */
using Engine.Core;
using Engine.Loop;

namespace Bench;

/// <summary>Component lookups that game code runs every frame: own, in children, in parents and the first of a type.</summary>
public sealed class LookupBenchmark : IBenchmark
{
    private const int Rounds = 20_000;

    public string Name => "lookups";

    public string Description => "component lookups in a small tree; must allocate nothing";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var leaf = root;
        for (var depth = 0; depth < 6; depth++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Three side objects and the next level hang from each of 6 parents, so the tree
                // has 1 + 6 × 4 = 25 objects.
                new GameObject("side" + depth + "." + i).Transform.SetParent(leaf.Transform);
            }

            var next = new GameObject("level" + depth);
            next.Transform.SetParent(leaf.Transform);
            leaf = next;
        }

        var target = leaf.AddComponent<Marker>();
        host.Frame();

        var found = 0;
        void Once()
        {
            found += root.GetComponentInChildren<Marker>() == target ? 1 : 0;
            found += leaf.GetComponentInParent<Transform>() is null ? 0 : 1;
            found += EngineObject.FindFirstObjectOfType<Marker>() == target ? 1 : 0;
            found += leaf.GetComponent<Marker>() is null ? 0 : 1;
        }

        // One round before the counters are read keeps first-call costs out of the figures. Its
        // hits still count: if every lookup succeeds, 4 × 20,001 = 80,004 are printed.
        Once();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < Rounds; i++)
        {
            Once();
        }

        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine("lookups: " + Rounds + " rounds of 4 lookups, " + found + " found");
        Console.WriteLine("mean " + (elapsed.TotalMicroseconds / Rounds).ToString("0.00") + " us/round");
        Console.WriteLine("allocated " + ((double)allocated / Rounds).ToString("0.##") + " bytes/round (" + allocated + " bytes in total)");
        return allocated == 0 ? 0 : 1;
    }

    private sealed class Marker : Behaviour;
}
