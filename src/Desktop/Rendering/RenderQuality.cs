namespace Desktop.Rendering;

/// <summary>How finely the window is drawn: edge smoothing (4x multisampling) costs a software renderer about half its frame rate.</summary>
internal enum RenderQuality
{
    /// <summary>Multisampling on a graphics card, off on a software renderer.</summary>
    Auto,

    /// <summary>No multisampling.</summary>
    Low,

    /// <summary>4x multisampling.</summary>
    High,
}

/// <summary>Chooses the window's multisampling before the window opens.</summary>
internal static class RenderQualityChoice
{
    public static bool Parse(string text, out RenderQuality quality)
    {
        switch (text)
        {
            case "auto":
                quality = RenderQuality.Auto;
                return true;
            case "low":
                quality = RenderQuality.Low;
                return true;
            case "high":
                quality = RenderQuality.High;
                return true;
            default:
                quality = RenderQuality.Auto;
                return false;
        }
    }

    /// <summary>Whether the window asks for multisampling at this quality on this machine.</summary>
    public static bool Multisampling(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => false,
        RenderQuality.High => true,
        _ => !SoftwareRendererExpected(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri")),
    };

    /// <summary>
    /// The window will be drawn on the processor: the software rasteriser is asked for by name, or a Linux
    /// machine has no graphics device nodes at all (a virtual screen, a server).
    /// </summary>
    public static bool SoftwareRendererExpected(Func<string, string?> environment, bool noGraphicsDevice)
    {
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes")
        {
            return true;
        }

        var driver = environment("GALLIUM_DRIVER");
        return driver is "llvmpipe" or "softpipe" or "swr" || noGraphicsDevice;
    }

    public static string Name(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => "low",
        RenderQuality.High => "high",
        _ => "auto",
    };
}
