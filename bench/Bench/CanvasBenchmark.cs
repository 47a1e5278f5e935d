/*
 * Builds an interface of 300 elements under a headless host, warms it up and has SteadyFrames
 * measure its frames; any allocated byte makes the exit code 1. Run creates ten panels with 25
 * items each and 40 markers tied to world points, using Element for each rectangle. The local
 * function Pointer scripts the finger and is used in warm-up and measurement alike, so its frame
 * counter carries on from one to the other. Input is static state, which is why it is reset at
 * both ends of the run.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;
using Engine.Ui;

namespace Bench;

/// <summary>
/// The interface's own work per frame, headless: layout, world anchors, the drawing list and pointer
/// handling of a canvas with 300 elements (panels, images, texts, buttons, a mask, a canvas group and 40
/// markers over world points) while a finger drags across it. Steady frames must allocate nothing.
/// </summary>
public sealed class CanvasBenchmark : IBenchmark
{
    /// <summary>
    /// The drag repeats every 80 frames, so 120 warm-up frames cover a whole press, drag and
    /// release before counting starts, and 1,200 measured frames hold 15 cycles.
    /// </summary>
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 1_200;

    public string Name => "canvas";

    public string Description => "headless frames of a 300-element interface with a dragging pointer";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        Engine.Input.Input.Reset();
        Engine.Input.Input.SetScreenSize(new Vector2(540, 960));
        var cameraGo = new GameObject("Camera");
        cameraGo.AddComponent<Camera>();
        cameraGo.Transform.Position = new Vector3(0, 10, -10);
        cameraGo.Transform.LookAt(Vector3.Zero);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        var count = 0;
        for (var p = 0; p < 10; p++)
        {
            // Panels are 160 high and 170 apart, from y -800 to 730, which leaves a gap of 10
            // between neighbours.
            var panel = Element(canvas.Transform, "panel", new Vector2(1000, 160), new Vector2(0, -800 + (p * 170)));
            panel.GameObject.AddComponent<Image>().Shape = ImageShape.RoundedRectangle;
            if (p == 3)
            {
                panel.GameObject.AddComponent<Mask>();
            }

            if (p == 5)
            {
                panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
            }

            count++;
            for (var e = 0; e < 25; e++)
            {
                var item = Element(panel.Transform, "item", new Vector2(36, 36), new Vector2(-480 + (e * 40), 0));
                // Of the 25 items, 9 are circles, 8 are texts and 8 are buttons.
                switch (e % 3)
                {
                    case 0:
                        item.GameObject.AddComponent<Image>().Shape = ImageShape.Circle;
                        break;
                    case 1:
                        item.GameObject.AddComponent<Text>().Value = "12.5K";
                        break;
                    default:
                        item.GameObject.AddComponent<Image>();
                        item.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
                        break;
                }

                count++;
            }
        }

        for (var m = 0; m < 40; m++)
        {
            var marker = Element(canvas.Transform, "marker", new Vector2(40, 40), Vector2.Zero);
            marker.GameObject.AddComponent<Image>();
            var anchor = marker.GameObject.AddComponent<WorldAnchor>();
            // The second division is an integer one, so the markers form an 8 by 5 grid: marker 39
            // lands on (3, 0, 2).
            anchor.WorldPoint = new Vector3((m % 8) - 4, 0, (m / 8) - 2);
            count++;
        }

        var spin = new GameObject("spin").Transform;
        // The endless loop keeps a tween at work through the measured frames too.
        spin.LocalRotateBy(new Vector3(0, 360, 0), 2f).SetEase(Ease.Linear).SetLoops(-1);

        var frame = 0;
        void Pointer()
        {
            // Press, drag across the screen for a second, release, and again.
            var phase = frame++ % 80;
            Engine.Input.Input.BeginFrame();
            // The finger is down for phases 0 to 59 and up for 60 to 79. At phase 59 it is at
            // (394, 477), and even phase 79 stays inside the 540 by 960 screen.
            Engine.Input.Input.SetPointer(new Vector2(40 + (phase * 6), 300 + (phase * 3)), phase < 60);
        }

        for (var i = 0; i < WarmupFrames; i++)
        {
            Pointer();
            host.Frame();
        }

        var figures = SteadyFrames.Measure(MeasuredFrames, () => host.Frame(), Pointer);
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "canvas: {0} elements, {1} drawn, {2} frames: mean {3:F1} us/frame, p99 {4:F1} us, {5:F1} bytes allocated per frame",
            count,
            UiSystem.Current.DrawList.Count,
            MeasuredFrames,
            figures.MeanMicroseconds,
            figures.P99Microseconds,
            figures.BytesPerFrame));
        Engine.Input.Input.Reset();
        return figures.AllocatedBytes > 0 ? 1 : 0;
    }

    private static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        // The parent is set first, without keeping the world position, so the size and position
        // that follow are read relative to it.
        rect.SetParent(parent, worldPositionStays: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
