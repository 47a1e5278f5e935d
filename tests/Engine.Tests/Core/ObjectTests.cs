/*
 * Follows objects from creation to destruction under a HeadlessHost: callbacks, spawning and
 * disabling during an update, delayed and repeated destruction, scene unloads, lookups and
 * instantiation. Probe and its subclasses append to the static Calls list, which the constructor
 * empties; xUnit builds a new instance of the class for a test, so a test starts with an empty log
 * and its own host. Tests that care only about later events clear the list again after their
 * setup. Order of creation matters, since it sets the order of updates within a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Calls = [];

    public ObjectTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    private class Probe : Behaviour
    {
        /// <summary>
        /// AddComponent on an active object runs Awake and OnEnable before the caller can set Id,
        /// so those two entries read "p" whatever name is given afterwards. Copies are different:
        /// they carry the source's Id before they wake.
        /// </summary>
        public string Id = "p";

        protected internal override void Awake() => Calls.Add(Id + ":Awake");

        protected internal override void OnEnable() => Calls.Add(Id + ":OnEnable");

        protected internal override void Start() => Calls.Add(Id + ":Start");

        protected internal override void Update() => Calls.Add(Id + ":Update");

        protected internal override void OnDisable() => Calls.Add(Id + ":OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    /// <summary>
    /// Acts in the middle of the update pass: it creates probes or disables another one while the
    /// host is still going through the behaviours.
    /// </summary>
    private sealed class Spawner : Probe
    {
        public int ToSpawn;
        public Probe? Victim;

        protected internal override void Update()
        {
            base.Update();
            for (var i = 0; i < ToSpawn; i++)
            {
                new GameObject("spawned" + i).AddComponent<Probe>().Id = "s" + i;
            }

            // Resetting both requests makes them happen once; otherwise the next frame would spawn
            // again.
            ToSpawn = 0;
            if (Victim is not null)
            {
                Victim.Enabled = false;
                Victim = null;
            }
        }
    }

    /// <summary>
    /// The active flag is set before the component is added, so with active false the probe is
    /// never awoken by this method.
    /// </summary>
    private static Probe Make(string id, bool active = true)
    {
        var go = new GameObject(id);
        go.SetActive(active);
        var p = go.AddComponent<Probe>();
        p.Id = id;
        return p;
    }

    [Fact]
    public void Objects_made_during_update_start_before_their_first_update_in_the_next_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Id = "sp";
        _host.Frame();
        spawner.ToSpawn = 2;
        Calls.Clear();
        _host.Frame();
        // The new probe has already had Awake and OnEnable during this frame, but it has to wait
        // for the next one to get Start and then Update.
        Assert.DoesNotContain("s0:Update", Calls);
        Calls.Clear();
        _host.Frame();
        Assert.True(Calls.IndexOf("s0:Start") < Calls.IndexOf("s0:Update"));
        Assert.Single(Calls, "s1:Start");
    }

    [Fact]
    public void A_behaviour_disabled_earlier_in_the_pass_gets_no_update_that_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Id = "sp";
        // Made after the spawner, so its turn in the pass comes later and the spawner can disable
        // it first.
        var victim = Make("v");
        _host.Frame();
        spawner.Victim = victim;
        Calls.Clear();
        _host.Frame();
        Assert.Equal(new[] { "sp:Update", "v:OnDisable" }, Calls);
    }

    [Fact]
    public void Awake_and_start_run_once_while_enable_and_disable_follow_every_change()
    {
        var p = Make("p");
        _host.Frame();
        // Only a change in the combined state is reported. Disabling twice, deactivating the
        // object and enabling the behaviour on the inactive object give one OnDisable in total.
        // OnEnable comes when the object is active again, and Start is not repeated.
        p.Enabled = false;
        p.Enabled = false;
        p.GameObject.SetActive(false);
        p.Enabled = true;
        p.GameObject.SetActive(true);
        _host.Frame();
        Assert.Equal(
            new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:OnDisable", "p:OnEnable", "p:Update" },
            Calls);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_at_the_end_of_the_frame_and_only_awoken_ones_hear_it()
    {
        var parent = Make("parent");
        var child = Make("child");
        // Inactive from the start, so it has never been awoken. It is destroyed with its parent
        // but gets no OnDestroy.
        var sleeper = Make("sleeper", active: false);
        child.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(parent.Transform);
        _host.Frame();
        Calls.Clear();

        EngineObject.Destroy(parent.GameObject);
        Assert.True(child.IsAlive());
        _host.Frame();
        Assert.False(parent.IsAlive());
        Assert.False(child.GameObject.IsAlive());
        Assert.False(sleeper.IsAlive());
        Assert.Contains("child:OnDestroy", Calls);
        Assert.DoesNotContain("sleeper:OnDestroy", Calls);
        Assert.DoesNotContain(_host.World.Roots, r => r.Name == "parent");
    }

    /// <summary>
    /// Asks for its own destruction from Awake. The request is deferred, so OnEnable still runs and
    /// is matched by OnDisable before OnDestroy, while Start and Update are skipped.
    /// </summary>
    private sealed class LeavesAsItWakes : Probe
    {
        protected internal override void Awake()
        {
            base.Awake();
            Destroy(GameObject);
        }
    }

    [Fact]
    public void An_object_destroyed_as_it_wakes_is_never_started_or_updated()
    {
        var p = new GameObject("leaving").AddComponent<LeavesAsItWakes>();
        _host.Frames(2);
        Assert.False(p.IsAlive());
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:OnDisable", "p:OnDestroy" }, Calls);
    }

    [Fact]
    public void A_timed_destroy_waits_for_scaled_seconds()
    {
        var p = Make("p");
        EngineObject.Destroy(p.GameObject, 1f);
        Time.TimeScale = 0f;
        // No scaled time passes in these three seconds, so the delay does not move. Afterwards 0.9
        // seconds is still short of 1, and 0.9 + 0.2 = 1.1 is past it.
        _host.Run(3.0);
        Assert.True(p.IsAlive());
        Time.TimeScale = 1f;
        _host.Run(0.9);
        Assert.True(p.IsAlive());
        _host.Run(0.2);
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void Destroy_is_safe_on_null_twice_and_on_a_single_component()
    {
        var p = Make("p");
        var other = p.GameObject.AddComponent<Probe>();
        other.Id = "o";
        EngineObject.Destroy(null);
        EngineObject.Destroy(other);
        // The second request for the same component must not lead to a second OnDestroy, which the
        // single "o:OnDestroy" entry confirms.
        EngineObject.Destroy(other);
        _host.Frame();
        Assert.False(other.IsAlive());
        Assert.True(p.IsAlive());
        Assert.Same(p, p.GameObject.GetComponent<Probe>());
        Assert.Single(Calls, "o:OnDestroy");
        Assert.False(((Probe?)null).IsAlive());
    }

    [Fact]
    public void Kept_objects_survive_a_scene_unload_and_lookups_skip_inactive_objects()
    {
        var kept = Make("kept");
        var child = Make("kept-child");
        child.Transform.SetParent(kept.Transform);
        // Called on the child only, yet the parent survives the unload as well, so the keeping
        // applies to the tree the child belongs to.
        EngineObject.DontDestroyOnLoad(child);
        var lost = Make("lost");
        var hidden = Make("hidden", active: false);

        Assert.Same(kept, EngineObject.FindFirstObjectOfType<Probe>());
        // Counts kept, kept-child and lost; hidden is inactive and is left out.
        Assert.Equal(3, EngineObject.FindObjectsOfType<Probe>().Count);
        // Takes effect at once: lost and hidden are gone without another frame.
        _host.World.UnloadScene();
        Assert.True(kept.IsAlive());
        Assert.True(child.IsAlive());
        Assert.False(lost.IsAlive());
        Assert.False(hidden.IsAlive());
        // This turns off the child too, so no active Probe is left to find.
        kept.GameObject.SetActive(false);
        Assert.Null(EngineObject.FindFirstObjectOfType<Probe>());
    }

    [Fact]
    public void Instantiating_a_component_gives_the_copied_component_placed_under_the_parent()
    {
        var template = GameObject.CreateTemplate("t");
        var tp = template.AddComponent<Probe>();
        tp.Id = "copy";
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);

        // The position is in world space even though a parent is given: the copy stands at (1, 2,
        // 3), not at (6, 2, 3).
        var copy = EngineObject.Instantiate(tp, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        Assert.NotSame(tp, copy);
        Assert.Equal("copy", copy.Id);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-5f);
        Assert.Equal(new[] { "copy:Awake", "copy:OnEnable" }, Calls);
        Assert.False(template.InScene);
        Assert.DoesNotContain(template.GetComponents<Probe>(), p => p.IsActiveAndEnabled);
    }

    [Fact]
    public void Instantiating_a_scene_object_copies_its_active_flag_and_an_inactive_copy_sleeps()
    {
        var source = Make("src");
        source.GameObject.SetActive(false);
        Calls.Clear();
        var copy = EngineObject.Instantiate(source.GameObject);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Calls);
        copy.SetActive(true);
        // Activation wakes the copy for the first time, and its entries already read "src" because
        // Id was copied with the other fields.
        Assert.Equal(new[] { "src:Awake", "src:OnEnable" }, Calls);
    }
}
