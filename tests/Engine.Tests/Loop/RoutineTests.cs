/*
 * Pins down in which frame, and at which point of it, coroutines resume, and how they are stopped,
 * prepared and ended by an exception. A Runner logs its own update, late update and fixed update
 * calls with the frame number, and the Mark routine adds an entry to the same list once its wait
 * is over, so order and frame can be read from one place. Tests note the frame count, start
 * routines between frames, run the host and look entries up with FrameOf. The expected numbers
 * rest on 60 frames a second, so 0.5 s is 30 frames.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public RoutineTests()
    {
        _runner = new GameObject("runner").AddComponent<Runner>();
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Events = [];

        protected internal override void Update() => Events.Add("update@" + Time.FrameCount);

        protected internal override void LateUpdate() => Events.Add("late@" + Time.FrameCount);

        protected internal override void FixedUpdate() => Events.Add("fixed@" + Time.FrameCount);
    }

    /// <summary>
    /// Waits once on whatever it is given, then logs its name and the frame. The entry goes to the
    /// shared runner even when another behaviour owns the routine, so a routine that resumes when
    /// it should not is seen there too.
    /// </summary>
    private IEnumerator Mark(string name, object? wait)
    {
        yield return wait;
        _runner.Events.Add(name + "@" + Time.FrameCount);
    }

    /// <summary>
    /// Gives the frame of the first entry with this name, or -1 when there is none. The "@" in the
    /// search keeps "a" from matching an entry such as "after-inner@5".
    /// </summary>
    private int FrameOf(string name)
    {
        var entry = _runner.Events.FirstOrDefault(e => e.StartsWith(name + "@", StringComparison.Ordinal));
        return entry is null ? -1 : int.Parse(entry[(name.Length + 1)..]);
    }

    [Fact]
    public void A_frame_wait_resumes_after_update_and_before_late_update_of_the_next_frame()
    {
        var start = Time.FrameCount;
        _runner.StartCoroutine(Mark("r", null));
        _runner.Events.Clear();
        _host.Frame();
        var f = start + 1;
        // Fixed steps are filtered out, since a frame of 1/60 s may or may not hold a step of 0.02
        // s.
        Assert.Equal(new[] { "update@" + f, "r@" + f, "late@" + f }, _runner.Events.Where(e => !e.StartsWith("fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_late_update()
    {
        var start = Time.FrameCount;
        // Started between two frames, so the first end of frame it can meet is that of the next
        // frame run.
        _runner.StartCoroutine(Mark("eof", WaitForEndOfFrame.Instance));
        _runner.Events.Clear();
        _host.Frame();
        Assert.Equal(start + 1, FrameOf("eof"));
        Assert.True(_runner.Events.IndexOf("eof@" + (start + 1)) > _runner.Events.IndexOf("late@" + (start + 1)));
    }

    /// <summary>
    /// The frames are seconds * 60 / time scale, so 1 s at scale 2 gives 30. A wait of zero still
    /// costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 2f, 30)]
    [InlineData(0f, 1f, 1)]
    public void Scaled_waits_count_game_time(float seconds, float timeScale, int frames)
    {
        Time.TimeScale = timeScale;
        var start = Time.FrameCount;
        _runner.StartCoroutine(Mark("w", new WaitForSeconds(seconds)));
        // Two frames to spare let a late resume show up with its frame number instead of as -1.
        _host.Frames(frames + 2);
        // Put back before the assertion, because a failure there would skip it.
        Time.TimeScale = 1f;
        Assert.Equal(start + frames, FrameOf("w"));
    }

    [Fact]
    public void Real_time_waits_run_at_time_scale_zero_while_scaled_ones_and_fixed_steps_stand_still()
    {
        Time.TimeScale = 0f;
        var start = Time.FrameCount;
        _runner.StartCoroutine(Mark("real", new WaitForSecondsRealtime(0.5f)));
        _runner.StartCoroutine(Mark("scaled", new WaitForSeconds(0.1f)));
        _runner.StartCoroutine(Mark("fixed", WaitForFixedUpdate.Instance));
        _host.Run(2.0);
        // 0.5 s is 30 frames whatever the time scale, since this wait counts the time the host's
        // frames stand for.
        Assert.Equal(start + 30, FrameOf("real"));
        Assert.Equal(-1, FrameOf("scaled"));
        Assert.Equal(-1, FrameOf("fixed"));
        // The frame number follows the six characters of "fixed@". Steps up to start belong to the
        // set-up and are not counted.
        Assert.DoesNotContain(_runner.Events, e => e.StartsWith("fixed@", StringComparison.Ordinal) && int.Parse(e[6..]) > start);

        Time.TimeScale = 1f;
        // 0.2 s is 12 frames, enough for the 0.1 s wait to run out now that game time moves again.
        _host.Run(0.2);
        Assert.NotEqual(-1, FrameOf("scaled"));
        Assert.NotEqual(-1, FrameOf("fixed"));
    }

    [Fact]
    public void A_fixed_step_wait_resumes_after_the_next_fixed_step_even_when_a_frame_has_none()
    {
        // At 100 frames a second with 0.02 s steps only every other frame has a fixed step.
        _host.FramesPerSecond = 100;
        _host.Frames(3);
        var resumed = new List<(int Frame, bool InFixed)>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return WaitForFixedUpdate.Instance;
                resumed.Add((Time.FrameCount, Time.InFixedTimeStep));
            }
        }

        _runner.StartCoroutine(Body());
        // Eight frames of 0.01 s hold four steps of 0.02 s, enough for the three waits.
        _host.Frames(8);
        Assert.Equal(3, resumed.Count);
        Assert.All(resumed, r => Assert.True(r.InFixed));
        Assert.Equal(3, resumed.Select(r => r.Frame).Distinct().Count());
        // Each step ends just one wait, so neighbouring resumes lie two frames apart.
        Assert.All(resumed.Zip(resumed.Skip(1)), pair => Assert.Equal(2, pair.Second.Frame - pair.First.Frame));
    }

    [Fact]
    public void Conditions_are_tested_once_a_frame()
    {
        var open = false;
        var tests = 0;
        _runner.StartCoroutine(Mark("until", new WaitUntil(() =>
        {
            tests++;
            return open;
        })));
        _runner.StartCoroutine(Mark("while", new WaitWhile(() => !open)));
        _host.Frames(5);
        // Five frames give five tests, so starting the routine must not test the condition as
        // well.
        Assert.Equal(5, tests);
        open = true;
        var frame = Time.FrameCount + 1;
        _host.Frame();
        Assert.Equal(frame, FrameOf("until"));
        Assert.Equal(frame, FrameOf("while"));
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_yielded_routine_is_waited_for()
    {
        IEnumerator Inner()
        {
            _runner.Events.Add("inner@" + Time.FrameCount);
            yield return null;
        }

        var start = Time.FrameCount;
        var other = _runner.StartCoroutine(Mark("other", new WaitForSeconds(0.5f)));
        // The inner enumerator runs up to its yield within this call, before any frame. When its
        // one-frame wait ends, the outer routine goes on in that same frame, so "after-inner" is
        // logged at start + 1.
        _runner.StartCoroutine(Mark("after-inner", Inner()));
        _runner.StartCoroutine(Mark("after-other", other));
        Assert.Equal(start, FrameOf("inner"));
        _host.Run(1.0);
        Assert.Equal(start + 1, FrameOf("after-inner"));
        // The waiting routine may go on in the frame in which the other one ends or in the next;
        // both are accepted.
        Assert.True(FrameOf("after-other") >= FrameOf("other"));
        Assert.True(FrameOf("after-other") <= FrameOf("other") + 1);
    }

    [Fact]
    public void A_task_wait_resumes_on_the_main_thread_in_the_first_frame_after_it_completed()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        IEnumerator Body()
        {
            yield return source.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            _runner.Events.Add("task@" + Time.FrameCount);
        }

        _runner.StartCoroutine(Body());
        _host.Frames(3);
        Assert.Equal(-1, FrameOf("task"));
        var worker = new Thread(() => source.SetResult());
        worker.Start();
        // Joined so that the task is surely complete before the next frame, which makes the
        // expected frame number exact.
        worker.Join();
        var frame = Time.FrameCount + 1;
        _host.Frame();
        Assert.Equal(frame, FrameOf("task"));
        Assert.Equal(thread, resumedOn);

        // A failed task also counts as completed: the wait ends and the routine goes on past its
        // yield.
        var failed = Task.FromException(new InvalidOperationException("boom"));
        _runner.StartCoroutine(Mark("failed-task", failed));
        _host.Frame();
        Assert.NotEqual(-1, FrameOf("failed-task"));
    }

    [Fact]
    public void Routines_stop_with_their_owner_being_disabled_or_destroyed_and_never_resume()
    {
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        var c = new GameObject("c").AddComponent<Runner>();
        var ra = a.StartCoroutine(Mark("a", new WaitForSeconds(0.1f)));
        var rb = b.StartCoroutine(Mark("b", null));
        var cSteps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                cSteps++;
                yield return null;
            }
        }

        var rc = c.StartCoroutine(Counting());
        // The three owners go in different ways: a is disabled, the object of b is switched off
        // and the object of c is destroyed.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        _host.Frames(2);
        var stepsAtDestroy = cSteps;
        // Coming back must not revive the routines. The 0.5 s that follow are well over the 0.1 s
        // a was waiting for.
        a.Enabled = true;
        b.GameObject.SetActive(true);
        _host.Run(0.5);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.False(rc.IsRunning);
        Assert.Equal(-1, FrameOf("a"));
        Assert.Equal(-1, FrameOf("b"));

        // The object lives to the end of the frame of its destroy, then its routine ends with it.
        Assert.Equal(stepsAtDestroy, cSteps);
        // One step comes from the start itself and at most one more from the frame in which the
        // object is destroyed.
        Assert.InRange(cSteps, 1, 2);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_the_others()
    {
        using var log = Log.Record();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        var failing = _runner.StartCoroutine(Failing());
        var healthy = _runner.StartCoroutine(Mark("healthy", new WaitForSeconds(0.05f)));
        // Five frames are about 0.083 s, past the 0.05 s wait, so the healthy routine has run to
        // its end by then.
        _host.Frames(5);
        Assert.False(failing.IsRunning);
        Assert.NotEqual(-1, FrameOf("healthy"));
        Assert.True(log.Contains("broken step", LogSeverity.Error));
        Assert.False(healthy.IsRunning);
    }

    [Fact]
    public void Routines_started_and_stopped_inside_a_routine_step_take_effect_safely()
    {
        Routine? victim = null;
        IEnumerator Starter()
        {
            yield return null;
            // Starter was started before victim and is stepped before it. Both are due in this
            // frame, so victim is stopped just ahead of its turn and must not be stepped any more.
            victim!.Stop();
            _runner.StartCoroutine(Mark("child", null));
        }

        _runner.StartCoroutine(Starter());
        victim = _runner.StartCoroutine(Mark("victim", null));
        var frame = Time.FrameCount + 1;
        _host.Frames(3);
        Assert.Equal(-1, FrameOf("victim"));
        // The child starts during the first of the three frames and reaches its yield at once, so
        // its one-frame wait ends in the second.
        Assert.Equal(frame + 1, FrameOf("child"));
    }

    [Fact]
    public void A_prepared_routine_waits_for_its_start_then_runs_as_a_started_one_and_starts_only_once()
    {
        using var log = Log.Record();
        var owner = new GameObject("switched off").AddComponent<Runner>();
        owner.GameObject.SetActive(false);
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        // Made while its object is switched off, as a level load does for what an unlock reveals later.
        var prepared = owner.PrepareCoroutine(Counting());
        Assert.True(prepared.IsPrepared);
        Assert.False(prepared.IsRunning);
        _host.Frames(3);
        Assert.Equal(0, steps);

        owner.GameObject.SetActive(true);
        Assert.Same(prepared, owner.StartCoroutine(prepared));
        // The start runs the body up to its first yield, so there is one step before any frame;
        // the two frames below make it three.
        Assert.Equal(1, steps);
        Assert.True(prepared.IsRunning);
        Assert.False(prepared.IsPrepared);
        _host.Frames(2);
        Assert.Equal(3, steps);

        // A second start is refused: the routine keeps its one run and takes no extra step.
        owner.StartCoroutine(prepared);
        Assert.Equal(3, steps);
        Assert.True(log.Contains("started once", LogSeverity.Error));

        // It stops with its owner like any routine.
        owner.Enabled = false;
        _host.Frames(2);
        Assert.False(prepared.IsRunning);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_prepared_routine_stopped_before_its_start_never_runs()
    {
        using var log = Log.Record();
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield return null;
        }

        var prepared = _runner.PrepareCoroutine(Body());
        prepared.Stop();
        Assert.False(prepared.IsPrepared);
        // Stopping has used the prepared routine up, so this start must not run its body.
        _runner.StartCoroutine(prepared);
        _host.Frames(2);
        Assert.False(ran);
        Assert.False(prepared.IsRunning);
        // A prepared routine belongs to the behaviour that prepared it; starting it on another one
        // throws.
        Assert.Throws<ArgumentException>(() => new GameObject("other").AddComponent<Runner>().StartCoroutine(_runner.PrepareCoroutine(Body())));
    }
}
