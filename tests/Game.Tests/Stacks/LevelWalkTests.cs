using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Kit;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Game.Tests.Core;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class LevelWalkTests
{
    [Fact]
    public void On_the_strawberry_level_the_player_can_tie_break_gather_the_seeds_and_feed_the_factory()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!;
        var player = level.GetComponentInChildren<PlayerSpawner>()!.Player!;
        var stick = level.GetComponentInChildren<Joystick>(includeInactive: true)!;
        var stacks = player.GetComponent<PlayerStackController>()!;
        var input = level.GetComponentsInChildren<CollectibleBulkBehaviour>().Single(p => p.GameObject.Name == "Factory1InputPile");
        var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree).OrderBy(t => Vector3.Distance(t.Transform.Position, player.Transform.Position)).First();
        bed.Host.Run(CollectibleBulkBehaviour.TriggerArmDelay);
        var bootEntries = bed.Log.Entries.Count;

        Assert.True(WalkTo(bed.Host, stick, player.Transform, tree.InteractionArea!.Transform.Position), "reach the tree spot at " + player.Transform.Position);
        var hub = player.GetComponent<PlayerProgressBehaviour>()!;
        Assert.True(bed.Host.RunUntil(() => hub.Canvas is { ActiveInHierarchy: true }, 1), "the bar shows");
        bed.Host.Run(0.5);
        var bar = UiSystem.Current.DrawList.Single(i => i.Graphic.GameObject.Name == "Fill" && i.Graphic.Transform.Parent == hub.Canvas!.Transform);
        var head = UiProjection.WorldToScreen(Camera.Main!, player.Transform.Position + new Vector3(0, 2.7f, 0), Engine.Input.Input.ScreenSize, out _);
        Assert.True(bar.Visible);
        Assert.InRange(Vector2.Distance(bar.Bounds.Center, head), 0f, 5f);
        Assert.True(bed.Host.RunUntil(() => tree.IsTiedWithRope, 3), "tie");

        var away = player.Transform.Position + (Vector3.Normalize(player.Transform.Position - tree.Transform.Position with { Y = 0 }) * 12f);
        WalkTo(bed.Host, stick, player.Transform, away with { Y = 0 }, 15, 0.5f);
        Assert.True(bed.Host.RunUntil(() => player.BaseRopeController!.ConnectedTreeCount() == 0, 5), "break");
        Assert.True(bed.Host.RunUntil(() => Loose().Count > 0, 3), "seeds");
        var dropped = Loose().Count;

        for (var round = 0; round < 4 && Loose().Count > 0; round++)
        {
            foreach (var seed in Loose())
            {
                WalkTo(bed.Host, stick, player.Transform, seed.Transform.Position, 8, 0.2f);
            }
        }

        bed.Host.Run(1);
        var carried = stacks.TailStacks.Sum(t => t.CurrentStackIndex);
        Assert.True(carried > 0, "picked up");
        Assert.Equal(Math.Min(dropped, stacks.TailStacks.Sum(t => t.MaxStackCount)), carried);

        Assert.True(WalkTo(bed.Host, stick, player.Transform, input.Transform.Position), "reach the factory input at " + player.Transform.Position);
        bed.Host.RunUntil(() => stacks.StackIsEmpty && input.IsReady, 10);

        Assert.Equal(carried, input.CurrentCollectibleCount);
        Assert.DoesNotContain(bed.Log.Entries.Skip(bootEntries), e => e.Severity >= LogSeverity.Error);

        List<CacaoCollectibleBehaviour> Loose() =>
            [.. EngineObject.FindObjectsOfType<CacaoCollectibleBehaviour>().Where(s => s.GameObject.ActiveInHierarchy && s.Collider is { Enabled: true } && s.Transform.Parent?.GetComponent<StackPieceBehaviour>() is null && s.Transform.Parent?.GetComponent<CollectibleBulkBehaviour>() is null)];
    }
}
