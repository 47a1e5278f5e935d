/*
 * Plays the part of an ad network inside the game's process, so ad code can be run through success
 * and failure without a server. Calls from the game mostly set flags, timers and pending results;
 * OnPhase then moves the three ad units forward in the AfterUpdate phase and raises the matching
 * events. Closing, skipping and clicking raise theirs at once, inside the caller's call. Start has
 * to come before LoadBanner or LoadInterstitial has an effect, while rewarded videos load by
 * themselves once started. Both full-screen formats share FullScreen and its seconds, so one
 * blocks the other.
 */
using System.Globalization;
using Engine.Core;
using Engine.Serialization;
using Engine.Storage;

namespace Engine.Ads;

/// <summary>
/// How the simulated network behaves. Read from "ad-network.json" in the data folder when it is there, so
/// every road of the ad layer can be seen in the window: slow loads, no fill, failed loads, failed shows.
/// </summary>
public sealed class SimulatedAdSettings
{
    public const string FileName = "ad-network.json";

    /// <summary>
    /// With the same seed and the same order of loads and shows, the same outcomes come back.
    /// </summary>
    public int Seed = 1;

    public float BannerLoadSeconds = 1f;
    public float InterstitialLoadSeconds = 2f;
    public float RewardedLoadSeconds = 2f;

    /// <summary>Chances (0 to 1) that a load finds no ad, and that it fails outright.</summary>
    public double BannerNoFillRate;
    public double BannerFailRate;
    public double InterstitialNoFillRate;
    public double InterstitialFailRate;
    public double RewardedNoFillRate;
    public double RewardedFailRate;

    /// <summary>Chances (0 to 1) that a ready ad fails to show.</summary>
    public double InterstitialShowFailRate;
    public double RewardedShowFailRate;

    /// <summary>Revenue of one impression, in US dollars.</summary>
    public double BannerRevenue = 0.0004;
    public double InterstitialRevenue = 0.012;
    public double RewardedRevenue = 0.025;

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public float InterstitialCloseAfterSeconds = 5f;

    /// <summary>Seconds a rewarded video plays before it pays.</summary>
    public float RewardedDurationSeconds = 15f;

    public string Country = "US";
    public string NetworkName = "SimulatedNetwork";
    public string InstanceName = "Bidding";

