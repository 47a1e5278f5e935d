/*
 * Checks how SingletonBehaviour picks one instance of a component, runs its OnAwake once and
 * removes extra copies. Manager counts its own wake-ups and starts, which shows which copy was set
 * up and how often. EarlyReader asks for the instance from its own Awake. A log recorder runs
 * beside the headless host so that the error for a missing instance can be counted.
 */
using Engine.Core;
using Engine.Loop;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class SingletonBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = Log.Record();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private sealed class Manager : SingletonBehaviour<Manager>
    {
        public int Wakes;
        public int Starts;

        protected override void OnAwake() => Wakes++;

        protected internal override void Start() => Starts++;
    }

    private sealed class EarlyReader : Behaviour
    {
        public Manager? Seen;

        protected internal override void Awake() => Seen = Manager.Instance;
    }

    /// <summary>
    /// Built from the full type name so that it follows a rename or move of Manager; the rest of
    /// the text must match the logged error exactly.
    /// </summary>
    private static string MissingMessage => "An instance of " + typeof(Manager).FullName + " is needed in the scene, but there is none.";

    [Fact]
    public void Of_two_copies_the_kept_one_wakes_once_and_the_other_removes_its_object()
    {
        var first = new GameObject("first").AddComponent<Manager>();
        var second = new GameObject("second").AddComponent<Manager>();
        // Start is checked after a frame has been stepped, and the extra copy's object must be
        // gone by then without having started.
        _host.Frame();

        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, first.Wakes);
        Assert.Equal(0, second.Wakes);
        Assert.False(second.GameObject.IsAlive());
        Assert.True(first.GameObject.IsAlive());
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);
    }

    [Fact]
    public void A_copy_waking_while_another_is_found_first_runs_the_set_up_on_the_kept_one()
    {
        // The inactive first copy has not woken; activating it after the second copy keeps the first in
        // hierarchy order, so the set-up must run on the first and the second must go without it.
        var firstObject = new GameObject("first");
        firstObject.SetActive(false);
        var first = firstObject.AddComponent<Manager>();
        firstObject.SetActive(true);
        // Waking happens inside SetActive, with no frame in between, so first is already set up
        // when late is created.
        Assert.Equal(1, first.Wakes);

        var late = new GameObject("late").AddComponent<Manager>();
        _host.Frame();
        Assert.Equal(0, late.Wakes);
        Assert.False(late.IsAlive());
        Assert.Equal(1, first.Wakes);
    }

    [Fact]
    public void A_reader_before_the_singleton_wakes_triggers_the_set_up_once()
    {
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var manager = holder.AddComponent<Manager>();
        holder.SetActive(true);
        var reader = new GameObject("reader").AddComponent<EarlyReader>();
        // The reader's Awake runs inside AddComponent, so Seen is filled without a frame, and a
        // wake count of one shows that the read did not repeat the set-up.
        Assert.Same(manager, reader.Seen);
        Assert.Equal(1, manager.Wakes);
    }

    [Fact]
    public void A_missing_instance_logs_on_every_read_and_a_destroyed_one_is_replaced()
    {
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        // Two reads give two errors, so the failed lookup is reported again each time.
        Assert.Equal(2, _log.Entries.Count(e => e.Severity == LogSeverity.Error && e.Text == MissingMessage));

        var a = new GameObject("a").AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);
        // Immediate destruction matters: if a were still alive, b would count as the extra copy
        // and its OnAwake would not run.
        EngineObject.DestroyImmediate(a.GameObject);
        var b = new GameObject("b").AddComponent<Manager>();
        Assert.Same(b, Manager.Instance);
        Assert.Equal(1, b.Wakes);
    }
}
