/*
 * Checks that a play area puts free bodies that leave it back inside, and that the physics world's
 * list of simulated bodies keeps up with changes to objects and their parents. The tests build
 * objects in code, let the headless host run some frames, then compare positions, velocities and
 * put-back counts. xUnit makes a new instance of the class for each test case, so the host field
 * gives every case a fresh world, and Dispose ends it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class PlayAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // An area of 10 x 20 m around (0, 0, 5) on ground at height 0; put back 1 m inside the edge.
    [Theory]
    [InlineData(2f, 0.5f, 3f, 2f, 0.5f, 3f)]
    [InlineData(2f, -5f, 3f, 2f, 0f, 3f)]
    [InlineData(9f, 0.5f, 3f, 4f, 0.5f, 3f)]
    [InlineData(-2f, 0f, -30f, -2f, 0f, -4f)]
    [InlineData(40f, -80f, 40f, 4f, 0f, 14f)]
    public void A_moving_body_outside_the_area_is_put_back_at_rest_just_inside_the_nearest_edge(float x, float y, float z, float backX, float backY, float backZ)
    {
        var area = new GameObject("area").AddComponent<PlayArea>();
        // The half sizes are 5 and 10, so the edges lie at x -5 and 5 and at z -5 and 15. One
        // metre inside them, the body at (40, -80, 40) must land on x 4 and z 14, with its height
        // raised to 0.
        area.Center = new Vector3(0f, 0f, 5f);
        area.Size = new Vector3(10f, 0f, 20f);
        var body = new GameObject("body").AddComponent<Rigidbody>();
        // Gravity would pull the body down again after it was put back, and the exact comparison
        // of positions would fail.
        body.UseGravity = false;
        body.Transform.Position = new Vector3(x, y, z);
        // A body that starts inside has to stay exactly where it is, so it gets no speed. One that
        // starts outside falls at 3 m/s, which makes the zero velocity at the end proof that
        // putting it back also stops it.
        body.Velocity = area.Contains(body.Transform.Position) ? Vector3.Zero : new Vector3(0f, -3f, 0f);

        _host.Frames(3);

        Assert.Equal(new Vector3(backX, backY, backZ), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_is_left_where_it_is_moved()
    {
        var area = new GameObject("area").AddComponent<PlayArea>();
        area.Size = new Vector3(10f, 0f, 10f);
        var body = new GameObject("truck").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Transform.Position = new Vector3(30f, 0f, 0f);

        _host.Frames(3);

        Assert.Equal(new Vector3(30f, 0f, 0f), body.Transform.Position);
        // The count shows that no put-back was tried at all, which the unchanged position alone
        // would not prove.
        Assert.Equal(0, area.PutBackCount);
    }
}

public sealed class SimulatedBodiesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The changes applied to the four bodies, one per test case. The values ending in OffAndOn
    /// also run frames while the object is off.
    /// </summary>
    public enum Change
    {
        ObjectOff,
        ObjectOffAndOn,
        ParentOff,
        ParentOffAndOn,
        MovedUnderSwitchedOffParent,
        MovedOutFromSwitchedOffParent,
        MadeKinematic,
        MadeFree,
        BodyDestroyed,
        ObjectDestroyed,
        BodyAdded,
        PooledCopyTakenOut,
    }

    // Three bodies fall (gravity, no ground) and a fourth waits switched off under a pool; after each change
    // every body falls in the next steps exactly while it is alive, free and active, the play area puts back
    // exactly those that left it, and the step's list of moving bodies is the free list filtered afresh.
    [Theory]
    [InlineData(Change.ObjectOff)]
    [InlineData(Change.ObjectOffAndOn)]
    [InlineData(Change.ParentOff)]
    [InlineData(Change.ParentOffAndOn)]
    [InlineData(Change.MovedUnderSwitchedOffParent)]
    [InlineData(Change.MovedOutFromSwitchedOffParent)]
    [InlineData(Change.MadeKinematic)]
    [InlineData(Change.MadeFree)]
    [InlineData(Change.BodyDestroyed)]
    [InlineData(Change.ObjectDestroyed)]
    [InlineData(Change.BodyAdded)]
    [InlineData(Change.PooledCopyTakenOut)]
    public void A_body_falls_and_is_put_back_exactly_while_it_is_alive_free_and_active(Change change)
    {
        var area = new GameObject("area").AddComponent<PlayArea>();
        // The bodies stand at x 0 to 8, far from the edges at 50, so only falling too deep can get
        // them put back.
        area.Size = new Vector3(100f, 0f, 100f);
        area.FallDepth = 0.5f;
        var physics = PhysicsWorld.Of(World.Current);
        var parent = new GameObject("parent");
        var pool = new GameObject("pool");
        // The pool is off before a body is placed under it, so the pooled body has not been active
        // when the steps begin.
        pool.SetActive(false);
        var bodies = new List<Rigidbody>
        {
            Body("loose", null, new Vector3(0f, 0.2f, 0f)),
            Body("child", parent.Transform, new Vector3(2f, 0.2f, 0f)),
            Body("still", null, new Vector3(4f, 0.2f, 0f)),
            Body("pooled", pool.Transform, new Vector3(6f, 0.2f, 0f)),
        };
        // Made kinematic before the first frame, so this body has not fallen when the change
        // comes.
        bodies[2].IsKinematic = true;
        _host.Frames(2);
        Check();

        switch (change)
        {
            case Change.ObjectOff:
                bodies[0].GameObject.SetActive(false);
                break;
            case Change.ObjectOffAndOn:
                bodies[0].GameObject.SetActive(false);
                // The off state has to last through some steps; switched back at once, it could go
                // unnoticed by the physics.
                _host.Frames(3);
                Check();
                bodies[0].GameObject.SetActive(true);
                break;
            case Change.ParentOff:
                parent.SetActive(false);
                break;
            case Change.ParentOffAndOn:
                parent.SetActive(false);
                _host.Frames(3);
                Check();
                parent.SetActive(true);
                break;
            case Change.MovedUnderSwitchedOffParent:
                // The body's own object stays switched on; only its new parent makes it inactive.
                bodies[0].Transform.SetParent(pool.Transform);
                break;
            case Change.MovedOutFromSwitchedOffParent:
                bodies[3].Transform.SetParent(null);
                break;
            case Change.MadeKinematic:
                bodies[1].IsKinematic = true;
                break;
            case Change.MadeFree:
                bodies[2].IsKinematic = false;
                break;
            case Change.BodyDestroyed:
                // Only the body component is destroyed here, and its object lives on. The
                // ObjectDestroyed case takes the whole object.
                EngineObject.DestroyImmediate(bodies[0]);
                break;
            case Change.ObjectDestroyed:
                EngineObject.Destroy(bodies[1].GameObject);
                break;
            case Change.BodyAdded:
                bodies.Add(Body("new", parent.Transform, new Vector3(8f, 0.2f, 0f)));
                break;
            case Change.PooledCopyTakenOut:
                // The source is off only through its pool. The copy is switched on and left
                // without a parent, so it must fall while the source stays still.
                var copy = EngineObject.Instantiate(bodies[3].GameObject, null).GetComponent<Rigidbody>()!;
                copy.GameObject.SetActive(true);
                copy.Transform.SetParent(null);
                bodies.Add(copy);
                break;
        }

        // Destroyed bodies are read too, which keeps the indexes of this list in line with those
        // of bodies.
        var before = bodies.Select(b => b.Transform.Position).ToList();
        var putBackBefore = area.PutBackCount;
        for (var i = 0; i < 60; i++)
        {
            _host.Frame();
            // Checking after each frame catches a list that is wrong for a single step and right
            // again later.
            Check();
        }

        // A second of free fall takes a body from the ground past the fall depth (0.5 m) twice at most.
        var moving = bodies.Count(b => !b.IsDestroyed && b.IsSimulated);
        // The count is a total over the bodies, so the bounds grow with their number. After
        // BodyAdded three bodies move (loose, child and new), which allows 3 to 9 put-backs.
        Assert.InRange(area.PutBackCount - putBackBefore, moving, 3 * moving);
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsDestroyed)
            {
                continue;
            }

            if (body.IsSimulated)
            {
                Assert.NotEqual(before[i], body.Transform.Position);
            }
            else
            {
                Assert.Equal(before[i], body.Transform.Position);
            }
        }

        // Compares the sequences element by element, so the simulated bodies must also keep the
        // order of the free ones.
        void Check()
        {
            var fresh = physics.FreeBodies.Where(b => b.IsSimulated).ToList();
            Assert.Equal(fresh, physics.SimulatedBodies);
        }
    }

    /// <summary>
    /// The parent is set before the position, so the body ends at the given world position whatever
    /// the parent's own place. The Rigidbody comes last and finds the object already in place.
    /// </summary>
    private static Rigidbody Body(string name, Transform? parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = at;
        return go.AddComponent<Rigidbody>();
    }
}