    /// <summary>Reads the settings file of the data folder; defaults when there is none or it is unreadable.</summary>
    public static SimulatedAdSettings Load(string path)
    {
        // A missing file is a normal case and gives the defaults without a warning; a file that is
        // there but cannot be used is logged.
        if (!File.Exists(path))
        {
            return new SimulatedAdSettings();
        }

        try
        {
            if (JsonRecord.TryDeserialize<SimulatedAdSettings>(File.ReadAllText(path), out var read) && read is not null)
            {
                // Clamping comes before the settings are handed out, because the network's timers
                // and rolls use the values without checking them.
                read.Clamp();
                return read;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only read and access errors land here; text that does not deserialize falls through
            // to the warning further down.
            Log.Warning("The ad network settings could not be read (" + ex.Message + "); the defaults are used.");
            return new SimulatedAdSettings();
        }

        Log.Warning("The ad network settings in " + path + " are not readable; the defaults are used.");
        return new SimulatedAdSettings();
    }

    private void Clamp()
    {
        // A negative load time would look like an idle timer and the load would never finish, so
        // the default replaces it. Zero is kept and means the load ends on the next tick.
        BannerLoadSeconds = Seconds(BannerLoadSeconds, 1f);
        InterstitialLoadSeconds = Seconds(InterstitialLoadSeconds, 2f);
        RewardedLoadSeconds = Seconds(RewardedLoadSeconds, 2f);
        InterstitialCloseAfterSeconds = Seconds(InterstitialCloseAfterSeconds, 5f);
        RewardedDurationSeconds = Seconds(RewardedDurationSeconds, 15f);
        BannerNoFillRate = Rate(BannerNoFillRate);
        BannerFailRate = Rate(BannerFailRate);
        InterstitialNoFillRate = Rate(InterstitialNoFillRate);
        InterstitialFailRate = Rate(InterstitialFailRate);
        RewardedNoFillRate = Rate(RewardedNoFillRate);
        RewardedFailRate = Rate(RewardedFailRate);
        InterstitialShowFailRate = Rate(InterstitialShowFailRate);
        RewardedShowFailRate = Rate(RewardedShowFailRate);
        BannerRevenue = Money(BannerRevenue);
        InterstitialRevenue = Money(InterstitialRevenue);
        RewardedRevenue = Money(RewardedRevenue);
        // JSON can put null into a string declared as non-null, so these are filled in again.
        Country ??= "US";
        NetworkName ??= "SimulatedNetwork";
        InstanceName ??= string.Empty;
    }

    /// <summary>
    /// Rejects NaN, infinity and negatives: -3 gives the fallback, while 0 stays 0.
    /// </summary>
    private static float Seconds(float value, float fallback) => float.IsFinite(value) && value >= 0f ? value : fallback;

    /// <summary>
    /// Pulls a finite rate into range, so 1.5 becomes 1 and -0.2 becomes 0; NaN and infinity count
    /// as 0, meaning the outcome never happens.
    /// </summary>
    private static double Rate(double value) => double.IsFinite(value) ? Math.Clamp(value, 0d, 1d) : 0d;

    /// <summary>
    /// Unusable amounts become 0 here instead of going back to the default revenue.
    /// </summary>
    private static double Money(double value) => double.IsFinite(value) && value >= 0d ? value : 0d;
}

/// <summary>Which full-screen ad the simulated network is showing.</summary>
public enum SimulatedFullScreen
{
    None,
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// An ad-mediation network that lives in the process: loads take their configured time on the real-time
/// clock, outcomes are drawn from a seeded random source, and every callback is delivered inside the frame on
/// the main thread. Nothing goes over the network. The window draws what it shows (a banner strip, a
/// full-screen interstitial with a countdown, a rewarded video with a progress bar) and passes the player's
/// taps back through <see cref="CloseInterstitial"/>, <see cref="SkipRewardedVideo"/> and
/// <see cref="CloseRewardedVideo"/>.
/// </summary>
public sealed class SimulatedAdNetwork : IAdMediationSdk, IWorldSystem
{
    /// <summary>
    /// Marks a load timer that is not running. The checks ask for below zero, so a timer at 0 still
    /// counts as a load that is due.
    /// </summary>
    private const float Idle = -1f;

    private readonly World _world;
    private readonly List<string> _calls = [];
    private SimulatedAdSettings _settings;
    private Random _random;

    /// <summary>
    /// The started flags are set by Start and stay set; a load request for a banner or interstitial
    /// that was not started is ignored.
    /// </summary>
    private bool _bannerStarted;
    private bool _interstitialStarted;
    private bool _rewardedStarted;

    private float _bannerLoadTimer = Idle;
    private bool _bannerLoaded;
    private bool _bannerShown;

    private float _interstitialLoadTimer = Idle;
    private bool _interstitialReady;
    /// <summary>
    /// Holds the result of a show until the next tick, so the event is not raised inside the game's
    /// own ShowInterstitial call. There is room for one error, so several refused shows before that
    /// tick end in one event.
    /// </summary>
    private AdError? _pendingInterstitialShowFailure;
    private bool _pendingInterstitialShown;

    private float _rewardedLoadTimer = Idle;
    private bool _rewardedAvailable;
    private AdError? _pendingRewardedShowFailure;
    private bool _pendingRewardedOpened;
    /// <summary>
    /// True from the moment the video pays until its close has been reported. It decides whether
    /// SkipRewardedVideo or CloseRewardedVideo may end the video.
    /// </summary>
    private bool _rewardGranted;

    private SimulatedAdNetwork(World world, SimulatedAdSettings settings)
    {
        _world = world;
        _settings = settings;
        _random = new Random(settings.Seed);
        // Registering with the world is what lets OnPhase run and lets Of find this instance
        // again.
        world.AddSystem(this);
    }

