/*
 * Covers the regions of a level, the navigation driver and obstacles, and the base class for
 * trigger zones. The region tests parse a small scene whose list order gives each region its
 * number, or load the real levels. The navigation tests build a walkable ground first and then run
 * the host for set times, since movement and delayed refreshes depend on the clock. The zone test
 * calls the trigger callbacks itself and counts what gets through.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Interactables;
using CpiTemplate.Game.Scripts.Behaviours.Regions;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Serialization;

namespace Game.Tests.Core;

public sealed class RegionTests
{
    /// <summary>
    /// The order of the references decides the region numbers, starting at 0. Tests below edit this
    /// text by exact replacement, so a change of spacing in the list would leave their copies
    /// unedited and make their checks fail.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Regions", "components": [ { "type": "RegionController", "fields": {
            "_regionBehaviours": [ { "ref": 1 }, { "ref": 2 }, { "ref": 3 }, { "ref": 4 } ] } } ],
          "children": [
            { "id": 1, "name": "Forest", "components": [ { "type": "ForestRegionBehaviour" } ] },
            { "id": 2, "name": "Transport", "components": [ { "type": "TransportRegionBehaviour" } ] },
            { "id": 3, "name": "Farm", "components": [ { "type": "AnimalFarmRegionBehaviour" } ] },
            { "id": 4, "name": "Factory", "components": [ { "type": "FactoryRegionBehaviour" } ] } ] } ] }
        """;

    [Fact]
    public void Regions_are_numbered_by_their_place_in_the_list_and_know_their_kind()
    {
        using var host = new HeadlessHost();
        EngineObject.Instantiate(SceneFile.Parse(Level, "regions")![0]);
        host.Frame();

        var controller = RegionController.Instance!;
        Assert.Equal(RegionType.Forest, controller.GetRegion(0).RegionType);
        Assert.Equal(RegionType.Transport, controller.GetRegion(1).RegionType);
        Assert.Equal(RegionType.AnimalFarm, controller.GetRegion(2).RegionType);
        Assert.Equal(3, controller.GetRegion(3).RegionNo);
        Assert.IsType<FactoryRegionBehaviour>(controller.GetRegion(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.GetRegion(4));
    }

    [Fact]
    public void The_forest_region_of_each_level_hands_out_its_forest()
    {
        using var host = new HeadlessHost();
        // The loader has to be installed before the levels are asked for by name.
        SceneFile.InstallLoader();
        foreach (var name in new[] { "Levels/Level_Strawberry", "Levels/Level_Orange" })
        {
            var level = Resources.Load<GameObject>(name)!;
            var forest = level.GetComponentInChildren<ForestRegionBehaviour>(includeInactive: true)!;
            Assert.Same(forest.GetComponent<ForestController>(), forest.ForestController);
            // The comparison above would also accept two nulls, so this line makes sure that there
            // is a forest controller at all.
            Assert.NotNull(forest.ForestController);
        }
    }

    [Fact]
    public void A_level_with_too_few_or_misplaced_regions_is_reported_when_checked()
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        Assert.True(RegionController.Validate(SceneFile.Parse(Level, "ok")![0], "Good"));
        // The sound level is checked first, while the log is still empty, because the errors of
        // the two broken ones collect in the same log.
        Assert.Equal(0, log.Count(LogSeverity.Error));

        // Only the reference is removed; the fourth region stays among the children. The report of
        // 3 regions therefore counts the list and not the tree.
        var short3 = Level.Replace(", { \"ref\": 4 }", string.Empty, StringComparison.Ordinal);
        Assert.False(RegionController.Validate(SceneFile.Parse(short3, "short")![0], "Short"));
        Assert.True(log.Contains("Level \"Short\" lists 3 regions", LogSeverity.Error));

        // The list keeps its length but the first two entries trade places, so only the check of
        // the kind expected at each place can catch it.
        var swapped = Level.Replace("[ { \"ref\": 1 }, { \"ref\": 2 }", "[ { \"ref\": 2 }, { \"ref\": 1 }", StringComparison.Ordinal);
        Assert.False(RegionController.Validate(SceneFile.Parse(swapped, "swapped")![0], "Swapped"));
        Assert.True(log.Contains("region 0 must be a ForestRegionBehaviour", LogSeverity.Error));
    }

    [Fact]
    public void The_driver_ticks_each_registered_agent_once_a_frame_and_registration_is_idempotent()
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.AddComponent<NavSurface>().Size = new Vector3(40, 0, 40);
        var driver = new GameObject("Driver").AddComponent<AStarController>();
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavAgent>();
        agent.MaxSpeed = 1f;
        var setter = walker.AddComponent<NavDestinationSetter>();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        setter.Target = target.Transform;

        // The target is 10 away, yet the walker must not move: an agent does not tick by itself
        // before it is registered with the driver.
        host.Run(1);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);

        AStarController.Instance!.AddAIPath(agent);
        // Adding the agent twice must leave one entry. With two, it would tick twice a frame and
        // cover about 4 units in the next 2 seconds, where a speed of 1 allows 2; the range of 1.8
        // to 2 leaves a little for setting off.
        AStarController.Instance.AddAIPath(agent);
        AStarController.Instance.AddAIDestinationSetter(setter);
        Assert.Single(driver.AIPaths);

        host.Run(2);
        Assert.InRange(walker.Transform.Position.Z, 1.8f, 2.0f);

        driver.RemoveAIPath(agent);
        Assert.Empty(driver.AIPaths);
        var stopped = walker.Transform.Position;
        host.Run(1);
        Assert.Equal(stopped, walker.Transform.Position);
        // Removing an agent that is no longer listed must pass without an exception.
        driver.RemoveAIPath(agent);
    }

    [Fact]
    public void An_obstacle_refreshes_the_grid_a_second_after_it_appears_and_at_once_when_it_goes()
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.AddComponent<NavSurface>().Size = new Vector3(20, 0, 20);
        var grid = NavGrid.Current;
        Assert.True(grid.IsWalkable(Vector3.Zero));
        // The count is read after a first query, so anything that query does to it is not part of
        // the difference checked at the end.
        var before = grid.UpdateCount;

        var wall = new GameObject("Wall");
        // The wall is built while inactive, so its parts become active together when it is
        // switched on, and the one-second wait starts from there.
        wall.SetActive(false);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        wall.AddComponent<NavObstacle>().Size = new Vector3(2, 2, 2);
        var trigger = wall.AddComponent<AstarTriggerBehaviour>();
        wall.SetActive(true);

        // After 0.9 seconds the ground is still open, and after 1.1 it is blocked, which places
        // the refresh at about one second.
        host.Run(0.9);
        Assert.True(grid.IsWalkable(Vector3.Zero));
        host.Run(0.2);
        Assert.False(grid.IsWalkable(Vector3.Zero));
        Assert.Equal(2f, trigger.UpdateBounds.Size.X, 3);

        // No time passes between switching the wall off and the query, so this refresh has to
        // happen within the call. With the delayed one it makes two updates.
        wall.SetActive(false);
        Assert.True(grid.IsWalkable(Vector3.Zero));
        Assert.Equal(before + 2, grid.UpdateCount);
    }

    [Fact]
    public void An_obstacle_gone_within_the_second_still_gets_its_delayed_refresh()
    {
        using var host = new HeadlessHost();
        new GameObject("Ground").AddComponent<NavSurface>().Size = new Vector3(20, 0, 20);
        var grid = NavGrid.Current;
        Assert.True(grid.IsWalkable(Vector3.Zero));
        var wall = new GameObject("Wall");
        wall.SetActive(false);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<AstarTriggerBehaviour>();
        wall.SetActive(true);
        var before = grid.UpdateCount;

        // Switching the wall off halfway through the wait refreshes at once, for the first update.
        // The pending refresh must still come when its second is up, for the second, so the wait
        // cannot depend on the object staying active.
        host.Run(0.5);
        wall.SetActive(false);
        Assert.Equal(before + 1, grid.UpdateCount);
        host.Run(1);
        Assert.Equal(before + 2, grid.UpdateCount);
    }

    private sealed class Visitor : Component;

    /// <summary>
    /// Counts the calls that the base class lets through. The base reads its settings from
    /// protected fields, so the test sets them from inside this subclass.
    /// </summary>
    private sealed class Zone : InteractableBase<Visitor>
    {
        public int Entered;
        public int Exited;

        public void Setup(bool oneTime, bool parents)
        {
            _triggerOneTime = oneTime;
            _searchParentToo = parents;
        }

        protected override void TriggerEnter(Visitor t) => Entered++;

        protected override void TriggerExit(Visitor t) => Exited++;
    }

    /// <summary>
    /// Three visits give three entries, or one when the zone fires once. After the reset the hand
    /// and then the body enter: the hand has no visitor of its own, so it counts only when parents
    /// are searched. That makes 3 + 1 = 4, 1 + 1 = 2 and 3 + 2 = 5 entries in the three rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 3)]
    [InlineData(true, false, 1, 1)]
    [InlineData(false, true, 2, 3)]
    public void A_zone_fires_for_objects_with_the_component_once_or_every_time(bool oneTime, bool parents, int childHits, int visits)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("Zone").AddComponent<Zone>();
        zone.Setup(oneTime, parents);
        var player = new GameObject("Player");
        player.AddComponent<Visitor>();
        var body = player.AddComponent<BoxCollider>();
        var child = new GameObject("Hand");
        child.Transform.SetParent(player.Transform);
        var hand = child.AddComponent<BoxCollider>();
        Behaviour b = zone;

        for (var i = 0; i < 3; i++)
        {
            b.OnTriggerEnter(body);
            b.OnTriggerExit(body);
        }

        Assert.Equal(visits, zone.Entered);
        // Leaving is reported all three times even for a one-time zone, as the limit applies to
        // entering only.
        Assert.Equal(3, zone.Exited);

        // The reset arms a one-time zone again; without it the second row would stay at 1 entry.
        zone.ResetInteractable();
        b.OnTriggerEnter(hand);
        b.OnTriggerEnter(body);
        Assert.Equal(visits + childHits, zone.Entered);
    }
}
