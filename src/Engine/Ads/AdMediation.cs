namespace Engine.Ads;

/// <summary>The ad units a mediation network is started for.</summary>
public enum AdUnitKind
{
    Banner,
    RewardedVideo,
    Interstitial,
}

/// <summary>An error the network reports for a load or a show.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>The network had no ad to give.</summary>
    public const int NoFillCode = 509;

    /// <summary>The ad could not be loaded.</summary>
    public const int LoadFailedCode = 520;

    /// <summary>The ad could not be shown.</summary>
    public const int ShowFailedCode = 521;
}

/// <summary>One paid impression as the network reports it.</summary>
public sealed record AdImpression(
    string? AdUnit,
    string? Country,
    string? Placement,
    string? AdNetwork,
    string? InstanceName,
    double? Revenue,
    string? EncryptedCpm)
{
    public string AllData =>
        "adUnit: " + AdUnit + ", country: " + Country + ", placement: " + Placement + ", adNetwork: " + AdNetwork
        + ", instanceName: " + InstanceName + ", revenue: "
        + (Revenue?.ToString("R", System.Globalization.CultureInfo.InvariantCulture) ?? "none");
}

/// <summary>
/// What the game asks of an ad-mediation network, and the callbacks the network answers with. Every callback
/// arrives on the main thread, inside the frame.
/// </summary>
public interface IAdMediationSdk
{
    event Action<AdImpression>? ImpressionDataReady;

    event Action? BannerLoaded;

    event Action<AdError>? BannerLoadFailed;

    event Action? InterstitialReady;

    event Action<AdError>? InterstitialLoadFailed;

    event Action? InterstitialShowSucceeded;

    event Action<AdError>? InterstitialShowFailed;

    event Action? InterstitialClosed;

    event Action? RewardedVideoOpened;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoClosed;

    event Action<AdError>? RewardedVideoShowFailed;

    event Action? RewardedVideoClicked;

    event Action? RewardedVideoRewarded;

    void Start(string? appKey, AdUnitKind unit);

    void SetAdaptersDebug(bool enabled);

    void SetUserId(string userId);

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    void LoadBanner();

    void DisplayBanner();

    void HideBanner();

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);

    void ValidateIntegration();
}
