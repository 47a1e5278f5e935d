/*
 * Grows a strawberry plant in a headless host and checks its stages, its ripe fruit and its
 * regrowth against game time. Plant builds an object pool and then the plant itself from scene
 * text, with as many stages and points as a test asks for. The tests run the host to just before
 * and just after each expected moment, and use Waiting and Take to pick the fruit. Regrowth begins
 * only when the last fruit is taken.
 */
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Game.Scripts.Models;

namespace Game.Tests.Core;

public sealed class StrawberryPlantTests
{
    /// <summary>
    /// The pool is instantiated before the plant so that it exists when the plant ripens. It is set
    /// to two strawberries, so a plant with three points also shows that ripening copes with more
    /// points than the pool was filled for.
    /// </summary>
    private static CollectiblePieceBehaviour Plant(int stages, int points, float stageDelay = 1f, float restartDelay = 2f)
    {
        var pool = SceneFile.Parse("""
            { "objects": [ { "id": 1, "name": "Pool", "components": [ { "type": "ObjectPoolController", "fields": {
                "_objectPoolItems": [ { "_objectName": "Strawberry", "_objectToPool": { "ref": 2 }, "_amountToPool": 2 } ] } } ],
              "children": [ { "id": 2, "name": "Strawberry", "active": false, "components": [
                { "type": "StrawberryCollectibleBehaviour", "fields": { "_objectName": "Strawberry", "_aromaType": "Strawberry" } } ] } ] } ] }
            """, "pool")![0];
        EngineObject.Instantiate(pool);

        // Stage ids count from 10 and point ids from 30, so more than 20 stages would collide with
        // the points. The references below use the same numbers.
        var stageObjects = string.Join(",", Enumerable.Range(0, stages).Select(i => $$"""{ "id": {{10 + i}}, "name": "Stage{{i}}" }"""));
        var pointObjects = string.Join(",", Enumerable.Range(0, points).Select(i => $$"""{ "id": {{30 + i}}, "name": "Point{{i}}", "position": [{{i}}, 0, 0] }"""));
        var stageRefs = string.Join(",", Enumerable.Range(0, stages).Select(i => $$"""{ "ref": {{10 + i}} }"""));
        var pointRefs = string.Join(",", Enumerable.Range(0, points).Select(i => $$"""{ "ref": {{30 + i}} }"""));
        var plant = SceneFile.Parse($$"""
            { "objects": [ { "name": "Plant", "components": [ { "type": "CollectiblePieceBehaviour", "fields": {
                "_stages": [{{stageRefs}}], "_collectiblePoints": [{{pointRefs}}],
                "_stageDelay": {{stageDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
                "_restartStageDelay": {{restartDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ],
              "children": [ {{stageObjects}}, {{pointObjects}} ] } ] }
            """, "plant")![0];
        return EngineObject.Instantiate(plant).GetComponent<CollectiblePieceBehaviour>()!;
    }

    /// <summary>
    /// Raises the collected event while the item is still active and only then hides it, so the
    /// plant counts the fruit off before the object is switched off.
    /// </summary>
    private static void Take(CollectibleBehaviour item)
    {
        item.RaiseCollected();
        item.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns an array, so a test can go on taking items from it while the plant's children
    /// change.
    /// </summary>
    private static CollectibleBehaviour[] Waiting(CollectiblePieceBehaviour plant) =>
        plant.GetComponentsInChildren<CollectibleBehaviour>().ToArray();

    [Fact]
    public void A_plant_grows_stage_by_stage_and_puts_a_strawberry_on_every_point_when_ripe()
    {
        using var host = new HeadlessHost();
        var plant = Plant(stages: 3, points: 3);
        host.Frame();
        Assert.All(plant.Transform.Children.Take(3), s => Assert.False(s.GameObject.ActiveSelf));

        // With a stage delay of 1, stage 1 is reached by about 1.05 s and stage 2, the last, by
        // about 2.05 s. Fruit appears only with the last stage.
        host.Run(1.05);
        Assert.Equal(1, plant.CurrentStageIndex);
        Assert.True(plant.Transform.Children[1].GameObject.ActiveSelf);
        Assert.Equal(0, plant.CollectibleCount);

        host.Run(1.0);
        Assert.Equal(2, plant.CurrentStageIndex);
        Assert.Equal(3, plant.CollectibleCount);
        Assert.False(plant.IsGrowing);
        var items = Waiting(plant);
        Assert.Equal(3, items.Length);
        Assert.All(items, i => Assert.Equal(ObjectName.Strawberry, i.ObjectName));

        // Five idle seconds are several stage delays long, so a ripe plant that kept growing or
        // started over would show here.
        host.Run(5);
        Assert.Equal(2, plant.CurrentStageIndex);
    }

    [Fact]
    public void Taking_the_last_strawberry_restarts_growth_from_the_first_stage_after_the_restart_delay()
    {
        using var host = new HeadlessHost();
        var plant = Plant(stages: 3, points: 3, stageDelay: 1f, restartDelay: 2f);
        var collected = 0;
        void Count() => collected++;
        // The event is static, so the handler is removed in the finally block; otherwise plants in
        // later tests would still count here.
        CollectiblePieceBehaviour.StrawberryCollected += Count;
        try
        {
            host.Run(2.1);
            var items = Waiting(plant);
            Take(items[0]);
            Take(items[1]);
            // One strawberry is left, so even 5 s, well past the restart delay of 2, must not
            // restart the plant.
            host.Run(5);
            Assert.Equal(1, plant.CollectibleCount);
            Assert.Equal(2, plant.CurrentStageIndex);

            Take(items[2]);
            Assert.Equal(3, collected);
            // The first stage returns after the restart delay plus one stage delay, 2 + 1 = 3 s.
            // At 2.5 s the last stage still stands, and at 3.1 s stage 0 has replaced it.
            host.Run(2.5);
            Assert.Equal(2, plant.CurrentStageIndex);
            host.Run(0.6);
            Assert.Equal(0, plant.CurrentStageIndex);
            Assert.True(plant.Transform.Children[0].GameObject.ActiveSelf);
            Assert.False(plant.Transform.Children[2].GameObject.ActiveSelf);
        }
        finally
        {
            CollectiblePieceBehaviour.StrawberryCollected -= Count;
        }
    }

    /// <summary>
    /// The only stage is both first and last, so fruit comes after one stage delay: none at 0.9 s,
    /// one at 1.1 s. After picking it takes 2 + 1 = 3 s, hence none at 2.9 s and one at 3.1 s.
    /// </summary>
    [Fact]
    public void A_single_stage_plant_ripens_one_stage_delay_after_each_restart()
    {
        using var host = new HeadlessHost();
        var plant = Plant(stages: 1, points: 1, stageDelay: 1f, restartDelay: 2f);
        host.Run(0.9);
        Assert.Equal(0, plant.CollectibleCount);
        host.Run(0.2);
        Assert.Equal(1, plant.CollectibleCount);

        Take(Waiting(plant)[0]);
        host.Run(2.9);
        Assert.Equal(0, plant.CollectibleCount);
        host.Run(0.2);
        Assert.Equal(1, plant.CollectibleCount);
    }
}
