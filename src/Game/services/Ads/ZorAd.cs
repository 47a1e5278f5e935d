/*
 * Runs the app's ads over one mediation network, from consent to paid impressions. ToggleAds is
 * the way in: it sets the format switches, waits for a connection and gives HandleConsent a
 * callback. SetConsent passes the answer to the network and then runs that callback, which calls
 * Initialize and LoadActiveAds, so no format loads before a consent value is set. From then on the
 * network's events drive the private handlers, which schedule reloads and raise the wrapper's own
 * events. A rewarded request shows a video at once or waits for one, with
 * _isWaitingForRewardedVideo, _rewardedWaitToken and AdRequestResult tying the wait together.
 */
using System.Globalization;
using Engine.Ads;
using Engine.Core;
using Engine.Device;
using Engine.Storage;
using ZorvanCoroutine;
using ZorvanGM;
using ZorvanUtils;

namespace ZorvanAds;

/// <summary>Outcome of an ad load.</summary>
public enum AdNetworkResult
{
    Fill = 0,
    NoFill = 1,
    Fail = 2,
}

/// <summary>What became of a shown or requested ad.</summary>
public enum AdUserResult
{
    /// <summary>
    /// A closed rewarded video counts as watched when its reward event has arrived; a dismissed
    /// interstitial counts as watched without any such test.
    /// </summary>
    Watched = 0,
    Aborted = 1,
    /// <summary>
    /// The end of a rewarded request whose wait ran out before a video arrived.
    /// </summary>
    NotAvailable = 2,
    Error = 3,
}

/// <summary>One paid ad impression.</summary>
public sealed record ZorImpressionData(
    string? AdUnit,
    string? AdNetwork,
    double Revenue,
    string Currency,
    string? AdFormat,
    string? Country,
    string? Placement,
    string? EcpmPayload);

/// <summary>
/// The one wrapper around the ad-mediation network: app keys, consent, the banner, interstitials and rewarded
/// videos with their retries and the wait for a fill, and the hand-over of paid impressions to the reporting.
/// Game code goes through <see cref="ZorAdController"/>, never through this.
/// </summary>
public class ZorAd : SingletonBehaviour<ZorAd>
{
    /// <summary>
    /// The preference key of the stored answer; under another key, players who have already
    /// answered would read as Unknown and go through the consent flow again.
    /// </summary>
    public const string UserConsentKey = "zorAd_userConsent";

    /// <summary>
    /// A failed load with one of these codes is announced as NoFill, one with any other code as
    /// Fail. The retry is the same for both.
    /// </summary>
    private static readonly int[] NoFillErrors = [AdError.NoFillCode, 606];

    private Action? _initialized;
    private bool _isInitialized;
    /// <summary>
    /// Filled by PopulateKeys from the settings entry for this bundle, platform and environment;
    /// null until an entry is found.
    /// </summary>
    private string? _appKey;
    private readonly AdEnvironment _adEnvironment = AdEnvironment.Production;

    [SerializeField]
    private AdUnitKeys _adUnitKeys = new();

    [SerializeField]
    private NetworkConfig _networkConfig = new();

    public ConsentSettings GDPR = new();

    public ConsentSettings CCPA = new();

    [SerializeField]
    private RewardedVideoAdSettings _rewardedVideoAdSettings = new();

    private AdUnit? _adUnit;
    private bool _isBannerEnabled;
    private bool _isInterstitialEnabled;
    private bool _isRewardedVideoEnabled;
    /// <summary>
    /// True from the start of a wait until a fill or the time-out ends it. While it is true,
    /// StartRewardedVideo refuses further requests.
    /// </summary>
    private bool _isWaitingForRewardedVideo;
    /// <summary>
    /// Set by the reward event and read shortly after the video closes. It is cleared after a close
    /// and after a failed show, so one video's reward does not count for the next.
    /// </summary>
    private bool _videoWatchedState;
    /// <summary>
    /// The reason given with the last accepted request, handed back through RewardedVideoFinished.
    /// There is one field for it, which holds because a request made during a wait is refused
    /// before it can overwrite the reason.
    /// </summary>
    private string _rewardedVideoReason = string.Empty;
    private int _bannerFailCount;
    /// <summary>
    /// In seconds; it sets the timer of a wait and also appears in the time-out message.
    /// </summary>
    private readonly int _rewardedVideoWaitTimeout = 5;
    /// <summary>
    /// These three flags record that a format's handlers are attached. LoadActiveAds may run
    /// several times, and without them each run would subscribe again and every network event would
    /// be handled twice.
    /// </summary>
    private bool _bannerInitialized;
    private bool _rewardedInitialized;
    private bool _interstitialInitialized;
    /// <summary>
    /// The last wish about the banner, kept while none is loaded; OnBannerLoaded reads it to decide
    /// whether the new banner stays or is hidden.
    /// </summary>
    private bool _showBannerOnLoad;
    private bool _isBannerLoaded;
    /// <summary>
    /// What to do once consent is settled. SetConsent does not clear it, so each later SetConsent
    /// runs it again; the guards in Initialize and LoadActiveAds make the repeat skip whatever is
    /// already set up.
    /// </summary>
    private Action? _consentCallback;
    /// <summary>
    /// The number of the latest wait. A timer cannot be cancelled here, so it carries the number it
    /// was started with and does nothing when a newer wait has begun.
    /// </summary>
    private int _rewardedWaitToken;
    /// <summary>
    /// Keeps repeated ToggleAds calls from subscribing twice to ZorGm's static events, and tells
    /// OnDestroy that there is something to detach.
    /// </summary>
    private bool _listensToGmStatus;
    private IAdMediationSdk? _sdk;

