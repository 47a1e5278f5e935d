using Engine.Core;

namespace ZorvanUtils;

/// <summary>
/// A component's own logger: a name and a lowest level to print. Nothing is printed at all
/// while <see cref="IsDebugModeOn"/> is false, which is how a normal run starts.
/// </summary>
public sealed class ZorLog
{
    private string? _componentName;

    public ZorLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>One switch for the whole process; off at start.</summary>
    public static bool IsDebugModeOn { get; set; }

    /// <summary>"[name] ", or empty when no name was given; writing stores the bare name.</summary>
    public string? ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : "[" + _componentName + "] ";
        set => _componentName = value;
    }

    public DebugLevels DebugLevel { get; set; }

    /// <summary>Whether a line of this level would be printed: callers skip building a text that would not be.</summary>
    public bool Shows(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    public void Debug(string? text, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug)
        {
            ShowLog(DebugLevels.Debug, text, prefix);
        }
    }

    public void Info(string? text, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info)
        {
            ShowLog(DebugLevels.Info, text, prefix);
        }
    }

    public void Warning(string? text, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning)
        {
            ShowLog(DebugLevels.Warning, text, prefix);
        }
    }

    public void Error(string? text, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error)
        {
            ShowLog(DebugLevels.Error, text, prefix);
        }
    }

    private void ShowLog(DebugLevels level, string? text, string? prefix)
    {
        if (!IsDebugModeOn)
        {
            return;
        }

        var line = ComponentName + (string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]") + ": " + (text ?? string.Empty);
        switch (level)
        {
            case DebugLevels.Debug:
                Log.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                Log.Info(line);
                break;
            case DebugLevels.Warning:
                Log.Warning(line);
                break;
            default:
                Log.Error(line);
                break;
        }
    }
}
