/*
 * Checks text drawing by comparing whole pictures byte for byte. Each test builds a canvas with
 * labels inside a HeadlessHost, then hands InWindow a body that draws the canvas off screen
 * through Draw and keeps the returned bytes. One test draws the same words from strings and from
 * characters, the other compares a renderer that has already drawn many texts with a new one. Draw
 * works only inside InWindow's body, because the render target and the renderer need the open
 * window.
 */
using System.Numerics;
using Desktop.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using Raylib_cs;
using Transform = Engine.Core.Transform;
using EColor = Engine.Rendering.Color;
using InputState = Engine.Input.Input;
using UiText = Engine.Ui.Text;

namespace Desktop.Tests;

public sealed class BufferedTextRenderingTests
{
    /// <summary>
    /// The screen, the window, the render target and the byte array in Draw share these sizes, so
    /// they must change together; the array holds 540 * 960 * 4 = 2,073,600 bytes.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>A canvas over a screen of the test's size.</summary>
    private static GameObject ScreenCanvas()
    {
        InputState.SetScreenSize(new Vector2(Width, Height));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Both anchors sit at the canvas centre, so size is the label's full size and position its
    /// offset from that centre. BestFit is on, so 64 need not be the size drawn.
    /// </summary>
    private static UiText Label(Transform canvas, Vector2 size, Vector2 position, bool wrap)
    {
        var go = new GameObject("Label");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var text = go.AddComponent<UiText>();
        text.FontSize = 64f;
        text.WordWrap = wrap;
        text.BestFit = true;
        text.Color = EColor.White;
        return text;
    }

    /// <summary>
    /// Reads the target back as RGBA bytes, in the row order the texture stores. The rows are not
    /// flipped, which does not matter here, as the pictures are only compared with others read the
    /// same way.
    /// </summary>
    private static byte[] Draw(CanvasRenderer renderer, RenderTexture2D target)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Draw();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // The conversion comes before the copy because the copy's length assumes four bytes a
            // pixel.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[Width * Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }

            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Opens a window and a render target of the screen's size for the body, and closes both after it.</summary>
    private static void InWindow(string title, Action<RenderTexture2D> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        Assert.True(Raylib.IsWindowReady(), "The window did not open.");
        try
        {
            var target = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                body(target);
            }
            finally
            {
                // The target is released while the window, and with it the graphics context, still
                // exists.
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Tests the red byte alone: the background is black and the labels are white, so red above 128
    /// means a pixel mostly covered by text, and faint edge pixels are left out.
    /// </summary>
    private static int Inked(byte[] pixels)
    {
        var inked = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i] > 128)
            {
                inked++;
            }
        }

        return inked;
    }

    [DisplayFact]
    public async Task Buffered_characters_are_drawn_exactly_as_the_same_strings_wrapped_and_fitted()
    {
        await TestDisplay.EnsureAsync();
        using var host = new HeadlessHost();
        var canvas = ScreenCanvas();
        var counter = Label(canvas.Transform, new Vector2(220, 90), new Vector2(0, 300), wrap: false);
        var message = Label(canvas.Transform, new Vector2(420, 260), new Vector2(0, -100), wrap: true);
        host.Frame();

        InWindow("buffered text test", target =>
        {
            using var renderer = new CanvasRenderer();
            counter.Value = "1.234.567 coins";
            message.Value = "The coin counter counts to the balance";
            var fromStrings = Draw(renderer, target);

            // Other characters first, so the layouts are made again from the buffers.
            counter.SetChars("9");
            message.SetChars("x");
            var other = Draw(renderer, target);
            counter.SetChars("1.234.567 coins");
            message.SetChars("The coin counter counts to the balance");
            var fromBuffers = Draw(renderer, target);

            // Two blank pictures would also be equal, so the ink is counted first. The different
            // picture in between shows that the last one was drawn anew and not left over.
            Assert.True(Inked(fromStrings) > 2_000, "Hardly any text was drawn.");
            Assert.NotEqual(fromStrings, other);
            Assert.Equal(fromStrings, fromBuffers);
        });
    }

    [DisplayFact]
    public async Task A_text_shown_after_many_texts_are_gone_is_drawn_as_a_new_renderer_draws_it()
    {
        await TestDisplay.EnsureAsync();
        using var host = new HeadlessHost();
        var canvas = ScreenCanvas();

        // More texts than the renderer forgets at once, each longer and on more lines than the ones after them.
        var gone = new List<UiText>();
        for (var i = 0; i < 80; i++)
        {
            var text = Label(canvas.Transform, new Vector2(420, 500), new Vector2(0, 0), wrap: true);
            text.Value = "A long message number " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " that wraps onto many lines of words";
            gone.Add(text);
        }

        host.Frame();

        InWindow("recycled layout test", target =>
        {
            using var renderer = new CanvasRenderer();
            // The renderer has to draw the 80 texts once before they go, or it would have nothing
            // to forget.
            Draw(renderer, target);
            foreach (var text in gone)
            {
                EngineObject.Destroy(text.GameObject);
            }

            host.Frame();
            Draw(renderer, target);

            var counter = Label(canvas.Transform, new Vector2(220, 90), new Vector2(0, 300), wrap: false);
            counter.Value = "42";
            var message = Label(canvas.Transform, new Vector2(420, 260), new Vector2(0, -100), wrap: true);
            message.Value = "Call back: watch ad";
            host.Frame();
            var afterGone = Draw(renderer, target);

            // Nothing in the scene changes between these two draws, so a difference can come only
            // from what the older renderer kept.
            using var fresh = new CanvasRenderer();
            var fromFresh = Draw(fresh, target);

            Assert.True(Inked(fromFresh) > 1_000, "Hardly any text was drawn.");
            Assert.Equal(fromFresh, afterGone);
        });
    }
}
