/*
 * Boots the whole game headlessly against a simulated ad network and checks what ads do to play:
 * whether the character may move, whether time runs, and which overlay is up. A test calls Boot
 * with its own network settings, starts an ad through ZorAdController.Instance, advances host time
 * and ends the ad through Network. The ad classes keep static state, so it is reset both before
 * and after each test.
 */
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Ads;
using Engine.Core;
using Engine.Loop;
using Game.Tests.Core;
using ZorvanAds;
using ZorvanNavigation;

namespace Game.Tests.Services.Ads;

/// <summary>The ad layer inside the shipped game: the player stopped during ads, the overlays of a rewarded request.</summary>
public sealed class AdPresentationTests : IDisposable
{
    private readonly GameBed _bed = new(online: true);

    public AdPresentationTests()
    {
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
        // The bed is a field initialiser and so already exists here, which lets World.Current
        // resolve to its world.
        Network = SimulatedAdNetwork.Of(World.Current);
    }

    private SimulatedAdNetwork Network { get; }

    private HeadlessHost Host => _bed.Host;

    private static bool PlayerCanMove => EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.CharacterMovementBehaviour!.CanMove;

    /// <summary>
    /// Null both when there is no overlay view and when the view's object is inactive, so a null
    /// check accepts either form of closed.
    /// </summary>
    private static string? ActiveOverlay => Nav.Overlay?.ActiveView is { } view && view.GameObject.ActiveInHierarchy ? view.ContentType : null;

    public void Dispose()
    {
        // The focus test drives this static value to 0; a failed assertion there would otherwise
        // leave time frozen for later tests.
        Time.TimeScale = 1f;
        _bed.Dispose();
        ZorAdController.ResetForTests();
        ZorAd.ResetForTests();
        AdUiController.ResetForTests();
    }

    private void Boot(SimulatedAdSettings settings)
    {
        // Settings go in before the level boots, so loads started during the boot already use
        // these delays; the extra second outlasts the 0.2 s loads.
        Network.Configure(settings);
        _bed.BootToLevel();
        Host.Run(1);
    }

    [Fact]
    public void Full_screen_ads_stop_the_player_and_a_banner_does_not()
    {
        Boot(new SimulatedAdSettings { BannerLoadSeconds = 0.2f, InterstitialLoadSeconds = 0.2f, InterstitialCloseAfterSeconds = 1f, RewardedLoadSeconds = 0.2f, RewardedDurationSeconds = 1f });
        Assert.True(Network.IsBannerOnScreen);
        Assert.True(PlayerCanMove);

        ZorAdController.Instance!.ForceShowInterstitial();
        Host.Frames(2);
        Assert.False(PlayerCanMove);
        // 1.1 s passes the 1 s after which the simulated interstitial may be closed.
        Host.Run(1.1);
        Network.CloseInterstitial();
        Assert.True(PlayerCanMove);

        ZorAdController.Instance.StartRewarded("test");
        Host.Frames(2);
        Assert.False(PlayerCanMove);
        Host.Run(1.1);
        Network.CloseRewardedVideo();
        Host.Run(0.3);
        Assert.True(PlayerCanMove);
    }

    [Fact]
    public void Losing_the_focus_freezes_the_game_and_regaining_it_during_an_ad_keeps_the_player_still()
    {
        Boot(new SimulatedAdSettings { InterstitialLoadSeconds = 0.2f, InterstitialCloseAfterSeconds = 1f });
        World.Current.SendApplicationFocus(false);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(PlayerCanMove);
        World.Current.SendApplicationFocus(true);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(PlayerCanMove);

        ZorAdController.Instance!.ForceShowInterstitial();
        Host.Frames(2);
        World.Current.SendApplicationFocus(false);
        World.Current.SendApplicationFocus(true);
        // Regaining focus alone must not release the player, because the interstitial is still
        // open.
        Assert.False(PlayerCanMove);
        Host.Run(1.1);
        Network.CloseInterstitial();
        Assert.True(PlayerCanMove);
    }

    [Fact]
    public void A_rewarded_wait_shows_the_loading_overlay_and_replaces_it_when_no_video_came()
    {
        Boot(new SimulatedAdSettings { RewardedNoFillRate = 1d });
        ZorAdController.Instance!.StartRewarded("test");
        Host.Run(0.6);
        Assert.Equal("LoadingOverlay", ActiveOverlay);

        Host.Run(5);
        Assert.Equal(AdContentTypes.AdsNotReadyOverlay, ActiveOverlay);
    }

    [Fact]
    public void A_rewarded_wait_that_gets_its_video_closes_the_loading_overlay()
    {
        Boot(new SimulatedAdSettings { RewardedNoFillRate = 1d });
        ZorAdController.Instance!.StartRewarded("test");
        Host.Run(0.6);
        Assert.Equal("LoadingOverlay", ActiveOverlay);

        // The settings change while the request is still waiting, so the load has to be tried
        // again and succeed within the next 2 seconds.
        Network.Configure(new SimulatedAdSettings { RewardedLoadSeconds = 0.5f });
        Host.Run(2);
        Assert.Null(ActiveOverlay);
        Assert.Equal(SimulatedFullScreen.RewardedVideo, Network.FullScreen);
    }
}
