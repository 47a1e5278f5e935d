/*
 * Checks how the object pool prepares, hands out and takes back objects. Each test opens a host,
 * builds a pool from entries of a kind, a template and a starting count, and then spawns by kind.
 * An object is free when it is inactive, so switching one off is all it takes to return it. The
 * lists in the pool's entries keep their objects whether in use or not, and the tests read them to
 * see which object was chosen and when a list grew.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;
using Game.Scripts.Models;

namespace Game.Tests.Core;

public sealed class ObjectPoolTests
{
    private static GameObject Template(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<ModelRenderer>();
        return t;
    }

    /// <summary>
    /// The entries are set on a template and the tests use its copy, so the live controller has its
    /// list from the moment it exists. Adding the controller straight to a scene object would let
    /// it wake before the entries were there.
    /// </summary>
    private static ObjectPoolController Pool(params ObjectPoolItem[] items)
    {
        var go = GameObject.CreateTemplate("Pool");
        go.AddComponent<ObjectPoolController>().SetItems(items);
        return EngineObject.Instantiate(go).GetComponent<ObjectPoolController>()!;
    }

    [Fact]
    public void Prewarmed_objects_are_inactive_children_and_a_kind_that_runs_out_grows_by_one()
    {
        using var host = new HeadlessHost();
        var pool = Pool(new ObjectPoolItem(ObjectName.Milk, Template("Milk"), 2));
        var item = pool.Items[0];
        Assert.Equal(2, item.PooledObjects.Count);
        Assert.All(item.PooledObjects, o => Assert.False(o.ActiveSelf));
        Assert.All(item.PooledObjects, o => Assert.Same(pool.Transform, o.Transform.Parent));

        var a = pool.SpawnObject(ObjectName.Milk)!;
        var b = pool.SpawnObject(ObjectName.Milk)!;
        // Two objects were made in advance and both are in use, so the third call has to make one.
        // It joins the end of the list and comes out active.
        var c = pool.SpawnObject(ObjectName.Milk)!;

        Assert.Same(item.PooledObjects[0], a);
        Assert.Same(item.PooledObjects[1], b);
        Assert.Equal(3, item.PooledObjects.Count);
        Assert.Same(item.PooledObjects[2], c);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void The_earliest_made_free_object_is_handed_out_first()
    {
        using var host = new HeadlessHost();
        var pool = Pool(new ObjectPoolItem(ObjectName.Bale, Template("Bale"), 3));
        var objects = pool.Items[0].PooledObjects;
        // The loop runs over a snapshot because spawning may add to the list, and changing a list
        // while it is enumerated throws. The loop value is not used; only the number of rounds
        // matters.
        foreach (var _ in objects.ToArray())
        {
            pool.SpawnObject(ObjectName.Bale);
        }

        // The last object is freed before the first, yet the first must come out. The choice
        // follows the place in the list and not the order of freeing.
        objects[2].SetActive(false);
        objects[0].SetActive(false);

        Assert.Same(objects[0], pool.SpawnObject(ObjectName.Bale));
    }

    [Fact]
    public void Spawning_places_by_world_or_local_position_and_always_sets_the_world_rotation()
    {
        using var host = new HeadlessHost();
        var pool = Pool(new ObjectPoolItem(ObjectName.Orange, Template("Orange"), 1));
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        var turn = MathUtil.FromEulerDegrees(new Vector3(0, 45, 0));

        // The final argument makes the position local: (0, 1, 0) under a holder at (10, 0, 0) ends
        // at (10, 1, 0), and the holder's turn about Y does not move a point on that axis. The
        // rotation is still in world space, 45 degrees and not 90 + 45 = 135.
        var o = pool.SpawnObject(ObjectName.Orange, new Vector3(0, 1, 0), turn, holder.Transform, true)!;
        Assert.Same(holder.Transform, o.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), o.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(turn, o.Transform.Rotation) < 0.01f);

        o.SetActive(false);
        // Spawning without a place leaves the object under its last parent but moves it to the
        // world origin, so the old position does not linger.
        var again = pool.SpawnObject(ObjectName.Orange)!;
        Assert.Same(o, again);
        Assert.Same(holder.Transform, again.Transform.Parent);
        Assert.True(again.Transform.Position.Length() < 1e-4f);
    }

    [Fact]
    public void A_cacao_seed_always_comes_out_with_its_model_shown()
    {
        using var host = new HeadlessHost();
        var template = SeedTemplate();
        var pool = Pool(new ObjectPoolItem(ObjectName.Cacao, template, 1));
        var seed = pool.SpawnObject(ObjectName.Cacao)!;
        // The pool has a single seed, so the next spawn must return this same object. The
        // renderer's hidden state would come back with it if spawning did not reset it.
        seed.GetComponent<ModelRenderer>()!.Visible = false;
        seed.SetActive(false);

        Assert.True(pool.SpawnObject(ObjectName.Cacao)!.GetComponent<ModelRenderer>()!.Visible);
    }

    /// <summary>
    /// The seed is parsed from scene text because its kind and renderer are fields that a scene
    /// fills in. The reference with id 1 points at the seed object itself, which carries the
    /// renderer.
    /// </summary>
    private static GameObject SeedTemplate()
    {
        var roots = Engine.Serialization.SceneFile.Parse("""
            { "objects": [ { "id": 1, "name": "Seed", "components": [
                { "type": "ModelRenderer" },
                { "type": "CacaoCollectibleBehaviour", "fields": { "_objectName": "Cacao", "_renderer": { "ref": 1 } } } ] } ] }
            """, "seed")!;
        return roots[0];
    }

    [Fact]
    public void Despawning_all_takes_every_object_back_under_the_pool_and_keeps_the_lists()
    {
        using var host = new HeadlessHost();
        // Two entries share one kind on purpose. Spawning uses the first that matches: its only
        // object goes first, then that entry grows to 2, while the second entry keeps its unused
        // object.
        var pool = Pool(
            new ObjectPoolItem(ObjectName.Milk, Template("Milk"), 1),
            new ObjectPoolItem(ObjectName.Milk, Template("Milk2"), 1));
        var shelf = new GameObject("Shelf");
        // The five-second move is still running when everything is taken back. It has to be
        // stopped, or it would go on moving an object that is back in the pool.
        pool.SpawnObject(ObjectName.Milk, shelf.Transform)!.Transform.MoveTo(Vector3.One, 5f);
        pool.SpawnObject(ObjectName.Milk, shelf.Transform);

        Assert.Equal(2, pool.Items[0].PooledObjects.Count);
        Assert.Single(pool.Items[1].PooledObjects);

        pool.DeSpawnAllPooledObjects();
        foreach (var o in pool.Items.SelectMany(i => i.PooledObjects))
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pool.Transform, o.Transform.Parent);
            Assert.False(Tweening.IsTweening(o.Transform));
        }

        // The object added by growth stays in the list, so taking objects back does not shrink an
        // entry to its starting count.
        Assert.Equal(2, pool.Items[0].PooledObjects.Count);
    }

    /// <summary>
    /// Banana is a real kind that this pool does not list, while 42 is no member of the enum. Both
    /// give null and an error, with different messages so that the log tells the two mistakes
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(ObjectName.Banana, "has no entry for Banana")]
    [InlineData((ObjectName)42, "kind 42, which is not an object kind")]
    public void A_kind_without_an_entry_gives_nothing_and_says_so(ObjectName kind, string message)
    {
        using var host = new HeadlessHost();
        var pool = Pool(new ObjectPoolItem(ObjectName.Milk, Template("Milk"), 1));
        using var log = Log.Record();

        Assert.Null(pool.SpawnObject(kind));
        Assert.True(log.Contains(message, LogSeverity.Error));
    }
}
