using System.Diagnostics;

namespace Bench;

/// <summary>What a run of measured frames took and allocated on the benchmark's thread.</summary>
internal readonly record struct FrameFigures(double[] SortedMicroseconds, double TotalMicroseconds, long AllocatedBytes, int Gen0Collections)
{
    public int Frames => SortedMicroseconds.Length;

    /// <summary>The mean of the frames' own times (the steps between frames not counted).</summary>
    public double MeanMicroseconds => SortedMicroseconds.Average();

    public double P99Microseconds => SortedMicroseconds[(int)(Frames * 0.99)];

    public double BytesPerFrame => AllocatedBytes / (double)Frames;
}

/// <summary>Measures steady frames: a full collection first, then each frame timed and the allocations counted.</summary>
internal static class SteadyFrames
{
    /// <param name="frames">How many frames to measure.</param>
    /// <param name="frame">Runs one frame; only this is timed.</param>
    /// <param name="beforeEach">Runs before each frame, untimed (input for the frame, say); its allocations count.</param>
    public static FrameFigures Measure(int frames, Action frame, Action? beforeEach = null)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var totalStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var total = Stopwatch.GetElapsedTime(totalStart).TotalMicroseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(times);
        return new FrameFigures(times, total, allocated, collections);
    }
}
