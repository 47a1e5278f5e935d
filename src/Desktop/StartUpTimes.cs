using System.Diagnostics;
using System.Globalization;
using System.Text;
using CpiTemplate.Game.Scripts.Controllers;

namespace Desktop;

/// <summary>
/// With --until-level: where the start's time goes (window, renderers, boot, frames until the level has
/// started and its first frame is drawn), printed on one line of standard output when the level shows.
/// </summary>
internal sealed class StartUpTimes
{
    private readonly StringBuilder _line = new();
    private readonly long _origin = Stopwatch.GetTimestamp();
    private long _last;
    private bool _levelStarted;

    public StartUpTimes(bool watching)
    {
        Watching = watching;
        _last = _origin;
        if (watching)
        {
            InGameController.GameStarted += OnGameStarted;
        }
    }

    public bool Watching { get; private set; }


    public void Mark(string phase)
    {
        if (!Watching)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        _line.Append(phase).Append(' ').Append(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)).Append(" ms, ");
        _last = now;
    }

    /// <summary>After each drawn frame; true (the line printed) for the first frame drawn once the level has started.</summary>
    public bool FrameDrawn(int frames)
    {
        if (!_levelStarted)
        {
            return false;
        }

        Mark("frames to the level (" + frames.ToString(CultureInfo.InvariantCulture) + ")");
        Console.Out.WriteLine("level shown: " + _line + "host total " + Stopwatch.GetElapsedTime(_origin).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
        Console.Out.Flush();
        InGameController.GameStarted -= OnGameStarted;
        Watching = false;
        return true;
    }

    private void OnGameStarted() => _levelStarted = true;
}
