/*
 * Runs the timed cover for a level switch: InGameController passes the swap as the step, which
 * runs once the background is opaque. The counter follows its own clock and does not measure
 * loading.
 */
using System.Globalization;
using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Level;

/// <summary>The loading cover with a percentage counter shown while the player moves to another level.</summary>
public sealed class LevelCrossfadeBehaviour : SingletonBehaviour<LevelCrossfadeBehaviour>
{
    [SerializeField]
    private Image? _background;

    [SerializeField]
    private CanvasGroup? _canvasGroup;

    [SerializeField]
    private Text? _percentageText;

    public Image? Background => _background;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Text? PercentageText => _percentageText;

    protected override void OnAwake()
    {
    }

    /// <summary>Covers the screen in 1 s (then runs the step), counts to 100% and uncovers again.</summary>
    public void StartTransition(Action? onFirstCompleted)
    {
        // Without a complete cover the step still runs, at once, so the level switch goes ahead
        // uncovered.
        if (_background is null || _canvasGroup is null || _percentageText is null)
        {
            Log.Error("The loading cover is missing its background, group or text.");
            onFirstCompleted?.Invoke();
            return;
        }

        var background = _background;
        var group = _canvasGroup;
        var text = _percentageText;
        background.Alpha = 0f;
        group.Alpha = 0f;
        text.Value = "0%";
        background.Enabled = true;

        background.FadeTo(1f, 1f).OnComplete(onFirstCompleted);
        group.FadeTo(1f, 1f);
        // Gives 2.2 s to just under 2.71 s; with the 0.5 s delay the count ends after about 2.7 to
        // 3.2 s, well after the 1 s cover.
        var duration = 2.2f + (ListExtensions.Random.NextSingle() * 0.51f);
        // The cast drops the fraction, so 99.9 shows as 99%.
        Tweening.Float(0f, 100f, duration, v => text.Value = ((int)v).ToString(CultureInfo.InvariantCulture) + "%")
            .SetDelay(0.5f)
            .OnComplete(() =>
            {
                text.Value = "100%";
                group.FadeTo(0f, 1.5f).SetDelay(0.7f);
                // Switched off only once fully transparent; the next StartTransition enables it
                // again.
                background.FadeTo(0f, 1.5f).SetDelay(0.7f).OnComplete(() => background.Enabled = false);
            });
    }
}
