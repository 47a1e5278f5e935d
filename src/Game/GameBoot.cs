using CpiTemplate.Game.Scripts.Controllers;
using Engine.Device;
using Engine.Serialization;
using Engine.Storage;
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

        /// <summary>
        /// The level to be played is read on a worker thread while the loading panel and the fade run, so
        /// the frame that loads it only copies it into the scene (the desktop host).
        /// </summary>
        public bool ReadLevelAhead { get; init; }
    }

    /// <summary>The application's identifier, the name of its data folder and the variable that moves it.</summary>
    public const string ApplicationId = "cocoa-chain";

    public const string DataFolderName = "cocoa-chain";

    public const string DataFolderVariable = "COCOA_CHAIN_DATA";

    /// <summary>Tells the engine whose files and identifiers it serves; the host calls it before anything else.</summary>
    public static void ConfigureIdentity()
    {
        DataFolder.Configure(DataFolderName, DataFolderVariable);
        DeviceInfo.AppIdentifier = ApplicationId;
    }

    /// <summary>The file in the data folder that holds which methods a start compiled.</summary>
    public const string StartProfileName = "start.jitprofile";

    /// <summary>
    /// The methods the previous start compiled until its level started, listed in <paramref name="folder"/>
    /// by it, are compiled on background threads from now on, before the game reaches them; this start lists
    /// its own until the level starts, for the next. The host calls it first, with the data folder (a first
    /// start only writes the list).
    /// </summary>
    public static void UseStartProfile(string folder, string name = StartProfileName)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(name);
        InGameController.GameStarted += EndStartProfile;
    }

    // The list is the start's: with what the level's play compiles in it too, the code compiled ahead from it
    // was optimised later than the JIT alone does it, and the play ran slower.
    private static void EndStartProfile()
    {
        InGameController.GameStarted -= EndStartProfile;
        System.Runtime.ProfileOptimization.StartProfile(null);
    }

    /// <summary>
    /// Starts reading the game scene and the upgrade file on worker threads; <see cref="Start"/> then finds
    /// the scene's template objects built. The host calls it first, so the reading runs while its window opens.
    /// </summary>
    public static void ReadAhead()
    {
        ConfigureIdentity();
        SceneFile.InstallLoader();
        SceneFile.Prefetch(GameScene);
        UpgradeSystem.Scripts.UpgradeDataSerializer.ReadAhead();
    }

    public static void Start(Options options)
    {
        ConfigureIdentity();
        SceneFile.InstallLoader();
        ZorvanAds.AdUiController.Initialize();

        // The game controller loads the stats when it wakes; the level is only loaded once the start
        // gate opens, so a level given on the command line is stored in time.
        SceneFile.LoadScene(GameScene);
        if (options.StartLevel is { } level && PlayerStats.HasStat("CurrentLevel"))
        {
            PlayerData.Instance.CurrentLevel = level;
        }

        if (options.ReadLevelAhead && InGameController.Instance?.GetLevelPath(PlayerData.Instance.CurrentLevel) is { } path)
        {
            SceneFile.Prefetch(path);
        }
    }
}
