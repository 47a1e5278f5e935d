/*
 * Builds a small area tree from inline JSON and checks that a region counts as active only when an
 * unlocked number belongs to one of its own machines. The unlock lists live in the player data
 * that the base class provides, so Start runs before the tree is created.
 */
using CpiTemplate.Game.Scripts.Behaviours.Regions;
using Engine.Core;
using Engine.Serialization;
using Game.Tests.data;

namespace Game.Tests.Core;

public sealed class ActiveRegionTests : StatsTestBed
{
    /// <summary>
    /// The factory region refers to its factories by the ids 1 and 2 of its children, while their
    /// unlock numbers are 4 and 7. The transport region has no fields, and so no trucks.
    /// </summary>
    private const string Areas = """
        { "objects": [ { "name": "Areas", "children": [
          { "name": "Factory", "components": [ { "type": "FactoryRegionBehaviour", "fields": { "_factories": [ { "ref": 1 }, { "ref": 2 } ] } } ],
            "children": [
              { "id": 1, "name": "Factory1", "components": [ { "type": "FactoryController", "fields": { "_unlockID": 4 } } ] },
              { "id": 2, "name": "Factory2", "components": [ { "type": "FactoryController", "fields": { "_unlockID": 7 } } ] } ] },
          { "name": "Transport", "components": [ { "type": "TransportRegionBehaviour" } ] } ] } ] }
        """;

    [Fact]
    public void A_factory_area_is_active_once_one_of_its_factories_is_unlocked()
    {
        Start();
        var areas = EngineObject.Instantiate(SceneFile.Parse(Areas, "areas")![0]);
        var factory = areas.GetComponentInChildren<FactoryRegionBehaviour>()!;
        var transport = areas.GetComponentInChildren<TransportRegionBehaviour>()!;

        // 5 matches neither 4 nor 7, so the region stays inactive; 7 matches the second factory,
        // and one match is enough.
        Data.ActiveFactories.Add(5);
        Assert.False(factory.IsHaveActiveFactory());
        Data.ActiveFactories.Add(7);
        Assert.True(factory.IsHaveActiveFactory());

        Data.ActiveTrucks.Add(0);
        Assert.False(transport.IsHaveActiveTruck());
    }
}
