/*
 * Checks the poses as plain values, as a mix of animator layers, and finally as rotations on the
 * rig's bones. RigPoses.Of gives the pose of one state at one time, and Evaluate combines what an
 * animator is playing; the tests compare the second with the first. The last test runs whole
 * frames and follows a pose from the animator to the arm bone.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public sealed class RigPoseTests
{
    [Theory]
    [InlineData("Walking")]
    [InlineData("Running")]
    [InlineData("CarryingWalking")]
    public void Moving_states_swing_the_legs_against_each_other(string state)
    {
        var pose = RigPoses.Of(state, 0.1f);

        Assert.True(MathF.Abs(pose.LegL.X) > 5f);
        Assert.Equal(-pose.LegL.X, pose.LegR.X, 3);
    }

    [Fact]
    public void Pulling_leans_back_with_the_arms_forward_carrying_holds_them_forward_and_sitting_drops_the_hips()
    {
        var pulling = RigPoses.Of("Pulling", 0f);
        Assert.True(pulling.Spine.X < -10f);
        Assert.True(pulling.ArmL.X < -60f && pulling.ArmR.X < -60f);

        var carrying = RigPoses.Of("Carrying", 0f);
        Assert.True(carrying.ArmL.X < -60f);

        var sitting = RigPoses.Of("Sitting", 0f);
        Assert.True(sitting.Drop > 0.3f);
        Assert.Equal(-90f, sitting.LegL.X);

        var idle = RigPoses.Of("No such state", 0f);
        Assert.Equal(RigPoses.Of("Idle", 0f).ArmL, idle.ArmL);
    }

    [Fact]
    public void The_pulling_layer_moves_only_the_legs_and_a_cross_fade_blends_the_whole_body()
    {
        using var host = new HeadlessHost();
        var rig = PrimitiveRig.Build(new GameObject("c").Transform, new PrimitiveRig.Look(Color.White, Color.White, Color.White, Color.White));
        rig.Play("Pulling");
        rig.Play("Running", 1, 0.05f);
        rig.SetLayerWeight(1, 1f);

        var pose = RigPoses.Evaluate(rig);
        // Running began partway through, so the expected pose is taken at the time the layer
        // itself reports, not at 0.
        var running = RigPoses.Of("Running", rig.GetCurrentState(1).Time);
        Assert.Equal(running.LegL, pose.LegL);
        Assert.Equal(RigPoses.Of("Pulling", 0f).ArmL, pose.ArmL);

        rig.CrossFade("Sitting", 1f);
        // With layer 1 silenced, the legs too come from the fade on the base layer.
        rig.SetLayerWeight(1, 0f);
        rig.Advance(0.5f);
        var half = RigPoses.Evaluate(rig);
        Assert.InRange(half.Drop, 0.15f, 0.27f);
    }

    [Fact]
    public void A_headless_frame_poses_the_bones_and_the_animator_tells_the_pose()
    {
        using var host = new HeadlessHost();
        var rig = PrimitiveRig.Build(new GameObject("c").Transform, new PrimitiveRig.Look(Color.White, Color.White, Color.White, Color.White));
        var arm = rig.Transform.Find(PrimitiveRig.Hips)!.Find(PrimitiveRig.Spine)!.Find(PrimitiveRig.ArmL)!;
        // The rest rotation is read before any frame has posed the arm; afterwards it would
        // already contain a pose.
        var rest = arm.LocalRotation;
        // A frame in the starting state comes first, so the next one must replace an applied pose.
        // Turns that piled up on the previous frame's rotation would miss the expected value.
        host.Frame();
        rig.Play("Pulling");

        host.Frame();

        Assert.Equal(RigPoses.Of("Pulling", rig.GetCurrentState().Time).ArmL, rig.Pose.ArmL);
        // Pose angles are in degrees. In this product the Z turn acts first, then the X turn, then
        // the rest rotation; another order gives another arm.
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rig.Pose.ArmL.X * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rig.Pose.ArmL.Z * MathUtil.Deg2Rad);
        // A dot product near 1 means nearly equal rotations: 0.9999 allows about 1.6 degrees
        // between them.
        Assert.True(Quaternion.Dot(expected, arm.LocalRotation) > 0.9999f, "the arm is turned to the pulling pose");
    }
}
