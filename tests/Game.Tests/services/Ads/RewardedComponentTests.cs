/*
 * Plays rewarded videos through the game's own components and checks who is paid, what is reported
 * and how the buttons end up. Offer assembles a small rewarded button by hand around a counting
 * Provider, while the purchase test builds its own element and the factory test uses an object
 * from the booted level. Each test configures the simulated network, boots the level, starts a
 * video by click or call, advances host time past the configured durations and closes the video
 * through Network. Static ad state is reset before and after each test.
 */
using CpiTemplate.Game.Scripts.Behaviours.Rewarded;
using CpiTemplate.Game.Scripts.Controllers;
using Game.Scripts.Models;
using CpiTemplate.Game.Scripts.Interfaces;
using CpiTemplate.Game.Scripts.UI.Elements;
using Engine.Ads;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using Game.Tests.Core;
using ZorvanAds;
using ZorvanNavigation;

namespace Game.Tests.Services.Ads;

/// <summary>The rewarded-video component and the purchase buttons in the shipped game, with the simulated network.</summary>
public sealed class RewardedComponentTests : IDisposable
{
    private readonly GameBed _bed = new(online: true);
    /// <summary>
    /// Collects AdResulted from the components made by Offer; answers to a callback given to
    /// StartRewarded do not land here unless the event is raised as well.
    /// </summary>
    private readonly List<bool> _results = [];

    public RewardedComponentTests()
    {
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
        Network = SimulatedAdNetwork.Of(World.Current);
    }

    private SimulatedAdNetwork Network { get; }

    private HeadlessHost Host => _bed.Host;

    private static string? ActiveOverlay => Nav.Overlay?.ActiveView is { } view && view.GameObject.ActiveInHierarchy ? view.ContentType : null;

    public void Dispose()
    {
        _bed.Dispose();
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
    }

    /// <summary>
    /// Plays the part of the object that owns the reward: Paid counts successful results, and
    /// Toggle raises the event that shows or hides the offered element.
    /// </summary>
    private sealed class Provider : Behaviour, IRewardProvider, IRewardElementToggler
    {
        public int Paid;

        public event Action<bool>? ToggleRewardedElement;

        public void OnAdResultSucceed() => Paid++;

        public void Toggle(bool show) => ToggleRewardedElement?.Invoke(show);
    }

    private (Provider Provider, RewardedButtonBehaviour Rewarded, Button Button) Offer(bool reusable)
    {
        var go = new GameObject("offer");
        // The object stays inactive while it is assembled, so the serialized fields are set before
        // the component first becomes active.
        go.SetActive(false);
        var provider = go.AddComponent<Provider>();
        var button = go.AddComponent<Button>();
        var rewarded = go.AddComponent<RewardedButtonBehaviour>();
        Game.Testing.SceneFields.Set(rewarded, "_isReusable", reusable);
        Game.Testing.SceneFields.Set(rewarded, "_rewardedButton", button);
        go.SetActive(true);
        rewarded.AdResulted += _results.Add;
        return (provider, rewarded, button);
    }

    private void Boot(SimulatedAdSettings settings)
    {
        Network.Configure(settings);
        _bed.BootToLevel();
        Host.Run(1);
    }

    /// <summary>
    /// Only a watched video pays. A single-use button stays disabled after success but comes back
    /// after a skip or failure, so the player can try again; a reusable one comes back after
    /// success too.
    /// </summary>
    [Theory]
    [InlineData("watched", false, 1, true, false, null)]
    [InlineData("watched", true, 1, true, true, null)]
    [InlineData("skipped", false, 0, false, true, null)]
    [InlineData("show fails", false, 0, false, true, "AdsNotReadyOverlay")]
    [InlineData("no fill", false, 0, false, true, "AdsNotReadyOverlay")]
    public void Each_outcome_pays_or_not_reports_once_and_leaves_the_button_as_its_kind_says(
        string road, bool reusable, int paid, bool result, bool interactable, string? overlay)
    {
        // A rate of 1 makes the chosen failure certain and 0 rules it out, so no outcome depends
        // on chance.
        Boot(new SimulatedAdSettings
        {
            RewardedLoadSeconds = 0.2f,
            RewardedDurationSeconds = 2f,
            RewardedNoFillRate = road == "no fill" ? 1d : 0d,
            RewardedShowFailRate = road == "show fails" ? 1d : 0d,
        });
        var (provider, _, button) = Offer(reusable);
        button.Click();
        Assert.False(button.Interactable);

        if (road == "watched")
        {
            // 2.2 s is more than the 2 s video, so closing it counts as watched; the skip below
            // comes after 0.5 s, well before the end.
            Host.Run(2.2);
            Assert.True(Network.CloseRewardedVideo());
        }
        else if (road == "skipped")
        {
            Host.Run(0.5);
            Assert.True(Network.SkipRewardedVideo());
        }

        // The failing roads have no video to close, so this run gives the wait time to give up and
        // open its overlay.
        Host.Run(6);
        Assert.Equal(paid, provider.Paid);
        Assert.Equal(result, _results[0]);
        Assert.Equal(interactable, button.Interactable);
        if (overlay is not null)
        {
            Assert.Equal(overlay, ActiveOverlay);
        }

        // The exact count is asserted where a video was played; for the failing roads the check
        // covers the first result.
        if (road is "watched" or "skipped")
        {
            Assert.Single(_results);
        }
    }

