using System.Globalization;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanNavigation;
using ZorvanNavigation.Models;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>
/// The panel shown during start-up: the game's name and a bar that fills while it waits. When the save
/// could not be recovered it says so in one line, and the game waits a few seconds on it before starting.
/// </summary>
public sealed class LoadingPanel : PanelView
{
    private static LoadingPanel? _shown;

    [SerializeField]
    private Image? _progressFill;

    [SerializeField]
    private float _fillDuration = 1.2f;

    [SerializeField]
    private Text? _saveNotice;

    [SerializeField]
    private string _lostSaveText = string.Empty;

    [SerializeField]
    private float _noticeSeconds = 4f;

    /// <summary>Seconds in which the rest of the bar fills once the game is ready; shorter than the fade that covers it.</summary>
    [SerializeField]
    private float _finishDuration = 0.2f;

    public Image? ProgressFill => _progressFill;

    /// <summary>The line under the bar says the save was lost.</summary>
    public bool ShowsNotice { get; private set; }

    /// <summary>Runs the game's start now, or after the notice's seconds (real time) when the open panel shows one.</summary>
    public static void AfterNotice(Action start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (_shown.IsAlive() && _shown!.ShowsNotice)
        {
            ZorvanCoroutine.CoroutineController.DoAfterGivenTime(Math.Max(0f, _shown._noticeSeconds), start);
            return;
        }

        start();
    }

    /// <summary>Opens as a panel, then clears the view's success flag.</summary>
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
        _shown = this;
        ShowsNotice = Plugins.KivStats.PlayerStats.SaveWasLost && _lostSaveText.Length > 0;
        if (_saveNotice is not null)
        {
            _saveNotice.Value = ShowsNotice ? _lostSaveText : string.Empty;
        }

        if (_progressFill is not null)
        {
            _progressFill.KillTweens();
            _progressFill.FillAmount = 0f;
            _progressFill.FillTo(1f, _fillDuration).SetUpdate(true);
        }
    }

    protected override void OnEnable() => GameController.Initialized += OnGameInitialized;

    protected override void OnDisable() => GameController.Initialized -= OnGameInitialized;

    // The game is ready and the fade is about to cover the panel: the bar runs to its end first.
    private void OnGameInitialized(bool initialized)
    {
        if (!initialized || _progressFill is null || _progressFill.FillAmount >= 1f)
        {
            return;
        }

        _progressFill.KillTweens();
        _progressFill.FillTo(1f, _finishDuration).SetUpdate(true);
    }
}

/// <summary>
/// The in-game panel: the level caption, the coin counter and the small elements other parts of the game
/// drive (readouts, timers, the helper upgrade button).
/// </summary>
public sealed class InGamePanel : PanelView
{
    [SerializeField]
    private Text? _levelText;

    [SerializeField]
    private RopeLengthUIElement? _ropeLengthUIElement;

    [SerializeField]
    private PowerUIElement? _powerUIElement;

    [SerializeField]
    private HelperUpgradeButton? _helperUpgradeButton;

    [SerializeField]
    private TimothyTimerElement? _timothyTimerElement;

    public RopeLengthUIElement? RopeLengthUIElement => _ropeLengthUIElement;

    public PowerUIElement? PowerUIElement => _powerUIElement;

    public HelperUpgradeButton? HelperUpgradeButton => _helperUpgradeButton;

    public TimothyTimerElement? TimothyTimer => _timothyTimerElement;

    public Text? LevelText => _levelText;

    /// <summary>Writes the caption "LEVEL {0}" with the running level's progress number, then opens.</summary>
    public override void Open(PanelParams panelParams)
    {
        if (_levelText is not null)
        {
            var progress = InGameController.Instance?.CurrentLevel?.RopeBreakCount ?? 0;
            _levelText.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", progress);
        }

        base.Open(panelParams);
    }
}

/// <summary>The parameters of the end-of-game panel.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? completion)
        : base(Controllers.GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        Completion = completion;
    }

    public bool IsSuccess { get; }

    public int EarnedCoin { get; }

    /// <summary>Run by the panel 1 s after its coin animation has finished.</summary>
    public Action? Completion { get; }
}
