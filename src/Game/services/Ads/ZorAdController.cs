/*
 * Relays between the game and the ad wrapper on the same object: calls go down through thin
 * methods, and the wrapper's instance events come back up through private handlers that raise
 * static ones. OnAwake connects those handlers and OnDestroy disconnects them. Start then works
 * out the first interstitial cooldown, restores a stored ads-off period, and either switches ads
 * on or waits the period out. Two dates hold the pacing state: NextInterstitalDate, kept in memory
 * only, and AdsDisabledUntilDate, which is also stored. StartInterstitial tests the first, while
 * the handlers for finished ads move it forward.
 */
using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using ZorvanCoroutine;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace ZorvanAds;

/// <summary>Results of <see cref="ZorAdController.StartInterstitial"/>.</summary>
public static class StartInterstitialResult
{
    public const string OnCooldown = "OnCooldown";
    public const string RateUs = "RateUs";
    public const string AdFailed = "AdFailed";
    public const string AdStarted = "AdStarted";
}

/// <summary>
/// The one entry point through which the game uses ads: it drives the wrapper beside it, paces the
/// interstitials (a cooldown between two, a longer one in the very first session), keeps a timed period
/// without banner and interstitials, counts watched interstitials, and re-raises the wrapper's notifications as
/// static events anyone can hear.
/// </summary>
public class ZorAdController : SingletonBehaviour<ZorAdController>
{
    /// <summary>
    /// Only the presence of this key counts. Start writes 0 under it during the first run, so any
    /// later run finds the key and is not a first session.
    /// </summary>
    public const string IsFirstSessionKey = "gmAdIsFirstTime";
    public const string ShownInterstitialCountKey = "gmShownInterstitialCount";
    public const string AdsDisabledUntilDateKey = "gmAdsDisabledUntil";

    private ZorAd? _zorAd;
    /// <summary>
    /// Null unless Start finds the rewarded-duration setting switched on; the rewarded handlers
    /// take null to mean that the interstitial date is left alone.
    /// </summary>
    private RealTimeStopwatch? _rewardedVideoStopwatch;
    private bool _isFirstSession;
    /// <summary>
    /// The cooldown in seconds that Start really applied, kept as the baseline from which
    /// ApplyLateCooldown computes its correction.
    /// </summary>
    private int _initialInterstitialCooldown;
    private bool _subscribed;

    /// <summary>
    /// Raised only when the cooldown refuses an interstitial. A start that the wrapper turns down
    /// gives AdFailed without this event.
    /// </summary>
    public static event Action? InterstitialCantBeWatched;

    public static event Action<AdFormat, AdNetworkResult>? AdRequestResult;

    public static event Action<AdFormat>? AdStarted;

    public static event Action<AdFormat, AdUserResult>? AdFinished;

    public static event Action<string, AdUserResult>? RewardedVideoFinished;

    public static event Action<bool>? BannerVisibilityStateChanged;

    public static event Action<bool>? RewardedVideoWatchableStateChanged;

    public static event Action? RewardedVideoStartRequestReceivedLocally;

    public static event Action? InterstitialStartAttempted;

    public static event Action? StartedToWaitForRewardedVideo;

    public static event Action? StoppedToWaitForRewardedVideo;

    public static event Action? DisableForcedAdTimerFinished;

    /// <summary>
    /// Carries the wrapper's RewardedAttempted, which has a different name there.
    /// </summary>
    public static event Action? RewardedStartAttempted;

    public string? LastStartInterstitialResult { get; private set; }

    /// <summary>The game has asked for the bottom banner.</summary>
    public bool BannerRequested { get; private set; }

    /// <summary>End of the period without banner and interstitials (UTC); the minimum date when there is none.</summary>
    public DateTime AdsDisabledUntilDate { get; private set; } = DateTime.MinValue;

    public RemoteInt? InterstitialCooldown { get; private set; }

