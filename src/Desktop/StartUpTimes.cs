using System.Diagnostics;
using System.Globalization;
using System.Text;
using CpiTemplate.Game.Scripts.Controllers;

namespace Desktop;

/// <summary>
/// With --until-level: where the start's time goes, printed on one line of standard output when the
/// level shows. The phases: opening the window, the renderers, the boot (the game scene joins), the
/// frames until the start gate opens, the fade that covers the loading panel (the game's own, in real
/// time), the part of the covered frame that loads the level up to its start, and the rest of that
/// frame until it is drawn; then the whole, and the methods the JIT compiled on the way.
/// </summary>
internal sealed class StartUpTimes
{
    private readonly StringBuilder _line = new();
    private readonly long _origin = Stopwatch.GetTimestamp();
    private long _last;
    private long _frameBegan;
    private int _frame;
    private int _frameAtMark;
    private bool _levelStarted;

    public StartUpTimes(bool watching)
    {
        Watching = watching;
        _last = _origin;
        if (watching)
        {
            GameController.Initialized += OnGateOpened;
            InGameController.GameStarted += OnGameStarted;
        }
    }

    public bool Watching { get; private set; }

    public void Mark(string phase) => Mark(phase, Stopwatch.GetTimestamp());

    /// <summary>Before each frame's step.</summary>
    public void FrameBegins(int frame)
    {
        if (Watching)
        {
            _frameBegan = Stopwatch.GetTimestamp();
            _frame = frame;
        }
    }

    /// <summary>After each drawn frame; true (the line printed) for the first frame drawn once the level has started.</summary>
    public bool FrameDrawn()
    {
        if (!Watching || !_levelStarted)
        {
            return false;
        }

        Mark("first level frame");
        _line.Append("host total ").Append(Ms(_origin, Stopwatch.GetTimestamp())).Append(" ms (")
            .Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(" frames); jit ")
            .Append(System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture)).Append(" methods, ")
            .Append(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)).Append(" ms");
        Console.Out.WriteLine("level shown: " + _line);
        Console.Out.Flush();
        Stop();
        return true;
    }

    public void Stop()
    {
        GameController.Initialized -= OnGateOpened;
        InGameController.GameStarted -= OnGameStarted;
        Watching = false;
    }

    private void Mark(string phase, long at)
    {
        if (!Watching)
        {
            return;
        }

        _line.Append(phase).Append(' ').Append(Ms(_last, at)).Append(" ms, ");
        _last = at;
    }

    private static string Ms(long from, long to) =>
        Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    private string Frames() => (_frame - _frameAtMark).ToString(CultureInfo.InvariantCulture) + " frames";

    private void OnGateOpened(bool initialized)
    {
        if (initialized && !_levelStarted)
        {
            // The gate opens inside a frame's step; that frame counts to the gate.
            Mark("to the gate (" + Frames() + ")");
            _frameAtMark = _frame;
        }
    }

    private void OnGameStarted()
    {
        if (_levelStarted)
        {
            return;
        }

        // The level is loaded within the frame that finds the fade covering; up to that frame the fade ran.
        Mark("fade (" + (_frame - 1 - _frameAtMark).ToString(CultureInfo.InvariantCulture) + " frames)", _frameBegan);
        Mark("level load");
        _levelStarted = true;
    }
}
