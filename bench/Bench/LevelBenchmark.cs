using System.Diagnostics;
using System.Globalization;
using CpiTemplate.Game.Scripts.Controllers;
using Desktop.Rendering;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The strawberry level as the game loads it: the simulation step and the drawing (in a window, when
/// a display is there) are timed apart. Prints mean and p99 milliseconds per frame, mesh draws per
/// frame and managed bytes allocated per steady frame.
/// </summary>
public sealed class LevelBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 1_200;

    public string Name => "level";

    public string Description => "the strawberry level: simulation and drawing timed apart (--no-draw for the simulation only)";

    public int Run(string[] args)
    {
        var draw = !args.Contains("--no-draw") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var data = Directory.CreateTempSubdirectory("bench-level-");
        try
        {
            DataFolder.Use(data.FullName);
            return Measure(draw);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Measure(bool draw)
    {
        using var host = new HeadlessHost();
        WorldRenderer? renderer = null;
        if (draw)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "Cocoa Chain bench");
            renderer = new WorldRenderer(host.World);
        }

        try
        {
            Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
            if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
            {
                Console.Error.WriteLine("The level did not load.");
                return 1;
            }

            host.Frames(WarmupFrames);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var sim = new double[MeasuredFrames];
            var drawTimes = new double[MeasuredFrames];
            long drawCalls = 0;
            long parts = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var allocatingFrames = 0;
            long mostInOneFrame = 0;
            for (var i = 0; i < MeasuredFrames; i++)
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Frame();
                sim[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                if (frameBytes > 0)
                {
                    allocatingFrames++;
                    mostInOneFrame = Math.Max(mostInOneFrame, frameBytes);
                }

                if (renderer is not null)
                {
                    start = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    Raylib.EndDrawing();
                    drawTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    drawCalls += renderer.DrawCalls;
                    parts += renderer.PartsDrawn;
                }
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Report("simulation", sim);
            if (renderer is not null)
            {
                Report("drawing", drawTimes);
                Console.WriteLine("mesh draws " + (drawCalls / MeasuredFrames).ToString(CultureInfo.InvariantCulture) + "/frame for "
                    + (parts / MeasuredFrames).ToString(CultureInfo.InvariantCulture) + " model parts/frame");
            }
            else
            {
                Console.WriteLine("drawing not measured (no display, or --no-draw)");
            }

            Console.WriteLine("allocated " + ((double)allocated / MeasuredFrames).ToString("0.##", CultureInfo.InvariantCulture) + " bytes/frame over " + MeasuredFrames + " frames");
            Console.WriteLine("simulation frames that allocated: " + allocatingFrames.ToString(CultureInfo.InvariantCulture) + ", most in one frame "
                + mostInOneFrame.ToString(CultureInfo.InvariantCulture) + " bytes (the 15 s stats save writes the whole store)");
            return allocated == 0 && (renderer is null || drawCalls / MeasuredFrames < 500) ? 0 : 1;
        }
        finally
        {
            renderer?.Dispose();
            if (draw)
            {
                Raylib.CloseWindow();
            }
        }
    }

    private static void Report(string what, double[] times)
    {
        var mean = times.Average();
        Array.Sort(times);
        var p99 = times[(int)(times.Length * 0.99)];
        Console.WriteLine(what + ": mean " + mean.ToString("0.000", CultureInfo.InvariantCulture) + " ms/frame, p99 " + p99.ToString("0.000", CultureInfo.InvariantCulture) + " ms/frame");
    }
}