    public RemoteInt? InterstitialCooldownForFirstSession { get; private set; }

    /// <summary>
    /// Set when an interstitial finishes as watched, not when it starts, and not stored, so each
    /// run begins at the minimum date.
    /// </summary>
    public DateTime InterstitialLastShownAt { get; private set; } = DateTime.MinValue;

    /// <summary>
    /// Seconds; -1 until Start has chosen a value.
    /// </summary>
    public int CurrentInterstitialCooldown { get; private set; } = -1;

    public DateTime NextInterstitalDate { get; private set; }

    public ZorLog Log { get; } = new("ZorAdController", DebugLevels.Debug);

    /// <summary>
    /// Looks the component up again whenever the cached one is no longer alive. The result may be
    /// null, so callers use a null-conditional call and do nothing, or answer false, without a
    /// wrapper.
    /// </summary>
    public ZorAd? ZorAd => _zorAd.IsAlive() ? _zorAd : _zorAd = GetComponent<ZorAd>();

    public bool IsBannerReady => ZorAd?.IsBannerReady() ?? false;

    public bool IsInterstitialReady => ZorAd?.IsInterstitialReady() ?? false;

    public bool IsRewardedVideoReady => ZorAd?.IsRewardedVideoReady() ?? false;

    public bool IsRewardedVideoCaching => ZorAd?.IsRewardedVideoWatchable() ?? false;

    /// <summary>
    /// Without a connection this is false even when a video is ready; with one, either a ready
    /// video or the wrapper's own watchable answer is enough.
    /// </summary>
    public bool IsRewardedVideoWatchable => InternetConnectionController.HasConnection && (IsRewardedVideoReady || IsRewardedVideoCaching);

    public bool IsBannerVisible => ZorAd?.IsBannerVisible ?? false;

    public bool IsInterstitialInCooldown => NextInterstitalDate > Clock.UtcNow;

    /// <summary>
    /// Turns negative once the date has passed, so it is a waiting time only while
    /// IsInterstitialInCooldown is true.
    /// </summary>
    public double RemainingInterstitialCooldown => (NextInterstitalDate - Clock.UtcNow).TotalSeconds;

    /// <summary>Banner and interstitials are allowed: no ads-off period runs.</summary>
    public bool IsForcedAdsActive => AdsDisabledUntilDate <= Clock.UtcNow;

    public int ShownInterstitialCount
    {
        get => PreferenceStore.Default.GetInt(ShownInterstitialCountKey, 0);
        // Does not save by itself; OnAdFinished calls Save after raising the count.
        set => PreferenceStore.Default.SetInt(ShownInterstitialCountKey, value);
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        // Static events outlive the controller object, so handlers left by one test would still be
        // called in the next.
        InterstitialCantBeWatched = null;
        AdRequestResult = null;
        AdStarted = null;
        AdFinished = null;
        RewardedVideoFinished = null;
        BannerVisibilityStateChanged = null;
        RewardedVideoWatchableStateChanged = null;
        RewardedVideoStartRequestReceivedLocally = null;
        InterstitialStartAttempted = null;
        StartedToWaitForRewardedVideo = null;
        StoppedToWaitForRewardedVideo = null;
        DisableForcedAdTimerFinished = null;
        RewardedStartAttempted = null;
    }

