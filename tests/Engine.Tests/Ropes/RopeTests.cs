/*
 * Tests a rope between two pins: how it is laid out, how its length follows the distance of its
 * ends, and what happens when a pinned body is destroyed or the rope is switched off. Most tests
 * start from TieRope, move the body through its velocity and let the headless host run. The points
 * of a rope exist only after its first step, so the tests run time before they read them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Ropes;

namespace Engine.Tests.Ropes;

public sealed class RopeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pins the rope from a body at z -0.5 to a tree at the origin, both 1 m above their object, so
    /// the ends start 0.5 m apart. The two spawn points also lie 0.5 m apart, which gives the rest
    /// length.
    /// </summary>
    private static (Rope Rope, Rigidbody Body, Transform Tree) TieRope(float stiffness)
    {
        var tree = new GameObject("tree").Transform;
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 0, -0.5f);
        var body = player.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var rope = new GameObject("rope").AddComponent<Rope>();
        rope.Stiffness = stiffness;
        rope.Pin(RopeEnd.Start, body, new Vector3(0, 1, 0));
        rope.Pin(RopeEnd.End, tree, new Vector3(0, 1, 0));
        rope.AddSpawnPoint(new Vector3(0, 1, 0));
        rope.AddSpawnPoint(new Vector3(-0.5f, 1, 0));
        return (rope, body, tree);
    }

    [Fact]
    public void The_rope_is_laid_along_its_spawn_points_and_its_ends_follow_their_pins()
    {
        var (rope, body, tree) = TieRope(0.15f);

        _host.Frame(0.02f);

        Assert.Equal(0.5f, rope.RestLength, 3);
        Assert.Equal(body.Transform.Position + Vector3.UnitY, rope.Points[0]);
        Assert.Equal(tree.Position + Vector3.UnitY, rope.Points[^1]);
        Assert.Equal(16, rope.Points.Length);
    }

    [Fact]
    public void A_switched_on_rope_has_no_points_and_its_free_ends_sit_at_its_object_until_the_first_step()
    {
        var go = new GameObject("rope");
        go.Transform.Position = new Vector3(2, 0, 3);
        var rope = go.AddComponent<Rope>();

        Assert.False(rope.IsBuilt);
        Assert.True(rope.Points.IsEmpty);
        Assert.Equal(go.Transform.Position, rope.EndPosition(RopeEnd.Start));
        Assert.Equal(go.Transform.Position, rope.EndPosition(RopeEnd.End));

        _host.Frame(0.02f);

        Assert.True(rope.IsBuilt);
        Assert.Equal(16, rope.Points.Length);
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(1f)]
    public void The_current_length_grows_with_the_distance_between_the_ends(float stiffness)
    {
        var (rope, body, _) = TieRope(stiffness);
        body.Velocity = new Vector3(0, 0, -2f);
        var lengths = new List<float>();

        for (var i = 0; i < 8; i++)
        {
            _host.Run(0.5);
            lengths.Add(rope.CurrentLength);
            var distance = Vector3.Distance(rope.Points[0], rope.Points[^1]);
            // A rope cannot be shorter than the straight line between its ends; the millimetre
            // allows for rounding.
            Assert.True(rope.CurrentLength >= distance - 1e-3f);
            Assert.True(rope.CurrentLength <= (distance * 1.05f) + 0.5f, $"length {rope.CurrentLength} at distance {distance}");
        }

        // Equal to its own sorted copy means the length did not shrink from one sample to the
        // next.
        Assert.Equal(lengths.OrderBy(x => x), lengths);
        // Eight runs of 0.5 s at 2 m/s move the body 8 m, and the 0.5 m at the start makes 8.5 m.
        Assert.Equal(8.5f, lengths[^1], 0.5f);
    }

    [Fact]
    public void A_rope_whose_pinned_body_is_destroyed_keeps_simulating_with_a_free_end()
    {
        var (rope, body, _) = TieRope(0.15f);
        // Lets the rope be built while it is still pinned, so the pin is lost in mid-simulation.
        _host.Run(0.1);

        EngineObject.Destroy(body.GameObject);
        _host.Run(1);

        Assert.False(rope.IsPinned(RopeEnd.Start));
        Assert.True(float.IsFinite(rope.CurrentLength));
    }

    [Fact]
    public void A_switched_off_rope_is_not_stepped()
    {
        var (rope, body, _) = TieRope(1f);
        _host.Run(0.1);
        var before = rope.CurrentLength;

        rope.Enabled = false;
        // Had the rope been stepped, this would have stretched it by about 5 m, so an unchanged
        // length means something.
        body.Velocity = new Vector3(0, 0, -5f);
        _host.Run(1);

        Assert.Equal(before, rope.CurrentLength);
        Assert.Empty(RopeSystem.Of(World.Current).Ropes);
    }
}
