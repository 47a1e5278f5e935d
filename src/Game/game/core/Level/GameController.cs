/*
 * Drives the repeating rounds of the game. Waking prepares the stats and the loading panel; once
 * the gate and the panel's notice have passed, InitializeGame marks the controller ready and loads
 * the first level. LoadMiniGame leaves level creation to InGameController and listens to its
 * static GameStarted and GameEnded events. The end of a round clears the old level and calls
 * LoadMiniGame again, while pausing or quitting writes the changed stats.
 */
using CpiTemplate.Game.Scripts.Behaviours.Level;
using Engine.Loop;
using Engine.Tweens;
using Game.Scripts.Models;
using Plugins.KivStats;
using ZorvanAds;
using ZorvanAnalytics;
using ZorvanGM;
using ZorvanNavigation;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// The root of the game: loads the stats, asks for the banner, opens the loading panel and waits on
/// the game-management start gate; then loads the level behind the colour fade.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the money display shakes.</summary>
    public static event Action? InsufficientFundOccured;

    /// <summary>Raised when <see cref="IsInitialized"/> changes, with the new value.</summary>
    public static event Action<bool>? Initialized;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            // Stored before the event is raised, because the handler in DoAfterInitialized reads
            // the property and ignores the event's argument.
            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    protected override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        ZorAdController.Instance?.StartBanner();
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        ZorFirebaseController.Initialize();
        ZorGmControllerBase.DoAfterInitialized(() => CpiTemplate.Game.Scripts.UI.LoadingPanel.AfterNotice(InitializeGame));
    }

    public void InitializeGame()
    {
        Time.TargetFrameRate = 60;
        Tweening.SetCapacity(2000, 500);
        // Actions waiting in DoAfterInitialized run inside this assignment, so they come before
        // the level load.
        IsInitialized = true;
        LoadMiniGame();
    }

    public void LoadMiniGame()
    {
        var fade = CrossfadeBehaviour.Instance;
        // Initialize runs its callback even when no level could be created, so the fade is lifted
        // in that case too.
        void LoadLevel() => InGameController.Instance?.Initialize(() => CrossfadeBehaviour.Instance?.EndTransition(null));
        if (fade is null)
        {
            LoadLevel();
        }
        else
        {
            fade.BeginTransition(LoadLevel);
        }

        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded += OnGameEnded;
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        ZorGm.PlayerProgress?.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        if (!PlayerData.Instance.FirstLevelCompleted)
        {
            ZorAnalyticsController.ReportFirstLevelCompleted();
            PlayerData.Instance.FirstLevelCompleted = true;
        }

        ZorGm.PlayerProgress?.StopProgress(success ? 1 : 0);
        // Must come before LoadMiniGame: Dispose destroys whatever CurrentLevel holds and takes
        // back all pooled objects, so run after the next load it would hit the new level.
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame();
    }

    /// <summary>Runs the action now when initialised, else once the controller is initialised.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void Handler(bool _)
        {
            if (IsInitialized)
            {
                // Removed before the action runs, so a later change of the flag cannot run it
                // again.
                Initialized -= Handler;
                action();
            }
        }

        Initialized += Handler;
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    protected override void OnDestroy()
    {
        // The events are static and would otherwise keep calling a destroyed controller; removing
        // a handler that is not subscribed does nothing.
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
    }
}
