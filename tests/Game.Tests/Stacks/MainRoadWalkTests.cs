using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Kit;
using Engine.Core;
using Engine.Rendering;
using Game.Scripts.Models;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class MainRoadWalkTests
{
    [Fact]
    public void The_player_ties_a_tree_breaks_the_rope_picks_up_the_seeds_and_drops_them_on_the_factory_input()
    {
        using var w = new GoodsWorld(stackCapacity: 40f, power: 2f);
        Pool();
        WorldKit.Ground(new Vector3(80, 1, 80), Color.FromBytes(120, 190, 90));
        var stick = WorldKit.Joystick();
        var forest = WorldKit.Forest(new Vector3(0, 0, 10), 1, 1);
        var tree = forest.Trees[0];
        var player = WorldKit.Player(Vector3.Zero, stick);
        var stacks = CarrierRig.AddTails<PlayerStackController, PlayerTailStackBehaviour>(player.GameObject, 5, "PlayerTail", new Vector3(0, 1, -0.6f), 0.5f);
        player.GameObject.AddComponent<PlayerProgressBehaviour>();
        var factoryInput = Pile<CollectibleBulkBehaviour>(ObjectName.Cacao, "FactoryInput", new Vector3(12, 0, 0), 30, givesToCarriers: false, addDelay: 0.05f);
        w.Host.Frame();
        var seedsLanded = 0;
        CacaoCollectibleBehaviour.SeedCollected += OnSeed;
        try
        {
            // Tie: stand in the tree's rope spot until the bar is full.
            Assert.True(WalkTo(w.Host, stick, player.Transform, tree.InteractionArea!.Transform.Position));
            Assert.True(w.Host.RunUntil(() => player.BaseRopeController!.ConnectedTreeCount() == 1, 3));
            Assert.True(tree.IsTiedWithRope);

            // Break: walk away until the rope gives.
            Assert.True(WalkTo(w.Host, stick, player.Transform, new Vector3(0, 0, -6), 20, within: 0.5f) || player.BaseRopeController!.ConnectedTreeCount() == 0);
            Assert.True(w.Host.RunUntil(() => player.BaseRopeController!.ConnectedTreeCount() == 0, 5));
            Assert.True(w.Host.RunUntil(() => LooseSeeds().Count > 0, 3));
            var dropped = LooseSeeds().Count;

            // Pick up: walk over every seed on the ground.
            for (var round = 0; round < 3 && LooseSeeds().Count > 0; round++)
            {
                foreach (var seed in LooseSeeds())
                {
                    WalkTo(w.Host, stick, player.Transform, seed.Transform.Position, 8, within: 0.2f);
                }
            }

            w.Host.Run(1);
            Assert.Equal(dropped, seedsLanded);
            Assert.Equal(dropped, Carried(stacks));

            // Drop: stand on the factory's input pile.
            w.Host.Run(CollectibleBulkBehaviour.TriggerArmDelay);
            Assert.True(WalkTo(w.Host, stick, player.Transform, factoryInput.Transform.Position + new Vector3(0, 0, 0.5f)));
            w.Host.RunUntil(() => stacks.StackIsEmpty && factoryInput.IsReady, 10);

            Assert.Equal(dropped, factoryInput.CurrentCollectibleCount);
            Assert.True(stacks.StackIsEmpty);
            Assert.Equal(dropped, Saved("FactoryInput").Count);
        }
        finally
        {
            CacaoCollectibleBehaviour.SeedCollected -= OnSeed;
        }

        void OnSeed() => seedsLanded++;

        List<CacaoCollectibleBehaviour> LooseSeeds() =>
            [.. EngineObject.FindObjectsOfType<CacaoCollectibleBehaviour>().Where(s => s.GameObject.ActiveInHierarchy && s.Collider is { Enabled: true } && s.Transform.Parent?.GetComponent<StackPieceBehaviour>() is null)];
    }
}
