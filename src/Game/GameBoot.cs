using Engine.Serialization;
using Game.Scripts.Models;
using Plugins.KivStats;

namespace Game;

/// <summary>Builds the game's scene in the current world. The desktop host and the tests start here.</summary>
public static class GameBoot
{
    /// <summary>The persistent scene: controllers, pool, interface and camera.</summary>
    public const string GameScene = "Scenes/Game";

    /// <summary>Options the host passes in from its command line.</summary>
    public sealed record Options
    {
        /// <summary>Stored as the current level before the first level loads.</summary>
        public int? StartLevel { get; init; }
    }

    public static void Start(Options options)
    {
        SceneFile.InstallLoader();

        // The game controller loads the stats when it wakes; the level is only loaded once the start
        // gate opens, so a level given on the command line is stored in time.
        SceneFile.LoadScene(GameScene);
        if (options.StartLevel is { } level && PlayerStats.HasStat("CurrentLevel"))
        {
            PlayerData.Instance.CurrentLevel = level;
        }
    }
}
