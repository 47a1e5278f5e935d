/*
 * Checks the geometry and hierarchy rules of Transform: directions, world and local poses, sibling
 * order, change tracking and inherited activity. The tests build short parent chains, move or
 * reparent one link, and read the result from another. Reads are placed between writes on purpose,
 * because a world value worked out earlier must not survive a later move. Version is compared
 * before and after to tell whether a transform counts as moved.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Allows for rounding in rotations; exact comparison would fail on results such as the cosine
    /// of 90 degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z at yaw 0, and a positive yaw turns it towards +X: 90 degrees gives (1, 0, 0).
    /// Up must stay unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float yaw, float x, float y, float z)
    {
        var go = new GameObject("g");
        go.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, yaw, 0f));
        Near(new Vector3(x, y, z), go.Transform.Forward);
        Near(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void World_points_compose_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), a yaw
        // of 90 degrees turns that into (2, 0, 0), and adding (10, 0, 0) gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));

        // A null parent makes the child a root of the world, and its pose is kept, so it still
        // faces +X as it did under the turned parent.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Assert.Contains(child, _host.World.Roots);
    }

    [Fact]
    public void Setting_world_pose_under_a_moved_parent_and_look_at()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(1, 1, 1);
        // The world height 1 under a parent at height 5 is stored as 1 - 5 = -4.
        Near(new Vector3(1, -4, 1), child.Transform.LocalPosition);

        // LookAt takes a world point. From (1, 1, 1) the direction to (1, 1, 10) is +Z, and to
        // (-5, 1, 1) it is -X.
        child.Transform.LookAt(new Vector3(1, 1, 10));
        Near(Vector3.UnitZ, child.Transform.Forward);
        child.Transform.LookAt(new Vector3(-5, 1, 1));
        Near(-Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void Sibling_order_moves_and_parenting_activates_by_the_new_parent()
    {
        var parent = new GameObject("p");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        foreach (var g in new[] { a, b, c })
        {
            g.Transform.SetParent(parent.Transform);
        }

        // The other siblings keep their relative order: a, b, c becomes c, a, b, and moving b to
        // index 1 then gives c, b, a.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject.Name));
        b.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject.Name));

        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        a.Transform.SetParent(sleeping.Transform);
        // Parenting leaves the object's own flag alone; only the combined state follows the
        // inactive parent.
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);
    }

    [Fact]
    public void A_chain_follows_every_move_of_a_parent_between_reads()
    {
        // Three levels; moves before, between and after reads, and a move under a new parent while dirty.
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), leaf.Transform.Position);

        root.Transform.Position = new Vector3(5, 0, 0);
        // Two moves in a row with no read between them, then one of mid: the leaf must show the
        // last of each, (7, 0, 0) + (0, 2, 0) + (0, 0, 1) = (7, 2, 1).
        root.Transform.Position = new Vector3(7, 0, 0);
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        Near(new Vector3(7, 2, 1), leaf.Transform.Position);
        var version = leaf.Transform.Version;

        // Reading only the root here must not hide its next move from the leaf, which has not been
        // read since.
        Near(new Vector3(7, 0, 0), root.Transform.Position);
        root.Transform.Position = new Vector3(-1, 0, 0);
        Assert.NotEqual(version, leaf.Transform.Version);
        Near(new Vector3(-1, 2, 1), leaf.Transform.Position);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(0, 10, 0);
        leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
        // The new parent moves after the leaf joins it and before the leaf is read. The leaf keeps
        // its local (0, 0, 1), so it ends at (0, 20, 1).
        other.Transform.Position = new Vector3(0, 20, 0);
        Near(new Vector3(0, 20, 1), leaf.Transform.Position);
        version = leaf.Transform.Version;
        // A repeated read gives the same position and must not raise Version, or readers would see
        // a move that never happened.
        Near(new Vector3(0, 20, 1), leaf.Transform.Position);
        Assert.Equal(version, leaf.Transform.Version);
    }

    // Layout and followers write their value back every frame: the value a transform holds leaves it (and
    // its children) as they were, anything else, -0 for 0 included, counts as a move.
    [Theory]
    [InlineData("position", 0f, false)]
    [InlineData("position", 2f, true)]
    [InlineData("position", -0f, true)]
    [InlineData("rotation", 1f, false)]
    [InlineData("rotation", 2f, true)]
    [InlineData("scale", 1f, false)]
    [InlineData("scale", 2f, true)]
    public void Writing_a_transform_counts_as_a_move_only_when_the_value_changes(string what, float value, bool moves)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The offset from the parent makes a turn or a change of scale along z show in the child's
        // position; at the parent's origin neither would move it.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        parent.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var before = child.Transform.Position;
        // Read before the write, so that an inverse left over from the old pose would show up in
        // the comparison below.
        var inverse = parent.Transform.WorldToLocalMatrix;
        var version = child.Transform.Version;

        switch (what)
        {
            case "position":
                parent.Transform.LocalPosition = new Vector3(value, 1f, 0f);
                break;
            case "rotation":
                parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value);
                break;
            default:
                parent.Transform.LocalScale = new Vector3(1f, 1f, value);
                break;
        }

        Assert.Equal(moves, version != child.Transform.Version);
        // -0 and 0 compare as equal floats. Writing -0 therefore raises Version, while position
        // and inverse matrix still equal their earlier values, so no shift is expected.
        var shifts = moves && value != 0f;
        Assert.Equal(shifts, before != child.Transform.Position);
        Assert.Equal(shifts, inverse != parent.Transform.WorldToLocalMatrix);
        // The inverse must fit the current pose in every case: the parent's own position maps back
        // to its local origin.
        Near(Vector3.Zero, parent.Transform.InverseTransformPoint(parent.Transform.Position));
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_flags_parents_and_destroys()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        Assert.True(leaf.ActiveInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(mid.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        // Only the moved branch goes inactive with its new parent; root stays active, and
        // detaching mid brings the leaf back.
        mid.Transform.SetParent(sleeping.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);
        mid.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);

        var copy = EngineObject.Instantiate(mid);
        Assert.True(copy.ActiveInHierarchy);
        // Works without a frame and takes the leaf along. The copy made before has a child of its
        // own, which stays active.
        EngineObject.DestroyImmediate(mid);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }
}
