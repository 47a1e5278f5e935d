/*
 * Counts the bytes the current thread allocates in 1,200 frames of the first level with the
 * simulated banner up, and turns the result into an exit code. Run prepares a temporary data
 * folder, a headless host and, when drawing is possible, a window with two renderers, and takes
 * them down again afterwards. Measure starts the game, waits for the level and its banner, warms
 * up and then reads the allocation counter around each call of Frame. Warm-up and measurement
 * share Frame, so the code paths that were warmed are the ones measured.
 */
using System.Globalization;
using CpiTemplate.Game.Scripts.Controllers;
using Desktop.Rendering;
using Desktop.Ui;
using Engine.Ads;
using Engine.Loop;
using Engine.Storage;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The strawberry level with the simulated bottom banner on screen: every steady frame, simulated and (with a
/// display) drawn with the banner over the world, must allocate nothing outside the stats-save frames.
/// </summary>
public sealed class BannerBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 1_200;

    public string Name => "banner";

    public string Description => "the strawberry level with the banner shown: bytes per steady frame, simulation and drawing together";

    public int Run(string[] args)
    {
        // Without --no-draw and a non-empty DISPLAY variable together, no window is opened and
        // both renderers stay null, which makes Frame simulate only.
        var draw = !args.Contains("--no-draw") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var data = Directory.CreateTempSubdirectory("bench-banner-");
        try
        {
            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            WorldRenderer? world = null;
            AdRenderer? ads = null;
            if (draw)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(540, 960, "Cocoa Chain bench");
                // The renderers come after InitWindow because raylib has its graphics context and
                // default font only once the window exists.
                world = new WorldRenderer(host.World);
                ads = new AdRenderer(host.World, Raylib.GetFontDefault());
            }

            try
            {
                return Measure(host, world, ads);
            }
            finally
            {
                if (world is not null)
                {
                    // Graphics resources must be released while the window's context still exists,
                    // so the window closes last.
                    world.Dispose();
                    Raylib.CloseWindow();
                }
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Measure(HeadlessHost host, WorldRenderer? world, AdRenderer? ads)
    {
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
        var network = SimulatedAdNetwork.Of(host.World);
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null && network.IsBannerOnScreen, 15))
        {
            Console.Error.WriteLine("The level did not load with its banner on screen.");
            return 1;
        }

        // One-time costs such as JIT compilation and the first growth of collections fall into
        // these uncounted frames.
        for (var i = 0; i < WarmupFrames; i++)
        {
            Frame(host, world, ads);
        }

        // The second collection frees objects whose finalizers kept them alive through the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long outsideSaves = 0;
        var allocatingFrames = 0;
        var saveFrames = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var writes = Plugins.KivStats.PlayerStats.Writes;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame(host, world, ads);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A changed write counter marks a frame that saved stats; its bytes are left out. With
            // 3 such frames, 1,197 are judged.
            if (Plugins.KivStats.PlayerStats.Writes != writes)
            {
                saveFrames++;
            }
            else if (bytes > 0)
            {
                allocatingFrames++;
                outsideSaves += bytes;
            }
        }

        Console.WriteLine("banner on screen: " + (network.IsBannerOnScreen ? "yes" : "no") + "; drawn: " + (world is null ? "no (no display, or --no-draw)" : "yes"));
        Console.WriteLine("steady frames that allocated: " + allocatingFrames.ToString(CultureInfo.InvariantCulture) + " of "
            + (MeasuredFrames - saveFrames).ToString(CultureInfo.InvariantCulture) + ", " + outsideSaves.ToString(CultureInfo.InvariantCulture)
            + " bytes in all; frames with a stats save: " + saveFrames.ToString(CultureInfo.InvariantCulture));
        // A banner that vanished during the run fails it even when nothing was allocated.
        return outsideSaves == 0 && network.IsBannerOnScreen ? 0 : 1;
    }

    private static void Frame(HeadlessHost host, WorldRenderer? world, AdRenderer? ads)
    {
        host.Frame();
        if (world is null)
        {
            return;
        }

        Raylib.BeginDrawing();
        world.Draw();
        ads?.Draw();
        Raylib.EndDrawing();
    }
}
