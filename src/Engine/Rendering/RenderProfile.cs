namespace Engine.Rendering;

/// <summary>
/// A rendering configuration: the share of the window's resolution the world is drawn at, and whether
/// effects (particles) play. Cheaper profiles let slow machines keep their frame rate.
/// </summary>
[Serializable]
public sealed class RenderProfile
{
    public string Name = "Full";

    /// <summary>The world's resolution as a share of the window's, in (0, 1]; the interface stays sharp.</summary>
    public float RenderScale = 1f;

    /// <summary>Whether particle effects play.</summary>
    public bool Effects = true;

    /// <summary>The full-quality profile used when nothing else is set.</summary>
    public static RenderProfile Full { get; } = new();

    /// <summary>The render scale kept within (0.1, 1].</summary>
    public float ClampedRenderScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.1f, 1f) : 1f;
}

/// <summary>
/// The profiles in force: the graphics default and the one of the current quality level, which wins when
/// set. The host draws with <see cref="Active"/>.
/// </summary>
public static class RenderPipelines
{
    private static RenderProfile? _default;
    private static RenderProfile? _qualityLevel;

    /// <summary>Raised when either profile changes.</summary>
    public static event Action? Changed;

    public static RenderProfile? DefaultRenderPipeline
    {
        get => _default;
        set
        {
            _default = value;
            Changed?.Invoke();
        }
    }

    public static RenderProfile? QualityLevelRenderPipeline
    {
        get => _qualityLevel;
        set
        {
            _qualityLevel = value;
            Changed?.Invoke();
        }
    }

    public static RenderProfile Active => _qualityLevel ?? _default ?? RenderProfile.Full;

    /// <summary>Back to full quality (tests, a new run).</summary>
    public static void Reset()
    {
        _default = null;
        _qualityLevel = null;
        Changed?.Invoke();
    }
}
