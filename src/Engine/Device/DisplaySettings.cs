using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The screen as the game sees it: the window's size (from the host) and the render size the game asks
/// for. In a window a resolution request changes the size the scene is rendered at, never the window or
/// a full-screen mode; the host reads <see cref="RenderWidth"/> and <see cref="RenderHeight"/>.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Raised when a different render size was asked for.</summary>
    public static event Action? RenderSizeChanged;

    /// <summary>The window's width in pixels.</summary>
    public static int Width => (int)Input.Input.ScreenSize.X;

    /// <summary>The window's height in pixels.</summary>
    public static int Height => (int)Input.Input.ScreenSize.Y;

    /// <summary>The width the scene is rendered at; 0 follows the window.</summary>
    public static int RenderWidth { get; private set; }

    /// <summary>The height the scene is rendered at; 0 follows the window.</summary>
    public static int RenderHeight { get; private set; }

    /// <summary>Whether the host waits for the display's refresh.</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>
    /// Asks for a render size. <paramref name="fullScreen"/> is accepted for the callers' sake and has no
    /// effect: the window stays as the player left it.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        _ = fullScreen;
        if (width <= 0 || height <= 0)
        {
            Log.Warning("Resolution " + width + " x " + height + " refused: both sides must be above 0.");
            return;
        }

        if (width == RenderWidth && height == RenderHeight)
        {
            return;
        }

        RenderWidth = width;
        RenderHeight = height;
        RenderSizeChanged?.Invoke();
    }

    /// <summary>Back to following the window (tests, a new run).</summary>
    public static void Reset()
    {
        RenderWidth = 0;
        RenderHeight = 0;
        VSync = true;
    }
}