    public bool IsBannerVisible;

    public enum AdEnvironment
    {
        Test = 0,
        Production = 1,
    }

    /// <summary>
    /// The numbers are what the preference store holds, so changing one changes the meaning of
    /// answers already saved.
    /// </summary>
    public enum ConsentStatus
    {
        Rejected = -1,
        Unknown = 0,
        Consented = 1,
    }

    /// <summary>
    /// Static, as are the paid impressions below: subscribers outlive any one ZorAd and must detach
    /// themselves, as AdUiController does in OnDestroy.
    /// </summary>
    public static event Action? ConsentTriggered;

    public static event Action<ZorImpressionData>? ImpressionTracked;

    /// <summary>
    /// Also used inside the class: a rewarded wait subscribes OnAdRequestResult here to learn of a
    /// fill.
    /// </summary>
    public event Action<AdFormat, AdNetworkResult>? AdRequestResult;

    public event Action<AdFormat>? AdStarted;

    public event Action<AdFormat, AdUserResult>? AdFinished;

    /// <summary>
    /// Raised for closed videos, with the request's reason. A failed show and a wait that ran out
    /// are announced through AdFinished alone.
    /// </summary>
    public event Action<string, AdUserResult>? RewardedVideoFinished;

    public event Action<bool>? BannerVisibilityStateChanged;

    public event Action<bool>? RewardedVideoWatchableStateChanged;

    /// <summary>
    /// Raised just before the network is told to show the video, both when one was ready at once
    /// and when a wait was filled.
    /// </summary>
    public event Action? RewardedVideoStartRequestReceivedLocally;

    public event Action? InterstitialStartAttempted;

    public event Action? RewardedAttempted;

    /// <summary>
    /// A wait ends in one of two ways: a fill raises StoppedToWaitForRewardedVideo, a time-out
    /// raises AdFinished with NotAvailable. A listener that shows a waiting screen needs both.
    /// </summary>
    public event Action? StartedToWaitForRewardedVideo;

    public event Action? StoppedToWaitForRewardedVideo;

    public ZorLog Log { get; } = new("ZorAd", DebugLevels.Debug);

    /// <summary>The network behind the wrapper; the simulated network of the world unless a test gives another.</summary>
    public IAdMediationSdk Sdk
    {
        // Looked up on first use and then kept. Handlers are attached to the instance held at that
        // moment, so another network has to be set before ToggleAds gets as far as Initialize.
        get => _sdk ??= SimulatedAdNetwork.Of(World.Current);
        set => _sdk = value;
    }

    public bool IsInitialized => _isInitialized;

    public string? AppKey => _appKey;

    public RewardedVideoAdSettings RewardedVideoSettings => _rewardedVideoAdSettings;

    public bool IsBannerActive => _isBannerEnabled;

    public bool IsInterstitialActive => _isInterstitialEnabled;

    public bool IsRewardedVideoActive => _isRewardedVideoEnabled;

    public bool IsWaitingForRewardedVideo => _isWaitingForRewardedVideo;

    /// <summary>Seconds before the next banner load after a failure: 5 per failure plus 5, within 5 to 30.</summary>
    public int BannerRequestDelay => Math.Clamp((5 * _bannerFailCount) + 5, 5, 30);

    public AdUnitKeys UnitKeys => _adUnitKeys;