    public event Action<AdImpression>? ImpressionDataReady;

    public event Action? BannerLoaded;

    public event Action<AdError>? BannerLoadFailed;

    public event Action? InterstitialReady;

    public event Action<AdError>? InterstitialLoadFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action<AdError>? InterstitialShowFailed;

    public event Action? InterstitialClosed;

    public event Action? RewardedVideoOpened;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoClosed;

    public event Action<AdError>? RewardedVideoShowFailed;

    public event Action? RewardedVideoClicked;

    public event Action? RewardedVideoRewarded;

    public SimulatedAdSettings Settings => _settings;

    /// <summary>Every call the game made, in order, for tests.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public string? AppKey { get; private set; }

    public string? UserId { get; private set; }

    public bool? Consent { get; private set; }

    public Dictionary<string, string> MetaData { get; } = new(StringComparer.Ordinal);

    public bool IsPaused { get; private set; }

    /// <summary>The banner strip is on screen.</summary>
    public bool IsBannerOnScreen => _bannerLoaded && _bannerShown;

    public SimulatedFullScreen FullScreen { get; private set; }

    public bool IsFullScreenShowing => FullScreen != SimulatedFullScreen.None;

    /// <summary>Seconds the full-screen ad has been on screen.</summary>
    public float FullScreenSeconds { get; private set; }

    /// <summary>
    /// With the default of 5 seconds, a close is refused at 4.9 and accepted from 5.0 on.
    /// </summary>
    public bool CanCloseInterstitial => FullScreen == SimulatedFullScreen.Interstitial && FullScreenSeconds >= _settings.InterstitialCloseAfterSeconds;

    /// <summary>
    /// Only meaningful while an interstitial shows: the seconds also count for rewarded videos and
    /// keep their last value after a close.
    /// </summary>
    public float InterstitialSecondsLeft => Math.Max(0f, _settings.InterstitialCloseAfterSeconds - FullScreenSeconds);

    /// <summary>How far the rewarded video has played, 0 to 1.</summary>
    public float RewardedProgress => _settings.RewardedDurationSeconds <= 0f ? 1f : Math.Clamp(FullScreenSeconds / _settings.RewardedDurationSeconds, 0f, 1f);

    public bool IsRewardGranted => _rewardGranted;

    /// <summary>The network of a world, created on first use with the settings of the data folder.</summary>
    public static SimulatedAdNetwork Of(World world) =>
        world.GetSystem<SimulatedAdNetwork>()
        ?? new SimulatedAdNetwork(world, SimulatedAdSettings.Load(Path.Combine(DataFolder.Path, SimulatedAdSettings.FileName)));

    /// <summary>Replaces the settings (tests); the random source restarts from the new seed.</summary>
    public void Configure(SimulatedAdSettings settings)
    {
        // The values are used as given, since clamping happens only in Load. A load already
        // running keeps the time it started with, while close and reward times follow the new
        // settings at once.
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = new Random(settings.Seed);
    }

    public void Start(string? appKey, AdUnitKind unit)
    {
        // Recording comes before the checks, here and in the other calls, so Calls also lists
        // requests that are then ignored or refused.
        Record("Start " + unit + " " + appKey);
        AppKey = appKey;
        switch (unit)
        {
            case AdUnitKind.Banner:
                _bannerStarted = true;
                break;
            case AdUnitKind.Interstitial:
                _interstitialStarted = true;
                break;
            case AdUnitKind.RewardedVideo:
                // The first start sets off the first load, as there is no load call for rewarded
                // videos. A repeated Start must not reset a timer that is already running.
                if (!_rewardedStarted)
                {
                    _rewardedStarted = true;
                    _rewardedLoadTimer = _settings.RewardedLoadSeconds;
                }

                break;
        }
    }

    public void SetAdaptersDebug(bool enabled) => Record("SetAdaptersDebug " + (enabled ? "True" : "False"));

