/*
 * Plays one full round on each level as a player would: walk to a tree, rope it, gather the seeds
 * and drop them at the factory. Each step needs the result of the one before, so their order is
 * fixed, and waits with a time limit stop the test at the step that stalls.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Game.Tests.Core;
using Game.Testing;

namespace Game.Tests.Stacks;

public sealed class LevelWalkTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void On_each_level_the_player_can_tie_break_gather_the_seeds_and_feed_the_factory(int levelNumber)
    {
        using var bed = new GameBed();

        // The level's first factory is bought at its spot; this save has it.
        bed.Seed(GameBed.FirstMachinesBought);
        bed.BootToLevel(levelNumber);
        var level = bed.InGame.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level.GameObject);
        var player = pilot.Player;
        var input = level.GetComponentsInChildren<CollectibleBulkBehaviour>().Single(p => p.GameObject.Name == "Factory1InputPile");
        // Takes the nearest tree that is active and still uncut, which keeps the walk short.
        var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree).OrderBy(t => Vector3.Distance(t.Transform.Position, player.Transform.Position)).First();
        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
        // Counted after boot and the arm delay, so the final log check covers only what the walk
        // itself caused.
        var bootEntries = bed.Log.Entries.Count;

        pilot.WalkTo(tree.InteractionArea!.Transform.Position, reason: "the tree's rope spot");
        var hub = player.GetComponent<PlayerProgressBehaviour>()!;
        pilot.RunUntil(() => hub.Canvas is { ActiveInHierarchy: true }, 1, "the bar to show");
        bed.Host.Run(0.5);
        // The name Fill alone may match other bars, so the parent must be the player's own canvas
        // as well.
        var bar = UiSystem.Current.DrawList.Single(i => i.Graphic.GameObject.Name == "Fill" && i.Graphic.Transform.Parent == hub.Canvas!.Transform);
        // Projects a point 2.7 units above the player onto the screen; the bar's centre must lie
        // within 5 units of it.
        var head = UiProjection.WorldToScreen(Camera.Main!, player.Transform.Position + new Vector3(0, 2.7f, 0), Engine.Input.Input.ScreenSize, out _);
        Assert.True(bar.Visible);
        Assert.InRange(Vector2.Distance(bar.Bounds.Center, head), 0f, 5f);

        pilot.RopeTree(tree);
        pilot.RunUntil(() => ScriptedPlayer.LooseSeeds().Count > 0, 3, "seeds on the ground");
        // Taken before collecting, as pickup removes seeds from the ground.
        var dropped = ScriptedPlayer.LooseSeeds().Count;

        var carried = pilot.CollectLooseSeeds();
        Assert.True(carried > 0, "picked up");
        // He carries all the seeds or as many as his tails hold: 12 seeds with room for 10 would
        // give 10.
        Assert.Equal(Math.Min(dropped, pilot.Stacks.TailStacks.Sum(t => t.MaxStackCount)), carried);

        // The factory may start on the first seeds while the rest still fly in.
        Assert.Equal(carried, pilot.DropAt(input));
        Assert.True(pilot.Stacks.StackIsEmpty);

        // Without a server the progress client logs that it keeps the steps for later.
        Assert.DoesNotContain(bed.Log.Entries.Skip(bootEntries), e => e.Severity >= LogSeverity.Error && !e.Text.Contains("[ZorGm]", StringComparison.Ordinal));
    }
}
