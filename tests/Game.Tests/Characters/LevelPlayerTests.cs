/*
 * Plays one rope pull in a booted level: steer to a tree until a rope ties, pull away until it
 * breaks, then wait for the seeds. The player is driven through the joystick alone. Each stage
 * polls a condition while the host runs and gives up at a limit, so a failure shows which stage
 * was not reached.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Input;
using Game.Tests.Core;

namespace Game.Tests.Characters;

public sealed class LevelPlayerTests
{
    [Fact]
    public void In_the_strawberry_level_the_player_ties_a_front_tree_pulls_until_the_rope_breaks_and_seeds_fall()
    {
        using var bed = new GameBed();

        // The first factory is bought at its spot; this save has it.
        bed.Seed(d => d.ActiveFactories.Add(0));
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!;
        var player = level.GetComponentInChildren<PlayerBehaviour>()!;
        var forest = level.GetComponentInChildren<ForestController>()!;
        var joystick = level.GetComponentInChildren<Joystick>()!;
        Assert.Equal(12, forest.Trees.Count);
        Assert.Equal(new[] { true, true, true }, forest.Trees.Take(3).Select(t => t.IsActiveTree));
        Assert.All(forest.Trees.Skip(3), t => Assert.False(t.IsActiveTree));

        var tree = forest.Trees[1];
        CacaoCollectibleBehaviour?[]? seeds = null;
        // Subscribed before the pull, because the seeds are handed over only as the event's
        // argument.
        tree.SeedReadyForCollecting += (s, _) => seeds = s;
        var spot = tree.InteractionArea!.Transform.Position;
        var ropes = player.BaseRopeController!;
        var breaksBefore = level.RopeBreakCount;

        var tied = bed.Host.RunUntil(() =>
        {
            var to = spot - player.Transform.Position;
            // The direction is worked out anew at each poll: an offset of (3, 4) gives (0.6, 0.8).
            // Within 0.3 of the spot the stick is let go, which also keeps a zero vector out of
            // Normalize.
            joystick.Override = new Vector2(to.X, to.Z).Length() > 0.3f ? Vector2.Normalize(new Vector2(to.X, to.Z)) : Vector2.Zero;
            return ropes.ConnectedTreeCount() == 1;
        }, 10);
        Assert.True(tied, "no rope at " + player.Transform.Position + ", spot " + spot);
        Assert.True(tree.IsTiedWithRope);

        joystick.Override = new Vector2(0f, -1f);
        var rig = player.GetComponentInChildren<Animator>()!;
        bool LeansBackArmsForward() => rig.Pose is { Spine.X: < -10f, ArmL.X: < -60f, ArmR.X: < -60f };
        // Also stops when the rope breaks, so that an early break fails on the next assertion
        // instead of running to the limit as a missing pose.
        Assert.True(bed.Host.RunUntil(() => LeansBackArmsForward() || ropes.ConnectedTreeCount() == 0, 5), "no pulling pose");
        Assert.Equal(1, ropes.ConnectedTreeCount());
        Assert.Equal(CharacterAnimationController.Pulling, rig.GetCurrentState().Name);
        Assert.True(bed.Host.RunUntil(() => ropes.ConnectedTreeCount() == 0, 10), "the rope held");
        joystick.Override = Vector2.Zero;
        Assert.True(bed.Host.RunUntil(() => seeds is not null, 2), "no seeds");
        Assert.All(seeds!.Where(s => s is not null), s => Assert.True(s!.GameObject.ActiveInHierarchy));
        // A new game has its first factory, so the break counts as level progress.
        Assert.Equal(breaksBefore + 1, level.RopeBreakCount);
    }
}
