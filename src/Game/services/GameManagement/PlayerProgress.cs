using System.Diagnostics.CodeAnalysis;

namespace ZorvanGM;

/// <summary>
/// One timed step of the game as the server receives it: name, merged runs, accumulated seconds and
/// status (1 succeeded, 0 failed). The stopwatch is not written; a record read back stands still
/// until it is resumed.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The server reads these names.")]
public sealed class PlayerProgress
{
    public string stepName = string.Empty;
    public int stepCount;
    public int stepDuration;
    public int status;

    private readonly ReportStopwatch _stopwatch = new();

    /// <summary>A stopped record, as the reader fills it.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A record of the named step whose stopwatch runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The step's name followed by its status: the key of the finished records.</summary>
    public string Key => stepName + status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>The seconds this record would hold if its running time were saved now.</summary>
    public int DurationSoFar => stepDuration + _stopwatch.ElapsedWholeSeconds;

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Moves the stopwatch's time, in whole seconds (halves to even), into the duration; the stopwatch stops at zero.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += _stopwatch.ElapsedWholeSeconds;
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    /// <summary>A stopped copy holding the time so far, for writing.</summary>
    internal PlayerProgress Snapshot() => new() { stepName = stepName, stepCount = stepCount, stepDuration = DurationSoFar, status = status };
}