    protected override void OnAwake()
    {
        // The flag keeps a second call from subscribing twice, which would raise each static event
        // twice per notification. Without a wrapper nothing is subscribed and the flag stays
        // false, so OnDestroy has nothing to undo.
        if (ZorAd is not { } ad || _subscribed)
        {
            return;
        }

        _subscribed = true;
        // Each subscription here needs its counterpart in OnDestroy, or the wrapper keeps calling
        // a destroyed controller.
        ad.AdRequestResult += OnAdRequestResult;
        ad.AdStarted += OnAdStarted;
        ad.AdFinished += OnAdFinished;
        ad.RewardedVideoFinished += OnRewardedVideoFinished;
        ad.BannerVisibilityStateChanged += OnBannerVisibilityStateChanged;
        ad.RewardedVideoWatchableStateChanged += OnRewardedVideoWatchableStateChanged;
        ad.RewardedVideoStartRequestReceivedLocally += OnRewardedVideoStartRequestReceivedLocally;
        ad.InterstitialStartAttempted += OnInterstitialStartAttempted;
        ad.StartedToWaitForRewardedVideo += OnStartedToWaitForRewardedVideo;
        ad.StoppedToWaitForRewardedVideo += OnStoppedToWaitForRewardedVideo;
        ad.RewardedAttempted += OnRewardedAttempted;
    }

