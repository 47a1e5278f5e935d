/*
 * Checks what tweens do to their targets over time: easing, loops, time scale, killing, sequences
 * and the values of interface components. A test starts tweens, advances the headless host by
 * seconds or frames and asserts on the target, the callbacks and the running count. Many runs stop
 * midway first and then go past the end, so that both the path and the final value are covered.
 * The time scale is static state, which Dispose resets after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;
using Engine.Ui;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // One test sets the scale to 0. As the value is static it would outlast that test and
        // freeze scaled tweens in later ones.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// The expected values follow from the curves: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125,
    /// InSine at a third is 1 - cos 30° = 0.134, and OutSine there is sin 30° = 0.5. OutBounce
    /// first touches 1 at 1 / 2.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InSine, 1f / 3f, 0.1339746f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Eases_hit_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
        // The ends are compared without tolerance, so an ease must return exactly 0 and 1 there.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    [Fact]
    public void Back_eases_dip_below_the_start_and_overshoot_the_end()
    {
        Assert.True(Eases.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void A_scale_tween_reaches_its_end_value_and_completes_once()
    {
        var go = new GameObject("view");
        go.Transform.LocalScale = new Vector3(0.3f);
        var completed = 0;
        var tween = go.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => completed++);

        _host.Run(0.15);
        var mid = go.Transform.LocalScale.X;
        // The upper bound lies above the end value of 1 because OutBack overshoots before it
        // settles.
        Assert.InRange(mid, 0.3f, 1.2f);
        Assert.True(tween.IsPlaying);

        _host.Run(0.2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // The tween has ended, so completing it through the kept handle must not run the callback
        // again.
        tween.Kill(complete: true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Scaled_tweens_stop_with_time_while_real_time_tweens_and_delayed_calls_go_on()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear);
        b.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var called = false;
        var scaledCall = false;
        // Left at its default, a delayed call ignores the time scale; the next one opts out of
        // that and so never fires at scale 0.
        Tweening.DelayedCall(0.5f, () => called = true);
        Tweening.DelayedCall(0.5f, () => scaledCall = true, ignoreTimeScale: false);
        // Set after the tweens were created, so the scale has to be applied while they run and not
        // fixed at their start.
        Time.TimeScale = 0f;

        _host.Run(1.1);

        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.True(called);
        Assert.False(scaledCall);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_alone()
    {
        var t = new GameObject("a").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalMoveYTo(5f, 0.2f);
        // X changes while the Y tween is running. A tween that wrote a whole vector kept from its
        // start could put X back to 1; writing only Y leaves 1 + 4 = 5.
        t.Position += new Vector3(4, 0, 0);
        _host.Run(0.3);
        Assert.Equal(new Vector3(5, 5, 3), t.LocalPosition);
    }

    /// <summary>
    /// A yoyo turns round on every second loop, so two loops end back at 0 and three at 10, while a
    /// restarting tween ends at 10 whatever the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Restart, 3, 10f)]
    public void Finite_loops_end_where_their_last_loop_ends(LoopType type, int loops, float end)
    {
        var t = new GameObject("a").Transform;
        var steps = 0;
        var done = 0;
        t.LocalMoveXTo(10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => done++);

        // This stops in the middle of the last loop; the next half second runs 0.25 past the end.
        // With 2 loops the stops are at 0.75 and 1.25 around an end at 1.
        _host.Run((0.5 * loops) - 0.25);
        Assert.Equal(0, done);

        _host.Run(0.5);
        Assert.Equal(end, t.LocalPosition.X, 3);
        // The last loop raises completion in place of a step, hence one step fewer than there are
        // loops.
        Assert.Equal(loops - 1, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_endless_yoyo_keeps_swinging_between_its_ends()
    {
        var t = new GameObject("a").Transform;
        var tween = t.LocalMoveXTo(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            _host.Frame();
            seen.Add(t.LocalPosition.X);
        }

        Assert.True(tween.IsPlaying);
        // Positions are sampled once a frame and may miss the exact turning points, so half a unit
        // of slack is allowed inside the ends but none outside.
        Assert.InRange(seen.Min(), 0f, 0.5f);
        Assert.InRange(seen.Max(), 9.5f, 10f);
        Assert.All(seen, x => Assert.InRange(x, 0f, 10f));
    }

    [Fact]
    public void Killing_by_target_completes_only_when_asked()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var aDone = false;
        var bDone = false;
        a.ScaleTo(2f, 1f).OnComplete(() => aDone = true);
        a.LocalMoveXTo(3f, 1f);
        b.ScaleTo(2f, 1f).OnComplete(() => bDone = true);
        _host.Frames(3);

        // No frame runs between the kills and the assertions, so the end values, the callback and
        // the running count must all be settled within the calls.
        Assert.Equal(2, Tweening.Kill(a, complete: true));
        Assert.Equal(1, b.KillTweens());

        Assert.True(aDone);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(3f, a.LocalPosition.X);
        Assert.False(bDone);
        Assert.NotEqual(2f, b.LocalScale.X);
        Assert.False(Tweening.IsTweening(a));
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void Kill_all_stops_every_tween_and_a_stale_handle_is_harmless()
    {
        var t = new GameObject("a").Transform;
        var first = t.ScaleTo(2f, 1f);
        Tweening.Float(0f, 1f, 1f, _ => { });
        Tweening.Sequence().Append(t.LocalMoveXTo(1f, 1f));
        _host.Frame();
        // The scale tween, the float and the sequence make three; the move inside the sequence is
        // not counted on its own.
        Assert.Equal(3, Tweening.KillAll());

        var secondDone = false;
        var second = t.ScaleTo(3f, 0.1f).OnComplete(() => secondDone = true);
        // The handle belongs to a tween that KillAll has stopped, so the new tween on the same
        // target must go on and complete.
        first.Kill();
        _host.Run(0.2);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(secondDone);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_silently()
    {
        var go = new GameObject("a");
        var done = false;
        go.Transform.ScaleTo(2f, 0.5f).OnComplete(() => done = true);
        // One frame first, so that the object is destroyed while its tween is under way.
        _host.Frame();
        EngineObject.Destroy(go);
        _host.Run(1);
        Assert.False(done);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_and_inserted_parts_on_one_time_line()
    {
        var t = new GameObject("a").Transform;
        var log = new List<string>();
        // The parts lie on the time line as follows: growth 0 to 0.2, the joined move 0 to 0.4, a
        // callback at 0.4, a pause to 0.6 and the shrinking to 0.8. Join starts with the last
        // appended part, and what is appended next waits for the longer of the two. The inserted
        // callback sits at 0.1 and leaves the length alone.
        var seq = Tweening.Sequence()
            .Append(t.ScaleTo(2f, 0.2f).SetEase(Ease.Linear))
            .Join(t.LocalMoveXTo(4f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("after move"))
            .AppendInterval(0.2f)
            .Append(t.ScaleTo(1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("shrunk")))
            .InsertCallback(0.1f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));

        Assert.Equal(0.8f, seq.Duration, 4);
        _host.Run(0.3);
        Assert.Equal(2f, t.LocalScale.X, 3);
        Assert.Equal(new[] { "early" }, log);

        _host.Run(0.2);
        Assert.Equal(4f, t.LocalPosition.X, 3);
        Assert.Equal(new[] { "early", "after move" }, log);
        Assert.Equal(2f, t.LocalScale.X, 3);

        _host.Run(0.4);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal(new[] { "early", "after move", "shrunk", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_of_one_property_follows_its_time_line_on_every_loop()
    {
        var t = new GameObject("a").Transform;
        // Both tweens are created while the scale is 1, yet the second must start from 2, where
        // the first ends, and each loop must replay those same starts.
        Tweening.Sequence()
            .Append(t.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.ScaleTo(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);

        // One loop lasts a second, so this is a quarter into the second loop, with the scale
        // growing through 1.5. Half a second later it shrinks through 1.5, and the last run goes
        // past the end at 3.
        _host.Run(1.25 + (1f / 120f));
        Assert.Equal(1.5f, t.LocalScale.X, 1);
        _host.Run(0.5);
        Assert.Equal(1.5f, t.LocalScale.X, 1);
        _host.Run(2);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void Punch_swings_and_returns_to_the_start_and_jump_lands_on_its_end()
    {
        var p = new GameObject("p").Transform;
        var j = new GameObject("j").Transform;
        p.PunchScale(new Vector3(0.5f), 0.5f, vibrato: 4, elasticity: 0.5f);
        j.JumpTo(new Vector3(4, 0, 0), power: 2f, jumps: 1, duration: 1f);
        var maxScale = 0f;
        // Starts far above any expected scale, so the first sample replaces it.
        var minScale = 9f;
        var maxY = 0f;
        for (var i = 0; i < 70; i++)
        {
            _host.Frame();
            maxScale = Math.Max(maxScale, p.LocalScale.X);
            minScale = Math.Min(minScale, p.LocalScale.X);
            maxY = Math.Max(maxY, j.Position.Y);
        }

        Assert.Equal(Vector3.One, p.LocalScale);
        // The punch adds at most 0.5 to the scale of 1, and the swing to the other side is
        // smaller, not below 0.8 here.
        Assert.InRange(maxScale, 1.2f, 1.5f);
        Assert.InRange(minScale, 0.8f, 1f);
        Assert.Equal(new Vector3(4, 0, 0), j.Position);
        // Both ends of the jump are at height 0, so its peak is the power of 2; frame sampling may
        // fall just short of it.
        Assert.InRange(maxY, 1.9f, 2f);
    }

    [Fact]
    public void Interface_values_tween_colour_alpha_fill_and_group_alpha()
    {
        var go = new GameObject("ui");
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var text = new GameObject("t").AddComponent<Text>();
        image.FillAmount = 0f;
        image.FillTo(0.75f, 0.2f);
        group.FadeTo(0f, 0.2f);
        text.ColorTo(new Rendering.Color(1, 0, 0, 0.5f), 0.2f);
        // Runs beside the fill tween on the same image: the two drive different properties and
        // must not stop each other.
        image.FadeTo(0.25f, 0.2f);
        var value = 0f;
        Tweening.Float(2f, 8f, 0.2f, v => value = v);

        _host.Run(0.3);

        Assert.Equal(0.75f, image.FillAmount, 4);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Rendering.Color(1, 0, 0, 0.5f), text.Color);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(8f, value);
    }

    [Fact]
    public void Capacity_sizes_the_running_list_so_that_many_tweens_start_without_growing_it()
    {
        Tweening.SetCapacity(2000, 500);
        var capacity = Tweening.System.Capacity;
        // The running list has to hold tweens and sequences together, so its capacity is at least
        // 2000 + 500.
        Assert.True(capacity >= 2500);
        var t = new GameObject("a").Transform;
        for (var i = 0; i < 2000; i++)
        {
            // A float tween started this way has no object to animate, so SetTarget ties it to t
            // and lets the single Kill below count all 2000.
            Tweening.Float(0f, 1f, 1f, _ => { }).SetTarget(t);
        }

        Assert.Equal(capacity, Tweening.System.Capacity);
        Assert.Equal(2000, Tweening.Kill(t));
    }
}
