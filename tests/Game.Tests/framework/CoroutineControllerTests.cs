/*
 * Runs keyed coroutines on a headless engine host and checks them by frame number, callback order
 * and logged errors. A test starts routines through the static CoroutineController, steps time
 * with _host, then reads the key registry, the lists its routines filled, or _log. The
 * controller's events are static, so tests that subscribe detach their handler in a finally block.
 * The test runner builds a new instance per test, which gives a new host and recorder. A second
 * class plays the demonstration component and compares its whole log.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using ZorvanCoroutine;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class CoroutineControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = Log.Record();

    /// <summary>
    /// The flag is static and outlives this instance, so Dispose sets it back to false for whatever
    /// test runs next.
    /// </summary>
    public CoroutineControllerTests() => ZorLog.IsDebugModeOn = true;

    public void Dispose()
    {
        ZorLog.IsDebugModeOn = false;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Two instances offer the same iterator methods, so a test can see that keys follow the method
    /// and not the object. Frames belongs to the instance and shows whose routine was really
    /// stepped.
    /// </summary>
    private sealed class Owner
    {
        public readonly List<int> Frames = [];

        public IEnumerator Ticking()
        {
            while (true)
            {
                Frames.Add(Time.FrameCount);
                yield return null;
            }
        }

        public IEnumerator Other()
        {
            yield return null;
        }
    }

    /// <summary>
    /// Does not finish by itself, so a key held by this routine becomes free through a stop or an
    /// override.
    /// </summary>
    private static IEnumerator Endless()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Needs one resumption more than count: the loop is left when the routine resumes after its
    /// last yield. With count 2 it records frames start+1 and start+2 and ends on the third step.
    /// </summary>
    private static IEnumerator Steps(List<int> frames, int count)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Returns a count instead of a yes or no, so tests can assert that a refusal was logged
    /// exactly once or twice.
    /// </summary>
    private int Errors(string fragment) => _log.Entries.Count(e => e.Severity == LogSeverity.Error && e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_keyed_routine_takes_its_first_step_in_the_frame_after_the_start()
    {
        _host.Frames(3);
        var frames = new List<int>();
        var start = Time.FrameCount;
        CoroutineController.StartCoroutine(Steps(frames, 2), "k");
        Assert.Empty(frames);
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        // Four frames cover the two recording steps, the third resumption in which the loop ends,
        // and one spare.
        _host.Frames(4);
        Assert.Equal(new[] { start + 1, start + 2 }, frames);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public void Ending_runs_on_finished_false_then_frees_the_key_then_raises_finished_once()
    {
        var order = new List<string>();
        // Reads the registry while the event is being raised, so the last part of the text tells
        // whether the key was still held at that moment.
        void OnFinished(ZorCoroutine r, bool stopped) => order.Add("finished:" + r.Key + ":" + stopped + ":" + CoroutineController.Coroutines.ContainsKey(r.Key));
        CoroutineController.CoroutineFinished += OnFinished;
        try
        {
            CoroutineController.StartCoroutine(Steps([], 1), "k", onFinished: s => order.Add("callback:" + s + ":" + CoroutineController.Coroutines.ContainsKey("k")));
            _host.Frames(5);
        }
        finally
        {
            CoroutineController.CoroutineFinished -= OnFinished;
        }

        // The callback still sees the key (True) and the event no longer does (False). Five frames
        // outlast the routine, so a repeated notification would show up as a third entry.
        Assert.Equal(new[] { "callback:False:True", "finished:k:False:False" }, order);
    }

    [Fact]
    public void Stopping_frees_the_key_at_once_and_calls_back_true_at_the_next_resumption()
    {
        var called = new List<bool>();
        var finished = new List<bool>();
        void OnFinished(ZorCoroutine r, bool stopped) => finished.Add(stopped);
        CoroutineController.CoroutineFinished += OnFinished;
        try
        {
            CoroutineController.StartCoroutine(Endless(), "k", onFinished: called.Add);
            _host.Frames(2);
            // The stop frees the key and raises the event inside this call. The onFinished
            // callback waits for the routine's next resumption, which is why called is still empty
            // until one more frame has run.
            CoroutineController.StopCoroutine("k");
            Assert.False(CoroutineController.IsCoroutineRunning("k"));
            Assert.False(CoroutineController.Coroutines.ContainsKey("k"));
            Assert.Equal(new[] { true }, finished);
            Assert.Empty(called);
            _host.Frame();
            Assert.Equal(new[] { true }, called);
            Assert.Equal(new[] { true }, finished);
        }
        finally
        {
            CoroutineController.CoroutineFinished -= OnFinished;
        }
    }

    [Fact]
    public void Unkeyed_starts_of_one_method_on_two_owners_share_a_key_so_the_second_is_refused_unless_overriding()
    {
        var a = new Owner();
        var b = new Owner();
        CoroutineController.StartCoroutine(a.Ticking());
        CoroutineController.StartCoroutine(b.Ticking());
        // Calling Ticking() here just creates an enumerator to derive the key from. It is not
        // advanced, so a.Frames gains nothing from it.
        Assert.Equal(1, Errors("Coroutine ALREADY exists! Key: " + CoroutineController.KeyOf(a.Ticking()) + "\nHint: You can override it or if you want multiple instances then give this coroutine a key!"));
        _host.Frames(3);
        Assert.NotEmpty(a.Frames);
        Assert.Empty(b.Frames);

        var stoppedFirst = new List<bool>();
        // A new enumerator stops the running one because the lookup goes by derived key, not by
        // reference. Without this stop the next start, which carries the callback, would be
        // refused.
        CoroutineController.StopCoroutine(a.Ticking());
        CoroutineController.StartCoroutine(a.Ticking(), onFinished: stoppedFirst.Add);
        a.Frames.Clear();
        // The override comes before any frame has run, so a's second routine is replaced before
        // its first step: a.Frames stays empty, yet its callback still reports true.
        CoroutineController.StartCoroutine(b.Ticking(), overrideIfExists: true);
        _host.Frames(3);
        Assert.Equal(new[] { true }, stoppedFirst);
        Assert.Empty(a.Frames);
        Assert.NotEmpty(b.Frames);
    }

    [Fact]
    public void Generated_keys_tell_methods_apart_and_a_routine_without_declaring_type_gets_the_empty_key()
    {
        var owner = new Owner();
        Assert.Equal(CoroutineController.KeyOf(owner.Ticking()), CoroutineController.KeyOf(new Owner().Ticking()));
        Assert.NotEqual(CoroutineController.KeyOf(owner.Ticking()), CoroutineController.KeyOf(owner.Other()));
        Assert.StartsWith(nameof(Owner), CoroutineController.KeyOf(owner.Ticking()), StringComparison.Ordinal);
        Assert.Equal(string.Empty, CoroutineController.KeyOf(new TopLevelRoutine()));
        Assert.Equal(string.Empty, CoroutineController.KeyOf(null));

        CoroutineController.StartCoroutine(new TopLevelRoutine());
        Assert.True(CoroutineController.IsCoroutineRunning(string.Empty));
    }

    [Fact]
    public void A_keyed_timer_stopped_before_it_fires_never_runs_and_its_key_is_free_at_once()
    {
        // The two timers add different amounts, so the sum names the one that ran: 1 for the
        // first, 10 for the second, 11 for both.
        var ran = 0;
        CoroutineController.DoAfterGivenTime(3f, () => ran++, "timer");
        _host.Run(2.0);
        CoroutineController.StopCoroutine("timer");
        Assert.False(CoroutineController.IsCoroutineRunning("timer"));
        CoroutineController.DoAfterGivenTime(0.5f, () => ran += 10, "timer");
        // Three more seconds pass both the stopped timer's deadline, one second away, and the new
        // one's half second.
        _host.Run(3.0);
        Assert.Equal(10, ran);
        Assert.False(CoroutineController.IsCoroutineRunning("timer"));
    }

    [Fact]
    public void Real_time_waits_run_at_time_scale_zero_and_scaled_ones_hold_their_key_until_time_moves()
    {
        var real = false;
        var scaled = false;
        Time.TimeScale = 0f;
        // No ignoreTimeScale argument is given, so this wait uses the default and counts real
        // time. The second call turns that off and stands still while the scale is zero.
        CoroutineController.DoAfterGivenTime(1f, () => real = true, "real");
        CoroutineController.DoAfterGivenTime(1f, () => scaled = true, "scaled", ignoreTimeScale: false);
        _host.Run(1.1);
        Assert.True(real);
        Assert.False(CoroutineController.IsCoroutineRunning("real"));
        _host.Run(5.0);
        Assert.False(scaled);
        Assert.True(CoroutineController.IsCoroutineRunning("scaled"));

        Time.TimeScale = 1f;
        _host.Run(1.1);
        Assert.True(scaled);
        Assert.False(CoroutineController.IsCoroutineRunning("scaled"));
    }

    [Fact]
    public void An_unkeyed_one_shot_starts_its_wait_at_once_and_is_not_registered()
    {
        var events = 0;
        void OnStarted(ZorCoroutine r) => events++;
        CoroutineController.CoroutineStarted += OnStarted;
        try
        {
            int? keyedAt = null;
            int? unkeyedAt = null;
            var start = Time.FrameCount;
            // The unkeyed wait begins at once and fires at start+1. The keyed one spends a frame
            // before its first step and fires at start+2, and it alone raises CoroutineStarted.
            CoroutineController.DoAfterGivenTime(0f, () => unkeyedAt = Time.FrameCount);
            CoroutineController.DoAfterGivenTime(0f, () => keyedAt = Time.FrameCount, "keyed");
            _host.Frames(3);
            Assert.Equal(start + 1, unkeyedAt);
            Assert.Equal(start + 2, keyedAt);
            Assert.Equal(1, events);
        }
        finally
        {
            CoroutineController.CoroutineStarted -= OnStarted;
        }
    }

    [Fact]
    public void Condition_and_fixed_step_one_shots_run_once_and_a_held_key_refuses_them()
    {
        var open = false;
        var conditionRuns = 0;
        var fixedRuns = 0;
        CoroutineController.DoAfterCondition(() => open, () => conditionRuns++, "gate");
        // Its condition is already true, so had it been accepted the extra 100 would show in
        // conditionRuns. The refused fixed-step call likewise leaves fixedRuns at 0 until "step"
        // runs.
        CoroutineController.DoAfterCondition(() => true, () => conditionRuns += 100, "gate");
        CoroutineController.DoAfterFixedUpdate(() => fixedRuns++, "gate");
        Assert.Equal(2, Errors("Coroutine ALREADY exists! Key: gate"));

        _host.Frames(5);
        Assert.Equal(0, conditionRuns);
        open = true;
        _host.Frames(2);
        Assert.Equal(1, conditionRuns);
        _host.Frames(2);
        Assert.Equal(1, conditionRuns);

        // With scaled time frozen, the fixed-step one-shot must still complete, so fixedRuns has
        // to reach 1 within three frames.
        Time.TimeScale = 0f;
        CoroutineController.DoAfterFixedUpdate(() => fixedRuns++, "step");
        _host.Frames(3);
        Assert.Equal(1, fixedRuns);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Stopping_an_unheld_key_logs_once_and_an_empty_routine_does_nothing()
    {
        CoroutineController.StopCoroutine("nobody");
        // The cast selects the enumerator overload. The total of one error below proves that this
        // call logged nothing.
        CoroutineController.StopCoroutine((IEnumerator?)null);
        Assert.Equal(1, Errors("Coroutine does NOT exist! Key: nobody"));
        Assert.Equal(1, _log.Count(LogSeverity.Error));
    }

    [Fact]
    public void The_host_survives_scene_loads_and_lists_exactly_the_held_keys()
    {
        var scene = new GameObject("scene").AddComponent<Probe>();
        scene.StartTimer();
        CoroutineController.StartCoroutine(Endless(), "b");
        var worker = CoroutineWorker.Instance;
        Assert.Equal(CoroutineWorker.HostName, worker.Name);
        Assert.Equal(new[] { "a", "b" }, worker.ActiveCoroutines);

        // The timer was started by a scene object but belongs to the worker, so it must fire
        // although its starter is gone. Its key "a" then leaves the list, while the endless "b"
        // stays.
        _host.World.UnloadScene();
        Assert.False(scene.IsAlive());
        Assert.Same(worker, CoroutineWorker.Instance);
        _host.Run(1.0);
        Assert.True(Probe.Fired);
        Assert.Equal(new[] { "b" }, worker.ActiveCoroutines);
        CoroutineController.StopCoroutine("b");
        Assert.Empty(worker.ActiveCoroutines);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so the timer's action can set it and the test can read it after the component's
        /// scene is unloaded. StartTimer clears it first.
        /// </summary>
        public static bool Fired;

        public void StartTimer()
        {
            Fired = false;
            CoroutineController.DoAfterGivenTime(0.5f, () => Fired = true, "a");
        }
    }
}

/// <summary>A routine type that is not nested in any class.</summary>
internal sealed class TopLevelRoutine : IEnumerator
{
    public object? Current => null;

    /// <summary>
    /// Keeps reporting another step, so the routine cannot end and release its key before the test
    /// looks.
    /// </summary>
    public bool MoveNext() => true;

    public void Reset()
    {
    }
}

public sealed class ZorvanCoroutineDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = Log.Record();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_demonstration_logs_its_script_and_never_the_stopped_line()
    {
        new GameObject("demo").AddComponent<ZorvanCoroutineDemo>();
        // Long enough for the whole script. The comparison covers each logged line in order, so
        // one extra tick from a stopped routine would fail it.
        _host.Run(21.0);
        var lines = _log.Entries.Select(e => e.Text).ToList();

        // Keyed routines take their first step a frame late, so each stop comes just before a third tick.
        Assert.Equal(
            new[]
            {
                "W/O Key #1", "W/O Key #2", "OVERRIDE!", "W/O Key #1", "W/O Key #2", "STOP!",
                "W Key #1", "W Key #2", "RoutineWillDieItSelf died by itself. IsStopped: False",
            },
            lines);
    }
}