    public void SetUserId(string userId)
    {
        Record("SetUserId " + userId);
        UserId = userId;
    }

    public void SetConsent(bool consent)
    {
        Record("SetConsent " + (consent ? "True" : "False"));
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        Record("SetMetaData " + key + "=" + value);
        MetaData[key] = value;
    }

    public void LoadBanner()
    {
        Record("LoadBanner");
        // A request during a running load is dropped. A banner that is already loaded does not
        // block a new load and stays up until that load ends.
        if (_bannerStarted && _bannerLoadTimer < 0f)
        {
            _bannerLoadTimer = _settings.BannerLoadSeconds;
        }
    }

    public void DisplayBanner()
    {
        Record("DisplayBanner");
        _bannerShown = true;
    }

    public void HideBanner()
    {
        Record("HideBanner");
        // The banner stays loaded, so DisplayBanner brings it back without a load; the next
        // successful load also puts it on screen.
        _bannerShown = false;
    }

    public void LoadInterstitial()
    {
        Record("LoadInterstitial");
        // Unlike the banner, a ready interstitial blocks another load until it has been used by a
        // show.
        if (_interstitialStarted && !_interstitialReady && _interstitialLoadTimer < 0f)
        {
            _interstitialLoadTimer = _settings.InterstitialLoadSeconds;
        }
    }

    /// <summary>
    /// A loaded interstitial reads as not ready while any full-screen ad is up, which keeps two
    /// from overlapping.
    /// </summary>
    public bool IsInterstitialReady() => _interstitialReady && !IsFullScreenShowing;

