/*
 * Checks how joystick drags, taut ropes and the pulling state turn into the player's speed, facing
 * and animation. Each test builds its own PlayerScene, which sets the joystick radius to 100 and
 * the rope length to 7 unless told otherwise. Input tests press and drag the pointer, then run the
 * host; the slowdown tests either set rope lengths by hand or place the player at a measured
 * distance from a tree.
 */
using Game.Testing;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Animation;
using EInput = Engine.Input.Input;

namespace Game.Tests.Characters;

public sealed class MovementTests
{
    /// <summary>
    /// Presses at (200, 200) and runs one frame so that the press is seen there before the pointer
    /// moves. The pointer stays down afterwards, and the caller must run the host for the drag to
    /// take effect.
    /// </summary>
    private static void Drag(PlayerScene s, float dx, float dy)
    {
        EInput.SetPointer(new Vector2(200, 200), true);
        s.Host.Frame();
        EInput.SetPointer(new Vector2(200 + dx, 200 + dy), true);
    }

    /// <summary>
    /// With a radius of 100, a drag of 20 is exactly 0.2 of the reach and must move the player,
    /// while 19 is 0.19 and must not.
    /// </summary>
    [Theory]
    [InlineData(19f, false)]
    [InlineData(20f, true)]
    [InlineData(100f, true)]
    public void The_joystick_moves_the_player_only_from_a_fifth_of_its_reach(float drag, bool moves)
    {
        using var s = new PlayerScene();
        Drag(s, drag, 0f);
        s.Host.Run(0.5);

        var v = s.Player.Rigidbody!.Velocity;
        var state = s.Player.GetComponentInChildren<Animator>()!.GetCurrentState().Name;
        if (moves)
        {
            Assert.True(v.X > 0.1f, "moving along +x: " + v);
            Assert.Equal(CharacterAnimationController.Running, state);
            Assert.True(Vector3.Dot(s.Player.Transform.Forward, Vector3.UnitX) > 0.5f, "turns along its way");
        }
        else
        {
            Assert.Equal(0f, v.X, 3);
            Assert.Equal(CharacterAnimationController.Idle, state);
        }
    }

    [Fact]
    public void A_full_drag_reaches_the_speed_over_the_drag_and_the_pets_boost_adds_a_tenth()
    {
        using var s = new PlayerScene();
        Drag(s, 0f, -100f);
        s.Host.Run(3);
        // A drag towards negative y moves the player along -z, so the sign is turned to get a
        // positive speed.
        var plain = -s.Player.Rigidbody!.Velocity.Z;

        s.Movement.ToggleTimothyEffect(true);
        s.Host.Run(3);
        var boosted = -s.Player.Rigidbody!.Velocity.Z;

        // 30 / 6 is 5 and the boost makes it 5.5, so the tolerance of 0.1 still tells the two
        // apart.
        Assert.Equal(30f / 6f, plain, 0.1f);
        Assert.Equal(plain * 1.1f, boosted, 0.1f);
        Assert.Equal(1f, s.Player.GetComponentInChildren<Animator>()!.Speed, 3);
    }

    /// <summary>
    /// The expected ratios fit (longest / 7 - start) / (1 - start), clamped to 0..1, less 0.3 for
    /// each rope after the first. So 5.25 gives (0.75 - 0.5) / 0.5 = 0.5, and 3.5 with three ropes
    /// gives 0 - 0.6 = -0.6: the clamp comes before the subtraction.
    /// </summary>
    [Theory]
    [InlineData(7f, 1, 0.5f, 1f)]
    [InlineData(7f, 2, 0.5f, 0.7f)]
    [InlineData(5.25f, 1, 0.5f, 0.5f)]
    [InlineData(3.4f, 1, 0.5f, 0f)]
    [InlineData(3.5f, 3, 0.5f, -0.6f)]
    [InlineData(14f, 1, 0.5f, 1f)]
    public void Taut_ropes_slow_the_player_by_the_longest_ropes_stretch(float longest, int ropes, float start, float ratio)
    {
        using var s = new PlayerScene(perRow: 3);
        s.Movement.Set("_slowdownStartPercent", start);
        var list = new List<BaseRopeBehaviour>();
        for (var i = 0; i < ropes; i++)
        {
            var rope = s.Ropes.AddNewRope(s.Tree(i).RopeConnectionInformation)!;
            // Only the first rope has the longest length, so using the last rope or an average
            // would fail. No frame runs before the lengths are read.
            rope.LastLength = i == 0 ? longest : longest / 2f;
            list.Add(rope);
        }

        var r = s.Movement.CalculateMovementSpeedRatio(list);
        s.Movement.UpdateMovementSpeed(r);

        Assert.Equal(ratio, r, 3);
        // A negative ratio leaves the full speed of 30; a ratio of 0.5 gives 20.25 and a ratio of
        // 1 gives 10.5.
        var k = Math.Clamp(ratio, 0f, 1f);
        Assert.Equal(30f + ((30f * 0.35f) - 30f) * k, s.Movement.CharacterSpeed, 2);
    }

