/*
 * Checks the poses that RigPoser gives, first for a state name and a time alone, then for an
 * animator whose layers are mixed. Of is called directly for single states, and its results then
 * serve as the expected values for Evaluate, which reads the states, times and weights from a
 * built rig. The last test needs a HeadlessHost to be alive while its objects exist.
 */
using Desktop.Rendering;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class RigPoserTests
{
    [Theory]
    [InlineData("Walking")]
    [InlineData("Running")]
    [InlineData("CarryingWalking")]
    public void Moving_states_swing_the_legs_against_each_other(string state)
    {
        var pose = RigPoser.Of(state, 0.1f);

        // Without this bound two legs at rest would pass the mirror check below, as -0 equals 0.
        Assert.True(MathF.Abs(pose.LegL.X) > 5f);
        Assert.Equal(-pose.LegL.X, pose.LegR.X, 3);
    }

    [Fact]
    public void Pulling_leans_back_with_the_arms_forward_carrying_holds_them_forward_and_sitting_drops_the_hips()
    {
        var pulling = RigPoser.Of("Pulling", 0f);
        Assert.True(pulling.Spine.X < -10f);
        Assert.True(pulling.ArmL.X < -60f && pulling.ArmR.X < -60f);

        var carrying = RigPoser.Of("Carrying", 0f);
        Assert.True(carrying.ArmL.X < -60f);

        var sitting = RigPoser.Of("Sitting", 0f);
        Assert.True(sitting.Drop > 0.3f);
        Assert.Equal(-90f, sitting.LegL.X);

        var idle = RigPoser.Of("No such state", 0f);
        Assert.Equal(RigPoser.Of("Idle", 0f).ArmL, idle.ArmL);
    }

    [Fact]
    public void The_pulling_layer_moves_only_the_legs_and_a_cross_fade_blends_the_whole_body()
    {
        using var host = new HeadlessHost();
        var rig = PrimitiveRig.Build(new GameObject("c").Transform, new PrimitiveRig.Look(Color.White, Color.White, Color.White, Color.White));
        rig.Play("Pulling");
        rig.Play("Running", 1, 0.05f);
        rig.SetLayerWeight(1, 1f);

        var pose = RigPoser.Evaluate(rig);
        var running = RigPoser.Of("Running", rig.GetCurrentState(1).Time);
        Assert.Equal(running.LegL, pose.LegL);
        Assert.Equal(RigPoser.Of("Pulling", 0f).ArmL, pose.ArmL);

        rig.CrossFade("Sitting", 1f);
        rig.SetLayerWeight(1, 0f);
        rig.Advance(0.5f);
        var half = RigPoser.Evaluate(rig);
        // Half of the one-second fade has passed, so a blend towards a drop above 0.3 should be
        // about half done.
        Assert.InRange(half.Drop, 0.15f, 0.27f);
    }
}
