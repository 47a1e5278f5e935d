using System.Diagnostics.CodeAnalysis;
using System.Globalization;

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
    private string? _key;
    private string? _keyName;
    private int _keyStatus;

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
    public string Key
    {
        get
        {
            // Made once per name and status: the finished records are looked up by it at every step.
            if (_key is null || !ReferenceEquals(_keyName, stepName) || _keyStatus != status)
            {
                _key = StepNames.KeyOf(stepName, status);
                _keyName = stepName;
                _keyStatus = status;
            }

            return _key;
        }
    }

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

    /// <summary>Makes this record a new one of the named step whose stopwatch runs from now (a record taken from the pool).</summary>
    internal void Restart(string name)
    {
        stepName = name;
        stepCount = 0;
        stepDuration = 0;
        status = 0;
        _stopwatch.Reset();
        _stopwatch.Start();
    }
}

/// <summary>
/// The names of the level steps ("L001", "L002", ...) and the keys of their finished records (name and
/// status), made for a block of levels at a time and kept, so that a level step allocates no text.
/// </summary>
internal static class StepNames
{
    private const int BlockSize = 32;
    private static readonly object Gate = new();
    private static Block?[] _blocks = [];

    /// <summary>"L" and the level in at least three digits.</summary>
    public static string Of(int level) => BlockOf(level).Names[level % BlockSize];

    /// <summary>The key of a finished record: its step's name followed by its status.</summary>
    public static string KeyOf(string name, int status)
    {
        var blocks = _blocks;
        if (status is 0 or 1 && TryLevel(name, out var level) && level / BlockSize < blocks.Length && blocks[level / BlockSize] is { } block
            && string.Equals(block.Names[level % BlockSize], name, StringComparison.Ordinal))
        {
            return block.Keys[((level % BlockSize) * 2) + status];
        }

        return name + status.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"L" and three to nine digits (the parser's work for such a name is only this loop: a stopped step asks every time).</summary>
    private static bool TryLevel(string name, out int level)
    {
        level = 0;
        if (name.Length is < 4 or > 10 || name[0] != 'L')
        {
            return false;
        }

        for (var i = 1; i < name.Length; i++)
        {
            var digit = name[i] - '0';
            if ((uint)digit > 9)
            {
                level = 0;
                return false;
            }

            level = (level * 10) + digit;
        }

        return true;
    }

    private static Block BlockOf(int level)
    {
        var index = level / BlockSize;
        var blocks = _blocks;
        if (index < blocks.Length && blocks[index] is { } found)
        {
            return found;
        }

        lock (Gate)
        {
            blocks = _blocks;
            if (index < blocks.Length && blocks[index] is { } made)
            {
                return made;
            }

            var grown = new Block?[Math.Max(index + 1, blocks.Length * 2)];
            blocks.CopyTo(grown, 0);
            var block = new Block(index * BlockSize);
            grown[index] = block;
            _blocks = grown;
            return block;
        }
    }

    private sealed class Block
    {
        public Block(int first)
        {
            for (var i = 0; i < BlockSize; i++)
            {
                Names[i] = "L" + (first + i).ToString("D3", CultureInfo.InvariantCulture);
                Keys[i * 2] = Names[i] + "0";
                Keys[(i * 2) + 1] = Names[i] + "1";
            }
        }

        public string[] Names { get; } = new string[BlockSize];

        public string[] Keys { get; } = new string[BlockSize * 2];
    }
}
