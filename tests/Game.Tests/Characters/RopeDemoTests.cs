using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Kit;
using Engine.Core;
using Engine.Loop;

namespace Game.Tests.Characters;

public sealed class RopeDemoTests
{
    [Fact]
    public void The_guided_walk_ties_a_rope_stretches_it_until_it_breaks_and_the_tree_drops_pods()
    {
        using var host = new HeadlessHost();
        RopeServices.UseGameServices();
        RopeDemo.Start(guided: true);
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        var ropes = player.BaseRopeController!;
        var dropped = 0;
        foreach (var tree in EngineObject.FindObjectsOfType<TreeBehaviour>())
        {
            tree.SeedDropped += () => dropped++;
        }

        Assert.True(host.RunUntil(() => ropes.ConnectedTreeCount() == 1, 6), "a rope was tied at " + player.Transform.Position);
        Assert.True(host.RunUntil(() => ropes.ConnectedTreeCount() == 0, 8), "the rope broke");
        Assert.True(dropped > 0);
    }
}
