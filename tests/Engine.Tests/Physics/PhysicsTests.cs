/*
 * Runs physics scenes headlessly and checks what a step reports and where bodies end up. A test
 * builds objects through the Zone, Walker and Ground helpers, advances time with Run or Frame on
 * the host, then reads trigger callbacks from a TriggerLog or positions and velocities from the
 * bodies. The helpers take no world argument, so a host has to be alive before they are called.
 * Many tests run the world once first, assert a starting state, change one thing between steps and
 * run again, because the step keeps lists and shapes from one step to the next. A few look inside,
 * comparing the step's own collider list with one worked out independently, or calling the shape
 * overlap test directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so every case starts in a
/// fresh world and shares no objects with another.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Set by a field initializer, so the host exists before a test body creates its first object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes each callback down as a verb and the other collider's name, in the order received.
    /// Tests match these strings exactly, so changing a prefix or an object's name breaks their
    /// assertions.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);

        protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    }

    /// <summary>
    /// Builds a box trigger with no body of its own, so it stays where it is put. The name matters:
    /// it is what the other side's log shows, as in "enter zone".
    /// </summary>
    private static BoxCollider Zone(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// Builds a capsule body with gravity off, so it stays where it is put unless a test gives it a
    /// velocity, a force or a new position. Callers that need gravity switch it on afterwards.
    /// </summary>
    private static Rigidbody Walker(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        go.AddComponent<CapsuleCollider>().Radius = 0.3f;
        return body;
    }

    /// <summary>
    /// The box is 1 thick and centred at -0.5, which puts its top face at y = 0; a ball of radius
    /// 0.25 therefore rests with its centre at 0.25. It spans 20 m to each side of the origin.
    /// </summary>
    private static BoxCollider Ground()
    {
        var go = new GameObject("ground");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    [Fact]
    public void A_body_walking_through_a_trigger_enters_once_stays_every_step_and_exits_once_on_both_sides()
    {
        // The zone covers z from 1.5 to 2.5. The walker starts at 0 and travels 5 m in the 2.5 s
        // run, so it begins and ends well clear and both the enter and the exit fall inside the
        // run.
        var zone = Zone("zone", new Vector3(0, 0, 2), new Vector3(1, 2, 1));
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        var walker = Walker("walker", Vector3.Zero);
        var walkerLog = walker.GameObject.AddComponent<TriggerLog>();
        walker.Velocity = new Vector3(0, 0, 2); // 0.04 per step

        _host.Run(2.5);

        Assert.Equal("enter walker", zoneLog.Calls[0]);
        Assert.Equal("exit walker", zoneLog.Calls[^1]);
        Assert.Single(zoneLog.Calls, c => c.StartsWith("enter", StringComparison.Ordinal));
        Assert.Single(zoneLog.Calls, c => c.StartsWith("exit", StringComparison.Ordinal));

        // Overlap lasts while the capsule (radius 0.3) is within 0.5 + 0.3 of the zone centre: 1.6 m at 0.04 m a step.
        var stays = zoneLog.Calls.Count(c => c.StartsWith("stay", StringComparison.Ordinal));
        // The count may fall up to two short of the 40 steps, since the exact number hangs on how
        // float positions round at the two edges.
        Assert.InRange(stays, 38, 40);
        // With each side's name for the other replaced by x, the two logs must be the same
        // sequence, so both objects got the same calls in the same order.
        Assert.Equal(zoneLog.Calls.Select(c => c.Replace("walker", "x", StringComparison.Ordinal)), walkerLog.Calls.Select(c => c.Replace("zone", "x", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("parent")]
    public void A_trigger_switched_back_on_around_a_body_enters_again_without_an_exit_between(string switched)
    {
        var holder = new GameObject("holder");
        var zone = Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.Transform.SetParent(holder.Transform);
        // The walker stands still at the zone's centre, so the overlap itself does not change and
        // only the switching can cause new calls.
        var walker = Walker("walker", Vector3.Zero);
        var log = walker.GameObject.AddComponent<TriggerLog>();

        _host.Run(0.1);
        Switch(false);
        _host.Run(0.1);
        // Taken after the zone has been off for 0.1 s. A further 0.1 s must add nothing, which
        // shows that stays have stopped while it is off.
        var whileOff = log.Calls.Count;
        _host.Run(0.1);
        Assert.Equal(whileOff, log.Calls.Count);
        Switch(true);
        _host.Run(0.1);

        Assert.Equal(2, log.Calls.Count(c => c == "enter zone"));
        Assert.DoesNotContain("exit zone", log.Calls);
        // The search starts at index 1 to skip the first enter. Finding the second one exactly at
        // whileOff means it was the first call after the zone came back, with no stay ahead of it.
        Assert.Equal(whileOff, log.Calls.IndexOf("enter zone", 1));

        // Turns the zone off or on by one of three routes: its own Enabled flag, its object, or
        // the parent above it. The last leaves the zone's own flags untouched.
        void Switch(bool on)
        {
            switch (switched)
            {
                case "collider":
                    zone.Enabled = on;
                    break;
                case "object":
                    zone.GameObject.SetActive(on);
                    break;
                default:
                    holder.SetActive(on);
                    break;
            }
        }
    }

    // With a few bodies each is tested against every collider; with more the step files them in a grid.
    // Either way the ball lands the same.
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(-150f, 149.5f, 0)]
    [InlineData(150f, -150f, 0)]
    [InlineData(1.99f, 2.01f, 0)]
    [InlineData(0f, 0f, 8)]
    [InlineData(-150f, 149.5f, 8)]
    [InlineData(1.99f, 2.01f, 8)]
    public void A_ball_lands_on_the_crate_under_it_wherever_it_stands_in_a_wide_level_of_crates(float x, float z, int otherBalls)
    {
        // The ground ends 20 m out while the crates reach 150 m. The far crates need nothing under
        // them, as they have no body and so do not fall.
        Ground();
        // Eleven by eleven crates, 121 in all, 30 m apart. Unit boxes centred at 0.5 have their
        // tops at y = 1.
        for (var cx = -150; cx <= 150; cx += 30)
        {
            for (var cz = -150; cz <= 150; cz += 30)
            {
                Crate(new Vector3(cx, 0.5f, cz));
            }
        }

        // This crate goes directly under the ball even where the grid already has one: at (0, 0)
        // two crates coincide, and at (-150, 149.5) it half overlaps the one at (-150, 150).
        Crate(new Vector3(x, 0.5f, z));
        var ball = Ball(new Vector3(x, 3f, z));
        var others = new List<GameObject>();
        for (var i = 0; i < otherBalls; i++)
        {
            // With eight balls, x runs from -120 to 90 at z = 90. Each spot is a multiple of 30,
            // so every one of these balls has a grid crate below it.
            others.Add(Ball(new Vector3(-120 + (i * 30), 3f, 90)));
        }

        // The zone hangs between y = 1.5 and 2.5, in the ball's path. The ball starts with its
        // underside at 2.75, above the zone, and comes to rest with its top at about 1.5, below
        // it, so it has to enter and leave.
        var zone = Zone("zone", new Vector3(x, 2f, z), new Vector3(1, 1, 1));
        var log = zone.GameObject.AddComponent<TriggerLog>();

        _host.Run(2);

        // Crate top at 1 plus radius 0.25 gives a resting height of 1.25.
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);
        Assert.Equal("enter ball", log.Calls[0]);
        Assert.Equal("exit ball", log.Calls[^1]);
        Assert.All(others, o => Assert.InRange(o.Transform.Position.Y, 1.2f, 1.3f));

        static GameObject Ball(Vector3 at)
        {
            var ball = new GameObject("ball");
            ball.Transform.Position = at;
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.25f;
            return ball;
        }

        static void Crate(Vector3 at)
        {
            var crate = new GameObject("crate");
            crate.Transform.Position = at;
            crate.AddComponent<BoxCollider>();
        }
    }

    // A still trigger 2 m ahead of a body, changed in place between frames: the next step sees its new shape.
    [Theory]
    [InlineData("box grown")]
    [InlineData("ball grown")]
    [InlineData("capsule lengthened")]
    [InlineData("capsule turned along the line")]
    [InlineData("centre moved")]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    public void A_trigger_changed_in_place_between_steps_reports_from_its_new_shape(string change)
    {
        var walker = Walker("walker", Vector3.Zero);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 2);
        var zone = new GameObject("zone");
        // Keeping the local position puts the zone at its parent's place, z = 2. Keeping the world
        // position would leave it at the origin, on top of the walker, and the check for an empty
        // log would fail.
        zone.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var log = zone.AddComponent<TriggerLog>();
        Collider trigger = change switch
        {
            "ball grown" => zone.AddComponent<SphereCollider>(),
            "capsule lengthened" or "capsule turned along the line" => zone.AddComponent<CapsuleCollider>(),
            _ => zone.AddComponent<BoxCollider>(),
        };
        trigger.IsTrigger = true;
        // Both capsule cases start 0.5 deep along z. A height of 1 at radius 0.5 is no longer than
        // a ball; a height of 4 along x is long, but across the line to the walker. Lengthening
        // the first or turning the second makes it reach 2 m along z.
        if (trigger is CapsuleCollider capsule)
        {
            capsule.Radius = 0.5f;
            capsule.Height = change == "capsule lengthened" ? 1f : 4f;
            capsule.Direction = change == "capsule lengthened" ? 2 : 0;
        }

        _host.Run(0.1);
        // The trigger's near side is at z = 1.5 and the walker's capsule ends at 0.3, so nothing
        // may be reported yet. This run also makes the step take in the old shape before it
        // changes.
        Assert.Empty(log.Calls);

        // Growing, lengthening, turning or scaling gives the trigger a reach of 2 m from z = 2, so
        // its near side comes to 0 and cuts into the walker's capsule. The two moves put it right
        // on the walker.
        switch (change)
        {
            case "box grown":
                ((BoxCollider)trigger).Size = new Vector3(1, 1, 4);
                break;
            case "ball grown":
                ((SphereCollider)trigger).Radius = 2f;
                break;
            case "capsule lengthened":
                ((CapsuleCollider)trigger).Height = 4f;
                break;
            case "capsule turned along the line":
                ((CapsuleCollider)trigger).Direction = 2;
                break;
            case "centre moved":
                trigger.Center = new Vector3(0, 0, -2);
                break;
            case "parent moved":
                parent.Transform.Position = Vector3.Zero;
                break;
            default:
                parent.Transform.LocalScale = new Vector3(1, 1, 4);
                break;
        }

        _host.Run(0.1);
        Assert.Equal("enter walker", log.Calls[0]);
        // Every call after the first must be a stay, which rules out a second enter or an exit
        // caused by the change.
        Assert.Equal(Math.Max(0, log.Calls.Count - 1), log.Calls.Count(c => c == "stay walker"));
        _ = walker;
    }

    [Fact]
    public void A_collider_follows_the_body_of_whatever_it_is_put_under_and_loses_one_that_goes()
    {
        var zone = Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var item = new GameObject("item");
        item.Transform.Position = new Vector3(10, 0, 0);
        var sphere = item.AddComponent<SphereCollider>();
        _host.Run(0.1);
        Assert.Null(sphere.AttachedRigidbody);

        var carrier = Walker("carrier", new Vector3(10, 0, 0));
        item.Transform.SetParent(carrier.Transform);
        // The attached body is right as soon as the parent changes; no step runs between the two
        // lines. The same holds for the later checks on detaching, adding and destroying a body.
        Assert.Same(carrier, sphere.AttachedRigidbody);
        carrier.Transform.Position = Vector3.Zero;
        _host.Run(0.1);
        // The carrier's own capsule reaches the zone too, so the log is searched for the item
        // instead of checked by position. The entry names the item, the object holding the
        // collider, and not the body that carries it.
        Assert.Contains("enter item", log.Calls);

        item.Transform.SetParent(null);
        Assert.Null(sphere.AttachedRigidbody);
        var own = item.AddComponent<Rigidbody>();
        Assert.Same(own, sphere.AttachedRigidbody);
        // Destroyed at once, since the check that follows runs without a frame in between.
        EngineObject.DestroyImmediate(own);
        Assert.Null(sphere.AttachedRigidbody);
    }

    [Fact]
    public void Colliders_destroyed_amid_many_leave_the_others_reporting_in_order()
    {
        var zones = new List<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            // Centres run from z = 0 to 0.19 with boxes 2 m wide, so all twenty overlap the walker
            // throughout and only destruction can take one out of the log.
            zones.Add(Zone("zone" + i, new Vector3(0, 0, i * 0.01f), new Vector3(2, 2, 2)));
        }

        var walker = Walker("walker", Vector3.Zero);
        var log = walker.GameObject.AddComponent<TriggerLog>();
        _host.Run(0.1);
        // Removes 0, 3, 6 and so on up to 18: seven zones scattered through the list, leaving
        // thirteen with gaps between them.
        for (var i = 0; i < 20; i += 3)
        {
            EngineObject.Destroy(zones[i].GameObject);
        }

        _host.Frame();
        // The frame after the destruction may report calls of its own. Clearing the log here and
        // then calling Step directly leaves the calls of exactly one step to compare.
        log.Calls.Clear();
        PhysicsWorld.Of(_host.World).Step(0.02f);

        // The survivors must report in the order they were created, so filling a gap by moving the
        // last collider into it would show up as a wrong order.
        string[] expected = [.. Enumerable.Range(0, 20).Where(i => i % 3 != 0).Select(i => "stay zone" + i)];
        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void Static_colliders_and_triggers_without_a_body_on_either_side_report_nothing()
    {
        var zone = Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        // The rock sits at the zone's centre, so the two do overlap; the pair is silent only
        // because neither side has a body.
        new GameObject("rock").AddComponent<SphereCollider>();

        _host.Run(0.2);

        Assert.Empty(log.Calls);
    }

    [Fact]
    public void A_falling_ball_comes_to_rest_on_the_ground_the_same_way_every_run()
    {
        // Each drop makes and disposes a host of its own, so the second starts with nothing left
        // over from the first.
        Vector3 Drop()
        {
            using var host = new HeadlessHost();
            Ground();
            var go = new GameObject("pod");
            go.Transform.Position = new Vector3(0.3f, 3f, -0.2f);
            var body = go.AddComponent<Rigidbody>();
            body.Velocity = new Vector3(1.5f, 0, 0.5f);
            body.Drag = 0.5f;
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            host.Run(4);
            // Drag, friction and contact have four seconds to bring the ball to rest. Checking the
            // speed here makes sure the returned position is a final one and not a moment of the
            // slide.
            Assert.True(body.Velocity.Length() < 0.05f, "still moving: " + body.Velocity);
            return go.Transform.Position;
        }

        var first = Drop();
        var second = Drop();

        Assert.Equal(0.25f, first.Y, 0.02f);
        Assert.True(first.X > 0.5f, "the throw carried it sideways");
        // Compared without a tolerance: both runs must give the same floats, so any dependence on
        // timing or on an unstable order would fail here.
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    [InlineData(ForceMode.VelocityChange, 4f, 1f)]
    [InlineData(ForceMode.Impulse, 4f, 0.25f)]
    [InlineData(ForceMode.Acceleration, 4f, 0.02f)]
    [InlineData(ForceMode.Force, 4f, 0.005f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float mass, float expectedSpeed)
    {
        // The expected speeds come from a push of 1 over one step of 0.02 s. With mass 4,
        // VelocityChange gives 1, Impulse 1 / 4 = 0.25, Acceleration 1 × 0.02 = 0.02, and Force 1
        // / 4 × 0.02 = 0.005.
        var body = Walker("b", Vector3.Zero);
        body.Mass = mass;
        body.AddForce(new Vector3(1, 0, 0), mode);

        // A frame as long as one fixed step, so the force acts over a single step; a longer frame
        // would scale the Force and Acceleration results.
        _host.Frame(0.02f);

        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void Velocity_changes_every_step_against_drag_settle_at_the_speed_over_the_drag()
    {
        var body = Walker("b", Vector3.Zero);
        body.Drag = 5f;
        var pusher = body.GameObject.AddComponent<Pusher>();
        pusher.Speed = 10f;

        _host.Run(5);

        // Each step adds 10 × 0.02 = 0.2 to the speed, while drag takes about 5 × 0.02 = 0.1 of
        // it. The two balance at 2, which is 10 / 5.
        Assert.Equal(2f, body.Velocity.Z, 2);
    }

    /// <summary>
    /// Scales Speed by the fixed step before adding it as a velocity change, so Speed acts as an
    /// acceleration per second that ignores mass. It needs a Rigidbody on the same object.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public float Speed;

        protected internal override void FixedUpdate() =>
            GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, Speed * Time.FixedDeltaTime), ForceMode.VelocityChange);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_stops_while_a_dynamic_one_falls()
    {
        var body = Walker("b", new Vector3(0, 5, 0));
        body.UseGravity = true;
        body.Velocity = new Vector3(3, 0, 0);
        // Set after the velocity and gravity, so the body has both a speed and a pull to ignore.
        // The position is then compared exactly: it may not drift at all.
        body.IsKinematic = true;

        _host.Run(1);
        Assert.Equal(new Vector3(0, 5, 0), body.Position);

        body.IsKinematic = false;
        _host.Run(0.5);
        Assert.True(body.Position.Y < 4f);
    }

    // The step walks only the bodies that are not kinematic; each way a body can join that walk or leave it
    // is taken after the walk was first made, and the body falls exactly when it should.
    [Theory]
    [InlineData("switched to kinematic", false)]
    [InlineData("switched back from kinematic", true)]
    [InlineData("added after the first steps", true)]
    [InlineData("added kinematic, then switched", true)]
    [InlineData("its object switched off", false)]
    [InlineData("its object switched off and on again", true)]
    [InlineData("destroyed, another added", true)]
    public void A_body_falls_exactly_while_it_is_free_alive_and_active(string change, bool falls)
    {
        // Stays kinematic for the whole test, so the walk over free bodies differs from the list
        // of all bodies. The final check that it has not moved catches a walk that takes in the
        // wrong one.
        var other = Walker("other", new Vector3(5, 5, 0));
        other.IsKinematic = true;
        var body = change.StartsWith("added", StringComparison.Ordinal) ? null : Walker("b", new Vector3(0, 5, 0));
        if (change == "switched back from kinematic")
        {
            body!.IsKinematic = true;
        }

        // Lets the step make its walk before anything changes; otherwise a case would only test
        // the first build.
        _host.Run(0.2);
        switch (change)
        {
            case "switched to kinematic":
                body!.IsKinematic = true;
                break;
            case "switched back from kinematic":
                body!.IsKinematic = false;
                break;
            case "added after the first steps":
                body = Walker("b", new Vector3(0, 5, 0));
                break;
            case "added kinematic, then switched":
                body = Walker("b", new Vector3(0, 5, 0));
                // Made kinematic before any step has seen it, then stepped in that state, so it
                // has to join the walk later through the switch alone.
                body.IsKinematic = true;
                _host.Run(0.2);
                body.IsKinematic = false;
                break;
            case "its object switched off":
                body!.GameObject.SetActive(false);
                break;
            case "its object switched off and on again":
                body!.GameObject.SetActive(false);
                _host.Run(0.2);
                body.GameObject.SetActive(true);
                break;
            case "destroyed, another added":
                EngineObject.Destroy(body!.GameObject);
                _host.Run(0.2);
                body = Walker("b2", new Vector3(0, 5, 0));
                break;
        }

        // Gravity has been off until now, so the body is still at its starting height whatever its
        // case did, and only the last half second can make it fall.
        body!.UseGravity = true;
        var before = body.Position;
        _host.Run(0.5);
        Assert.Equal(falls, body.Position.Y < before.Y - 0.5f);
        Assert.Equal(new Vector3(5, 5, 0), other.Position);
    }

    // Once the step has settled it stops looking at the colliders on no body; each way such a collider's
    // shape or trigger flag can change afterwards is seen at the next step.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("moved", true)]
    [InlineData("its parent moved", true)]
    [InlineData("turned", true)]
    [InlineData("scaled", true)]
    [InlineData("centre moved", true)]
    [InlineData("box grown", true)]
    [InlineData("ball grown", true)]
    [InlineData("capsule laid down", true)]
    [InlineData("capsule lengthened", true)]
    [InlineData("made a trigger", true)]
    public void A_collider_on_no_body_is_seen_anew_after_each_way_its_shape_can_change(string change, bool enters)
    {
        // The walker stays fixed at the origin with a radius of 0.3. The zone is 2 m away along x,
        // so a change counts as seen when it brings the zone's near side within 0.3 of the origin.
        var walker = Walker("walker", Vector3.Zero);
        walker.IsKinematic = true;
        var parent = new GameObject("parent");
        var go = new GameObject("zone");
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = new Vector3(2, 0, 0);
        Collider zone = change switch
        {
            "ball grown" => go.AddComponent<SphereCollider>(),
            "capsule laid down" or "capsule lengthened" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
        if (zone is BoxCollider box)
        {
            // For the turn, the box is thin along x and 5 long along z. A quarter turn about y
            // lays the long side along x, from -0.5 to 4.5, which covers the walker.
            box.Size = change == "turned" ? new Vector3(0.2f, 1, 5) : Vector3.One;
        }
        else if (zone is CapsuleCollider capsule)
        {
            capsule.Radius = 0.3f;
            // The capsule to be laid down starts 4 tall and upright, so it reaches only 0.3 along
            // x. The one to be lengthened already lies along x but reaches only 0.5.
            capsule.Height = change == "capsule laid down" ? 4f : 1f;
            capsule.Direction = change == "capsule laid down" ? 1 : 0;
        }

        zone.IsTrigger = change != "made a trigger";
        // This case starts out overlapping the walker, as a solid collider, so that turning on the
        // flag is the one thing left that can cause an enter.
        if (change == "made a trigger")
        {
            go.Transform.Position = new Vector3(0.5f, 0, 0);
        }

        var log = go.AddComponent<TriggerLog>();
        // Around fifteen steps, enough for the step to settle and stop looking at the zone. A
        // change made earlier could be noticed by the ordinary look and prove nothing.
        _host.Run(0.3);
        Assert.Empty(log.Calls);

        // Worked out along x, where the box starts from 1.5 to 2.5: either move puts its near side
        // at 0, scaling or growing it to 5 puts it at -0.5, and the centre shift puts it at -0.1.
        // The grown ball and both capsules reach 0. "nothing" matches no case and must leave the
        // log empty.
        switch (change)
        {
            case "moved":
                go.Transform.Position = new Vector3(0.5f, 0, 0);
                break;
            case "its parent moved":
                parent.Transform.Position = new Vector3(-1.5f, 0, 0);
                break;
            case "turned":
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                break;
            case "scaled":
                go.Transform.LocalScale = new Vector3(5, 1, 1);
                break;
            case "centre moved":
                zone.Center = new Vector3(-1.6f, 0, 0);
                break;
            case "box grown":
                ((BoxCollider)zone).Size = new Vector3(5, 1, 1);
                break;
            case "ball grown":
                ((SphereCollider)zone).Radius = 2f;
                break;
            case "capsule laid down":
                ((CapsuleCollider)zone).Direction = 0;
                break;
            case "capsule lengthened":
                ((CapsuleCollider)zone).Height = 4f;
                break;
            case "made a trigger":
                zone.IsTrigger = true;
                break;
        }

        _host.Run(0.1);
        Assert.Equal(enters, log.Calls.Contains("enter walker"));
    }

    // The step is told of the colliders on no body that moved one by one, up to a number; past it, every one
    // of them is seen where it went all the same.
    [Fact]
    public void More_colliders_on_no_body_moved_between_two_steps_than_the_step_is_told_of_are_all_seen_where_they_went()
    {
        var walker = Walker("walker", Vector3.Zero);
        walker.IsKinematic = true;
        var zones = new List<TriggerLog>();
        // Sized from the limit itself, so the test still goes past it if the constant changes. The
        // nearest zone starts at x = 2.5, out of the walker's reach.
        for (var i = 0; i < Transform.MovedWatchedRoom + 16; i++)
        {
            zones.Add(Zone("zone" + i, new Vector3(3 + i, 0, 0), Vector3.One).GameObject.AddComponent<TriggerLog>());
        }

        _host.Run(0.3);
        Assert.All(zones, log => Assert.Empty(log.Calls));

        // All the moves happen with no step in between, which is what carries their number past
        // the limit.
        foreach (var log in zones)
        {
            log.Transform.Position = new Vector3(0.5f, 0, 0);
        }

        _host.Run(0.1);
        Assert.All(zones, log => Assert.Contains("enter walker", log.Calls));
    }

    // Colliders switched on or off are told to the step one by one, up to a number; past it, the step looks
    // at every collider again, and either way it works with exactly the colliders switched on.
    [Theory]
    [InlineData(3)]
    [InlineData(Collider.SwitchedRoom + 16)]
    public void Colliders_switched_off_and_on_between_two_steps_leave_and_rejoin_the_step(int switched)
    {
        var walker = Walker("walker", Vector3.Zero);
        var zones = new List<Collider>();
        // As many zones as the larger theory row switches, so that row turns every one off and the
        // expected list shrinks to the walker's collider.
        for (var i = 0; i < Collider.SwitchedRoom + 16; i++)
        {
            zones.Add(Zone("zone" + i, new Vector3(3 + i, 0, 0), Vector3.One));
        }

        var physics = PhysicsWorld.Of(World.Current);
        var seen = new List<Collider>();
        _host.Run(0.1);
        for (var i = 0; i < switched; i++)
        {
            zones[i].Enabled = false;
        }

        _host.Run(0.05);
        physics.CopyStepColliders(seen);
        // Colliders on a body come first, then those on none, each in the order they were created.
        // The list is compared whole, so a wrong order fails as well as a missing entry.
        Assert.Equal([walker.GetComponent<Collider>()!, .. zones[switched..]], seen);

        for (var i = 0; i < switched; i++)
        {
            zones[i].Enabled = true;
        }

        _host.Run(0.05);
        physics.CopyStepColliders(seen);
        // Zones switched back on must return to their old places; adding them at the end would
        // fail in the row that switches only three.
        Assert.Equal([walker.GetComponent<Collider>()!, .. zones], seen);
    }

    // The step gathers its colliders afresh only when something may have changed which are active or on
    // which body, and otherwise mends its list; a random mix of switches, moves between parents, moves and
    // trigger flips, several a frame, must leave it with exactly the colliders a fresh look gives, in the
    // same order, and with the entries (shapes, boxes, flags, bodies' chains) a fresh gather makes. The
    // check gathers afresh, so checked every third frame the mends build on mends between the checks.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(9, 3)]
    [InlineData(25, 3)]
    public void The_step_works_with_exactly_the_active_colliders_through_any_mix_of_switches_and_moves(int seed, int checkEvery)
    {
        // Seeded, so a failing row replays the same changes each time. Adding or reordering a draw
        // below changes what every seed covers.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var colliders = new List<Collider>();
        var walker = Walker("walker", Vector3.Zero);
        walker.IsKinematic = true;
        objects.Add(walker.GameObject);
        colliders.Add(walker.GetComponent<Collider>()!);
        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject("o" + i);
            go.Transform.Position = new Vector3(random.Next(-5, 6), 0, random.Next(-5, 6));
            // Every third object has no collider, yet can still become a parent. Objects 3 and 24
            // get a body but no collider, so they matter only through what is moved under them.
            if (i % 3 != 0)
            {
                var c = go.AddComponent<BoxCollider>();
                c.IsTrigger = i % 2 == 0;
                colliders.Add(c);
            }

            if (i % 7 == 3)
            {
                // Kinematic, so no body falls or gets pushed and positions change only through the
                // random moves.
                go.AddComponent<Rigidbody>().IsKinematic = true;
            }

            objects.Add(go);
        }

        var seen = new List<Collider>();
        var expected = new List<Collider>();
        for (var frame = 0; frame < 150; frame++)
        {
            for (var n = random.Next(0, 4); n > 0; n--)
            {
                var go = objects[random.Next(objects.Count)];
                switch (random.Next(7))
                {
                    case 0:
                        go.SetActive(!go.ActiveSelf);
                        break;
                    case 1:
                        var parent = objects[random.Next(objects.Count)];
                        // Skips a parent that lies below the object, since hanging an object under
                        // its own descendant would close a loop in the hierarchy.
                        if (!parent.Transform.IsChildOf(go.Transform))
                        {
                            go.Transform.SetParent(random.Next(4) == 0 ? null : parent.Transform);
                        }

                        break;
                    case 2:
                        if (go.GetComponent<Collider>() is { } c)
                        {
                            c.Enabled = !c.Enabled;
                        }

                        break;
                    case 3:
                        go.Transform.Position += new Vector3(random.Next(-1, 2), 0, random.Next(-1, 2));
                        break;
                    case 5:
                        // Now and then more moves before a step than the step is told of one by one.
                        for (var round = random.Next(8) == 0 ? 6 : 0; round > 0; round--)
                        {
                            foreach (var moved in objects)
                            {
                                moved.Transform.Position += new Vector3(0, 0, 0.25f);
                                _ = moved.Transform.Position;
                            }
                        }

                        break;
                    case 4:
                        if (go.GetComponent<Collider>() is { } flipped && random.Next(3) == 0)
                        {
                            flipped.IsTrigger = !flipped.IsTrigger;
                        }

                        break;
                    default:
                        // Activity that changes nothing: an object under a switched-off parent.
                        if (go.Transform.Parent is { } p && !p.GameObject.ActiveInHierarchy)
                        {
                            go.SetActive(!go.ActiveSelf);
                        }

                        break;
                }
            }

            // Longer than a fixed step, so every frame steps the physics.
            _host.Frame(0.03f);
            expected.Clear();
            // The expected list is worked out from the objects alone, asking each collider for its
            // activity and the body above it. Two passes over the creation order give the step's
            // order: those on a body first, then the rest.
            foreach (var c in colliders)
            {
                if (c.IsActive && c.GetComponentInParent<Rigidbody>() is not null)
                {
                    expected.Add(c);
                }
            }

            foreach (var c in colliders)
            {
                if (c.IsActive && c.GetComponentInParent<Rigidbody>() is null)
                {
                    expected.Add(c);
                }
            }

            var physics = PhysicsWorld.Of(World.Current);
            physics.CopyStepColliders(seen);
            Assert.Equal(expected, seen);
            if (frame % checkEvery == checkEvery - 1)
            {
                // The description has to be taken before GatherAfresh, which rebuilds the step's
                // entries; taken afterwards it would compare the fresh gather with itself.
                var kept = physics.DescribeStep();
                physics.GatherAfresh();
                Assert.Equal(physics.DescribeStep(), kept);
            }
        }
    }

    [Fact]
    public void A_ray_returns_the_nearest_solid_collider_passing_through_triggers_unless_asked()
    {
        Ground();
        var zone = Zone("zone", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2));
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(3, 0.5f, 0);
        crate.AddComponent<BoxCollider>();

        // Written in full because inside this namespace the bare name Physics means the test
        // namespace, not the class. The ray passes through the zone and meets the ground at y = 0,
        // 5 m down.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // With triggers counted, the zone's top at y = 1.25 is nearer than the ground, 3.75 m
        // down.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, hitTriggers: true));
        Assert.Same(zone, hit.Collider);

        // A length of 4 ends at y = 1, inside the zone but short of the ground, so with triggers
        // passed through there is nothing to hit.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 4f));

        // At y = 0.5 the ray runs below the zone, whose underside is at 0.75, and above the
        // ground, and meets the crate's near face at 3 - 0.5 = 2.5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-3, 0.5f, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), hit.Point);

        crate.Layer = 4;
        // The mask has every bit set but the crate's own layer, so the same ray now finds nothing.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(-3, 0.5f, 0), Vector3.UnitX, out _, 20f, layerMask: ~(1 << 4)));
    }

    [Theory]
    [InlineData("sphere", "sphere", 0.9f, true)]
    [InlineData("sphere", "sphere", 1.1f, false)]
    [InlineData("capsule", "box", 0.75f, true)]
    [InlineData("capsule", "box", 0.85f, false)]
    [InlineData("box", "turned box", 1.2f, true)]
    [InlineData("box", "turned box", 1.25f, false)]
    public void Shapes_overlap_only_within_their_reach(string first, string second, float gap, bool overlaps)
    {
        // The gaps sit just either side of each pair's reach along x: two spheres 0.5 + 0.5 = 1,
        // capsule and box 0.3 + 0.5 = 0.8, box and turned box 0.5 + 0.707 = 1.207. No step is run;
        // the shapes are read straight from the colliders.
        var a = Make(first, Vector3.Zero);
        var b = Make(second, new Vector3(gap, 0, 0));
        a.GetShape(out var sa);
        b.GetShape(out var sb);

        Assert.Equal(overlaps, Narrow.Test(sa, sb, out var n, out var depth));
        if (overlaps)
        {
            Assert.True(depth > 0f);
            // b lies on the +x side, so the normal that moves a out of it points along -x.
            // Swapping the two arguments would turn its sign.
            Assert.True(n.X < -0.99f, "pushes a away from b: " + n);
        }

        static Collider Make(string kind, Vector3 at)
        {
            var go = new GameObject(kind);
            go.Transform.Position = at;
            switch (kind)
            {
                case "sphere":
                    return go.AddComponent<SphereCollider>();
                case "capsule":
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.3f;
                    return cap;
                case "box":
                    return go.AddComponent<BoxCollider>();
                default:
                    // A unit box turned 45 degrees about y reaches 0.707 along x.
                    go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                    return go.AddComponent<BoxCollider>();
            }
        }
    }

    [Fact]
    public void Copies_of_a_template_keep_their_body_and_collider_settings()
    {
        var template = GameObject.CreateTemplate("pod");
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.Drag = 2f;
        body.UseGravity = false;
        body.IsKinematic = true;
        body.Friction = 0f;
        var zone = template.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Enabled = false;

        var copy = EngineObject.Instantiate(template);
        var b = copy.GetComponent<Rigidbody>()!;
        var c = copy.GetComponent<BoxCollider>()!;

        // Compared as one tuple, so a failure shows all five body settings together and not just
        // the first that differs.
        Assert.Equal((3f, 2f, false, true, 0f), (b.Mass, b.Drag, b.UseGravity, b.IsKinematic, b.Friction));
        Assert.True(c.IsTrigger);
        Assert.False(c.Enabled);
    }
}
