using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Game.Testing;

namespace Game.Tests.Core;

/// <summary>A test plays the same game on every run: two new games played alike end alike.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void Two_new_games_in_which_the_player_ropes_the_same_trees_drop_the_same_seeds_in_the_same_places()
    {
        var first = Play();
        var second = Play();

        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    /// <summary>Ropes the three nearest trees one after the other and tells where their seeds lie, and the wall clock at the end.</summary>
    private static List<string> Play()
    {
        using var bed = new GameBed();
        bed.Seed(GameBed.EverythingBought);
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!.GameObject;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level);
        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
        for (var i = 0; i < 3; i++)
        {
            var tree = level.GetComponentsInChildren<TreeBehaviour>().Where(t => t.IsActiveTree && !t.IsCutTree)
                .OrderBy(t => Vector3.Distance(t.Transform.Position, pilot.Position)).First();
            var before = ScriptedPlayer.LooseSeeds().Count;
            pilot.RopeTree(tree);
            pilot.RunUntil(() => ScriptedPlayer.LooseSeeds().Count > before, 3, "seeds on the ground");
        }

        pilot.Idle(2);
        var seeds = ScriptedPlayer.LooseSeeds().Select(s => s.Transform.Position.ToString("F3", CultureInfo.InvariantCulture)).ToList();
        seeds.Add(Engine.Loop.Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        return seeds;
    }
}
