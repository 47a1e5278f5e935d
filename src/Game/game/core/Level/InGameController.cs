using System.Collections;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Regions;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using CpiTemplate.Game.Scripts.UI;
using ZorvanCoroutine;
using ZorvanNavigation;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// Holds the level list and the level now loaded: loads the level of the stored current level,
/// starts the game and switches to another level behind the loading cover.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    public const string LevelPathPrefix = "Levels/Level_";

    [SerializeField]
    private List<string> _levelList = [];

    /// <summary>Raised when a level has been set up and play starts.</summary>
    public static event Action? GameStarted;

    /// <summary>Raised when the end-of-game panel has finished.</summary>
    public static event Action<bool>? GameEnded;

    public IReadOnlyList<string> Levels => _levelList;

    public LevelBehaviour? CurrentLevel { get; private set; }

    protected override void OnAwake()
    {
    }

    /// <summary>The resource path of a level number: the list's name at (number - 1) modulo the list length.</summary>
    public string? GetLevelPath(int playerLevel)
    {
        if (_levelList.Count == 0)
        {
            Log.Error("The level list is empty; there is no level to load.");
            return null;
        }

        var n = _levelList.Count;
        var index = (int)(((((long)playerLevel - 1) % n) + n) % n);
        return LevelPathPrefix + _levelList[index];
    }

    /// <summary>The level template of a level number; null (with an error) when it cannot be loaded.</summary>
    public LevelBehaviour? GetLevelToLoad(int playerLevel)
    {
        var path = GetLevelPath(playerLevel);
        if (path is null)
        {
            return null;
        }

        var template = Resources.Load<GameObject>(path);
        var level = template?.GetComponent<LevelBehaviour>();
        if (level is null)
        {
            Log.Error("The level \"" + path + "\" was not found or has no level component.");
            return null;
        }

        RegionController.Validate(template!, path);
        return level;
    }

    private LevelBehaviour? CreateLevel(int playerLevel)
    {
        var template = GetLevelToLoad(playerLevel);
        if (template is null)
        {
            return null;
        }

        var level = Instantiate(template);
        level.GameObject.Name = template.GameObject.Name;
        return level;
    }

    /// <summary>Loads and starts the level of the stored current level, then runs the callback.</summary>
    public void Initialize(Action? callback)
    {
        var level = CreateLevel(PlayerData.Instance.CurrentLevel);
        CurrentLevel = level;
        if (level is null)
        {
            callback?.Invoke();
            return;
        }

        level.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    private void StartGame()
    {
        LevelBehaviour.Completed += OnLevelCompleted;
        GameStarted?.Invoke();
    }

    /// <summary>Destroys the loaded level, its pooled objects going back to the pool first.</summary>
    public void Dispose()
    {
        if (!CurrentLevel.IsAlive())
        {
            return;
        }

        if (ObjectPoolController.Instance.IsAlive())
        {
            ObjectPoolController.Instance.DeSpawnAllPooledObjects();
        }

        Destroy(CurrentLevel.GameObject);
    }

    /// <summary>Switches to a level behind the loading cover.</summary>
    public void ChangeLevel(int level)
    {
        var cover = LevelCrossfadeBehaviour.Instance;
        if (cover is null)
        {
            OnCovered(level);
            return;
        }

        cover.StartTransition(() => OnCovered(level));
    }

    private void OnCovered(int level)
    {
        PlayerData.Instance.CurrentLevel = level;
        PreferenceStore.Default?.Save();

        // The stats live in their own store here; the new level number is written at once as well.
        PlayerStats.SaveDirtyStats();
        Dispose();
        TutorialController.Instance?.StopActiveTutorial();
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            CurrentLevel = CreateLevel(level);

            // The level is not started again, but the player sees the new map's own sky.
            if (CurrentLevel is not null)
            {
                RenderSettings.Current.Sky = CurrentLevel.Skybox;
            }

            CrossfadeBehaviour.Instance?.EndTransition(null);
        });
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        TutorialController.Instance?.StopActiveTutorial();
    }

    private void EndGame(bool success)
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        CoroutineController.StartCoroutine(EndRoutine(success));
    }

    private static IEnumerator EndRoutine(bool success)
    {
        yield return new WaitForSeconds(1f);
        Log.Info("GameoverPanel");
        var earned = ListExtensions.Random.Next(100, 200);
        Nav.Panel?.ChangePanel(new GameOverPanelParams(success, earned, () => GameEnded?.Invoke(success)));
    }
}
