/*
 * Draws a panel, a dimming layer and a popup into an off-screen target and checks single pixels
 * against the colours the scene was built with. BuildScene sets up the canvas and the managers and
 * opens both views, BoundsOf reads from the UI draw list where a graphic should be, and Pixel and
 * AssertNear compare the picture at those places. The bounds are read after BuildScene has run the
 * host; the pixels are checked after the window has closed, on an image held in main memory.
 */
using System.Numerics;
using Desktop.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using Raylib_cs;
using Transform = Engine.Core.Transform;
using ZorvanNavigation;
using EColor = Engine.Rendering.Color;
using InputState = Engine.Input.Input;
using UiImage = Engine.Ui.Image;
using UiText = Engine.Ui.Text;

namespace Desktop.Tests;

public sealed class CanvasRenderingTests
{
    /// <summary>
    /// Screen, window and target share this size, so one unit of a graphic's bounds is one pixel of
    /// the picture.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    private static readonly EColor PanelColor = new(0.95f, 0.85f, 0.55f);
    private static readonly EColor PopupColor = new(0.98f, 0.98f, 1f);
    private static readonly EColor ButtonColor = new(0.2f, 0.7f, 0.3f);

    /// <summary>
    /// Where the two anchors are equal, size is the element's own size. Where they differ, size is
    /// added to the span between them, so a zero size with anchors (0, 0) and (1, 1) fills the
    /// parent.
    /// </summary>
    private static T Element<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
        where T : Component, new()
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go.AddComponent<T>();
    }

    private static Transform Root(Transform canvas, string name)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(canvas);
        rect.Stretch();
        return rect.Transform;
    }

    /// <summary>A panel, the dimming layer and a popup with a text and a button, opened through the managers.</summary>
    private static readonly EColor GaugeColor = new(0.9f, 0.2f, 0.2f);

    /// <summary>
    /// Returns the four graphics the test measures, with the panel open and the popup active. It
    /// steps the host itself, so the screen size must be set before the call.
    /// </summary>
    private static (UiImage Popup, UiImage Button, UiText Text, UiImage Gauge) BuildScene(HeadlessHost host)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        // The roots are created from back to front: the popup root also holds the dimming layer,
        // which has to cover the panels.
        var panels = Root(canvas.Transform, "Panels");
        var popups = Root(canvas.Transform, "Popups");
        var overlays = Root(canvas.Transform, "Overlays");
        var panelManager = new GameObject("PanelManager").AddComponent<PanelManager>();
        var popupManager = new GameObject("PopupManager").AddComponent<PopupManager>();
        new GameObject("OverlayManager").AddComponent<OverlayManager>();

        var panelImage = Element<UiImage>(panels, "GamePanel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panelImage.Color = PanelColor;
        var panel = panelImage.GameObject.AddComponent<PanelView>();
        var stripe = Element<UiImage>(panelImage.Transform, "Stripe", new(0, 0.5f), new(1, 0.5f), new(0, 160), new(0, 600));
        stripe.Color = new EColor(0.3f, 0.45f, 0.8f);
        stripe.Shape = ImageShape.RoundedRectangle;
        var gauge = Element<UiImage>(panelImage.Transform, "Gauge", new(0.5f, 0), new(0.5f, 0), new(800, 80), new(0, 200));
        gauge.Color = GaugeColor;
        gauge.Shape = ImageShape.RoundedRectangle;
        // At 0.5 the left half is drawn and the right half lets the panel show through; the test
        // samples both halves.
        gauge.Filled = true;
        gauge.FillAmount = 0.5f;
        panelImage.GameObject.SetActive(false);

        var dim = Element<UiImage>(popups, "Dimming", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.Color = new EColor(0, 0, 0, 0.6f);
        dim.GameObject.SetActive(false);

        var popupImage = Element<UiImage>(popups, "InfoPopup", new(0.5f, 0.5f), new(0.5f, 0.5f), new(800, 600), Vector2.Zero);
        popupImage.Color = PopupColor;
        popupImage.Shape = ImageShape.RoundedRectangle;
        popupImage.CornerRadius = 40f;
        var popup = popupImage.GameObject.AddComponent<PopupView>();
        // The anchors span the popup's top edge, so the width is 800 - 80 = 720 and the height is
        // 240.
        var text = Element<UiText>(popupImage.Transform, "Message", new(0, 1), new(1, 1), new(-80, 240), new(0, -160));
        text.Value = "Welcome to Cocoa Chain!";
        text.FontSize = 64f;
        text.Color = new EColor(0.15f, 0.1f, 0.1f);
        var buttonImage = Element<UiImage>(popupImage.Transform, "OkButton", new(0.5f, 0), new(0.5f, 0), new(360, 140), new(0, 130));
        buttonImage.Color = ButtonColor;
        buttonImage.Shape = ImageShape.RoundedRectangle;
        buttonImage.CornerRadius = 30f;
        var button = buttonImage.GameObject.AddComponent<Button>();
        popup.CloseButton = button;
        var label = Element<UiText>(buttonImage.Transform, "OkLabel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.Value = "OK";
        label.FontSize = 60f;
        label.Color = EColor.White;
        popupImage.GameObject.SetActive(false);

        var blackenGo = new GameObject("Blacken");
        // The object is inactive while the manager is added and its fields are filled, so the
        // manager becomes active only at SetActive(true), with its roots and background already in
        // place.
        blackenGo.SetActive(false);
        var blacken = blackenGo.AddComponent<BlackenManager>();
        blacken._popupRoot = popups;
        blacken._overlayRoot = overlays;
        blacken._backgroundObject = dim.GameObject;
        blacken._backgroundObjectImage = dim;
        blackenGo.SetActive(true);
        _ = overlays;

        host.Frame();
        panelManager.AddDefinition("GamePanel", panel);
        popupManager.AddDefinition("InfoPopup", popup);
        panelManager.Open("GamePanel");
        popupManager.Register("InfoPopup");
        // A second of game time lets the opening settle before the popup is checked. The expected
        // colours rely on the dimming having reached its full 0.6 alpha.
        host.Run(1.0);
        Assert.Same(popup, popupManager.ActivePopupView);
        return (popupImage, buttonImage, text, gauge);
    }

    /// <summary>A colour seen through the dimming layer's black at 0.6 alpha.</summary>
    private static EColor Dim(EColor c) => new(c.R * 0.4f, c.G * 0.4f, c.B * 0.4f);

    /// <summary>
    /// Rebuilds the draw list first, so the bounds match the present layout. First throws when the
    /// graphic is not in the list, so a hidden element fails here and not at a pixel check.
    /// </summary>
    private static UiRect BoundsOf(Graphic g)
    {
        UiSystem.Current.Rebuild();
        return UiSystem.Current.DrawList.First(i => i.Graphic == g).Bounds;
    }

    /// <summary>
    /// Bounds count y upwards from the bottom while image rows count downwards from the top: y = 20
    /// reads row 960 - 1 - 20 = 939.
    /// </summary>
    private static Raylib_cs.Color Pixel(Raylib_cs.Image image, float x, float yFromBottom) =>
        Raylib.GetImageColor(image, (int)x, Height - 1 - (int)yFromBottom);

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. Expected values are cut down to
    /// whole numbers: the dimmed panel's red is 0.95 * 0.4 * 255 = 96.9, so 96, and a tolerance of
    /// 6 accepts 90 to 102.
    /// </summary>
    private static void AssertNear(EColor expected, Raylib_cs.Color actual, int tolerance, string where)
    {
        var e = (R: (int)(expected.R * 255), G: (int)(expected.G * 255), B: (int)(expected.B * 255));
        Assert.True(
            Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            where + ": expected about " + e + ", got (" + actual.R + ", " + actual.G + ", " + actual.B + ")");
    }

    [DisplayFact]
    public async Task A_popup_over_the_dimmed_panel_is_drawn_where_its_rectangle_says()
    {
        await TestDisplay.EnsureAsync();
        using var host = new HeadlessHost();
        InputState.SetScreenSize(new Vector2(Width, Height));
        var (popup, button, text, gauge) = BuildScene(host);
        var gaugeRect = BoundsOf(gauge);
        var popupRect = BoundsOf(popup);
        var buttonRect = BoundsOf(button);
        var textRect = BoundsOf(text);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "canvas test");
        Assert.True(Raylib.IsWindowReady(), "The window did not open.");
        var artefact = Path.Combine(AppContext.BaseDirectory, "artifacts", "canvas-popup.png");
        Directory.CreateDirectory(Path.GetDirectoryName(artefact)!);
        Raylib_cs.Image image;
        try
        {
            using var renderer = new CanvasRenderer();
            var target = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                renderer.Draw();
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                // BuildScene makes eight graphics; the lower limit only catches a scene that is
                // largely missing.
                Assert.True(renderer.ItemsDrawn >= 5, "Only " + renderer.ItemsDrawn + " graphics were drawn.");
                image = Raylib.LoadImageFromTexture(target.Texture);
                // The render texture is read bottom row first; flipping puts the top row first, as
                // both the written picture and Pixel expect.
                Raylib.ImageFlipVertical(ref image);

                // Blending leaves the target's alpha below one where see-through shapes were drawn; the
                // window shows colour only, so the picture keeps colour only too.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }

            // The picture is written before the pixel checks, so it is there to look at when one
            // of them fails.
            Assert.True(Raylib.ExportImage(image, artefact), "The picture could not be written.");
        }
        finally
        {
            Raylib.CloseWindow();
        }

        try
        {
            var dimmed = Dim(PanelColor);
            AssertNear(dimmed, Pixel(image, 20, 20), 6, "dimmed panel, lower-left");
            // Samples 4 pixels outside the popup and 20 or 30 inside it pin its edges to a narrow
            // band. They lie at the middle of each side, away from the rounded corners.
            AssertNear(dimmed, Pixel(image, popupRect.X - 4, popupRect.Center.Y), 6, "just left of the popup");
            AssertNear(dimmed, Pixel(image, popupRect.Center.X, popupRect.Y + popupRect.Height + 4), 6, "just above the popup");
            AssertNear(Dim(GaugeColor), Pixel(image, gaugeRect.X + (gaugeRect.Width * 0.25f), gaugeRect.Center.Y), 6, "filled half of the gauge");
            AssertNear(dimmed, Pixel(image, gaugeRect.X + (gaugeRect.Width * 0.75f), gaugeRect.Center.Y), 6, "empty half of the gauge");
            AssertNear(PopupColor, Pixel(image, popupRect.X + 30, popupRect.Center.Y), 3, "inside the popup's left edge");
            AssertNear(PopupColor, Pixel(image, popupRect.Center.X, popupRect.Y + 20), 3, "inside the popup's bottom edge");
            AssertNear(ButtonColor, Pixel(image, buttonRect.X + 12, buttonRect.Center.Y), 3, "inside the button");

            // Counts dark pixels in the message's rectangle. The text colour is about (38, 25, 25)
            // and the popup behind it about (249, 249, 255), so a limit of 100 separates them.
            var inked = 0;
            for (var y = (int)textRect.Y; y < (int)(textRect.Y + textRect.Height); y++)
            {
                for (var x = (int)textRect.X; x < (int)(textRect.X + textRect.Width); x++)
                {
                    var c = Pixel(image, x, y);
                    if (c.R < 100 && c.G < 100)
                    {
                        inked++;
                    }
                }
            }

            // Too few dark pixels mean missing text; more than half the rectangle means a solid
            // block and not letters.
            Assert.InRange(inked, 300, (int)(textRect.Width * textRect.Height / 2));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