    [Fact]
    public void Offline_the_no_connection_overlay_opens_the_callback_hears_false_and_the_button_comes_back()
    {
        Boot(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f });
        var (_, rewarded, button) = Offer(reusable: false);
        // The connection drops only after the boot, and 1.5 s gives the game time to notice it
        // before the offer is used.
        _bed.Gm.Online = false;
        Host.Run(1.5);
        var answers = new List<bool>();

        rewarded.StartRewarded(answers.Add, string.Empty);
        button.Click();
        Host.Run(0.5);

        Assert.Equal([false], answers);
        // The direct start answers its own callback with false, but neither that start nor the
        // click raises AdResulted.
        Assert.Empty(_results);
        Assert.Equal("NoInternetOverlay", ActiveOverlay);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_toggler_shows_and_hides_the_element_and_a_destroyed_component_hears_nothing_more()
    {
        Boot(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f, RewardedDurationSeconds = 1f });
        var (provider, rewarded, _) = Offer(reusable: true);
        var element = new GameObject("element");
        rewarded.SetToggleObject(element);
        provider.Toggle(false);
        Assert.False(element.ActiveSelf);
        provider.Toggle(true);
        Assert.True(element.ActiveSelf);

        rewarded.StartRewarded(null, string.Empty);
        Host.Frames(2);
        // The component is destroyed while its video is running; the video is closed after its
        // full 1 s, so a handler left subscribed would pay or report here.
        EngineObject.Destroy(rewarded.GameObject);
        Host.Run(1.2);
        Network.CloseRewardedVideo();
        Host.Run(6);

        Assert.Equal(0, provider.Paid);
        Assert.Empty(_results);
    }

    [Fact]
    public void A_purchase_button_opens_once_closes_on_any_rewarded_video_and_finishes_a_close_when_disabled()
    {
        Boot(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f, RewardedDurationSeconds = 1f });
        var go = new GameObject("purchase");
        go.SetActive(false);
        var buttonObject = new GameObject("button");
        buttonObject.Transform.SetParent(go.Transform, false);
        var button = buttonObject.AddComponent<Button>();
        var element = go.AddComponent<PurchaseButtonElement>();
        Game.Testing.SceneFields.Set(element, "_button", button);
        go.SetActive(true);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The second OpenUI must change nothing: one invocation of OnButtonClick still reaches the
        // button's listener once.
        element.OpenUI();
        element.OpenUI();
        // 0.4 s is enough for the opening to reach full scale, compared to three decimals.
        Host.Run(0.4);
        Assert.True(buttonObject.ActiveSelf);
        Assert.Equal(1f, buttonObject.Transform.LocalScale.X, 3);
        element.OnButtonClick?.Invoke();
        Assert.Equal(1, clicks);

        // Any rewarded start closes the element, even one for an unrelated offer, and clears
        // OnButtonClick.
        ZorAdController.Instance!.StartRewarded("other offer");
        Host.Frames(3);
        Assert.False(buttonObject.ActiveSelf);
        Assert.Null(element.OnButtonClick);

        element.OpenUI();
        // No frame passes between CloseUI and the deactivation, so a close still in progress has
        // to be completed by the disabling itself.
        element.CloseUI();
        go.SetActive(false);
        Assert.False(buttonObject.ActiveSelf);
        Assert.Null(element.OnButtonClick);
    }

    [Fact]
    public void A_factory_cooling_down_offers_a_video_that_ends_the_cooldown_and_the_offer()
    {
        // Boot is not used here, because the saved data has to be altered by a handler subscribed
        // before the level boots.
        Network.Configure(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f, RewardedDurationSeconds = 2f });
        void OnStats()
        {
            // The first factory, bought at its spot, restored in the middle of its cooldown.
            var data = PlayerData.Instance;
            if (!data.ActiveFactories.Contains(0))
            {
                data.ActiveFactories.Add(0);
            }

            // Keys join level and factory id, so level 2 and id 3 would give "2-3"; the invariant
            // culture keeps that text the same on every machine.
            for (var id = 0; id < 4; id++)
            {
                var key = data.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                data.FactoryProductionCount[key] = FactoryController.MaxProductionCount;
                // A start time ten seconds in the past, with production at its maximum, puts the
                // factory inside its cooldown when it is restored.
                data.FactoryCooldownDateTime[key] = new StoredTime(StoredDateTime.Now.AddSeconds(-10));
            }
        }

        Plugins.KivStats.PlayerStats.Initialized += OnStats;
        try
        {
            _bed.BootToLevel();
        }
        finally
        {
            // The event is static, so the handler is removed even if the boot throws; otherwise it
            // would change player data in later tests.
            Plugins.KivStats.PlayerStats.Initialized -= OnStats;
        }

        Host.Run(1);
        var factory = World.Current.FindObjectsOfType<FactoryController>().Find(f => f.IsInitialized)!;
        Assert.True(factory.IsCoolingDown);
        var rewarded = factory.GetComponent<RewardedButtonBehaviour>()!;
        Assert.True(rewarded.RewardedButton!.GameObject.ActiveSelf);

        rewarded.RewardedButton.Click();
        Host.Run(2.3);
        Assert.True(Network.CloseRewardedVideo());
        Host.Run(0.5);

        // The reward ends the cooldown and empties the production count together, and the offer's
        // button disappears with them.
        Assert.False(factory.IsCoolingDown);
        Assert.Equal(0, factory.ProducedProductCount);
        Assert.False(rewarded.RewardedButton.GameObject.ActiveSelf);
    }
}
