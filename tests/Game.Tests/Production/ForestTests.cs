/*
 * Drives cacao trees and the forest that owns them through a headless host, and checks seed
 * counts, felling, regrowth, shaking and bending against game time. A test builds its forest with
 * WorldKit, calls a tree method such as DropSeeds or ShakeTree, then steps the host and looks at
 * the state just before and just after the moment a change is due. Trees are numbered row by row
 * from the front, so in a forest two wide the tree behind number 0 is number 2. A tree holds 10
 * seeds when full, and the expected counts start from there.
 */
using Game.Testing;
using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Production;

public sealed class ForestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so no tree or timer carries over.
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// ground is built.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ForestTests()
    {
        WorldKit.Ground(new Vector3(60, 1, 60), Color.White);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks only at direct children of the forest. A ready seed is moved from its tree to the
    /// forest, so pods still falling under the tree are not counted here.
    /// </summary>
    private static int ActiveSeeds(ForestController forest) =>
        forest.Transform.Children.Count(c => c.GameObject.ActiveSelf && c.GetComponent<CacaoCollectibleBehaviour>() is not null);

    /// <summary>
    /// Brackets the 1.4 s delay: at 1.3 s nothing has been reported, at 1.5 s the event has
    /// delivered both seeds.
    /// </summary>
    [Fact]
    public void Dropped_pods_fall_and_turn_into_seeds_one_point_four_seconds_later()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 1, 1);
        var tree = forest.Trees[0];
        CacaoCollectibleBehaviour?[]? ready = null;
        tree.SeedReadyForCollecting += (seeds, _) => ready = seeds;
        // One frame passes before the drop, so the forest has been stepped once when the seeds are
        // asked for.
        _host.Frame();

        tree.DropSeeds(2);
        Assert.Equal(8, tree.TreeCollectableSeedCount);
        // ToList fixes the set while the pods are active. A lazy query would be evaluated again
        // further down, when the pods are switched off, and would no longer find them.
        var pods = tree.Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GetComponent<Rigidbody>() is not null).ToList();
        Assert.Equal(2, pods.Count);

        _host.Run(1.3);
        Assert.Null(ready);
        Assert.True(pods.All(p => p.Position.Y < 1f), "pods fell to the ground");

        _host.Run(0.2);
        Assert.NotNull(ready);
        Assert.Equal(2, ready!.Length);
        Assert.All(pods, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.All(ready, seed =>
        {
            Assert.True(seed!.GameObject.ActiveInHierarchy);
            Assert.Same(forest.Transform, seed.Transform.Parent);
            Assert.True(seed.GetComponent<Collider>()!.Enabled);
            // The small excess over 0.3 leaves room for float rounding in the resting height.
            Assert.True(seed.Transform.Position.Y <= 0.3001f);
        });
        Assert.Equal(2, ActiveSeeds(forest));
    }

    /// <summary>
    /// A golden tree spends two seeds for each one asked: DropSeeds(3) takes 10 to 4. The second
    /// call wants 6 but only 4 are left, so the count stops at 0 and the tree is felled.
    /// </summary>
    [Fact]
    public void A_first_fill_shows_three_pods_and_a_golden_tree_drops_twice_as_many()
    {
        WorldKit.Pool();
        var golden = EngineObject.Instantiate(WorldKit.Template(WorldKit.CacaoTreePath));
        var tree = golden.GetComponent<TreeBehaviour>()!.Set("_goldenTree", true);
        tree.ToggleTree(true);

        // The tree holds 10 seeds from the start, but the first fill makes only three pods
        // visible. SpawnTree further down shows the pod of every holder.
        var shown = tree.SeedHolders.Count(h => h.Seed!.GetComponent<ModelRenderer>()!.Visible);
        Assert.Equal(3, shown);

        tree.DropSeeds(3);
        Assert.Equal(4, tree.TreeCollectableSeedCount);
        tree.DropSeeds(3);
        Assert.Equal(0, tree.TreeCollectableSeedCount);
        Assert.True(tree.IsCutTree);

        tree.SpawnTree();
        Assert.Equal(10, tree.TreeCollectableSeedCount);
        Assert.All(tree.SeedHolders, h => Assert.True(h.Seed!.GetComponent<ModelRenderer>()!.Visible));
    }

    /// <summary>
    /// One tree wide and two deep, so the back tree starts inactive and must ignore a drop. Asking
    /// the front tree for 12 of its 10 seeds fells it, and later drops by either method leave the
    /// count at 0 instead of going negative.
    /// </summary>
    [Fact]
    public void Drops_on_felled_or_inactive_trees_do_nothing()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 1, 2);
        var front = forest.Trees[0];
        var back = forest.Trees[1];

        back.DropSeeds(2);
        Assert.Equal(10, back.TreeCollectableSeedCount);

        front.DropSeeds(12);
        Assert.True(front.IsCutTree);
        front.DropSeeds(1);
        front.DropSeedsForGroupWorkers(1);
        Assert.Equal(0, front.TreeCollectableSeedCount);
    }

    [Fact]
    public void A_felled_tree_wakes_the_one_behind_and_a_felled_forest_regrows_one_tree_at_a_time()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 2, 2);
        var trees = forest.Trees;
        // Only the front row can be harvested at first; the second row waits for the trees in
        // front of it to fall.
        Assert.Equal(new[] { true, true, false, false }, trees.Select(t => t.IsActiveTree));

        trees[0].DropSeeds(10);
        Assert.Equal(3, forest.SpawnedTreeCount);
        // The wake-up comes 2 s after the felling: the tree behind is still inactive at 1.9 s and
        // active at 2.1 s.
        _host.Run(1.9);
        Assert.False(trees[2].IsActiveTree);
        _host.Run(0.2);
        Assert.True(trees[2].IsActiveTree);

        trees[1].DropSeeds(10);
        trees[2].DropSeeds(10);
        // Tree 3 stands behind tree 1 and ignores drops until it is awake, so the wait has to come
        // before it can be felled.
        _host.Run(2.1);
        Assert.True(trees[3].IsActiveTree);
        trees[3].DropSeeds(10);
        Assert.Equal(0, forest.SpawnedTreeCount);

        // The last tree wakes nothing behind it; 2 s later the forest regrows, a tree every 0.2 s.
        _host.Run(2.1);
        // At 2.1 s only the start of the regrowth is due. With turns at about 2.0, 2.2, 2.4 and
        // 2.6 s, tree 0 is back and tree 3 is still cut; by 2.9 s the last one has had its turn.
        Assert.False(trees[0].IsCutTree);
        Assert.True(trees[3].IsCutTree);
        _host.Run(0.8);
        Assert.All(trees, t => Assert.False(t.IsCutTree));
        Assert.Equal(4, forest.SpawnedTreeCount);
        Assert.Equal(new[] { true, true, false, false }, trees.Select(t => t.IsActiveTree));
        Assert.All(trees, t => Assert.Equal(10, t.TreeCollectableSeedCount));

        // The last tree starts at about 2.6 s and needs 0.9 s to reach its size, so it is done at
        // about 3.5 s, inside this wait.
        _host.Run(1);
        Assert.All(trees, t => Assert.Equal(Vector3.One, t.Transform.LocalScale));
    }

    [Fact]
    public void A_regrowing_tree_shrinks_away_then_grows_past_its_size_and_settles_and_a_forest_switched_off_stops_regrowing()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 2, 1);
        var trees = forest.Trees;
        trees[0].DropSeeds(10);
        trees[1].DropSeeds(10);
        // IsCutTree clears when a tree's regrowth begins, not when it ends, so the frames sampled
        // next cover the whole scale curve.
        Assert.True(_host.RunUntil(() => !trees[0].IsCutTree, 3));

        // Frame by frame: down to nothing in 0.2 s, up to 1.1 in the next 0.5 s, back to 1 in 0.2 s.
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Frame();
            scales.Add(trees[0].Transform.LocalScale.Y);
        }

        // The host steps 60 frames a second, so the 0.2 s shrink is about 12 frames and the 0.5 s
        // growth about 30. The ranges allow a frame or so either way.
        var low = scales.IndexOf(0f);
        Assert.InRange(low, 10, 12);
        // Pairs each scale with the next one up to the low point, so a single frame of growth
        // during the shrink would fail.
        Assert.True(scales.Take(low).Zip(scales.Skip(1)).All(p => p.Second <= p.First));
        var high = scales.IndexOf(scales.Max());
        Assert.Equal(1.1f, scales[high], 4);
        Assert.InRange(high - low, 29, 31);
        // The curve takes 0.9 s, about 54 of the 60 frames, which leaves around 6 frames at
        // exactly 1.
        Assert.InRange(scales.Count(s => s == 1f), 5, 10);
        Assert.Equal(1f, scales[^1]);
        // The second tree started 0.2 s after the first, so it is still settling here and needs
        // the extra 0.2 s.
        Assert.NotEqual(Vector3.One, trees[1].Transform.LocalScale);
        _host.Run(0.2);
        Assert.Equal(Vector3.One, trees[1].Transform.LocalScale);

        // Felled again and switched off mid-regrowth: the tree regrown so far stays as it is.
        trees[0].DropSeeds(10);
        trees[1].DropSeeds(10);
        Assert.True(_host.RunUntil(() => !trees[0].IsCutTree, 3));
        // Three frames are 0.05 s: the first tree is in its shrink and the second has not had its
        // turn.
        _host.Frames(3);
        forest.GameObject.SetActive(false);
        forest.GameObject.SetActive(true);
        // Long enough for the second tree to regrow if switching the forest back on resumed the
        // routine. It stays cut, and the spawned count stays 0 although the first tree is
        // standing.
        _host.Run(2);
        Assert.False(trees[0].IsCutTree);
        Assert.True(trees[1].IsCutTree);
        Assert.Equal(0, forest.SpawnedTreeCount);
        Assert.InRange(trees[0].Transform.LocalScale.Y, 0.01f, 0.99f);
    }

    [Fact]
    public void The_nearest_free_standing_tree_is_offered_and_ties_break_to_the_lower_number()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 3, 1);
        var trees = forest.Trees;
        // The midpoint is equally far from trees 0 and 1, which forces the tie. Tree 0 is then
        // tied with a rope, tree 1 switched off and tree 2 felled, so the choice moves on until
        // none is left and the result is null.
        var between = (trees[0].Transform.Position + trees[1].Transform.Position) / 2f;

        Assert.Same(trees[0], forest.GetHarvestableTree(between));
        trees[0].IsTiedWithRope = true;
        Assert.Same(trees[1], forest.GetHarvestableTree(between));
        trees[1].ToggleTree(false);
        Assert.Same(trees[2], forest.GetHarvestableTree(between));
        trees[2].DropSeeds(10);
        Assert.Null(forest.GetHarvestableTree(between));
    }

    [Fact]
    public void After_a_shake_the_tail_waves_down_and_goes_off_half_a_second_later_and_a_felled_crown_falls_and_goes()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 2, 1);
        var tree = forest.Trees[0];
        var tail = tree.GetComponent<TailSway>()!;
        // The tail starts switched off, so finding it enabled later shows that the shake turned it
        // on.
        tail.Enabled = false;
        tree.IsTiedWithRope = true;

        tree.ShakeTree();
        // The rope is let go only when the tree is upright again, between 0.15 and 0.25 s after
        // the shake, and the waving has begun by then.
        _host.Run(0.15);
        Assert.True(tree.IsTiedWithRope, "still easing upright");
        _host.Run(0.1);
        Assert.False(tree.IsTiedWithRope);
        Assert.True(tail.Enabled && tail.IsWaving);
        _host.Run(1.25);
        Assert.InRange(tail.WavingSpeed, 2.3f, 2.7f);
        _host.Run(1.3);
        Assert.True(tail.Enabled && !tail.IsWaving, "the waving ended at 2.7 s, the tail stays on");
        // This brings the time to about 3.4 s, past the end of the waving at 2.7 s plus the half
        // second the tail stays on.
        _host.Run(0.6);
        Assert.False(tail.Enabled);

        // Felled: the crown tips over for 1.2 s, then goes.
        var crown = tree.Transform.Find("FallenCrown")!.GameObject;
        tree.DropSeeds(10);
        Assert.True(crown.ActiveSelf);
        _host.Run(0.6);
        Assert.True(crown.ActiveSelf);
        // The dot product is the cosine of half the angle, so below 0.99 means the crown has
        // turned by more than about 16 degrees.
        Assert.True(Quaternion.Dot(crown.Transform.Rotation, Quaternion.Identity) < 0.99f, "tipping over");
        _host.Run(0.7);
        Assert.False(crown.ActiveSelf);
        // The rotation is reset once the crown is hidden, so another felling would start from
        // upright.
        Assert.Equal(Quaternion.Identity, crown.Transform.Rotation);
    }

    // A tree with nothing to step rests from the late pass: each of its steps started on a still tree runs.
    [Theory]
    [InlineData("shake")]
    [InlineData("fell")]
    [InlineData("drop")]
    [InlineData("regrow")]
    public void A_still_tree_shakes_falls_drops_and_regrows_when_asked(string step)
    {
        var forest = WorldKit.Forest(Vector3.Zero, 1, 1);
        var tree = forest.Trees[0];
        var tail = tree.GetComponent<TailSway>()!;
        var crown = tree.Transform.Find("FallenCrown")!.GameObject;
        var ready = 0;
        tree.SeedReadyForCollecting += (_, _) => ready++;
        if (step == "regrow")
        {
            // The crown is gone after 1.2 s; the felled forest regrows its tree 2 s after the felling.
            tree.CutTree();
            _host.Run(1.5);
            Assert.False(crown.ActiveSelf);
            Assert.True(_host.RunUntil(() => !tree.IsCutTree, 1));
        }
        else
        {
            // A second with nothing to do lets the tree come to rest before the step is asked for.
            _host.Run(1);
        }

        switch (step)
        {
            case "shake":
                tree.IsTiedWithRope = true;
                tree.ShakeTree();
                _host.Run(0.3);
                Assert.False(tree.IsTiedWithRope);
                Assert.True(tail.Enabled && tail.IsWaving);
                break;
            case "fell":
                tree.CutTree();
                _host.Run(0.6);
                Assert.True(Quaternion.Dot(crown.Transform.Rotation, Quaternion.Identity) < 0.99f, "tipping over");
                _host.Run(0.7);
                Assert.False(crown.ActiveSelf);
                break;
            case "drop":
                tree.DropSeeds(2);
                _host.Run(1.5);
                // The event fires once per drop, not once per seed: one call for two seeds.
                Assert.Equal(1, ready);
                Assert.Equal(2, ActiveSeeds(forest));
                break;
            case "regrow":
                _host.Run(0.1);
                // A tenth of a second is halfway through the 0.2 s shrink, so the scale lies
                // strictly between 0 and 1. The further second outlasts the 0.9 s curve.
                Assert.InRange(tree.Transform.LocalScale.Y, 0.01f, 0.99f);
                _host.Run(1);
                Assert.Equal(Vector3.One, tree.Transform.LocalScale);
                break;
        }
    }

    /// <summary>
    /// Switching the tree off at 0.5 s ends the drop for good. Neither the 1.5 s while it is off
    /// nor the 2 s after it is back on completes it.
    /// </summary>
    [Fact]
    public void A_tree_switched_off_while_its_pods_fall_keeps_them_as_they_are_like_a_stopped_routine()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 1, 1);
        var tree = forest.Trees[0];
        var ready = 0;
        tree.SeedReadyForCollecting += (_, _) => ready++;

        tree.DropSeeds(2);
        _host.Run(0.5);
        tree.GameObject.SetActive(false);
        _host.Run(1.5);
        tree.GameObject.SetActive(true);
        _host.Run(2);
        Assert.Equal(0, ready);
        Assert.Equal(0, ActiveSeeds(forest));

        // The next drop goes as usual, with the arrays of the one that was dropped.
        tree.DropSeeds(3);
        _host.Run(1.5);
        // One event and three seeds: the two pods of the abandoned drop are not delivered along
        // with the new ones.
        Assert.Equal(1, ready);
        Assert.Equal(3, ActiveSeeds(forest));
    }

    [Fact]
    public void A_bent_tree_leans_towards_the_puller_and_a_shake_returns_it_upright()
    {
        var forest = WorldKit.Forest(Vector3.Zero, 1, 1);
        var tree = forest.Trees[0];
        var puller = new GameObject("puller").Transform;
        puller.Position = tree.Transform.Position + new Vector3(5f, 0f, 0f);

        tree.BendTree(puller, 5f);
        // Turns the up axis by the armature's rotation, which gives the direction the trunk points
        // in. The puller stands at +x, so the lean must show in X and leave Z at zero. No frame is
        // run first, so BendTree has to act within the call.
        var lean = Vector3.Transform(Vector3.UnitY, tree.Armature!.Rotation);
        Assert.True(lean.X > 0.2f, "leans to +x: " + lean);
        Assert.Equal(0f, lean.Z, 3);

        tree.ShakeTree();
        _host.Run(0.3);
        Assert.True(Quaternion.Dot(tree.Armature.LocalRotation, Quaternion.Identity) > 0.9999f);
    }
}
