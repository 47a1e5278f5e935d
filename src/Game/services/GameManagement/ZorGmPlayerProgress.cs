using Engine.Loop;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// The level-progress record. For now it times progress steps in memory; their upload to the server
/// joins the rest of the reporting.
/// </summary>
public sealed class ZorGmPlayerProgress
{
    private readonly ZorLog _log = new("ZorGmPlayerProgress", DebugLevels.Debug);
    private readonly List<ProgressStep> _stopped = [];
    private double _startedAt = -1;

    public ZorGmPlayerProgress(bool persistentProgressEnabled)
    {
        IsPersistent = persistentProgressEnabled;
    }

    public bool IsPersistent { get; }

    /// <summary>True while a step is being timed.</summary>
    public bool IsRunning => _startedAt >= 0;

    /// <summary>Stopped steps waiting for upload, oldest first.</summary>
    public IReadOnlyList<ProgressStep> StoppedSteps => _stopped;

    public void StartProgress()
    {
        _startedAt = Time.RealtimeAsDouble;
        _log.Debug("Progress started.");
    }

    /// <summary>Stops the current step: 0 failed, 1 succeeded, 2 failed but advancing.</summary>
    public void StopProgress(int status)
    {
        if (!IsRunning)
        {
            _log.Warning("No progress step is running.");
            return;
        }

        _stopped.Add(new ProgressStep(status, Time.RealtimeAsDouble - _startedAt));
        _startedAt = -1;
    }

    public readonly record struct ProgressStep(int Status, double Seconds);
}
