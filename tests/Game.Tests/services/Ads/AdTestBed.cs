/*
 * Builds the shipped ad object from its template in a headless world, for tests that need ads but
 * no level. The constructor creates the world, resets static ad state, fixes the clock, configures
 * the network, writes preferences and subscribes the event recorder; Start then instantiates the
 * template. Everything before Start must be in place first, because the object begins working in
 * its first frame. Tests advance time with Run and read the outcome from Network.Calls and Events.
 */
using Engine.Ads;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Engine.Storage;
using Game.Tests.Framework.GM;
using ZorvanAds;
using ZorvanUtils;

namespace Game.Tests.Services.Ads;

/// <summary>
/// The shipped ad object (wrapper, controller, overlays' listener) in a fresh headless process with the
/// simulated network configured by the test, and a record of every static ad event in the order raised.
/// </summary>
internal sealed class AdTestBed : IDisposable
{
    private readonly List<Action> _undo = [];

    /// <summary>
    /// Pass start: false to arrange more state first; the test must then call Start itself before
    /// it touches Ad or Controller.
    /// </summary>
    public AdTestBed(SimulatedAdSettings? settings = null, bool online = true, Action<PreferenceStore>? store = null, bool consented = true, bool start = true)
    {
        Gm = new GmTestBed(online);
        GameBoot.ConfigureIdentity();
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
        // A fixed UTC time keeps results that depend on the date the same on each run.
        Clock.SetUtc(new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc));
        SceneFile.InstallLoader();
        Network = SimulatedAdNetwork.Of(World.Current);
        Network.Configure(settings ?? new SimulatedAdSettings { BannerLoadSeconds = 0.5f, InterstitialLoadSeconds = 0.5f, RewardedLoadSeconds = 0.5f });
        if (consented)
        {
            PreferenceStore.Default.SetInt(ZorAd.UserConsentKey, 1);
        }

        // Runs after the consent key is written, so a test can overwrite that value as well as add
        // others.
        store?.Invoke(PreferenceStore.Default);
        // Subscribing before Start lets events raised while the ad object starts up enter the list
        // too.
        Record();
        if (start)
        {
            Start();
        }
    }

    public GmTestBed Gm { get; }

    public HeadlessHost Host => Gm.Host;

    public SimulatedAdNetwork Network { get; }

    public GameObject? Object { get; private set; }

    /// <summary>
    /// Throws while Object is null, that is, until Start has run.
    /// </summary>
    public ZorAd Ad => Object!.GetComponent<ZorAd>()!;

    public ZorAdController Controller => Object!.GetComponent<ZorAdController>()!;

    /// <summary>Every static ad event, as "Event(arguments)".</summary>
    public List<string> Events { get; } = [];

    public void Start()
    {
        // The connection state is set up before the template is instantiated, and one frame then
        // lets the new components run.
        InternetConnectionController.Initialize();
        var template = Resources.Load<GameObject>("Templates/Services/Ads")!;
        Object = EngineObject.Instantiate(template);
        Host.Frame();
    }

    public void Run(double seconds) => Host.Run(seconds);

    /// <summary>
    /// Counts exact matches of the whole string, arguments included, so "Start Banner" alone would
    /// not match "Start Banner sim-android-production".
    /// </summary>
    public int Count(string call)
    {
        var n = 0;
        foreach (var c in Network.Calls)
        {
            if (c == call)
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose()
    {
        foreach (var undo in _undo)
        {
            undo();
        }

        Clock.UseSystemClock();
        Gm.Dispose();
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
    }

    private void Record()
    {
        void RequestResult(AdFormat f, AdNetworkResult r) => Events.Add("AdRequestResult(" + f + "," + r + ")");
        void Started(AdFormat f) => Events.Add("AdStarted(" + f + ")");
        void Finished(AdFormat f, AdUserResult r) => Events.Add("AdFinished(" + f + "," + r + ")");
        void RewardedFinished(string reason, AdUserResult r) => Events.Add("RewardedVideoFinished(" + reason + "," + r + ")");
        // Booleans are joined in .NET form, so the entry reads
        // "RewardedVideoWatchableStateChanged(True)" with a capital letter.
        void Watchable(bool w) => Events.Add("RewardedVideoWatchableStateChanged(" + w + ")");
        void StartedWait() => Events.Add("StartedToWaitForRewardedVideo");
        void StoppedWait() => Events.Add("StoppedToWaitForRewardedVideo");
        void Attempted() => Events.Add("RewardedStartAttempted");
        void Local() => Events.Add("RewardedVideoStartRequestReceivedLocally");
        void TimerFinished() => Events.Add("DisableForcedAdTimerFinished");
        ZorAdController.AdRequestResult += RequestResult;
        ZorAdController.AdStarted += Started;
        ZorAdController.AdFinished += Finished;
        ZorAdController.RewardedVideoFinished += RewardedFinished;
        ZorAdController.RewardedVideoWatchableStateChanged += Watchable;
        ZorAdController.StartedToWaitForRewardedVideo += StartedWait;
        ZorAdController.StoppedToWaitForRewardedVideo += StoppedWait;
        ZorAdController.RewardedStartAttempted += Attempted;
        ZorAdController.RewardedVideoStartRequestReceivedLocally += Local;
        ZorAdController.DisableForcedAdTimerFinished += TimerFinished;
    }
}
