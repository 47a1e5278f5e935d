using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Testing;
using Game.Tests.Core;

namespace Game.Tests.Production;

/// <summary>The scripted player runs the strawberry level's whole chain, from a tree to the coins of a truck.</summary>
public sealed class WholeChainTests
{
    private const int Load = 10;

    [Fact]
    public void The_player_turns_seeds_into_strawberry_bars_loads_the_truck_with_them_and_collects_its_coins()
    {
        using var bed = new GameBed();
        bed.Seed(d =>
        {
            GameBed.EverythingBought(d);

            // The first truck left a record that it wants a full load of strawberry bars.
            d.ChocolatesOwnedByTrucks.Add(new TruckInformation { TruckKey = 0, StrawberryActive = true, StrawberryCount = Load });
        });
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!.GameObject;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level);
        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
        var factory = level.GetComponentsInChildren<FactoryController>().Single(f => f.GameObject.Name == "Factory1");
        var mixer = level.GetComponentsInChildren<MixerBehaviour>().Single(m => m.MixerType == MixerType.Strawberry);
        var packaging = level.GetComponentInChildren<PackagingBehaviour>()!;
        var truck = level.GetComponentsInChildren<TruckBase>().Single(t => t.ID == 0);
        pilot.RunUntil(() => truck.IsReadyToLoad, 5, "the truck's door to open");
        Assert.Equal([AromaType.Strawberry], truck.GetDesiredTypes());

        // Seeds: trees, nearest first, until the factory has a load to work on.
        var seeds = 0;
        while (seeds < Load)
        {
            var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree)
                .OrderBy(t => Vector3.Distance(t.Transform.Position, pilot.Position)).First();
            pilot.RopeTree(tree);
            pilot.RunUntil(() => ScriptedPlayer.LooseSeeds().Count > 0, 3, "seeds on the ground");
            pilot.CollectLooseSeeds();
            seeds += pilot.DropAt(factory.InputBulk!);
        }

        // Strawberries from the beds for the mixer's aroma pile, while the factory works.
        var aroma = mixer.AromaBulks[0];
        while (aroma.CurrentCollectibleCount < Load)
        {
            pilot.RunUntil(() => ScriptedPlayer.Loose<StrawberryCollectibleBehaviour>().Count > 0, 20, "ripe strawberries");
            pilot.CollectLoose<StrawberryCollectibleBehaviour>(Load - aroma.CurrentCollectibleCount);
            pilot.DropAt(aroma);
        }

        // Plain chocolates from the factory into the mixer, strawberry ones from the mixer into the packaging.
        Carry(pilot, factory.OutputBulk!, mixer.ChocolateBulk!, Load, 60);
        Carry(pilot, mixer.OutputBulk!, packaging.InputBulk!, Load, 60);
        Assert.All(packaging.InputBulk!.Collectibles, c => Assert.Equal(AromaType.Strawberry, c.AromaType));

        // Strawberry bars onto the truck's loading pile: it leaves and pays its coins into its money pile.
        var money = truck.MoneyBulk!;
        Assert.Equal(Load, pilot.TakeFrom(packaging.OutputBulk!, Load, 60));
        pilot.DropAt(truck.CollectibleBulk!);
        pilot.RunUntil(() => truck.IsAway && money.CurrentCollectibleCount == Load, 5, "the truck's coins on its money pile");
        var payment = money.Collectibles.Sum(c => ((CurrencyCollectibleBehaviour)c).CurrencyValue);
        Assert.True(payment > 0);

        var before = bed.Data.CurrencyAmount;
        pilot.WalkTo(money.Transform.Position, 0.4f, reason: "the money pile");
        pilot.RunUntil(() => money.CurrentCollectibleCount == 0, 5, "the coins collected");
        pilot.Idle(0.5);
        Assert.Equal(before + payment, bed.Data.CurrencyAmount);
    }

    /// <summary>Takes a load from one pile and drops it on the next, item for item.</summary>
    private static void Carry(ScriptedPlayer pilot, CollectibleBulkBehaviour from, CollectibleBulkBehaviour to, int count, double seconds)
    {
        Assert.Equal(count, pilot.TakeFrom(from, count, seconds));
        Assert.Equal(count, pilot.DropAt(to));
    }
}
