using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Ropes;

/// <summary>One upgrade's current value and level.</summary>
public readonly record struct UpgradeReading(float Value, int Level);

/// <summary>
/// What the ropes and the player's movement ask of the rest of the game: upgrade values, whether the level
/// has a working factory, the level's break count, the progress report, haptics and the power readout.
/// Each is looked up when needed, never kept, so a rebuilt table or a new level is always the one read.
/// </summary>
public static class RopeServices
{
    public const string PowerKey = "Power";
    public const string RopeLengthKey = "RopeLength";
    public const string StackCapacityKey = "StackCapacity";

    /// <summary>Reads an upgrade by key; null when the table has no such upgrade.</summary>
    public static Func<string, UpgradeReading?> Upgrades { get; set; } = static _ => null;

    /// <summary>Whether the level's factory area has a working factory; null when the level has no factory area.</summary>
    public static Func<bool?> HasActiveFactory { get; set; } = static () => null;

    /// <summary>Adds one break to the running level's rope-break count.</summary>
    public static Action CountRopeBreak { get; set; } = static () => { };

    /// <summary>Closes the current progress step of the game-management report and opens the next.</summary>
    public static Action AdvanceReportedProgress { get; set; } = static () => { };

    public static Action SoftHaptic { get; set; } = static () => { };

    /// <summary>Shows the power readout of the in-game panel ("Power: " and the number).</summary>
    public static Action<int> ShowPower { get; set; } = static _ => { };

    /// <summary>Reads an upgrade; a missing one is a content error in the log.</summary>
    public static bool TryReadUpgrade(string key, out UpgradeReading reading)
    {
        var found = Upgrades(key);
        if (found is { } r)
        {
            reading = r;
            return true;
        }

        Log.Error("Content error: the upgrade table has no upgrade \"" + key + "\".");
        reading = default;
        return false;
    }
}
