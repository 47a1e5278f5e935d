using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Tests.Framework.GM;
using Plugins.KivStats;

namespace Game.Tests.Core;

/// <summary>A fresh process for the whole game: data folder, game-management client, stats, and the real scene files.</summary>
public sealed class GameBed : IDisposable
{
    private readonly GmTestBed _gm;

    /// <summary>A fresh game; with <paramref name="dataDir"/> a restart of the game that saved there.</summary>
    public GameBed(bool online = false, string? dataDir = null)
    {
        _gm = new GmTestBed(online, dataDir);
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();

        // The upgrade table is built once per process from the save it finds: each game reads its own.
        UpgradeSystem.Scripts.UpgradeData.ResetForTests();
        PlayerStats.Preferences = new SecurePreferences(_gm.DataDir);
        SceneFile.InstallLoader();
    }

    public HeadlessHost Host => _gm.Host;

    public LogRecorder Log => _gm.Log;

    public string DataDir => _gm.DataDir;

    public GmTestBed Gm => _gm;

    public PlayerData Data => PlayerData.Instance;

    public InGameController InGame => InGameController.Instance!;

    /// <summary>
    /// Writes a save before the game starts: the stats are loaded from the data folder, filled, written
    /// back to disk and forgotten, so the boot reads them from the file.
    /// </summary>
    public void Seed(Action<PlayerData> fill)
    {
        PlayerStats.Preferences = new SecurePreferences(_gm.DataDir);
        PlayerStats.Initialize(PlayerData.Stats);
        fill(PlayerData.Instance);
        PlayerStats.SaveDirtyStats();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        PlayerStats.Preferences = new SecurePreferences(_gm.DataDir);
    }

    /// <summary>A new game's save: nothing bought.</summary>
    public static void NothingBought(PlayerData d)
    {
    }

    /// <summary>A save with the first factory and the first truck of each level bought.</summary>
    public static void FirstMachinesBought(PlayerData d)
    {
        foreach (var n in new[] { 0, 2 })
        {
            if (!d.ActiveFactories.Contains(n))
            {
                d.ActiveFactories.Add(n);
            }
        }

        foreach (var n in new[] { 0, 3 })
        {
            if (!d.ActiveTrucks.Contains(n))
            {
                d.ActiveTrucks.Add(n);
            }
        }
    }

    /// <summary>A save in which every unlock spot of both levels is paid off (for tests of what the spots guard).</summary>
    public static void EverythingBought(PlayerData d)
    {
        static void Add(Plugins.Utility.ObservableList<int> list, int number)
        {
            if (!list.Contains(number))
            {
                list.Add(number);
            }
        }

        for (var i = 0; i < d.RemainFactoryCost.Count; i++)
        {
            Add(d.ActiveFactories, i);
        }

        for (var i = 0; i < d.RemainTruckCost.Count; i++)
        {
            Add(d.ActiveTrucks, i);
        }

        for (var i = 1; i < d.RemainStrawberryFarmCost.Count; i++)
        {
            Add(d.ActiveFarms, i);
        }

        for (var i = 0; i < d.RemainBananaTreeAreaCost.Count; i++)
        {
            Add(d.ActiveBananaFarms, i);
            Add(d.ActiveOrangeFarms, i);
        }

        Add(d.ActiveLevels, 2);
        Add(d.ActiveLevels, 3);
        d.FarmStrawberryAreaUnlocked = true;
        d.FarmBananaAreaUnlocked = true;
        d.StrawberryEnabled = true;
        d.MilkEnabled = true;
        d.BananaEnabled = true;
        d.OrangeEnabled = true;
        d.StrawberryMixerEnabled = true;
        d.MilkMixerEnabled = true;
        d.BananaMixerEnabled = true;
        d.OrangeMixerEnabled = true;
    }

    /// <summary>
    /// Boots the game and runs until the first level has started; with <paramref name="readAhead"/> the
    /// game scene and the level are read on a worker thread first, as the desktop host has them read.
    /// </summary>
    public void BootToLevel(int? level = null, double maxSeconds = 5, bool readAhead = false)
    {
        var started = false;
        void OnStarted() => started = true;
        InGameController.GameStarted += OnStarted;
        try
        {
            if (readAhead)
            {
                // Every file is read as in a fresh process, not taken from the templates earlier tests loaded.
                Resources.ClearCache();
                GameBoot.ReadAhead(level);
            }

            GameBoot.Start(new GameBoot.Options { StartLevel = level, ReadLevelAhead = readAhead });
            if (readAhead)
            {
                Assert.True(SceneFile.IsPrefetched(InGame.GetLevelPath(Data.CurrentLevel)!), "the level is not being read ahead");
            }

            Assert.True(Host.RunUntil(() => started, maxSeconds), "the game did not start:\n" + string.Join("\n", Log.Entries));
        }
        finally
        {
            InGameController.GameStarted -= OnStarted;
        }
    }

    /// <summary>Quits as the player would (everything is written), and copies the data folder for a later start.</summary>
    public string QuitAndCopySave()
    {
        Host.World.Quit();
        PlayerStats.Preferences.WaitForWrites();
        var copy = Path.Combine(Path.GetTempPath(), "game-save-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(DataDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    public LevelTransitionBehaviour Gate => InGame.CurrentLevel!.GetComponentInChildren<LevelTransitionBehaviour>()!;

    public void Dispose()
    {
        _gm.Dispose();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        UpgradeSystem.Scripts.UpgradeData.ResetForTests();
    }
}
