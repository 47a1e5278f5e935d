using System.Diagnostics;
using System.Globalization;
using Desktop.Rendering;
using Engine.Loop;
using Engine.Storage;
using Raylib_cs;

namespace Bench;

/// <summary>
/// A scene benchmark's frames: each simulated on the host and, when a display is there and --no-draw was
/// not given, drawn in a window. The simulation and the drawing are timed apart.
/// </summary>
internal sealed class DrawnFrames : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly WorldRenderer? _renderer;

    private DrawnFrames(HeadlessHost host, bool draw)
    {
        _host = host;
        if (draw)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "Cocoa Chain bench");
            _renderer = new WorldRenderer(host.World);
        }
    }

    /// <summary>Runs <paramref name="scene"/> with a fresh host and window over a data folder of its own, deleted afterwards.</summary>
    public static int Run(string[] args, string dataPrefix, Func<HeadlessHost, DrawnFrames, string, int> scene)
    {
        var draw = !args.Contains("--no-draw") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var data = Directory.CreateTempSubdirectory(dataPrefix);
        try
        {
            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            using var frames = new DrawnFrames(host, draw);
            return scene(host, frames, data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>One untimed frame, drawn when there is a window.</summary>
    public void Frame()
    {
        _host.Frame();
        Draw();
    }

    /// <summary>Measures steady frames after a full collection; <paramref name="beforeEach"/> runs untimed before each, its allocations counted.</summary>
    public DrawnFigures Measure(int frames, Action? beforeEach = null)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var sim = new double[frames];
        var drawTimes = new double[frames];
        long drawCalls = 0;
        long parts = 0;
        var allocatingFrames = 0;
        var saveFrames = 0;
        long mostInOneFrame = 0;
        long outsideSaves = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            var writes = Plugins.KivStats.PlayerStats.Writes;
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            _host.Frame();
            sim[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            var saved = Plugins.KivStats.PlayerStats.Writes != writes;
            if (saved)
            {
                saveFrames++;
            }

            if (frameBytes > 0)
            {
                allocatingFrames++;
                mostInOneFrame = Math.Max(mostInOneFrame, frameBytes);
                if (!saved)
                {
                    outsideSaves += frameBytes;
                }
            }

            if (_renderer is not null)
            {
                start = Stopwatch.GetTimestamp();
                Draw();
                drawTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                drawCalls += _renderer.DrawCalls;
                parts += _renderer.PartsDrawn;
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new DrawnFigures(sim, _renderer is null ? null : drawTimes, drawCalls / frames, parts / frames, allocated, allocatingFrames, mostInOneFrame, saveFrames, outsideSaves);
    }

    public void Dispose()
    {
        if (_renderer is not null)
        {
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Draw()
    {
        if (_renderer is null)
        {
            return;
        }

        Raylib.BeginDrawing();
        _renderer.Draw();
        Raylib.EndDrawing();
    }
}

/// <summary>What a run of drawn frames took; the drawing figures are there only when a window was.</summary>
internal sealed record DrawnFigures(
    double[] SimulationMilliseconds,
    double[]? DrawingMilliseconds,
    long DrawCallsPerFrame,
    long PartsPerFrame,
    long AllocatedBytes,
    int AllocatingFrames,
    long MostInOneFrame,
    int SaveFrames,
    long AllocatedOutsideSaves)
{
    public int Frames => SimulationMilliseconds.Length;

    /// <summary>
    /// Steady frames allocate nothing (the frames in which the stats store writes its file are the
    /// exception, and are reported apart), and a drawn frame stays under 500 mesh draws.
    /// </summary>
    public bool MetGoals => AllocatedOutsideSaves == 0 && (DrawingMilliseconds is null || DrawCallsPerFrame < 500);

    public void Print()
    {
        PrintTimes("simulation", SimulationMilliseconds);
        if (DrawingMilliseconds is not null)
        {
            PrintTimes("drawing", DrawingMilliseconds);
            Console.WriteLine("mesh draws " + DrawCallsPerFrame.ToString(CultureInfo.InvariantCulture) + "/frame for "
                + PartsPerFrame.ToString(CultureInfo.InvariantCulture) + " model parts/frame");
        }
        else
        {
            Console.WriteLine("drawing not measured (no display, or --no-draw)");
        }

        Console.WriteLine("allocated " + ((double)AllocatedBytes / Frames).ToString("0.##", CultureInfo.InvariantCulture) + " bytes/frame over " + Frames
            + " frames (" + AllocatedBytes.ToString(CultureInfo.InvariantCulture) + " bytes in total)");
        Console.WriteLine("simulation frames that allocated: " + AllocatingFrames.ToString(CultureInfo.InvariantCulture) + ", most in one frame "
            + MostInOneFrame.ToString(CultureInfo.InvariantCulture) + " bytes; frames with a stats save: " + SaveFrames.ToString(CultureInfo.InvariantCulture)
            + "; bytes allocated outside them: " + AllocatedOutsideSaves.ToString(CultureInfo.InvariantCulture));
    }

    private static void PrintTimes(string what, double[] times)
    {
        var mean = times.Average();
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var p99 = sorted[(int)(sorted.Length * 0.99)];
        Console.WriteLine(what + ": mean " + mean.ToString("0.000", CultureInfo.InvariantCulture) + " ms/frame, p99 " + p99.ToString("0.000", CultureInfo.InvariantCulture) + " ms/frame");
    }
}
