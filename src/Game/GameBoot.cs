using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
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

    /// <summary>The game scene's level controller with its list of levels: a template of its own, so the start reads it before the scene.</summary>
    public const string LevelList = "Templates/Services/Levels";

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
    /// The methods the previous start compiled, listed in <paramref name="folder"/> by it, are compiled on
    /// background threads from now on, before the game reaches them; this start lists its own for the next
    /// (the runtime ends the list once the compiling calms down and writes it as the process ends). The host
    /// calls it first, with the data folder (a first start only writes the list).
    /// </summary>
    public static void UseStartProfile(string folder, string name = StartProfileName)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(name);
    }

    /// <summary>
    /// Starts reading, on worker threads, the game scene, the upgrade file and the level to be played
    /// (<paramref name="startLevel"/>, else the save's current level, found in the level list); <see cref="Start"/>
    /// then finds their template objects built, and compiles the per-frame vector arithmetic that is never compiled
    /// ahead. The host calls it first, so the reading runs while its window opens.
    /// </summary>
    public static void ReadAhead(int? startLevel = null)
    {
        ConfigureIdentity();
        SceneFile.InstallLoader();
        Engine.Loop.EarlyCompile.Start(typeof(Engine.Core.Transform).Assembly, typeof(GameBoot).Assembly);
        new Thread(static level => ReadLevelAhead((int?)level)) { IsBackground = true, Name = "Level read-ahead" }.UnsafeStart(startLevel);
        SceneFile.Prefetch(GameScene);
        UpgradeSystem.Scripts.UpgradeDataSerializer.ReadAhead();
        DeviceInfo.ReadReachabilityAhead();
    }

    private static void ReadLevelAhead(int? startLevel)
    {
        try
        {
            if (Resources.Load<GameObject>(LevelList) is { } levels && LevelToReadAhead([levels], startLevel) is { } path)
            {
                SceneFile.Prefetch(path);
            }

            // The save's store is opened and the default stats are made here too, so the boot finds them ready.
            _ = PlayerStats.Preferences;
            _ = PlayerData.Stats.Count;
        }
        catch (Exception ex)
        {
            // The level is then read when the boot asks for it.
            Log.Exception(ex, "Reading the level ahead failed");
        }
    }

    /// <summary>
    /// The level file the game will load, found by the level controller among the given objects (the level
    /// list, or the game scene's roots): the given start level, else the current level the save holds (the first when there is none). Only a guess made ahead:
    /// the level is loaded by the stats the game has once it runs, and read then if this was not the one.
    /// </summary>
    internal static string? LevelToReadAhead(List<GameObject> roots, int? startLevel)
    {
        foreach (var root in roots)
        {
            if (root.GetComponentInChildren<InGameController>(includeInactive: true) is { } levels)
            {
                var level = startLevel ?? (PlayerStats.Preferences.TryGetInt("CurrentLevel", out var saved) && saved >= 1 ? saved : 1);
                return levels.GetLevelPath(level);
            }
        }

        return null;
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
