/*
 * Plays the first minutes of a new game through a scripted player: he takes the gift bag, pays for
 * the first factory, ropes a tree and delivers the seeds. Each step needs the one before it, since
 * the bag brings exactly the 1200 that the factory costs and only a revealed, started factory can
 * take the goods.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Controllers;
using Game.Testing;
using Game.Tests.Core;

namespace Game.Tests.Unlocks;

public sealed class PayingRoadTests
{
    [Fact]
    public void From_a_new_game_the_player_takes_the_gift_bag_buys_the_first_factory_and_his_rope_breaks_count()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level.GameObject);
        pilot.Idle(1);
        var spot = level.GetComponentsInChildren<FactoryUnlockItemBehaviour>().Single(s => s.ItemNo == 0);
        var factory = (FactoryController)spot.GuardedObject!.GetComponent<FactoryController>()!;
        Assert.False(factory.GameObject.ActiveSelf, "a new game has the factory behind its spot");
        Assert.Equal(0, bed.Data.CurrencyAmount);

        Assert.Equal(1200, pilot.TakeBag(spot.MoneyBag!));
        Assert.Equal(1200, pilot.PayAt(spot));
        Assert.Contains(0, bed.Data.ActiveFactories);
        pilot.RunUntil(() => factory.IsInitialized, 2, "the revealed factory to start");

        // Uncut, active trees are sorted by distance, so the pilot gets the shortest walk.
        var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree).OrderBy(t => Vector3.Distance(t.Transform.Position, pilot.Position)).First();
        // The count is read before roping, so the wait below sees this break and no earlier one.
        var breaks = level.RopeBreakCount;
        pilot.RopeTree(tree);
        pilot.RunUntil(() => level.RopeBreakCount > breaks, 3, "the rope break to count");
        var carried = pilot.CollectLooseSeeds();
        var input = factory.InputBulk!;
        // The pile must take as many seeds as were picked up.
        Assert.Equal(carried, pilot.DropAt(input));
    }
}
