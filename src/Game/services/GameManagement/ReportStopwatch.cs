using Engine.Loop;

namespace ZorvanGM;

/// <summary>
/// A stopwatch on the engine's real-time clock (so a headless run decides how much time passed). It
/// keeps its elapsed time across stops until it is reset.
/// </summary>
public sealed class ReportStopwatch
{
    private double _startedAt;
    private double _banked;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _banked + (IsRunning ? Time.RealtimeAsDouble - _startedAt : 0d);

    /// <summary>The elapsed time in whole seconds, halves to even.</summary>
    public int ElapsedWholeSeconds => RoundSeconds(ElapsedSeconds);

    public static ReportStopwatch StartNew()
    {
        var watch = new ReportStopwatch();
        watch.Start();
        return watch;
    }

    public static int RoundSeconds(double seconds) =>
        double.IsFinite(seconds) ? (int)Math.Clamp(Math.Round(seconds, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : 0;

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        _startedAt = Time.RealtimeAsDouble;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _banked += Time.RealtimeAsDouble - _startedAt;
        IsRunning = false;
    }

    /// <summary>Stops and forgets the elapsed time.</summary>
    public void Reset()
    {
        IsRunning = false;
        _banked = 0d;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
