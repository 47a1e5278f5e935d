/*
 * Walks one full carrying trip in a small hand-built world: rope a tree, wait for the seeds,
 * collect them, carry them to a pile and drop them there. A scripted pilot steers the player
 * through the same joystick object that the player was built with. The number of seeds that fell
 * is read once and is then the yardstick for every later count, so a seed lost or doubled on the
 * way fails the step where it happens.
 */
using Game.Testing;
using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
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
        var pilot = new ScriptedPlayer(w.Host, player, stick);
        var seedsLanded = 0;
        // The event is static and outlives this world, so the finally block takes the handler off
        // again; otherwise it would go on counting in later tests.
        CacaoCollectibleBehaviour.SeedCollected += OnSeed;
        try
        {
            pilot.RopeTree(tree);
            Assert.Equal(0, pilot.Ropes.ConnectedTreeCount());
            pilot.RunUntil(() => ScriptedPlayer.LooseSeeds().Count > 0, 3, "seeds on the ground");
            var dropped = ScriptedPlayer.LooseSeeds().Count;

            Assert.Equal(dropped, pilot.CollectLooseSeeds());
            Assert.Equal(dropped, seedsLanded);
            Assert.Equal(dropped, Carried(stacks));

            // The pilot stands idle for the bulk's own arm delay before he walks to the pile, so
            // the wait follows that constant if it changes.
            pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
            pilot.DropAt(factoryInput);

            Assert.Equal(dropped, factoryInput.CurrentCollectibleCount);
            Assert.True(stacks.StackIsEmpty);
            // The goods must also stand in the saved data under the pile's name, not only in the
            // pile itself.
            Assert.Equal(dropped, Saved("FactoryInput").Count);
        }
        finally
        {
            CacaoCollectibleBehaviour.SeedCollected -= OnSeed;
        }

        void OnSeed() => seedsLanded++;
    }
}