    public ConsentStatus UserConsent
    {
        // A missing value or any number other than 1 and -1 reads as Unknown, which leads to the
        // full consent flow.
        get => PreferenceStore.Default.GetInt(UserConsentKey, 0) switch
        {
            1 => ConsentStatus.Consented,
            -1 => ConsentStatus.Rejected,
            _ => ConsentStatus.Unknown,
        };
        set
        {
            PreferenceStore.Default.SetInt(UserConsentKey, (int)value);
            // Saved at once, so the answer does not depend on a later save elsewhere.
            PreferenceStore.Default.Save();
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        ConsentTriggered = null;
        ImpressionTracked = null;
    }

    protected override void OnAwake()
    {
        // The network's handlers and the load state live in this object, so it has to survive
        // scene changes.
        DontDestroyOnLoad(GameObject);
        InternetConnectionController.Initialize();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        // Before Initialize the network has not been started, and touching Sdk here would look one
        // up just for the pause.
        if (_isInitialized)
        {
            Sdk.OnApplicationPause(pauseStatus);
        }
    }

    protected override void OnDestroy()
    {
        // Reads the field and not the property, whose getter would fetch a network merely to
        // detach from it.
        if (_sdk is null)
        {
            return;
        }

        _sdk.ImpressionDataReady -= OnImpressionTracked;
        if (_isBannerEnabled && _bannerInitialized)
        {
            _sdk.BannerLoaded -= OnBannerLoaded;
            _sdk.BannerLoadFailed -= OnBannerFailed;
        }

        if (_isInterstitialEnabled && _interstitialInitialized)
        {
            _sdk.InterstitialReady -= OnInterstitialLoaded;
            _sdk.InterstitialLoadFailed -= OnInterstitialFailed;
            _sdk.InterstitialShowSucceeded -= OnInterstitialShown;
            _sdk.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
            _sdk.InterstitialClosed -= OnInterstitialDismissed;
        }

        if (_isRewardedVideoEnabled && _rewardedInitialized)
        {
            UnsubscribeRewarded(_sdk);
        }

        InternetConnectionController.StatusChanged -= OnConnectionStatusChanged;
        if (_listensToGmStatus)
        {
            ZorGm.StatusChanged -= OnStatusChanged;
            ZorGm.OfflineRoadTaken -= OnOfflineRoadTaken;
        }
    }

    /// <summary>Sets the three format switches, then (once online, after the consent flow) starts the network and the formats.</summary>
    public void ToggleAds(bool enableBanner, bool enableInterstitial, bool enableRewardedVideo)
    {
        _isBannerEnabled = enableBanner;
        _isInterstitialEnabled = enableInterstitial;
        _isRewardedVideoEnabled = enableRewardedVideo;
        // The order matters: consent first, then the network's start, then the loads. With a
        // stored answer the callback runs within HandleConsent; otherwise it waits for ZorGm's
        // answer or the player's. A repeated call sets up just the formats that were not set up
        // before.
        InternetConnectionController.DoAfterConnectionAvailable(() => HandleConsent(() =>
        {
            Initialize();
            LoadActiveAds();
        }));
    }

    /// <summary>A true argument switches that format off; switching the banner off also hides it.</summary>
    public void RemoveAds(bool banner, bool interstitial, bool rewardedVideo)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Banner: {0} Interstitial: {1} Rewarded: {2}", Bool(banner), Bool(interstitial), Bool(rewardedVideo)));
        // All three switches are overwritten: a false argument turns its format's switch on,
        // whatever ToggleAds left there.
        _isBannerEnabled = !banner;
        _isInterstitialEnabled = !interstitial;
        _isRewardedVideoEnabled = !rewardedVideo;
        if (banner)
        {
            // Works although the banner was switched off just above, because
            // ToggleBannerVisibility tests the switch only when showing.
            ToggleBannerVisibility(false);
        }
    }

