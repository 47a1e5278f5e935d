using Engine.Device;
using Engine.Loop;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Quality tuning: after a successful handshake with tuning enabled it records the screen's size as the
/// initial size; each applied quality level (10 = full quality) sets the frame-rate target, turns
/// vertical sync off and raises <see cref="QualitySettingsApplied"/>.
/// </summary>
public sealed class ZorGmLiveTune
{
    public const int FullQuality = 10;

    private readonly ZorLog _log = new("ZorGmLiveTune", DebugLevels.Debug);

    public ZorGmLiveTune()
    {
        TargetFrameRate = 60;
        CurrentQualityLevel = FullQuality;
        PreviousQualityLevel = FullQuality;
        ZorGm.DoAfterInitialized(OnInitialized);
    }

    /// <summary>Raised each time a quality level has been applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    public int TargetFrameRate { get; }

    public int CurrentQualityLevel { get; private set; }

    public int PreviousQualityLevel { get; private set; }

    public bool IsEnabled { get; private set; }

    public int InitialWidth { get; private set; }

    public int InitialHeight { get; private set; }

    /// <summary>Applies a quality level: frame-rate target, no vertical sync, then the event.</summary>
    public void ApplyQualityLevel(int level)
    {
        PreviousQualityLevel = CurrentQualityLevel;
        CurrentQualityLevel = level;
        Time.TargetFrameRate = TargetFrameRate;
        DisplaySettings.VSync = false;
        QualitySettingsApplied?.Invoke(level);
    }

    private void OnInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings settings)
    {
        _ = parameters;
        IsEnabled = settings.LiveTuneEnabled;
        if (!IsEnabled)
        {
            return;
        }

        InitialWidth = DisplaySettings.Width;
        InitialHeight = DisplaySettings.Height;
        _log.Debug("Live tune enabled. Initial size: " + InitialWidth + " x " + InitialHeight);
    }
}
