using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Regions;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using UpgradeSystem.Scripts;
using ZorvanGM;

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

    private static readonly HashSet<string> ReportedMissing = [];

    /// <summary>Reads an upgrade by key; null when the table has no such upgrade.</summary>
    public static Func<string, UpgradeReading?> Upgrades { get; set; } = ReadUpgradeTable;

    /// <summary>Whether the level's factory area has a working factory; null when the level has no factory area.</summary>
    public static Func<bool?> HasActiveFactory { get; set; } = FactoryAreaHasActiveFactory;

    /// <summary>Adds one break to the running level's rope-break count.</summary>
    public static Action CountRopeBreak { get; set; } = CountOnRunningLevel;

    /// <summary>Closes the current progress step of the game-management report and opens the next.</summary>
    public static Action AdvanceReportedProgress { get; set; } = AdvanceGameManagementProgress;

    public static Action SoftHaptic { get; set; } = SoftHapticPulse;

    /// <summary>Shows the power readout of the in-game panel ("Power: " and the number).</summary>
    public static Action<int> ShowPower { get; set; } = ShowOnInGamePanel;

    /// <summary>Reads an upgrade; a missing one is a content error in the log.</summary>
    public static bool TryReadUpgrade(string key, out UpgradeReading reading)
    {
        var found = Upgrades(key);
        if (found is { } r)
        {
            reading = r;
            return true;
        }

        // Once per key: the ropes ask on every physics step.
        lock (ReportedMissing)
        {
            if (ReportedMissing.Add(key))
            {
                Log.Error("Content error: the upgrade table has no upgrade \"" + key + "\".");
            }
        }

        reading = default;
        return false;
    }

    /// <summary>The region of the factory area among the level's regions.</summary>
    public const int FactoryRegionIndex = 3;

    /// <summary>Puts every service back to the game's own.</summary>
    public static void UseGameServices()
    {
        lock (ReportedMissing)
        {
            ReportedMissing.Clear();
        }

        Upgrades = ReadUpgradeTable;
        HasActiveFactory = FactoryAreaHasActiveFactory;
        CountRopeBreak = CountOnRunningLevel;
        AdvanceReportedProgress = AdvanceGameManagementProgress;
        SoftHaptic = SoftHapticPulse;
        ShowPower = ShowOnInGamePanel;
    }

    private static UpgradeReading? ReadUpgradeTable(string key) =>
        UpgradeData.GetUpgrade(key) is { } stat ? new UpgradeReading(stat.Stat, stat.Level) : null;

    private static bool? FactoryAreaHasActiveFactory()
    {
        var regions = _regions.Find();
        if (regions is null || regions.Regions.Count <= FactoryRegionIndex)
        {
            return null;
        }

        return regions.GetRegion(FactoryRegionIndex) is FactoryRegionBehaviour factory ? factory.IsHaveActiveFactory() : null;
    }

    private static void CountOnRunningLevel()
    {
        var level = InGameController.Instance?.CurrentLevel ?? EngineObject.FindFirstObjectOfType<LevelBehaviour>();
        if (level is not null)
        {
            level.RopeBreakCount++;
        }
    }

    private static void AdvanceGameManagementProgress()
    {
        ZorGm.PlayerProgress?.CompleteLevelStep();
    }

    /// <summary>The power readout of the in-game panel, looked up through the panel manager each time.</summary>
    private static void ShowOnInGamePanel(int value)
    {
        var panels = _panels.Find();
        if (panels is not null && panels.Definitions.TryGetValue(GameContentTypes.InGamePanel, out var view) && view is CpiTemplate.Game.Scripts.UI.InGamePanel inGame)
        {
            inGame.PowerUIElement?.SetText(value);
        }
    }

    private static HapticController? _haptics;
    private static int _hapticsSearchedAt = int.MinValue;
    private static Kept<RegionController> _regions;
    private static Kept<ZorvanNavigation.PanelManager> _panels;

    private static void SoftHapticPulse()
    {
        // Looked up again only when the one found is gone, and then at most once a second.
        if (!_haptics.IsAlive() && Engine.Loop.Time.FrameCount - _hapticsSearchedAt > 60)
        {
            _hapticsSearchedAt = Engine.Loop.Time.FrameCount;
            _haptics = EngineObject.FindFirstObjectOfType<HapticController>();
        }

        if (_haptics.IsAlive())
        {
            _haptics.StartSoftHaptic();
        }
    }

    /// <summary>
    /// One object of the scene found by a search of the whole scene, as the search finds it (the first on an
    /// active object), kept while it lives and stays active in the same world: searched again only when it is
    /// gone (a rope ties and breaks many times a minute).
    /// </summary>
    private struct Kept<T>
        where T : Behaviour
    {
        private T? _found;
        private World? _world;

        public T? Find()
        {
            var world = World.Current;
            if (!ReferenceEquals(world, _world) || !Holds(_found))
            {
                _world = world;
                _found = EngineObject.FindFirstObjectOfType<T>();
            }

            return Holds(_found) ? _found : null;
        }

        private static bool Holds(T? found) => found.IsAlive() && found.GameObject.ActiveInHierarchy;
    }
}