    public void DisableAllAds()
    {
        Log.Debug("Disable All Ads");
        RemoveAds(true, true, true);
    }

    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_isInitialized)
        {
            action();
            return;
        }

        // Takes itself off the event before running the action, so each queued action runs once.
        void Once()
        {
            _initialized -= Once;
            action();
        }

        _initialized += Once;
    }

    /// <summary>
    /// A call made before initialization is queued and runs inside Initialize, ahead of
    /// LoadActiveAds. No banner is loaded at that point, so the request ends up in
    /// _showBannerOnLoad and is met when the first banner arrives.
    /// </summary>
    public void StartBannerAd() => DoAfterInitialized(() =>
    {
        if (!_isBannerEnabled)
        {
            Log.Error("Banners are DISABLED", "StartBannerAd");
            return;
        }

        if (_isBannerLoaded)
        {
            Log.Debug("Show Banner");
            ShowBanner();
            return;
        }

        Log.Error("Banner is NOT available yet!", "StartBannerAd");
        _showBannerOnLoad = true;
    });

    public void ToggleBannerVisibility(bool show)
    {
        Log.Debug("Toggle Banner: " + Bool(show));
        if (show && !_isBannerEnabled)
        {
            Log.Warning("Banner is disabled");
            return;
        }

        // Stored before the load test, so a show or hide asked for too early is remembered and
        // applied by OnBannerLoaded.
        _showBannerOnLoad = show;
        if (!_isBannerLoaded)
        {
            Log.Debug("Banner is NOT available yet!");
            return;
        }

        if (show)
        {
            Log.Debug("Show Banner");
            ShowBanner();
        }
        else
        {
            Log.Debug("Hide Banner!");
            HideBanner();
        }
    }

    /// <summary>
    /// True means the show was requested, not that an ad appeared: the network is called after the
    /// next fixed update, and the outcome comes later as AdStarted or as AdFinished with Error.
    /// </summary>
    public bool StartInterstitialAd()
    {
        if (!_isInterstitialEnabled)
        {
            Log.Error("Interstitials are DISABLED", "StartInterstitialAd");
            return false;
        }

        if (!Sdk.IsInterstitialReady())
        {
            Log.Error("Interstitial is NOT available yet!", "StartInterstitialAd");
            return false;
        }

        InterstitialStartAttempted?.Invoke();
        CoroutineController.DoAfterFixedUpdate(() => Sdk.ShowInterstitial());
        return true;
    }

    public void StartRewardedVideo(string reason)
    {
        if (!_isRewardedVideoEnabled)
        {
            Log.Warning("Rewarded Video is disabled", "StartRewardedVideo");
            return;
        }

        if (_isWaitingForRewardedVideo)
        {
            // One wait at a time: a second request would share the first one's time-out and fill.
            Engine.Core.Log.Warning("A rewarded video is already being waited for; the request \"" + reason + "\" is refused.");
            return;
        }

        _rewardedVideoReason = reason ?? string.Empty;
        // Raised for each accepted request, whether a video is ready or has to be waited for;
        // disabled and refused requests do not reach it.
        RewardedAttempted?.Invoke();
        if (Sdk.IsRewardedVideoAvailable())
        {
            RewardedVideoStartRequestReceivedLocally?.Invoke();
            Sdk.ShowRewardedVideo();
            return;
        }

        WaitForRewardedVideo();
        Log.Debug("Rewarded Video is NOT available yet!");
    }

    /// <summary>
    /// Passes the answer to the network before running the callback, so the network already has it
    /// when Initialize starts it. With save false the stored status is left alone: a player whose
    /// status is Unknown stays Unknown and goes through the consent flow again on a later run.
    /// </summary>
    public void SetConsent(bool value, bool save)
    {
        Log.Debug("Set Consent: " + Bool(value));
        Sdk.SetConsent(value);

        // The opt-out of data sale follows the player's answer.
        Sdk.SetMetaData("do_not_sell", value ? "false" : "true");
        if (save)
        {
            UserConsent = value ? ConsentStatus.Consented : ConsentStatus.Rejected;
        }

        _consentCallback?.Invoke();
    }

    public bool IsBannerReady() => _isBannerLoaded;

    /// <summary>
    /// The initialization test comes first, so asking early gives false without touching the
    /// network. The rewarded check below works the same way.
    /// </summary>
    public bool IsInterstitialReady() => _isInitialized && Sdk.IsInterstitialReady();

    public bool IsRewardedVideoReady() => _isInitialized && Sdk.IsRewardedVideoAvailable();

    /// <summary>
    /// Asks for a connection and the switch, not for a loaded video, since StartRewardedVideo can
    /// wait for one. IsRewardedVideoReady tells whether a video is there now.
    /// </summary>
    public bool IsRewardedVideoWatchable() => InternetConnectionController.HasConnection && _isRewardedVideoEnabled;

    public string GenerateKeyword()
    {
        // Empty without a configuration or with a test id of zero or less; test 3 with group 1
        // gives "AbTestId:3,AbTestGroup:1".
        var config = ZorGm.Config;
        if (config is null || config.AbTestId <= 0)
        {
            return string.Empty;
        }

        return string.Format(CultureInfo.InvariantCulture, "AbTestId:{0},AbTestGroup:{1}", config.AbTestId, config.AbTestGroup);
    }

    /// <summary>Asks the network to show an interstitial at once, without any check.</summary>
    public void ForceShowInterstitial() => Sdk.ShowInterstitial();

    public void ShowIntegrationTest() => Sdk.ValidateIntegration();

    private void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        // Comes before the starts below because it fills _appKey.
        PopulateKeys();
        var sdk = Sdk;
        // The three kinds are started whatever the switches say; the switches take effect in
        // LoadActiveAds.
        sdk.Start(_appKey, AdUnitKind.Banner);
        sdk.Start(_appKey, AdUnitKind.RewardedVideo);
        sdk.Start(_appKey, AdUnitKind.Interstitial);
        sdk.SetAdaptersDebug(false);
        sdk.ImpressionDataReady += OnImpressionTracked;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Ironsource SDK has been initialized with {0} id.", _appKey));
        // Set before the queued actions run, so an action that calls DoAfterInitialized itself
        // runs at once and is not added to an event already being raised.
        _isInitialized = true;
        _initialized?.Invoke();
        InternetConnectionController.StatusChanged += OnConnectionStatusChanged;
        // The player id may be known later than the ads start, so it is sent when ZorGm is ready
        // and the ads do not wait for it.
        ZorGm.DoAfterInitialized(() =>
        {
            Log.Debug("Setting Player Id: $" + ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            Sdk.SetUserId(ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        });
    }

    private void PopulateKeys()
    {
        var bundle = DeviceInfo.AppIdentifier;
        // Looks up the bundle, then the platform, then the environment. A miss at any step is
        // logged and leaves _adUnit and _appKey as they were.
        if (!_adUnitKeys.TryGetValue(bundle, out var platforms) || platforms is null)
        {
            Log.Error("Bundle id does NOT exist in Ad Settings! Skip Initialization...", "PopulateKeys");
            return;
        }

        // Every platform but Apple phones takes the Android keys: the desktop build counts as Android.
        var isApple = DeviceInfo.Platform == PlatformKind.IOS;
        var table = isApple ? platforms.IOS : platforms.Android;
        if (table is null || !table.TryGetValue(_adEnvironment, out var unit) || unit is null)
        {
            var format = isApple
                ? "{0} environment does NOT exist in IOS for {1} bundle! Check ZorvanAd settings."
                : "{0} environment does NOT exist in Android for {1} bundle! Check ZorvanAd settings.";
            Log.Error(string.Format(CultureInfo.InvariantCulture, format, _adEnvironment, bundle));
            return;
        }

        _adUnit = unit;
        _appKey = unit.GameId;
    }

    private void HandleConsent(Action callback)
    {
        // Stored before anything below can call SetConsent, which runs it.
        _consentCallback = callback;
        switch (UserConsent)
        {
            case ConsentStatus.Rejected:
                Log.Debug("User does not have consent.");
                // A stored answer skips the questions but still goes through SetConsent, because
                // the network has to be told on each run and the callback has to be run.
                SetConsent(false, true);
                return;
            case ConsentStatus.Consented:
                Log.Debug("User already has consent.");
                SetConsent(true, true);
                return;
        }

        Log.Debug("Handling the consent.");
        if (!_listensToGmStatus)
        {
            _listensToGmStatus = true;
            ZorGm.StatusChanged += OnStatusChanged;
            ZorGm.OfflineRoadTaken += OnOfflineRoadTaken;
        }

        // The subscription above catches a later switch to offline; this test catches one that
        // happened before it. The offline handler supplies the refusal, so there is no server
        // answer to wait for.
        if (ZorGm.IsOffline)
        {
            OnOfflineRoadTaken();
            return;
        }

        ZorGm.DoAfterInitialized(HandleConsentInternal);
    }

    private void OnOfflineRoadTaken()
    {
        // No server will say where the player is: as after a failed handshake, ads run non-personalised.
        if (!_isInitialized)
        {
            SetConsent(false, false);
        }
    }

    private void OnStatusChanged(InitializationStatus status)
    {
        // Once ads are running, a late failure must not replace the consent they started with by a
        // refusal.
        if (status == InitializationStatus.Failed && !_isInitialized)
        {
            // Without the server's word on the region nobody asked the player: ads start, but not personalised,
            // and nothing is stored, so the player is asked once the server answers.
            SetConsent(false, false);
        }
    }

    private void HandleConsentInternal(Dictionary<string, object?> parameters, ZorGmGameSettings settings)
    {
        Log.Debug("Internal consent handle process.");
        // A failed handshake or the offline road may already have started the ads without
        // personalisation. A late answer then changes nothing in this run, and the unsaved status
        // leaves the question for another one.
        if (_isInitialized)
        {
            return;
        }

        if (parameters.TryGetValue("countryCode", out var raw) && raw is string country)
        {
            // The country picks the rule: "US" is left to CCPA.AutoConsent, a code in
            // GDPR.Locations brings up the question, and any other gets stored consent without
            // one.
            if (country == "US")
            {
                Log.Debug("Player is in US");
                if (CCPA.AutoConsent)
                {
                    Log.Debug("Auto consent for US triggered.");
                    SetConsent(true, true);
                }

                return;
            }

            // The match is exact and case-sensitive, so Locations has to spell codes the way the
            // parameters do. A null list matches no country, which sends the player on to the
            // automatic consent below.
            if (GDPR.Locations is { } locations && Array.IndexOf(locations, country) >= 0)
            {
                Log.Debug("Player is in Europe, triggering consent popup.");
                TriggerConsentPopup();
                return;
            }

            Log.Debug("Player is not in US, nor in Europe, skipping consent. The player region was: " + country);
            SetConsent(true, true);
            return;
        }

        // Reached when the parameters hold no country code as text. Without a region, the
        // automatic switches alone decide.
        if (GDPR.AutoConsent || (CCPA.AutoConsent && InternetConnectionController.HasConnection))
        {
            SetConsent(true, true);
        }
    }

    private void TriggerConsentPopup()
    {
        Log.Debug("Triggering consent popup.");
        Log.Debug("Triggering consent request event.");
        // Nothing is set here: the flow pauses until SetConsent is called with the player's
        // answer, which also runs the stored callback.
        ConsentTriggered?.Invoke();
    }

    private void LoadActiveAds()
    {
        var sdk = Sdk;
        if (_isBannerEnabled && !_bannerInitialized)
        {
            _bannerInitialized = true;
            // Handlers are attached before the load is requested, so a result that comes back at
            // once is not missed.
            sdk.BannerLoaded += OnBannerLoaded;
            sdk.BannerLoadFailed += OnBannerFailed;
            sdk.LoadBanner();
        }

        if (_isInterstitialEnabled && !_interstitialInitialized)
        {
            _interstitialInitialized = true;
            sdk.InterstitialReady += OnInterstitialLoaded;
            sdk.InterstitialLoadFailed += OnInterstitialFailed;
            sdk.InterstitialShowSucceeded += OnInterstitialShown;
            sdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            sdk.InterstitialClosed += OnInterstitialDismissed;
            sdk.LoadInterstitial();
        }

        if (_isRewardedVideoEnabled && !_rewardedInitialized)
        {
            _rewardedInitialized = true;
            // No load is requested for rewarded videos; the network reports through the
            // availability event when it has one.
            sdk.RewardedVideoOpened += OnRewardedVideoShown;
            sdk.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
            sdk.RewardedVideoClosed += OnRewardedVideoClosed;
            sdk.RewardedVideoShowFailed += OnRewardedVideoFailedToPlay;
            sdk.RewardedVideoClicked += OnRewardedVideoClicked;
            sdk.RewardedVideoRewarded += OnVideoReceivedReward;
        }
    }

    private void UnsubscribeRewarded(IAdMediationSdk sdk)
    {
        sdk.RewardedVideoOpened -= OnRewardedVideoShown;
        sdk.RewardedVideoAvailabilityChanged -= OnRewardedVideoAvailabilityChanged;
        sdk.RewardedVideoClosed -= OnRewardedVideoClosed;
        sdk.RewardedVideoShowFailed -= OnRewardedVideoFailedToPlay;
        sdk.RewardedVideoClicked -= OnRewardedVideoClicked;
        sdk.RewardedVideoRewarded -= OnVideoReceivedReward;
    }

    private void ShowBanner()
    {
        Sdk.DisplayBanner();
        IsBannerVisible = true;
        BannerVisibilityStateChanged?.Invoke(true);
    }

    private void HideBanner()
    {
        Sdk.HideBanner();
        IsBannerVisible = false;
        BannerVisibilityStateChanged?.Invoke(false);
    }

    private void OnBannerLoaded()
    {
        Log.Info("Banner has been loaded");
        _bannerFailCount = 0;
        // Has to be set before the hide below, because ToggleBannerVisibility stops early while no
        // banner is loaded.
        _isBannerLoaded = true;
        if (_showBannerOnLoad)
        {
            // The network shows a freshly loaded banner by itself.
            IsBannerVisible = true;
        }
        else
        {
            Log.Info("Hide Banner");
            ToggleBannerVisibility(false);
        }

        AdRequestResult?.Invoke(AdFormat.Banner, AdNetworkResult.Fill);
    }

    private void OnBannerFailed(AdError error)
    {
        Log.Error(ErrorText(error));
        _isBannerLoaded = false;
        _bannerFailCount++;
        // The delay is taken after the count went up, so repeated failures space the loads out; a
        // no-fill is retried like any other failure.
        CoroutineController.DoAfterGivenTime(BannerRequestDelay, () => Sdk.LoadBanner());
        AdRequestResult?.Invoke(AdFormat.Banner, IsNoFill(error) ? AdNetworkResult.NoFill : AdNetworkResult.Fail);
    }

    private void OnInterstitialLoaded()
    {
        Log.Info("Interstitial has been loaded");
        AdRequestResult?.Invoke(AdFormat.Interstitial, AdNetworkResult.Fill);
    }

    private void OnInterstitialFailed(AdError error)
    {
        Log.Error(ErrorText(error));
        // A fixed five seconds, unlike the banner's growing delay.
        CoroutineController.DoAfterGivenTime(5f, () => Sdk.LoadInterstitial());
        AdRequestResult?.Invoke(AdFormat.Interstitial, IsNoFill(error) ? AdNetworkResult.NoFill : AdNetworkResult.Fail);
    }

    private void OnInterstitialShown()
    {
        Log.Info("Interstitial Shown");
        // Counted when the network confirms the show, so attempts that fail to show are not
        // counted.
        CountWatched(AdFormat.Interstitial);
        AdStarted?.Invoke(AdFormat.Interstitial);
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Description: {0}, ErrorCode: {1}, Code: {2}", error.Description, error.Code, error.Code));
        // The next interstitial is requested before listeners hear of the failure; a dismissed one
        // is handled in the same order.
        Sdk.LoadInterstitial();
        AdFinished?.Invoke(AdFormat.Interstitial, AdUserResult.Error);
    }

    private void OnInterstitialDismissed()
    {
        Log.Info("Interstitial Dismissed");
        Sdk.LoadInterstitial();
        AdFinished?.Invoke(AdFormat.Interstitial, AdUserResult.Watched);
    }

    private void WaitForRewardedVideo()
    {
        Log.Debug("Waiting for rewarded video to fill");
        _isWaitingForRewardedVideo = true;
        // Example: wait 1 starts at 0 s and is filled at 2 s, and wait 2 starts at 4 s. At 5 s the
        // first timer finds a wait running but holds 1 while the field holds 2, so wait 2 keeps
        // its own full five seconds.
        var token = ++_rewardedWaitToken;
        StartedToWaitForRewardedVideo?.Invoke();
        CoroutineController.DoAfterGivenTime(_rewardedVideoWaitTimeout, () => OnRewardedWaitTimedOut(token));
        // Removing first keeps the handler on the event once; removing a handler that is not there
        // does nothing.
        AdRequestResult -= OnAdRequestResult;
        AdRequestResult += OnAdRequestResult;
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        // Any rewarded result ends the listening, and it stops before the show, so a further
        // availability event cannot start a second video for the same request.
        AdRequestResult -= OnAdRequestResult;
        if (result != AdNetworkResult.Fill || !_isWaitingForRewardedVideo)
        {
            return;
        }

        Log.Debug("Rewarded result is fill.");
        // Cleared before the events and the show, so the pending timer finds no wait and does not
        // announce a time-out.
        _isWaitingForRewardedVideo = false;
        StoppedToWaitForRewardedVideo?.Invoke();
        Log.Debug("Showing rewarded video");
        RewardedVideoStartRequestReceivedLocally?.Invoke();
        Sdk.ShowRewardedVideo();
    }

    private void OnRewardedWaitTimedOut(int token)
    {
        // Only the wait this check was scheduled for: a later request has its own.
        if (!_isWaitingForRewardedVideo || token != _rewardedWaitToken)
        {
            return;
        }

        // Cleared first, so the NoFill announced next is not taken for part of a running wait and
        // listeners may make a new request.
        _isWaitingForRewardedVideo = false;
        OnVideoDismissOnFail(string.Format(CultureInfo.InvariantCulture, "Rewarded Video Timeout with {0} seconds", _rewardedVideoWaitTimeout));
    }

    private void OnVideoDismissOnFail(string message)
    {
        Log.Debug("Dismiss fail error: " + message);
        // OnAdRequestResult is still subscribed and hears this too; it takes itself off and
        // returns, as the result is not a fill.
        AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.NoFill);
        AdRequestResult -= OnAdRequestResult;
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable());
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.NotAvailable);
    }

    private void OnRewardedVideoAvailabilityChanged(bool available)
    {
        Log.Info("OnRewardedVideoAvailabilityChanged. IsAvailable: " + Bool(available), "OnRewardedVideoLoaded");
        // Losing availability is just logged. A gain is announced as a fill, which is what a
        // waiting request listens for.
        if (available)
        {
            AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.Fill);
        }
    }

    private void OnRewardedVideoShown()
    {
        Log.Info("Rewarded Video Shown");
        CountWatched(AdFormat.RewardedVideo);
        AdStarted?.Invoke(AdFormat.RewardedVideo);
    }

    private void OnVideoReceivedReward()
    {
        Log.Info("Rewarded Video Received Reward");
        _videoWatchedState = true;
    }

    private void OnRewardedVideoClicked() => Log.Warning("Rewarded Video Clicked");

    private void OnRewardedVideoClosed()
    {
        Log.Info("Rewarded Video Closed");
        // The result is decided 0.2 seconds after the close, so a reward event that arrives in
        // that gap still turns Aborted into Watched.
        CoroutineController.DoAfterGivenTime(0.2f, () =>
        {
            var result = _videoWatchedState ? AdUserResult.Watched : AdUserResult.Aborted;
            Log.Debug("Rewarded Video Watch State " + result);
            AdFinished?.Invoke(AdFormat.RewardedVideo, result);
            RewardedVideoFinished?.Invoke(_rewardedVideoReason, result);
            // Cleared after both events, ready for the next video.
            _videoWatchedState = false;
        });
    }

    private void OnRewardedVideoFailedToPlay(AdError error)
    {
        Log.Error(ErrorText(error));
        // A failed show has no close event to rely on for the reset, so the flag is cleared here.
        _videoWatchedState = false;
        Log.Debug("Enqueue rewarded video");
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.Error);
    }

    /// <summary>
    /// The connection is half of the watchable test, so listeners get the new result of the whole
    /// test and not the bare status.
    /// </summary>
    private void OnConnectionStatusChanged(bool status) => RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable());

    private void OnImpressionTracked(AdImpression impression)
    {
        // An impression without a revenue is passed on as zero.
        var revenue = 0d;
        if (impression.Revenue is { } paid)
        {
            Log.Debug("Setting Revenue!", "OnImpressionTracked");
            revenue = paid;
        }

        // Raised before the checks below, so listeners also get impressions that lack an ad unit
        // or a network; those are kept from the game-management reporting. The revenue here is
        // unscaled.
        ImpressionTracked?.Invoke(new ZorImpressionData(
            impression.AdUnit,
            impression.AdNetwork,
            revenue,
            "USD",
            impression.InstanceName,
            impression.Country,
            impression.Placement,
            impression.EncryptedCpm));
        Log.Debug("Impression Data: " + impression.AllData);
        if (string.IsNullOrEmpty(impression.AdUnit))
        {
            Log.Error("AdUnit is NULL or EMPTY!", "OnImpressionTracked");
            return;
        }

        // Banners are counted per impression because no banner handler counts them. Interstitials
        // and rewarded videos are counted in their shown handlers, and counting them here as well
        // would double them.
        if (impression.AdUnit == "banner")
        {
            CountWatched(AdFormat.Banner);
        }

        if (string.IsNullOrEmpty(impression.AdNetwork))
        {
            Log.Error("AdNetwork is NULL or EMPTY!", "OnImpressionTracked");
            return;
        }

        // The reporting takes revenue times 10000: an impression of 0.0123 is handed over as 123.
        ReportImpression(ReportedNetworkName(impression.AdNetwork, impression.InstanceName), impression.AdUnit, revenue * 10000d);
    }

    /// <summary>The network name reported for an impression: a bidding instance appends "advancedbidding".</summary>
    internal static string ReportedNetworkName(string network, string? instanceName) =>
        !string.IsNullOrEmpty(instanceName) && instanceName.ToLowerInvariant().Contains("bidding", StringComparison.Ordinal)
            ? network + "advancedbidding"
            : network;

    /// <summary>Counts one shown ad with the game-management reporting.</summary>
    private static void CountWatched(AdFormat format) => ZorGm.Reporting?.SaveAdWatched(format);

    /// <summary>Hands one paid impression (revenue already scaled by 10000) to the game-management reporting.</summary>
    private static void ReportImpression(string network, string adUnit, double scaledRevenue)
    {
        // With no reporting in place the impression is dropped here and not kept for later.
        if (ZorGm.Reporting is not { } reporting)
        {
            return;
        }

        reporting.SaveAdWatched(new ImpressionData(network, adUnit, 1, scaledRevenue));
        reporting.UpdateEstimatedAdRevenue(scaledRevenue, adUnit.ToAdFormat());
    }

    private static bool IsNoFill(AdError error) => Array.IndexOf(NoFillErrors, error.Code) >= 0;

    private static string ErrorText(AdError error) =>
        string.Format(CultureInfo.InvariantCulture, "Error! Description: {0}, Code: {1}, ErrorCode: {2}", error.Description, error.Code, error.Code);

    private static string Bool(bool value) => value ? "True" : "False";

    [Serializable]
    public sealed class AdUnitKeys : SerializableDictionary<string, PlatformSettings>;

    [Serializable]
    public sealed class PlatformSettings
    {
        /// <summary>
        /// Either table may be null; PopulateKeys treats that like a missing environment and logs
        /// it.
        /// </summary>
        public Platforms? IOS = new();

        public Platforms? Android = new();
    }

    [Serializable]
    public sealed class Platforms : SerializableDictionary<AdEnvironment, AdUnit>;

    [Serializable]
    public sealed class AdUnit
    {
        public string GameId = string.Empty;
    }

    [Serializable]
    public sealed class ConsentSettings
    {
        public bool AutoOpenPopup = true;

        /// <summary>
        /// Country codes whose players are asked through the consent overlay. HandleConsentInternal
        /// reads the list on GDPR; for CCPA the code "US" is fixed there.
        /// </summary>
        public string[]? Locations = [];

        /// <summary>
        /// Lets consent be given and stored without asking. On CCPA it covers US players; when the
        /// country is unknown, either one can apply, and CCPA's also needs a connection.
        /// </summary>
        public bool AutoConsent;
    }

    [Serializable]
    public sealed class RewardedVideoAdSettings
    {
        [SerializeField]
        private bool _extendNextInterstitialDateByRewardedDuration;

        public bool ExtendNextInterstitialDateByRewardedDuration => _extendNextInterstitialDateByRewardedDuration;
    }

    [Serializable]
    public sealed class NetworkConfig
    {
        public string FirstNetworkKey = string.Empty;

        public string SecondNetworkKey = string.Empty;

        public string ThirdNetworkKey = string.Empty;
    }
}
