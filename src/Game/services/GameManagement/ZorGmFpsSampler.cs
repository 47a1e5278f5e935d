using System.Collections;
using Engine.Loop;
using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Samples the frame rate over real time and averages it after dropping the outliers (samples further
/// than one standard deviation from the mean). Frames of zero or non-finite length are not samples.
/// </summary>
public sealed class ZorGmFpsSampler
{
    private readonly List<float> _snapshots = [];
    private readonly ZorLog _log = new("ZorGmFpsSampler", DebugLevels.Info);

    /// <summary>True while a sampling runs.</summary>
    public bool IsSampling { get; private set; }

    /// <summary>The mean of the samples within one standard deviation of their mean; 0 for no samples.</summary>
    public static float AverageWithoutOutliers(IReadOnlyList<float> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Count == 0)
        {
            return 0f;
        }

        double mean = 0;
        for (var i = 0; i < samples.Count; i++)
        {
            mean += samples[i];
        }

        mean /= samples.Count;
        double squares = 0;
        for (var i = 0; i < samples.Count; i++)
        {
            var d = samples[i] - mean;
            squares += d * d;
        }

        var deviation = Math.Sqrt(squares / samples.Count);
        double kept = 0;
        var count = 0;
        for (var i = 0; i < samples.Count; i++)
        {
            if (Math.Abs(samples[i] - mean) <= deviation)
            {
                kept += samples[i];
                count++;
            }
        }

        return count == 0 ? (float)mean : (float)(kept / count);
    }

    /// <summary>Takes that many samples at that rate per second of real time and hands the average to the callback.</summary>
    public void TakeSample(int sampleCount, int samplesPerSecond, Action<float> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        _snapshots.Clear();
        IsSampling = true;
        CoroutineWorker.Instance.StartCoroutine(Sample(Math.Max(1, sampleCount), Math.Max(1, samplesPerSecond), onCompleted));
    }

    private IEnumerator Sample(int sampleCount, int samplesPerSecond, Action<float> onCompleted)
    {
        var wait = new WaitForSecondsRealtime(1f / samplesPerSecond);
        while (_snapshots.Count < sampleCount)
        {
            yield return wait;
            var frame = Time.UnscaledDeltaTime;
            if (!float.IsFinite(frame) || frame <= 0f)
            {
                continue;
            }

            var rate = 1f / frame;
            if (float.IsFinite(rate))
            {
                _snapshots.Add(rate);
            }
        }

        var average = AverageWithoutOutliers(_snapshots);
        _log.Info("Sampled " + _snapshots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frame rates, average " + average.ToString(System.Globalization.CultureInfo.InvariantCulture));
        IsSampling = false;
        onCompleted(average);
    }
}
