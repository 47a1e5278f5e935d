using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;

namespace Game.Testing;

/// <summary>
/// The scripted player's moves at the fruit trees of the orange level: shaking an orange tree from its spot
/// and standing in a banana tree's harvest area. Both go through the joystick and the player's own
/// interaction hub, as a person would.
/// </summary>
public static class FruitMoves
{
    /// <summary>How far from its centre a tree's zone still holds the player.</summary>
    private const float ZoneReach = 1.5f;

    /// <summary>Fruits still hanging on the holders, ready to be released.</summary>
    public static int Hanging<THolder>(List<THolder> holders)
        where THolder : FruitHolderBehaviour
    {
        var n = 0;
        foreach (var holder in holders)
        {
            if (!holder.IsEmpty && holder.IsReady)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Walks onto the tree's shake spot and stands still until the hub's bar has filled and the shake has
    /// run; returns how many oranges the shake released.
    /// </summary>
    public static int ShakeOrangeTree(this ScriptedPlayer pilot, OrangeTreeBehaviour tree, double seconds = 10)
    {
        var spot = tree.GetComponentInChildren<OrangeTreeInteractionBehaviour>() ?? throw new ScriptedPlayerException("The orange tree " + tree.Name + " has no shake spot.");
        var before = Hanging(tree.Holders);
        StepOutOf(pilot, spot.Transform.Position, tree.Transform.Position);
        pilot.WalkTo(spot.Transform.Position, 0.3f, 20, "the shake spot of " + tree.Name);
        pilot.Joystick.Override = null;
        pilot.RunUntil(() => tree.IsShaking || Hanging(tree.Holders) == 0, seconds, "the shake of " + tree.Name + " to start");
        pilot.RunUntil(() => !tree.IsShaking, seconds, "the shake of " + tree.Name + " to end");
        return before - Hanging(tree.Holders);
    }

    /// <summary>
    /// Walks into the banana tree's harvest area and stands in it until <paramref name="count"/> bananas have
    /// dropped or the tree is bare; returns how many dropped.
    /// </summary>
    public static int HarvestBananas(this ScriptedPlayer pilot, BananaTreeBehaviour tree, int count, double seconds = 10)
    {
        var area = tree.GetComponentInChildren<BananaTreeInteractionBehaviour>() ?? throw new ScriptedPlayerException("The banana tree " + tree.Name + " has no harvest area.");
        var before = Hanging(tree.Holders);
        StepOutOf(pilot, area.Transform.Position, tree.Transform.Position);
        pilot.WalkTo(area.Transform.Position, 0.4f, 20, "the harvest area of " + tree.Name);
        pilot.Joystick.Override = null;
        pilot.RunUntil(() => before - Hanging(tree.Holders) >= Math.Min(count, before), seconds, count + " bananas from " + tree.Name);
        return before - Hanging(tree.Holders);
    }

    /// <summary>A zone reacts only when it is entered: a player still standing in it steps out first, away from the tree.</summary>
    private static void StepOutOf(ScriptedPlayer pilot, Vector3 zone, Vector3 tree)
    {
        var from = pilot.Position - zone;
        from.Y = 0f;
        if (from.Length() > ZoneReach)
        {
            return;
        }

        var away = zone - tree;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
        pilot.WalkTo(zone + (away * (ZoneReach + 1f)), 0.3f, 10, "the way out of the zone at " + zone);
    }
}