    public void ShowInterstitial()
    {
        Record("ShowInterstitial");
        if (!IsInterstitialReady())
        {
            _pendingInterstitialShowFailure = new AdError(AdError.NoFillCode, "No interstitial to show");
            return;
        }

        // The ad is used up before the roll, so a failed show costs it too and the game has to
        // call LoadInterstitial again.
        _interstitialReady = false;
        // NextDouble gives values from 0 up to but not including 1, so a rate of 0 never fails and
        // a rate of 1 fails each time.
        if (_random.NextDouble() < _settings.InterstitialShowFailRate)
        {
            _pendingInterstitialShowFailure = new AdError(AdError.ShowFailedCode, "Interstitial failed to show");
            return;
        }

        FullScreen = SimulatedFullScreen.Interstitial;
        // The counter is shared by both formats and must restart here, or time left from an
        // earlier ad would shorten the countdown.
        FullScreenSeconds = 0f;
        _pendingInterstitialShown = true;
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable && !IsFullScreenShowing;

    public void ShowRewardedVideo()
    {
        Record("ShowRewardedVideo");
        if (!IsRewardedVideoAvailable())
        {
            _pendingRewardedShowFailure = new AdError(AdError.NoFillCode, "No rewarded video to show");
            return;
        }

        // Availability goes off without an event, so the game hears only of the change back to
        // available once the next load succeeds.
        SetRewardedAvailable(false, raise: false);
        if (_random.NextDouble() < _settings.RewardedShowFailRate)
        {
            _pendingRewardedShowFailure = new AdError(AdError.ShowFailedCode, "Rewarded video failed to show");
            // The failed show has used up the video and no close will follow to start the next
            // load, so it starts here.
            _rewardedLoadTimer = _settings.RewardedLoadSeconds;
            return;
        }

        FullScreen = SimulatedFullScreen.RewardedVideo;
        FullScreenSeconds = 0f;
        _rewardGranted = false;
        _pendingRewardedOpened = true;
    }

    public void OnApplicationPause(bool paused)
    {
        Record("OnApplicationPause " + (paused ? "True" : "False"));
        // The state is only kept for reading; the ticks do not look at it.
        IsPaused = paused;
    }

    public void ValidateIntegration() => Record("ValidateIntegration");

    /// <summary>The player closes the interstitial; refused until its countdown ran out.</summary>
    public bool CloseInterstitial()
    {
        if (!CanCloseInterstitial)
        {
            return false;
        }

        // The screen is freed before the event, so a handler sees no full-screen ad and may show
        // another one.
        FullScreen = SimulatedFullScreen.None;
        InterstitialClosed?.Invoke();
        return true;
    }

    /// <summary>The player leaves the rewarded video before it paid: it closes without a reward.</summary>
    public bool SkipRewardedVideo()
    {
        // Skip works only before the reward and CloseRewardedVideo only after it, so for a showing
        // video just one of the two succeeds.
        if (FullScreen != SimulatedFullScreen.RewardedVideo || _rewardGranted)
        {
            return false;
        }

        EndRewardedVideo();
        return true;
    }

    /// <summary>The player closes a rewarded video that has paid.</summary>
    public bool CloseRewardedVideo()
    {
        if (FullScreen != SimulatedFullScreen.RewardedVideo || !_rewardGranted)
        {
            return false;
        }

        EndRewardedVideo();
        return true;
    }

    /// <summary>The player taps the video's call to action.</summary>
    public void ClickRewardedVideo()
    {
        if (FullScreen == SimulatedFullScreen.RewardedVideo)
        {
            RewardedVideoClicked?.Invoke();
        }
    }

    public WorldPhases Phases => WorldPhases.AfterUpdate;

    public void OnPhase(WorldPhase phase)
    {
        if (phase != WorldPhase.AfterUpdate)
        {
            return;
        }

        // Unscaled time keeps loads and countdowns moving when the game's time scale is zero, for
        // example behind a pause menu.
        var dt = _world.Clock.UnscaledDeltaTime;
        TickBanner(dt);
        TickInterstitial(dt);
        TickRewarded(dt);
    }

    private void TickBanner(float dt)
    {
        if (_bannerLoadTimer < 0f)
        {
            return;
        }

        _bannerLoadTimer -= dt;
        // With a 1 second load and ticks of 0.4, the timer goes 0.6, 0.2, -0.2 and the load ends
        // on the third tick.
        if (_bannerLoadTimer > 0f)
        {
            return;
        }

        // Set to idle before the events, so a handler may call LoadBanner again at once; resetting
        // afterwards would wipe out that new load.
        _bannerLoadTimer = Idle;
        if (Outcome(_settings.BannerNoFillRate, _settings.BannerFailRate) is { } error)
        {
            // A failed refresh also takes down the banner that was loaded before.
            _bannerLoaded = false;
            BannerLoadFailed?.Invoke(error);
            return;
        }

        // A freshly loaded banner goes on screen by itself, as the networks do.
        _bannerLoaded = true;
        _bannerShown = true;
        BannerLoaded?.Invoke();
        Impression("banner", _settings.BannerRevenue);
    }

    private void TickInterstitial(float dt)
    {
        if (_pendingInterstitialShowFailure is { } failure)
        {
            // Cleared before the event: if the handler shows again and is refused, the new error
            // waits for the next tick instead of being lost.
            _pendingInterstitialShowFailure = null;
            InterstitialShowFailed?.Invoke(failure);
        }

        if (_pendingInterstitialShown)
        {
            _pendingInterstitialShown = false;
            InterstitialShowSucceeded?.Invoke();
            // The impression is counted when the show is reported, not when the ad closes.
            Impression("interstitial", _settings.InterstitialRevenue);
        }

        if (FullScreen == SimulatedFullScreen.Interstitial)
        {
            // The tick that reports the show already adds its own time to the countdown.
            FullScreenSeconds += dt;
        }

        if (_interstitialLoadTimer < 0f)
        {
            return;
        }

        _interstitialLoadTimer -= dt;
        if (_interstitialLoadTimer > 0f)
        {
            return;
        }

        _interstitialLoadTimer = Idle;
        if (Outcome(_settings.InterstitialNoFillRate, _settings.InterstitialFailRate) is { } error)
        {
            // There is no retry here; the game must ask for the next load, which the idle timer
            // now allows.
            InterstitialLoadFailed?.Invoke(error);
            return;
        }

        // The flag is set before the event, so a handler can check IsInterstitialReady and show
        // the ad straight away.
        _interstitialReady = true;
        InterstitialReady?.Invoke();
    }

    private void TickRewarded(float dt)
    {
        if (_pendingRewardedShowFailure is { } failure)
        {
            _pendingRewardedShowFailure = null;
            RewardedVideoShowFailed?.Invoke(failure);
        }

        if (_pendingRewardedOpened)
        {
            _pendingRewardedOpened = false;
            // Opened is raised ahead of the reward check below, so the order holds even with a
            // duration of 0, where both happen in one tick.
            RewardedVideoOpened?.Invoke();
            Impression("rewarded_video", _settings.RewardedRevenue);
        }

        if (FullScreen == SimulatedFullScreen.RewardedVideo)
        {
            FullScreenSeconds += dt;
            // The flag limits the reward to one per video, since the seconds keep growing past the
            // duration until the player closes it.
            if (!_rewardGranted && FullScreenSeconds >= _settings.RewardedDurationSeconds)
            {
                // The reward is always delivered before the close, so a watched video never reads as aborted.
                _rewardGranted = true;
                RewardedVideoRewarded?.Invoke();
            }
        }

        if (_rewardedLoadTimer < 0f)
        {
            return;
        }

        _rewardedLoadTimer -= dt;
        if (_rewardedLoadTimer > 0f)
        {
            return;
        }

        // A failed load raises no event. The wait before the next try is at least 1 second, so a
        // load time of 0 does not roll again in each frame.
        if (Outcome(_settings.RewardedNoFillRate, _settings.RewardedFailRate) is not null)
        {
            // The network keeps trying by itself; availability stays off meanwhile.
            _rewardedLoadTimer = Math.Max(_settings.RewardedLoadSeconds, 1f);
            return;
        }

        _rewardedLoadTimer = Idle;
        SetRewardedAvailable(true, raise: true);
    }

    private void EndRewardedVideo()
    {
        FullScreen = SimulatedFullScreen.None;
        // Raised before the flag is cleared, so a handler can still read IsRewardGranted to tell a
        // paid video from a skipped one.
        RewardedVideoClosed?.Invoke();
        _rewardGranted = false;
        // The end of a video starts the next load, whether it paid or was skipped; with the
        // default settings that load takes 2 seconds.
        _rewardedLoadTimer = _settings.RewardedLoadSeconds;
    }

    private void SetRewardedAvailable(bool available, bool raise)
    {
        // Only a real change goes on, so listeners are not told the same state twice.
        if (_rewardedAvailable == available)
        {
            return;
        }

        _rewardedAvailable = available;
        if (raise)
        {
            RewardedVideoAvailabilityChanged?.Invoke(available);
        }
    }

    private AdError? Outcome(double noFillRate, double failRate)
    {
        // One roll decides both outcomes. With no fill at 0.2 and failure at 0.3, a roll of 0.1 is
        // no fill, 0.4 a failed load and 0.7 a success. If the rates add up to more than 1, no
        // fill keeps its full share: 0.8 and 0.5 leave 0.2 for failures.
        var roll = _random.NextDouble();
        if (roll < noFillRate)
        {
            return new AdError(AdError.NoFillCode, "No fill");
        }

        return roll < noFillRate + failRate ? new AdError(AdError.LoadFailedCode, "Load failed") : null;
    }

    private void Impression(string adUnit, double revenue)
    {
        // Without a listener no record is built, and the impression is not kept for later.
        if (ImpressionDataReady is { } handler)
        {
            // The last value is a readable text made from the revenue, such as "simulated-0.012";
            // the invariant culture keeps the decimal point on machines with other number formats.
            handler(new AdImpression(
                adUnit,
                _settings.Country,
                "DefaultPlacement",
                _settings.NetworkName,
                _settings.InstanceName,
                revenue,
                "simulated-" + revenue.ToString("R", CultureInfo.InvariantCulture)));
        }
    }

    private void Record(string call) => _calls.Add(call);
}
