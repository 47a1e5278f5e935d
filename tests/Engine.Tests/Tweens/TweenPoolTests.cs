/*
 * Checks that tween objects are recycled without an old handle reaching the tween that now uses
 * its object. Tests end or kill tweens, advance the headless host so that the objects return to
 * the pool, start new ones and then compare object identity, the counters of Tweening.System or
 * the effect on the target. EndedAndReused prepares a stale handle beside a live one on the same
 * object. Log is the state object handed to callbacks, so a test can tell which callbacks ran, in
 * what order and with whose state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>Pooled tween objects, the handles that keep them apart, and callbacks that carry their state.</summary>
public sealed class TweenPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names the call made through the stale handle; the theory below runs once for each value.
    /// </summary>
    public enum StaleUse
    {
        Kill,
        KillCompleting,
        Complete,
        Pause,
        SetUp,
    }

    /// <summary>Starts a tween, lets it end and leave the running list, then starts one that takes its object.</summary>
    private (Tween Old, Tween Reused, Transform Target) EndedAndReused()
    {
        var a = new GameObject("a").Transform;
        var old = a.LocalMoveXTo(1f, 0.1f);
        // The run outlasts the 0.1 second tween, so its object is back in the pool before the next
        // tween asks for one.
        _host.Run(0.2);
        Assert.False(old.IsActive);

        var b = new GameObject("b").Transform;
        var reused = b.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear);
        // This is the precondition of the theory that uses this helper: if the two handles held
        // different objects, leaving the new tween untouched would prove nothing.
        Assert.Same(old.Object, reused.Object);
        return (old, reused, b);
    }

    [Theory]
    [InlineData(StaleUse.Kill)]
    [InlineData(StaleUse.KillCompleting)]
    [InlineData(StaleUse.Complete)]
    [InlineData(StaleUse.Pause)]
    [InlineData(StaleUse.SetUp)]
    public void A_kept_handle_to_an_ended_tween_cannot_touch_the_tween_that_reuses_its_object(StaleUse use)
    {
        var (old, reused, target) = EndedAndReused();
        var completed = 0;
        reused.OnComplete(() => completed++);

        switch (use)
        {
            case StaleUse.Kill:
                old.Kill();
                break;
            case StaleUse.KillCompleting:
                old.Kill(complete: true);
                break;
            case StaleUse.Complete:
                old.Complete();
                break;
            case StaleUse.Pause:
                old.Pause();
                break;
            case StaleUse.SetUp:
                // A leak of any of these settings would show below: the delay would hold the move
                // at 0, endless loops would keep it from completing, and the extra callback would
                // add 100 to the count.
                old.SetEase(Ease.InBack).SetDelay(5f).SetLoops(-1).OnComplete(() => completed += 100);
                break;
        }

        Assert.False(old.IsActive);
        Assert.Null(old.Target);
        Assert.True(reused.IsPlaying);
        _host.Run(0.5);
        Assert.Equal(5f, target.LocalPosition.X, 1);
        _host.Run(0.6);
        Assert.Equal(10f, target.LocalPosition.X);
        Assert.Equal(1, completed);
        // Both handles hold the same object, so their equality has to depend on more than that
        // reference.
        Assert.NotEqual(old, reused);
    }

    [Fact]
    public void The_default_handle_is_inert()
    {
        Tween none = default;
        none.Kill(true);
        none.Complete();
        // The set-up calls still return a handle on an empty one, so a chain can go on, and the
        // callback that throws is never run.
        Assert.False(none.SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException()).IsActive);
        Sequence noSequence = default;
        Assert.False(noSequence.Append(default).IsActive);
    }

    /// <summary>
    /// A round needs seven objects: the move, the jump, the float, the delayed call, the sequence
    /// and its two scale tweens. The first round creates them, and the next twenty must live on the
    /// pool alone.
    /// </summary>
    [Fact]
    public void Ended_tweens_sequences_and_delayed_calls_come_back_from_the_pool()
    {
        var t = new GameObject("a").Transform;
        void StartRound()
        {
            t.LocalMoveXTo(1f, 0.05f);
            t.JumpTo(Vector3.One, 1f, 1, 0.05f);
            // This tween and the sequence both write the scale in the same frames. That does no
            // harm here, since the test reads only the counters.
            Tweening.Float(0f, 1f, 0.05f, t, static (x, v) => x.LocalScale = new Vector3(v + 1f));
            Tweening.DelayedCall(0.05f, static () => { });
            Tweening.Sequence().Append(t.ScaleTo(2f, 0.02f)).Append(t.ScaleTo(1f, 0.02f));
        }

        StartRound();
        _host.Run(0.1);
        var created = Tweening.System.CreatedCount;
        Assert.Equal(7, created);
        Assert.Equal(7, Tweening.System.PooledCount);

        for (var round = 0; round < 20; round++)
        {
            StartRound();
            _host.Run(0.1);
        }

        Assert.Equal(created, Tweening.System.CreatedCount);
        Assert.Equal(0, Tweening.RunningCount);
    }

    /// <summary>
    /// The work stays within the sizes asked for: 100 moves plus 12 sequence parts make 112 of 120
    /// tweens, beside 12 delayed calls and 6 sequences. CreatedCount is read after SetCapacity, so
    /// the objects made to fill the pools are already in it.
    /// </summary>
    [Fact]
    public void Setting_the_capacity_fills_the_pools_so_that_many_tweens_start_without_a_new_object()
    {
        var tweens = Tweening.TweenCapacity;
        var sequences = Tweening.SequenceCapacity;
        try
        {
            Tweening.SetCapacity(120, 6);
            var made = Tweening.System.CreatedCount;
            Assert.True(made >= 120 + 12 + 6);
            var t = new GameObject("a").Transform;
            for (var i = 0; i < 100; i++)
            {
                t.LocalMoveXTo(i, 1f);
            }

            for (var i = 0; i < 12; i++)
            {
                Tweening.DelayedCall(1f, static () => { });
            }

            for (var i = 0; i < 6; i++)
            {
                Tweening.Sequence().Append(t.ScaleTo(2f, 0.5f)).Append(t.ScaleTo(1f, 0.5f));
            }

            Assert.Equal(made, Tweening.System.CreatedCount);
        }
        finally
        {
            // The capacities are static settings, so they are put back even when an assertion
            // fails.
            Tweening.SetCapacity(tweens, sequences);
        }
    }

    [Fact]
    public void A_tween_killed_early_is_reused_only_after_the_frame_so_a_restart_on_the_same_target_is_a_new_tween()
    {
        var t = new GameObject("a").Transform;
        var first = t.LocalMoveXTo(5f, 1f);
        _host.Frame();
        t.KillTweens();
        var second = t.LocalMoveXTo(-5f, 0.1f);
        // No frame has run since the kill, so the first object has not returned to the pool and
        // the new tween must get another one.
        Assert.NotSame(first.Object, second.Object);
        first.Kill();
        _host.Run(0.2);
        Assert.Equal(-5f, t.LocalPosition.X);
    }

    /// <summary>
    /// Times decide the expected order in b: the sequence starts at 0, its insert fires at 0.04, it
    /// ends at 0.05 and the delayed call comes at 0.2. The step callback leaves no line, because a
    /// tween with one loop reports completion and not a step.
    /// </summary>
    [Fact]
    public void Callbacks_with_state_run_once_each_with_their_own_state()
    {
        var a = new Log();
        var b = new Log();
        var t = new GameObject("a").Transform;
        t.LocalMoveXTo(1f, 0.1f)
            .OnStart(static l => l.Add("start"), a)
            .OnComplete(static l => l.Add("complete"), a)
            .OnKill(static l => l.Add("kill"), a)
            .OnStepComplete(static l => l.Add("step"), b);
        Tweening.DelayedCall(0.2f, static l => l.Add("call"), b);
        Tweening.Float(0f, 2f, 0.1f, b, static (l, v) => l.Last = v);
        Tweening.Sequence()
            .AppendCallback(static l => l.Add("seq start"), b)
            .AppendInterval(0.05f)
            .InsertCallback(0.04f, static l => l.Add("seq insert"), b)
            .OnComplete(static l => l.Add("seq done"), b);

        var c = new Log();
        var d = new Log();
        // The count is read when the move ends at 0.1, before the call at 0.15 adds a line to d,
        // so the text is "two 0".
        t.LocalMoveYTo(1f, 0.1f).OnComplete(static (x, y) => x.Add("two " + y.Lines.Count), c, d);
        Tweening.DelayedCall(0.15f, static (x, y) => y.Add("two call"), c, d);
        Tweening.Float(0f, 3f, 0.1f, c, d, static (x, y, v) => (x.Last, y.Last) = (v, -v));

        _host.Run(0.3);
        Assert.Equal(new[] { "start", "complete", "kill" }, a.Lines);
        Assert.Equal(new[] { "seq start", "seq insert", "seq done", "call" }, b.Lines);
        Assert.Equal(2f, b.Last);
        Assert.Equal(new[] { "two 0" }, c.Lines);
        Assert.Equal(new[] { "two call" }, d.Lines);
        Assert.Equal(3f, c.Last);
        Assert.Equal(-3f, d.Last);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_among_reused_objects()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        // Three rounds of short tweens put used objects in the pool, so the tweens below run on
        // objects that have served before, possibly for the other target.
        for (var i = 0; i < 3; i++)
        {
            a.LocalMoveXTo(1f, 0.05f);
            b.LocalMoveYTo(1f, 0.05f);
            _host.Run(0.1);
        }

        var onA = a.LocalMoveXTo(3f, 1f);
        var onB = b.LocalMoveYTo(3f, 0.5f).SetEase(Ease.Linear);
        var state = new Log();
        // SetTarget ties the delayed call to a, which is why Kill(a) counts two, the move and the
        // call, and the call never logs.
        Tweening.DelayedCall(0.5f, static l => l.Add("a call"), state).SetTarget(a);
        Assert.Equal(2, Tweening.Kill(a));
        Assert.False(onA.IsActive);
        Assert.True(onB.IsActive);
        _host.Run(0.6);
        Assert.Equal(3f, b.LocalPosition.Y);
        Assert.Empty(state.Lines);
    }

    [Fact]
    public void A_tween_that_kills_its_own_handle_in_its_callbacks_is_safe()
    {
        var t = new GameObject("a").Transform;
        var log = new Log();
        // The variable needs a value before the lambda can capture it; the callback reads it
        // later, when it holds the real handle.
        Tween self = default;
        self = t.LocalMoveXTo(4f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                if (t.LocalPosition.X >= 2f)
                {
                    self.Kill();
                    // The tween is already dead here, so asking for completion must neither move X
                    // on to 4 nor log "complete".
                    self.Kill(complete: true);
                }
            })
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        _host.Run(1.2);
        Assert.InRange(t.LocalPosition.X, 2f, 2.2f);
        Assert.Equal(new[] { "kill" }, log.Lines);

        // A completion that kills itself and starts the next move: the next move is not touched.
        Tween hop = default;
        Tween next = default;
        hop = t.LocalMoveXTo(0f, 0.1f).OnComplete(() =>
        {
            hop.Kill();
            // This starts while hop is still completing. If hop's object were already free at that
            // point, the two calls after it could hit the new move.
            next = t.LocalMoveXTo(-3f, 0.1f).OnComplete(static l => l.Add("next"), log);
            hop.Kill(complete: true);
            hop.Complete();
        });
        _host.Run(0.15);
        // The next move began when hop ended at about 0.1 and lasts 0.1, so at 0.15 it is half
        // way.
        Assert.True(next.IsActive);
        hop.Kill();
        _host.Run(0.15);
        Assert.Equal(-3f, t.LocalPosition.X);
        Assert.Equal(new[] { "kill", "next" }, log.Lines);
    }

    [Fact]
    public void A_sequence_returns_to_the_pool_with_its_tweens_and_its_stale_handles_are_inert()
    {
        var t = new GameObject("a").Transform;
        var child = t.ScaleTo(2f, 0.05f);
        var sequence = Tweening.Sequence().Append(child).AppendInterval(0.05f);
        _host.Run(0.2);
        Assert.False(sequence.IsActive);
        var pooled = Tweening.System.PooledCount;
        // The two are the sequence and its child; the interval takes no object of its own.
        Assert.Equal(2, pooled);

        var again = Tweening.Sequence().Append(t.ScaleTo(3f, 0.5f)).SetEase(Ease.Linear);
        // An empty pool shows that the new sequence and its part took both objects, so the two old
        // handles now refer to objects in use.
        Assert.Equal(0, Tweening.System.PooledCount);
        sequence.Kill();
        child.Kill();
        ((Tween)sequence).Complete();
        Assert.True(again.IsActive);
        // Unlike the calls above, which do nothing on a stale handle, appending an ended tween to
        // a live sequence throws.
        Assert.Throws<InvalidOperationException>(() => again.Append(child));
        _host.Run(0.6);
        Assert.Equal(new Vector3(3f), t.LocalScale);
    }

    private sealed class Log
    {
        public List<string> Lines { get; } = [];

        public float Last { get; set; }

        public void Add(string line) => Lines.Add(line);
    }
}
