/*
 * Measures what tweens cost per frame in two phases that share one headless host. Run first starts
 * a fixed set of endless tweens, lets them warm up and has SteadyFrames time the frames. It then
 * kills them and hands the host to Churn, which keeps starting short tweens while frames are
 * measured. Allocations or a wrong number of running tweens make the run fail; the times are only
 * printed.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;
using Engine.Ui;

namespace Bench;

/// <summary>
/// 2,000 running tweens of every kind the game uses (moves, one-axis moves, turns, scales, punches, jumps,
/// colours, fades, fills, group fades, numbers) plus sequences, all looping, with the pools sized as the
/// game sizes them. Steady frames must allocate nothing. Then the churn the game makes: every frame starts
/// short moves, jumps, numbers, delayed calls and sequences with state-carrying callbacks, which end a few
/// frames later; once the pools hold what runs at once, a started tween must allocate nothing either.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int Tweens = 2_000;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 1_200;
    /// <summary>
    /// Static because the static callback that writes it cannot capture a local.
    /// </summary>
    private static float _sink;

    public string Name => "tweens";

    public string Description => "headless frames with 2,000 running tweens";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        Tweening.SetCapacity(2000, 500);
        var started = 0;
        var i = 0;
        while (started < Tweens)
        {
            var go = new GameObject("t" + i.ToString(CultureInfo.InvariantCulture));
            var t = go.Transform;
            // Seven durations from 0.5 to 1.1 s. Seven and twelve share no factor, so each kind of
            // tween below meets each duration once in 84 objects, and the loops do not all turn
            // round in the same frame.
            var duration = 0.5f + (i % 7 * 0.1f);
            // The kinds take turns by index: 2,000 is 166 full rounds of twelve and 8 more, so
            // kinds 0 to 7 occur 167 times and the rest 166. The cast on the first arm gives the
            // switch Tween as its common type.
            var tween = (i % 12) switch
            {
                0 => (Tween)t.MoveTo(new Vector3(i % 10, 1, 2), duration),
                1 => t.LocalMoveYTo(3f, duration),
                2 => t.LocalRotateBy(new Vector3(0, 360, 0), duration).SetEase(Ease.Linear),
                3 => t.ScaleTo(1.3f, duration).SetEase(Ease.OutBack),
                4 => t.PunchScale(new Vector3(0.2f), duration, 8, 0.6f),
                5 => t.JumpTo(new Vector3(2, 0, 2), 1.5f, 2, duration),
                6 => go.AddComponent<Image>().ColorTo(new Engine.Rendering.Color(1, 0, 0, 0.5f), duration),
                7 => go.AddComponent<Image>().FadeTo(0f, duration).SetEase(Ease.InOutSine),
                8 => go.AddComponent<Image>().FillTo(0.25f, duration).SetEase(Ease.OutBounce),
                9 => go.AddComponent<CanvasGroup>().FadeTo(0.2f, duration),
                10 => Tweening.Float(0f, 100f, duration, static v => _sink = v).SetUpdate(true),
                _ => Tweening.Sequence()
                    .Append(t.ScaleTo(1.2f, duration / 2f))
                    .Append(t.ScaleTo(1f, duration / 2f))
                    .Join(t.LocalMoveXTo(1f, duration / 2f)),
            };
            // Endless loops keep a tween from finishing, so the load stays the same through
            // warm-up and measurement.
            tween.SetLoops(-1, LoopType.Yoyo);
            started++;
            i++;
        }

        for (var f = 0; f < WarmupFrames; f++)
        {
            host.Frame();
        }

        // Taken before measuring and checked further down. A sequence has to count as one here,
        // although it holds three inner tweens, or the total would not equal the number started.
        var running = Tweening.RunningCount;
        var figures = SteadyFrames.Measure(MeasuredFrames, () => host.Frame());
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "tweens: {0} running ({1} of them sequences), {2} frames: mean {3:F1} us/frame, p99 {4:F1} us, {5:F1} bytes allocated per frame",
            running,
            Tweens / 12,
            MeasuredFrames,
            figures.MeanMicroseconds,
            figures.P99Microseconds,
            figures.BytesPerFrame));
        // Passing the float as an object boxes it, which does no harm here because the allocation
        // figures are already taken.
        GC.KeepAlive(_sink);
        if (running != Tweens)
        {
            Console.Error.WriteLine("Expected " + Tweens + " running tweens, found " + running + ".");
            return 1;
        }

        // The endless tweens must be gone before the churn, or its frames would carry their cost
        // too.
        Tweening.KillAll();
        host.Frame();
        var churn = Churn(host);
        // Tests the raw byte total, not the printed mean: 50 bytes over 1,200 frames print as 0.0
        // per frame and still fail the run.
        return figures.AllocatedBytes > 0 || churn > 0 ? 1 : 0;
    }

    /// <summary>
    /// A multiple of the five kinds in StartFrame, so each frame starts eight of each.
    /// </summary>
    private const int StartsPerFrame = 40;
    private const int ChurnWarmupFrames = 120;
    private const int ChurnFrames = 1_200;

    /// <summary>Starts tweens every frame that end a few frames later; returns the bytes allocated per started tween.</summary>
    private static double Churn(HeadlessHost host)
    {
        var items = new Transform[StartsPerFrame];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = new GameObject("c" + i.ToString(CultureInfo.InvariantCulture)).Transform;
        }

        // One object shared by the callbacks and handed to them as state, so the lambdas can be
        // static and no closure is made per tween.
        var landed = new Counter();
        var frame = 0;
        void StartFrame()
        {
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                // The same remainder picks the kind below, so each kind has its own fixed length:
                // moves 0.05 s, jumps 0.07 s, up to 0.13 s for sequences. Adding the frame number
                // moves an item on to the next kind each frame, without waiting for its earlier
                // tweens to end.
                var duration = 0.05f + ((frame + i) % 5 * 0.02f);
                switch ((frame + i) % 5)
                {
                    case 0:
                        item.MoveTo(new Vector3(i, 0f, frame % 3), duration).SetEase(Ease.Linear).OnComplete(static (c, t) => c.Count += t.LocalPosition.X >= 0f ? 1 : 0, landed, item);
                        break;
                    case 1:
                        item.JumpTo(new Vector3(i, 0f, 1f), 1f, 1, duration).OnComplete(static c => c.Count++, landed);
                        break;
                    case 2:
                        Tweening.Float(0f, 1f, duration, item, static (t, v) => t.LocalScale = new Vector3(1f + v)).OnComplete(static c => c.Count++, landed);
                        break;
                    case 3:
                        Tweening.DelayedCall(duration, static c => c.Count++, landed).SetTarget(item);
                        break;
                    default:
                        Tweening.Sequence()
                            .Append(item.ScaleTo(1.2f, duration / 2f))
                            .Append(item.ScaleTo(1f, duration / 2f))
                            .AppendCallback(static c => c.Count++, landed);
                        break;
                }
            }

            frame++;
        }

        // Fills the pools outside the count, with the same starts per frame as the measured part.
        for (var f = 0; f < ChurnWarmupFrames; f++)
        {
            StartFrame();
            host.Frame();
        }

        // The difference taken later can deviate from the number started: tweens from the warm-up
        // may land during the measured frames, and the last ones started may still be running at
        // the end.
        var before = landed.Count;
        // StartFrame runs as the step before each frame, so its allocations are counted but its
        // time is not part of the frame times.
        var figures = SteadyFrames.Measure(ChurnFrames, () => host.Frame(), StartFrame);
        var started = (double)ChurnFrames * StartsPerFrame;
        // Spreads the bytes of the starts and of the frames themselves over 1,200 x 40 = 48,000
        // tweens. Run compares the unrounded value with zero, so even a figure printed as 0.00 can
        // fail.
        var perTween = figures.AllocatedBytes / started;
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "tween churn: {0} tweens started per frame ({1} over {2} frames, {3} callbacks ran), {4} tween objects made in all: mean {5:F1} us/frame, p99 {6:F1} us, {7:F2} bytes allocated per started tween",
            StartsPerFrame,
            started,
            ChurnFrames,
            landed.Count - before,
            Tweening.System.CreatedCount,
            figures.MeanMicroseconds,
            figures.P99Microseconds,
            perTween));
        return perTween;
    }

    private sealed class Counter
    {
        public int Count { get; set; }
    }
}
