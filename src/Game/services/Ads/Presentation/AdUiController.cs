using Engine.Core;
using ZorvanNavigation;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanAds;

/// <summary>Content types of the ad layer's overlays.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";

    public static readonly string ConsentOverlay = "ConsentOverlay";
}

/// <summary>
/// The overlays of the ad layer: the loading overlay while a rewarded request waits for a video, the
/// not-ready overlay when none came in time, and the consent overlay when the wrapper asks for consent.
/// </summary>
public sealed class AdUiController : Behaviour
{
    private static bool _initialized;

    /// <summary>Listens to rewarded waits for the whole run; the game's start calls it once.</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        ZorAdController.StartedToWaitForRewardedVideo += OnStartedToWaitForRewardedVideo;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        ZorAdController.StartedToWaitForRewardedVideo -= OnStartedToWaitForRewardedVideo;
        ZorAdController.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ZorAdController.AdFinished -= OnAdFinished;
        _initialized = false;
    }

    protected override void Awake() => ZorAd.ConsentTriggered += OnConsentTriggered;

    protected override void OnDestroy() => ZorAd.ConsentTriggered -= OnConsentTriggered;

    private static void OnStartedToWaitForRewardedVideo()
    {
        ZorAdController.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ZorAdController.AdFinished -= OnAdFinished;
        ZorAdController.StoppedToWaitForRewardedVideo += OnStoppedToWaitForRewardedVideo;
        ZorAdController.AdFinished += OnAdFinished;
        Nav.Overlay?.CloseAndDo(() => Nav.Overlay?.Open(new LoadingOverlayParams()));
    }

    private static void OnStoppedToWaitForRewardedVideo()
    {
        ZorAdController.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ZorAdController.AdFinished -= OnAdFinished;
        Nav.Overlay?.Close();
    }

    private static void OnAdFinished(AdFormat format, AdUserResult result)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        ZorAdController.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ZorAdController.AdFinished -= OnAdFinished;
        if (result == AdUserResult.NotAvailable)
        {
            Nav.Overlay?.CloseAndDo(() => Nav.Overlay?.Open(AdContentTypes.AdsNotReadyOverlay));
            return;
        }

        Nav.Overlay?.Close();
    }

    private void OnConsentTriggered() =>
        Nav.Overlay?.CloseAndDo(() => Nav.Overlay?.Open(new OverlayParams(AdContentTypes.ConsentOverlay, false, true, true)));
}

/// <summary>Tells the player that no video could be found; its look and close button are scene content.</summary>
public sealed class AdsNotReadyOverlay : OverlayView
{
    public override void Close() => base.Close();

    public override void Open(OverlayParams overlayParams) => base.Open(overlayParams);
}