    protected override void Start()
    {
        _ = Instance;
        DontDestroyOnLoad(GameObject);
        Log.Debug("ZorAdController Start");
        var store = PreferenceStore.Default;
        _isFirstSession = !store.HasKey(IsFirstSessionKey);
        if (_isFirstSession)
        {
            store.SetInt(IsFirstSessionKey, 0);
            store.SaveInBackground();
        }

        InterstitialCooldown = new RemoteInt("interstitialCooldown", 30);
        InterstitialCooldownForFirstSession = new RemoteInt("postponeInterstitialsOnFirstSession", 120);
        // The first-session value governs only the wait before the first watched interstitial.
        // With 120 and 30, the first one may start 120 seconds after Start, and once it is watched
        // the next wait is 30 seconds, even in the same session.
        var cooldown = _isFirstSession ? InterstitialCooldownForFirstSession : InterstitialCooldown;
        _initialInterstitialCooldown = cooldown.Value;
        // The value at hand is used right away so that pacing never waits for the remote settings.
        // If it is not updated yet, a handler on the chosen setting corrects the date later.
        if (!cooldown.IsUpdated)
        {
            if (_isFirstSession)
            {
                Log.Debug("InterstitialCooldownForFirstSession not updated yet. Wait for update");
                cooldown.ValueUpdated += OnInterstitialCooldownForFirstSessionUpdated;
            }
            else
            {
                Log.Debug("InterstitialCooldown not updated yet. Wait for update");
                cooldown.ValueUpdated += OnInterstitialCooldownUpdated;
            }
        }

        CurrentInterstitialCooldown = _initialInterstitialCooldown;
        // Launching counts as the start of a cooldown, so no interstitial passes the check
        // straight after Start unless the value is zero or less.
        NextInterstitalDate = Clock.UtcNow.AddSeconds(_initialInterstitialCooldown);
        if (ZorAd?.RewardedVideoSettings.ExtendNextInterstitialDateByRewardedDuration == true)
        {
            Log.Debug("Allocating stopwatch to adjust next interstitial date...");
            _rewardedVideoStopwatch = new RealTimeStopwatch();
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "InterstitialInitialCooldown: {0}, NextInterstitalDate: {1}", _initialInterstitialCooldown, NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture)));
        // A missing or unreadable entry leaves the minimum date in place, which means that no
        // ads-off period runs.
        if (store.HasKey(AdsDisabledUntilDateKey)
            && TryParseStoredDate(store.GetString(AdsDisabledUntilDateKey), out var until))
        {
            AdsDisabledUntilDate = until;
        }

        // One path or the other sets the wrapper's first state: a running period starts with
        // banner and interstitials off and a timer, while a finished one goes straight to
        // InitializeAds and raises no DisableForcedAdTimerFinished.
        if (AdsDisabledUntilDate > Clock.UtcNow)
        {
            StartEnableAdTimer();
        }
        else
        {
            InitializeAds();
        }
    }

    protected override void OnDestroy()
    {
        // Reads the field instead of the property, so that teardown never starts a new component
        // lookup.
        if (!_subscribed || !_zorAd.IsAlive() || _zorAd is not { } ad)
        {
            return;
        }

        _subscribed = false;
        ad.AdRequestResult -= OnAdRequestResult;
        ad.AdStarted -= OnAdStarted;
        ad.AdFinished -= OnAdFinished;
        ad.RewardedVideoFinished -= OnRewardedVideoFinished;
        ad.BannerVisibilityStateChanged -= OnBannerVisibilityStateChanged;
        ad.RewardedVideoWatchableStateChanged -= OnRewardedVideoWatchableStateChanged;
        ad.RewardedVideoStartRequestReceivedLocally -= OnRewardedVideoStartRequestReceivedLocally;
        ad.InterstitialStartAttempted -= OnInterstitialStartAttempted;
        ad.StartedToWaitForRewardedVideo -= OnStartedToWaitForRewardedVideo;
        ad.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ad.RewardedAttempted -= OnRewardedAttempted;
    }

    /// <summary>
    /// The first two flags follow the ads-off period; the third is always true, because the period
    /// does not cover rewarded videos.
    /// </summary>
    public virtual void InitializeAds() => ZorAd?.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);

    /// <summary>Asks for the bottom banner, shown once the ad layer is ready.</summary>
    public virtual void StartBanner()
    {
        Log.Debug("Starting Banner", "StartBanner");
        // Stays true for the life of this object, as nothing here clears it.
        BannerRequested = true;
        ZorAd?.StartBannerAd();
    }

    /// <summary>Starts an interstitial when the pacing allows one.</summary>
    public virtual string StartInterstitial()
    {
        string result;
        // Only the cooldown is checked here; the ads-off period reaches the wrapper through its
        // ToggleAds. Starting does not move NextInterstitalDate, so an interstitial that is not
        // watched to the end costs no new cooldown.
        if (IsInterstitialInCooldown)
        {
            Log.Warning("Interstitial can't be watched now. Wait " + RemainingInterstitialCooldown.ToString(CultureInfo.InvariantCulture) + " seconds.", "StartInterstitial");
            InterstitialCantBeWatched?.Invoke();
            result = StartInterstitialResult.OnCooldown;
        }
        else if (ZorAd?.StartInterstitialAd() == true)
        {
            Log.Info("Interstitial can be watched now: " + NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture), "StartInterstitial");
            result = StartInterstitialResult.AdStarted;
        }
        else
        {
            // Covers both a refusal by the wrapper and a missing wrapper, since a null answer does
            // not equal true.
            result = StartInterstitialResult.AdFailed;
        }

        LastStartInterstitialResult = result;
        return result;
    }

    public virtual void StartRewarded(string reason)
    {
        Log.Info("Starting rewarded video with reason: " + reason, "StartAd");
        ZorAd?.StartRewardedVideo(reason);
    }

    public void ToggleBannerVisibility(bool toggle)
    {
        if (ZorAd is not { } ad)
        {
            return;
        }

        Log.Warning("Toggle Banner: " + (toggle ? "True" : "False"), "ToggleBannerVisibility");
        // Hiding always goes through, while showing is turned into hiding when there is no
        // connection.
        ad.ToggleBannerVisibility(toggle && InternetConnectionController.HasConnection);
    }

    /// <summary>The player's consent answer, stored.</summary>
    public void SetContent(bool isAllowed) => ZorAd?.SetConsent(isAllowed, true);

    /// <summary>Switches banner and interstitials off for the given minutes, on top of a period already running.</summary>
    public void DisableForcedAdsFor(int minutes)
    {
        if (minutes <= 0)
        {
            return;
        }

        var now = Clock.UtcNow;
        // Extends from the later of now and the current end. At 12:00, ten minutes give 12:10 with
        // no period running, but 12:40 when one already lasts until 12:30.
        var from = AdsDisabledUntilDate > now ? AdsDisabledUntilDate : now;
        AdsDisabledUntilDate = from.AddMinutes(minutes);
        // The text keeps whole seconds and no time zone, so TryParseStoredDate has to assume UTC
        // when reading it back.
        PreferenceStore.Default.SetString(AdsDisabledUntilDateKey, AdsDisabledUntilDate.ToString(CultureInfo.InvariantCulture));
        PreferenceStore.Default.Save();
        Log.Debug("Disable adds until: " + AdsDisabledUntilDate.ToString(CultureInfo.InvariantCulture));
        ToggleBannerVisibility(false);
        // Must follow the change of AdsDisabledUntilDate, from which the delay is computed.
        StartEnableAdTimer();
    }

    public void DisableAllAds() => ZorAd?.DisableAllAds();

    /// <summary>
    /// True here means remove, the opposite sense to the wrapper's ToggleAds, where true allows the
    /// format.
    /// </summary>
    public void ToggleAds(bool shouldRemoveBanner, bool shouldRemoveInterstitial, bool shouldRemoveRewarded) =>
        ZorAd?.RemoveAds(shouldRemoveBanner, shouldRemoveInterstitial, shouldRemoveRewarded);

    /// <summary>
    /// Skips the cooldown check and leaves LastStartInterstitialResult as it was.
    /// </summary>
    public void ForceShowInterstitial() => ZorAd?.ForceShowInterstitial();

    public void ShowIronSourceIntegrationTest() => ZorAd?.ShowIntegrationTest();

    private void StartEnableAdTimer()
    {
        if (AdsDisabledUntilDate == DateTime.MinValue)
        {
            return;
        }

        var remaining = (float)(AdsDisabledUntilDate - Clock.UtcNow).TotalSeconds;
        Log.Debug("Enable After:" + remaining.ToString(CultureInfo.InvariantCulture), "StartEnableAdTimer");
        ZorAd?.ToggleAds(false, false, true);
        // The clamp covers an end that passes between the caller's check and this point; the
        // action is then scheduled with no delay.
        CoroutineController.DoAfterGivenTime(Math.Max(0f, remaining), () =>
        {
            // Several periods leave several timers; only the one that finds the period over ends it.
            if (!IsForcedAdsActive)
            {
                return;
            }

            Log.Debug("Try to enable ads. IsAdsActive: " + (IsForcedAdsActive ? "True" : "False"));
            ZorAd?.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);
            // Raised after the wrapper is switched back, so listeners can ask for ads at once.
            DisableForcedAdTimerFinished?.Invoke();
        });
    }

    /// <summary>The stored end of an ads-off period: UTC, in the invariant culture's general form.</summary>
    internal static bool TryParseStoredDate(string text, out DateTime utc)
    {
        // Text without a zone is read as UTC whatever the device's zone: a stored 10:00:00 comes
        // back as 10:00 UTC. Empty or malformed text gives false instead of throwing.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }

        utc = default;
        return false;
    }

    private void OnInterstitialCooldownUpdated()
    {
        if (InterstitialCooldown is { } cooldown)
        {
            // Unsubscribes first, because the correction is measured from the fixed initial value
            // and a second one would add the first difference again. Later values are read when an
            // interstitial has been watched.
            cooldown.ValueUpdated -= OnInterstitialCooldownUpdated;
            ApplyLateCooldown(cooldown.Value, nameof(OnInterstitialCooldownUpdated));
        }
    }

    private void OnInterstitialCooldownForFirstSessionUpdated()
    {
        if (InterstitialCooldownForFirstSession is { } cooldown)
        {
            cooldown.ValueUpdated -= OnInterstitialCooldownForFirstSessionUpdated;
            ApplyLateCooldown(cooldown.Value, nameof(OnInterstitialCooldownForFirstSessionUpdated));
        }
    }

    private void ApplyLateCooldown(int value, string prefix)
    {
        // Shifts the date instead of recomputing it, which keeps time already added for rewarded
        // videos. Starting from 30, a late 45 moves the date 15 seconds later; a late 20 moves it
        // 10 seconds earlier.
        var difference = value - _initialInterstitialCooldown;
        CurrentInterstitialCooldown += difference;
        NextInterstitalDate = NextInterstitalDate.AddSeconds(difference);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Cooldown Dif: {0}, NextInterstitalDate: {1}", difference, NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture)), prefix);
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result) => AdRequestResult?.Invoke(format, result);

    private void OnAdStarted(AdFormat format) => AdStarted?.Invoke(format);

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        // Pacing, count and save are done before the event is passed on, so listeners already see
        // the new date and count.
        if (format == AdFormat.Interstitial && result == AdUserResult.Watched)
        {
            InterstitialLastShownAt = Clock.UtcNow;
            CurrentInterstitialCooldown = InterstitialCooldown?.Value ?? 30;
            NextInterstitalDate = InterstitialLastShownAt.AddSeconds(CurrentInterstitialCooldown);
            ShownInterstitialCount++;
            PreferenceStore.Default.Save();
            Log.Info("Next time interstitial will be watched: " + NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture), "AdFinished");
        }

        AdFinished?.Invoke(format, result);
    }

    private void OnRewardedVideoFinished(string reason, AdUserResult result)
    {
        if (_rewardedVideoStopwatch is { } watch)
        {
            Log.Debug("Next interstitial date adjust stopwatch is paused!");
            var seconds = watch.Stop();
            Log.Debug("Duration of the rewarded ad is: " + seconds.ToString(CultureInfo.InvariantCulture));
            Log.Debug("Interstitial date before adjustment: " + NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture));
            // Time spent on a rewarded video does not use up the cooldown: a date of 12:00:40
            // becomes 12:01:05 after 25 seconds. This applies whatever the result, and the time
            // runs from the local start request, so any wait before the video is included.
            NextInterstitalDate = NextInterstitalDate.AddSeconds(seconds);
            Log.Debug("Adjusted interstitial date is: " + NextInterstitalDate.ToString("G", CultureInfo.InvariantCulture));
        }

        RewardedVideoFinished?.Invoke(reason, result);
    }

    private void OnRewardedVideoStartRequestReceivedLocally()
    {
        if (_rewardedVideoStopwatch is { } watch)
        {
            Log.Debug("Received local rewarded video start call, starting stopwatch to adjust next interstitial date!");
            watch.Restart();
        }

        RewardedVideoStartRequestReceivedLocally?.Invoke();
    }

    private void OnBannerVisibilityStateChanged(bool visible) => BannerVisibilityStateChanged?.Invoke(visible);

    private void OnRewardedVideoWatchableStateChanged(bool watchable) => RewardedVideoWatchableStateChanged?.Invoke(watchable);

    private void OnInterstitialStartAttempted() => InterstitialStartAttempted?.Invoke();

    private void OnStartedToWaitForRewardedVideo() => StartedToWaitForRewardedVideo?.Invoke();

    private void OnStoppedToWaitForRewardedVideo() => StoppedToWaitForRewardedVideo?.Invoke();

    private void OnRewardedAttempted() => RewardedStartAttempted?.Invoke();

    /// <summary>Measures seconds on the engine's real-time clock, so a virtual clock moves it too.</summary>
    private sealed class RealTimeStopwatch
    {
        private double _startedAt;
        private bool _running;

        public void Restart()
        {
            _startedAt = Time.RealtimeAsDouble;
            _running = true;
        }

        /// <summary>Stops and answers the seconds since the last restart (0 when it was not running).</summary>
        public double Stop()
        {
            // Clearing the running flag below makes a repeated Stop answer 0, so a second finish
            // without a new request adds nothing. The lower bound keeps the date from moving
            // backwards.
            var seconds = _running ? Math.Max(0d, Time.RealtimeAsDouble - _startedAt) : 0d;
            _running = false;
            return seconds;
        }
    }
}