    [Fact]
    public void A_zero_rope_length_upgrade_counts_every_stretch_as_full()
    {
        using var s = new PlayerScene(ropeLength: 0f);
        var rope = s.Ropes.AddNewRope(s.Tree(0).RopeConnectionInformation)!;
        rope.LastLength = 0f;

        // Dividing 0 by 0 would give NaN here; the ratio must be 1 instead.
        Assert.Equal(1f, s.Movement.CalculateMovementSpeedRatio([rope]));
    }

    [Fact]
    public void After_the_last_rope_breaks_the_speed_eases_back_without_a_jump()
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        s.Tie(tree);
        // 7.5 is past the maximum of 7 but still holds, so the player is slowed; 9, further down,
        // breaks the rope.
        s.StandAway(tree, 7.5f);
        s.Host.Run(0.1);
        var slowed = s.Movement.CharacterSpeed;
        Assert.True(slowed < 20f);

        s.StandAway(tree, 9f);
        var previous = slowed;
        var largestStep = 0f;
        for (var i = 0; i < 240; i++)
        {
            s.Host.Frame();
            var speed = s.Movement.CharacterSpeed;
            // The speed may never drop while it recovers. A return in one frame would be a step of
            // about ten or more, far over the limit of 1.5.
            Assert.True(speed >= previous - 1e-4f);
            largestStep = MathF.Max(largestStep, speed - previous);
            previous = speed;
        }

        Assert.Empty(s.Ropes.Ropes);
        Assert.True(largestStep < 1.5f, "largest step " + largestStep);
        Assert.True(previous > 29f, "back near the initial speed: " + previous);
    }

    [Fact]
    public void Stopping_movement_makes_the_body_kinematic_releases_and_hides_the_joystick()
    {
        using var s = new PlayerScene();
        Drag(s, 60f, 0f);
        s.Host.Run(0.2);

        // The pointer is still held down from the drag, so the zero direction below must come from
        // the toggle and not from a release.
        s.Movement.ToggleMovement(false);
        s.Host.Run(0.2);

        Assert.True(s.Player.Rigidbody!.IsKinematic);
        Assert.Equal(Vector3.Zero, s.Player.Rigidbody.Velocity);
        Assert.False(s.Joystick.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector2.Zero, s.Joystick.Direction);

        s.Movement.ToggleMovement(true);
        Assert.False(s.Player.Rigidbody.IsKinematic);
        Assert.True(s.Joystick.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void While_pulling_the_player_turns_sideways_to_its_tree()
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        s.Tie(tree);
        s.Player.GetComponent<CharacterAnimationController>()!.ToggleTied(true);
        Drag(s, 0f, -100f);
        s.Host.Run(0.2);

        var toTree = tree.Transform.Position - s.Player.Transform.Position;
        toTree.Y = 0f;
        // A dot product of 0 between two level unit vectors means that they are at right angles.
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(toTree), s.Player.Transform.Forward), 2);
        Assert.Equal(CharacterAnimationController.Pulling, s.Player.GetComponent<CharacterAnimationController>()!.CurrentState);
    }

    [Fact]
    public void Standing_on_the_tied_trees_own_spot_leaves_every_rotation_finite()
    {
        using var s = new PlayerScene();
        var tree = s.Tree(0);
        s.Tie(tree);
        s.Player.GetComponent<CharacterAnimationController>()!.ToggleTied(true);
        // Kinematic, so that the drag cannot push the body off the spot. There the level direction
        // to the tree has no length, and normalizing it would give NaN.
        s.Player.Rigidbody!.IsKinematic = true;
        s.Player.Transform.Position = new Vector3(tree.Transform.Position.X, 0f, tree.Transform.Position.Z);
        Drag(s, 50f, 0f);
        s.Host.Run(0.3);
        tree.CutTree();
        s.Host.Run(1.5);

        static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        Assert.True(Finite(s.Player.Transform.Rotation));
        Assert.All(tree.GetComponentsInChildren<Engine.Core.Transform>(includeInactive: true), t => Assert.True(Finite(t.Rotation)));
    }
}
