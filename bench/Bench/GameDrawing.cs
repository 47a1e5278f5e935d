using System.Diagnostics;
using Desktop.Rendering;
using Engine.Core;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The game's own drawing in a 540 x 960 window at the render quality the game picks, hooked into the
/// world's frame as the desktop does; each draw's time goes to the road meter.
/// </summary>
internal sealed class GameDrawing : IDisposable
{
    private readonly World _world;
    private readonly WorldRenderer _renderer;
    private readonly Desktop.Ui.CanvasRenderer _canvas;
    private readonly IDrawTimer _timer;

    public GameDrawing(World world, IDrawTimer timer, RenderQuality quality)
    {
        _world = world;
        _timer = timer;
        Multisampling = RenderQualityChoice.Multisampling(quality);
        Quality = RenderQualityChoice.Name(quality) + (Multisampling ? ", multisampling 4x" : ", no multisampling");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Multisampling ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(540, 960, "Cocoa Chain bench");
        _renderer = new WorldRenderer(world);
        _canvas = new Desktop.Ui.CanvasRenderer();
        world.Draw = Draw;
    }

    public int DrawCalls => _renderer.DrawCalls;

    public bool Multisampling { get; }

    /// <summary>A file the next drawn frame is saved to (then cleared).</summary>
    public string? ScreenshotNext { get; set; }

    public string Quality { get; }

    private void Draw()
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _renderer.Draw();
        _canvas.Draw();
        Desktop.Ui.JoystickRenderer.Draw();
        if (ScreenshotNext is { } file)
        {
            ScreenshotNext = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
        _timer.AddDrawTime(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Dispose()
    {
        _world.Draw = null;
        _canvas.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Takes the time each draw took.</summary>
internal interface IDrawTimer
{
    void AddDrawTime(double milliseconds);
}
