/*
 * Runs the rope demo end to end: by the time the scripted player's RopeTree call returns, the rope
 * must be gone and at least one seed dropped.
 */
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Loop;
using Game.Testing;
using Game.Testing.Demos;

namespace Game.Tests.Characters;

public sealed class RopeDemoTests
{
    [Fact]
    public void In_the_rope_playground_a_walk_ties_a_rope_stretches_it_until_it_breaks_and_the_tree_drops_pods()
    {
        using var host = new HeadlessHost();
        RopeServices.UseGameServices();
        var demo = RopeDemo.Start();
        var pilot = ScriptedPlayer.For(host, demo.Player);
        var dropped = 0;
        foreach (var tree in EngineObject.FindObjectsOfType<TreeBehaviour>())
        {
            // Attached to every tree before the walk, since the drops happen during RopeTree.
            tree.SeedDropped += () => dropped++;
        }

        pilot.RopeTree(demo.Forest.Trees[1]);

        Assert.Equal(0, pilot.Ropes.ConnectedTreeCount());
        Assert.True(dropped > 0);
    }
}
