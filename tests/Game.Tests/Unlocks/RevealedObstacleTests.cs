/*
 * Checks that a machine blocks the navigation grid only once its unlock spot has revealed it. Each
 * case boots a level, finds the spot and the obstacle it guards, pays by placing the player on the
 * spot, and then asks the grid for a path from one side of the machine to the other.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Kit;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Tests.Core;
using ZorvanNavigation;

namespace Game.Tests.Unlocks;

/// <summary>What a spot reveals stands in the way: paths found after the reveal go round it.</summary>
public sealed class RevealedObstacleTests
{
    [Theory]
    [InlineData(1, "FactorySpot0", 0)]
    [InlineData(1, "TruckSpot0", 36)]
    [InlineData(1, "StrawberryMixerSpot", 0)]
    [InlineData(2, "FactorySpot3", 80)]
    public void A_revealed_machine_takes_its_ground_out_of_the_navigation_grid(int level, string name, int breaks)
    {
        using var bed = new GameBed();
        bed.Seed(d =>
        {
            // The seeded breaks make the spot payable from the start, such as 36 for the truck.
            // Both levels get the number, so a case works on either.
            d.StrawberryLevelRopeBreakCount = breaks;
            d.OrangeLevelRopeBreakCount = breaks;
            d.StrawberryEnabled = true;
        });
        bed.BootToLevel(level);
        bed.Host.Run(3);
        // Closing one popup may bring up another, so this repeats until none is active.
        while (Nav.Popup!.ActivePopupView is not null)
        {
            Nav.Popup.CloseNow();
        }

        var spot = Assert.Single(bed.InGame.CurrentLevel!.GetComponentsInChildren<UnlockItemBehaviour>(), s => s.GameObject.Name == name);
        // The machine is still hidden, so a search without inactive objects would miss its
        // obstacle.
        var obstacle = spot.GuardedObject!.GetComponentInChildren<NavObstacle>(includeInactive: true)!;
        obstacle.GetBounds(out var min, out var max);
        var centre = (min + max) * 0.5f;
        // The same grid object is asked again after the reveal, which has to change it in place.
        var grid = NavGrid.Current;
        Assert.True(grid.IsWalkable(centre), "the hidden machine leaves its ground free");

        bed.Data.CurrencyAmount = spot.Cost;
        var player = bed.InGame.CurrentLevel.GetComponentInChildren<PlayerSpawner>()!.Player!;
        player.Transform.Position = spot.Transform.Position with { Y = player.Transform.Position.Y };
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        Assert.True(bed.Host.RunUntil(() => !spot.IsAlive(), 6), name + " was not paid");
        bed.Host.Run(2);

        Assert.False(grid.IsWalkable(centre), "the revealed machine at " + centre + " is in the way");
        var path = new List<Vector3>();
        // Start and goal lie 1.5 units outside opposite edges at the centre's height and depth, so
        // the straight line between them runs through the machine.
        var from = centre with { X = min.X - 1.5f };
        var to = centre with { X = max.X + 1.5f };
        Assert.True(grid.FindPath(from, to, path));
        from = path[0];
        // Having a path is not enough: each leg from corner to corner must be clear too.
        foreach (var corner in path)
        {
            Assert.True(grid.Clear(from, corner), "the path crosses the machine between " + from + " and " + corner);
            from = corner;
        }
    }
}
