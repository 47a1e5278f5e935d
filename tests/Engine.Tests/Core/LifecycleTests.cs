/*
 * Drives game objects through a HeadlessHost and checks callback order, activation, copying,
 * transform parenting and coroutines. Probe and Waiter write what happens to them into logs, and
 * the tests compare those logs after advancing the host by single frames or by a span of seconds.
 * Probe's log is static and outlives a test, so the tests that use it clear it before they create
 * anything. Time.TimeScale is static as well, and the routine test sets it back to 1 after
 * stopping scaled time.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Behaviour
    {
        public static List<string> Calls { get; } = [];

        /// <summary>
        /// Left empty by these tests, so entries begin with the colon, as in ":Awake".
        /// </summary>
        public string Tag = string.Empty;

        protected internal override void Awake() => Calls.Add(Tag + ":Awake");

        protected internal override void OnEnable() => Calls.Add(Tag + ":OnEnable");

        protected internal override void Start() => Calls.Add(Tag + ":Start");

        protected internal override void Update() => Calls.Add(Tag + ":Update");

        protected internal override void FixedUpdate() => Calls.Add(Tag + ":FixedUpdate");

        protected internal override void OnDisable() => Calls.Add(Tag + ":OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Tag + ":OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_engine_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        Probe.Calls.Clear();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // AddComponent on an active object runs Awake and OnEnable before it returns; Start waits
        // for the next frame.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Calls);

        // A frame of 0.02 seconds is long enough for one fixed step, which comes before Update.
        // The later frame of 0.001 seconds is too short for another, so no FixedUpdate appears in
        // the last list.
        _host.Frame(0.02f);
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Start", ":FixedUpdate", ":Update" }, Probe.Calls);

        Probe.Calls.Clear();
        // Destroy only schedules the removal. The object still gets that frame's Update, and
        // OnDisable and OnDestroy follow it.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        _host.Frame(0.001f);
        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Equal(new[] { ":Update", ":OnDisable", ":OnDestroy" }, Probe.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_a_never_active_object_is_never_awoken()
    {
        Probe.Calls.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The parent goes inactive before the component is added, so Awake is held back until the
        // hierarchy becomes active.
        parent.SetActive(false);
        var p = child.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Calls);
        Assert.True(p.IsActiveAndEnabled);

        parent.SetActive(false);
        Assert.Equal(":OnDisable", Probe.Calls[^1]);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Instantiate_copies_scene_fields_and_remaps_references_inside_the_copy()
    {
        var template = GameObject.CreateTemplate("tpl");
        var child = GameObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        holder.Target = child.Transform;
        holder.Values.Add(7);
        holder.Runtime = 9;
        holder.Outside = _host.World.Roots.Count > 0 ? _host.World.Roots[0] : null;

        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Holder>()!;
        Assert.True(copy.InScene);
        Assert.NotSame(holder, copied);
        // Target pointed at the template's child, so the copy must point at its own child in the
        // same place, not back into the template.
        Assert.Same(copy.Transform.GetChild(0), copied.Target);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copied.Target!.LocalPosition);
        Assert.Equal(new[] { 7 }, copied.Values);
        Assert.NotSame(holder.Values, copied.Values);
        // Runtime was 9 on the template but is marked NonSerialized, so the copy starts from the
        // default 0.
        Assert.Equal(0, copied.Runtime);
        Assert.True(copied.Awoke);
        // Adding a component to a template does not wake it; only the copy placed in the scene
        // gets Awake.
        Assert.False(holder.Awoke);
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public List<int> Values = [];
        public GameObject? Outside;
        [NonSerialized]
        public int Runtime;

        public bool Awoke { get; private set; }

        protected internal override void Awake()
        {
            Awoke = true;
        }
    }

    [Fact]
    public void Transform_world_pose_follows_parent_and_set_parent_can_keep_it()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(0, 90, 0));
        var child = new GameObject("c");
        child.Transform.Position = new System.Numerics.Vector3(10, 0, 5);
        // Keeping the world position means working out a new local one. The parent sits at (10, 0,
        // 0) with a yaw of 90 degrees, so the child's world offset (0, 0, 5) becomes the local
        // position (-5, 0, 0). Moving the parent to the origin then gives (0, 0, 5).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new System.Numerics.Vector3(10, 0, 5), child.Transform.Position);

        parent.Transform.Position = new System.Numerics.Vector3(0, 0, 0);
        AssertNear(new System.Numerics.Vector3(0, 0, 5), child.Transform.Position);

        var other = new GameObject("o");
        other.Transform.Position = new System.Numerics.Vector3(0, 3, 0);
        // With worldPositionStays false the local position is kept and the world position changes:
        // (-5, 0, 0) under a parent at (0, 3, 0) lands at (-5, 3, 0).
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        AssertNear(other.Transform.TransformPoint(child.Transform.LocalPosition), child.Transform.Position);
        child.Transform.SetAsFirstSibling();
        Assert.Equal(0, child.Transform.GetSiblingIndex());
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Waiter : Behaviour
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Goes through one kind of wait after another and logs the frame in which it resumes, so
        /// the last entry tells which wait it is held at.
        /// </summary>
        public IEnumerator Run()
        {
            Log.Add("start@" + Time.FrameCount);
            yield return null;
            Log.Add("next@" + Time.FrameCount);
            yield return new WaitForSeconds(1f);
            Log.Add("scaled@" + Time.FrameCount);
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real@" + Time.FrameCount);
            // Yielding another enumerator runs it to its end before this one goes on, so
            // "after-nested" can only follow "fixed".
            yield return Nested();
            Log.Add("after-nested@" + Time.FrameCount);
        }

        private IEnumerator Nested()
        {
            Log.Add("nested@" + Time.FrameCount);
            yield return WaitForFixedUpdate.Instance;
            Log.Add("fixed@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Routines_wait_on_scaled_and_real_time_and_stop_with_their_owner()
    {
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        // One frame passes first, which is why the routine's first entry carries frame 1.
        _host.Frame();
        // The routine runs up to its first yield inside StartCoroutine, so "start@1" is logged
        // without another frame.
        var r = w.StartCoroutine(w.Run());
        Assert.Equal(new[] { "start@1" }, w.Log);
        _host.Frame();
        Assert.Equal("next@2", w.Log[^1]);

        // Scaled time stands still at time scale 0; real time goes on.
        Time.TimeScale = 0f;
        // Two seconds would be more than the one-second wait needs, but none of it counts as
        // scaled time.
        _host.Run(2.0);
        Assert.Equal("next@2", w.Log[^1]);
        Time.TimeScale = 1f;
        _host.Run(1.0);
        Assert.StartsWith("scaled@", w.Log[^1], StringComparison.Ordinal);
        // 0.6 seconds covers the real wait of 0.5 and leaves time for the fixed step that Nested
        // waits for. Several entries arrive in this span, so the checks search the log instead of
        // reading its end.
        _host.Run(0.6);
        Assert.Contains(w.Log, s => s.StartsWith("real@", StringComparison.Ordinal));
        Assert.Contains(w.Log, s => s.StartsWith("after-nested@", StringComparison.Ordinal));
        Assert.False(r.IsRunning);

        var again = w.StartCoroutine(w.Run());
        // Deactivating the owner's object stops the routine at once, with no frame in between.
        go.SetActive(false);
        Assert.False(again.IsRunning);
    }
}
