using Desktop.Rendering;
using Engine.Core;
using Engine.Loop;
using Raylib_cs;

namespace Desktop;

/// <summary>The game in a native window: frame loop, drawing, input and application events.</summary>
internal sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly Options _options;
    private readonly World _world = new();
    private WorldRenderer? _renderer;
    private Ui.CanvasRenderer? _canvas;
    private Ui.AdRenderer? _ads;
    private bool _focused = true;
    private bool _minimised;
    private RenderTexture2D? _scaledTarget;
    private float _qualityScale = 1f;

    public DesktopHost(Options options)
    {
        _options = options;
        World.Current = _world;
        SynchronizationContext.SetSynchronizationContext(_world.MainThread);
    }

    public int Run()
    {
        // The close button, a window closed by the system, Ctrl+C and a terminate signal (from the start on,
        // the loading included) all end the frame loop below and take the one quit path after it.
        using var signals = Engine.Device.ApplicationQuit.CatchSignals();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (RenderQualityChoice.Multisampling(_options.Quality))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        var startUp = new StartUpTimes(_options.UntilLevel);

        // The game scene's file is read on a worker while the window opens; the level's while the loading panel runs.
        Game.GameBoot.ReadAhead(_options.Level);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Cocoa Chain");
        startUp.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _renderer = new WorldRenderer(_world);
        _canvas = new Ui.CanvasRenderer();
        _ads = new Ui.AdRenderer(_world, _canvas.Font);
        startUp.Mark("renderers");

        Engine.Device.DisplaySettings.RenderSizeChanged += ApplyRenderSize;
        Engine.Device.Haptics.Device = new GamepadHaptics();
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = _options.Level, ReadLevelAhead = true });
        startUp.Mark("boot");
        _world.Draw = Draw;

        var frames = 0;
        var quit = false;
        while (!quit)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }

            ForwardWindowState();
            InputBackend.Poll(blocked: _ads.TakesInput);
            _ads.HandleInput();
            var dt = Raylib.GetFrameTime();
            if (frames == 0)
            {
                dt = 1f / 60f;
            }

            var target = Time.TargetFrameRate;
            if (target > 0)
            {
                Raylib.SetTargetFPS(target);
            }

            startUp.FrameBegins(frames + 1);
            Raylib.BeginDrawing();
            _world.Step(dt);
            frames++;
            var last = _options.Frames is { } max && frames >= max;
            if (last && _options.Screenshot is { } file)
            {
                SaveScreenshot(file);
            }

            Raylib.EndDrawing();
            if (startUp.FrameDrawn())
            {
                last = true;
            }

            quit = last || Engine.Device.ApplicationQuit.Requested;
        }

        startUp.Stop();
        Quit();
        Log.Info("Quit after " + frames + " frames.");
        return 0;
    }

    // Objects record what they still hold, the late quit phase writes the stats store, then the plain
    // preferences the quit callbacks may have changed are written.
    private void Quit()
    {
        _world.Quit();
        try
        {
            Engine.Storage.PreferenceStore.Default.Save();
        }
        catch (IOException ex)
        {
            Log.Exception(ex, "Saving the preferences failed");
        }
    }

    private void Draw()
    {
        DrawWorld();
        _canvas?.Draw();
        Ui.JoystickRenderer.Draw();
        _ads?.Draw();
    }

    /// <summary>
    /// Draws the world at the active render profile's scale: below full scale into a smaller texture that
    /// is then stretched over the window (the interface is drawn afterwards at the window's resolution).
    /// </summary>
    private void DrawWorld()
    {
        var scale = Engine.Rendering.RenderPipelines.Active.ClampedRenderScale * _qualityScale;
        if (scale >= 0.999f || _renderer is null)
        {
            _renderer?.Draw();
            return;
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var tw = Math.Max(1, (int)(w * scale));
        var th = Math.Max(1, (int)(h * scale));
        if (!_scaledTarget.HasValue || _scaledTarget.Value.Texture.Width != tw || _scaledTarget.Value.Texture.Height != th)
        {
            if (_scaledTarget.HasValue)
            {
                Raylib.UnloadRenderTexture(_scaledTarget.Value);
            }

            _scaledTarget = Raylib.LoadRenderTexture(tw, th);
        }

        var target = _scaledTarget.Value;
        Raylib.BeginTextureMode(target);
        _renderer.Draw();
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(
            target.Texture,
            new Rectangle(0, 0, tw, -th),
            new Rectangle(0, 0, w, h),
            System.Numerics.Vector2.Zero,
            0f,
            Color.White);
    }

    // A resolution asked for by the game (a quality setting) scales the world's drawing; the window and its mode stay.
    private void ApplyRenderSize()
    {
        var width = Engine.Device.DisplaySettings.RenderWidth;
        var windowWidth = Raylib.GetScreenWidth();
        if (width > 0 && windowWidth > 0)
        {
            _qualityScale = Math.Clamp(width / (float)windowWidth, 0.1f, 1f);
            Log.Info("Render size set to " + width + " x " + Engine.Device.DisplaySettings.RenderHeight + " (world drawn at " + _qualityScale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " of the window).");
        }
    }

    private void ForwardWindowState()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _world.SendApplicationFocus(focused);
        }

        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _world.SendApplicationPause(minimised);
        }
    }

    private static void SaveScreenshot(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // Shapes and text still waiting in the draw batch belong in the picture too.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error("The screenshot could not be written to " + full);
            }
            else
            {
                Log.Info("Screenshot saved to " + full);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Engine.Device.DisplaySettings.RenderSizeChanged -= ApplyRenderSize;
        _canvas?.Dispose();
        _renderer?.Dispose();
        if (_scaledTarget.HasValue && Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(_scaledTarget.Value);
            _scaledTarget = null;
        }

        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
