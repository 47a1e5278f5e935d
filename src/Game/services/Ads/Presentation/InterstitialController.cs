using System.Collections;
using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Core;
using Engine.Loop;
using ZorvanGM;
using ZorvanUtils;

namespace ZorvanAds;

/// <summary>
/// Asks for an interstitial once a second whenever the pacing allows one, stops the player while an
/// interstitial or a rewarded video plays, and freezes the game while the window has lost the focus.
/// </summary>
public sealed class InterstitialController : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    private readonly ZorLog _log = new("InterstitialController", DebugLevels.Debug);
    private bool _fullScreenAdShowing;

    /// <summary>An interstitial or a rewarded video is on screen.</summary>
    public bool IsFullScreenAdShowing => _fullScreenAdShowing;

    protected override void Awake()
    {
        ZorAdController.AdStarted += OnAdStarted;
        ZorAdController.AdFinished += OnAdFinished;
        ZorGm.DoAfterInitialized(() =>
        {
            if (this.IsAlive())
            {
                StartCoroutine(InterstitialIntervalRoutine());
            }
        });
    }

    protected override void OnDestroy()
    {
        ZorAdController.AdStarted -= OnAdStarted;
        ZorAdController.AdFinished -= OnAdFinished;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Time.TimeScale = hasFocus ? 1f : 0f;

        // The player stays stopped while a full-screen ad is still on screen.
        TogglePlayerMovement(hasFocus && !_fullScreenAdShowing);
    }

    private IEnumerator InterstitialIntervalRoutine()
    {
        yield return OneSecond;
        while (true)
        {
            if (ZorAdController.Instance is { } ads && !ads.IsInterstitialInCooldown)
            {
                ads.StartInterstitial();
            }

            yield return OneSecond;
        }
    }

    private void OnAdStarted(AdFormat format)
    {
        if (format is not (AdFormat.Interstitial or AdFormat.RewardedVideo))
        {
            return;
        }

        _fullScreenAdShowing = true;
        TogglePlayerMovement(false);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Game paused for {0} {1}", format, Clock.Now.ToString(CultureInfo.InvariantCulture)));
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        if (format is not (AdFormat.Interstitial or AdFormat.RewardedVideo))
        {
            return;
        }

        _fullScreenAdShowing = false;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Game resume after {0} which resulted {1} {2}", format, result, Clock.Now.ToString(CultureInfo.InvariantCulture)));
        TogglePlayerMovement(true);
    }

    private static void TogglePlayerMovement(bool toggle)
    {
        var player = FindFirstObjectOfType<PlayerBehaviour>();
        player?.CharacterMovementBehaviour?.ToggleMovement(toggle, true);
    }
}
