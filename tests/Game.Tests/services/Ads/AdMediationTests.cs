/*
 * Tests the layer between the ad controller and the simulated network: repeated banner loads,
 * waiting for rewarded videos, interstitial display and the reporting of impressions. Each test
 * sets load times and failure rates, steps the bed's clock and compares what happened. Calls made
 * to the network are counted with Count, while notices to the game collect as text in bed.Events,
 * where their order matters too. Rates of 0 or 1 make every outcome certain. Several tests clear
 * Events after building the bed, so that notices from its construction do not mix with those under
 * test.
 */
using Engine.Ads;
using Engine.Loop;
using ZorvanAds;

namespace Game.Tests.Services.Ads;

public sealed class AdMediationTests
{
    /// <summary>Real-time seconds between consecutive calls of the given kind, the last one made counted first.</summary>
    private static List<double> GapsBetween(AdTestBed bed, string call, int gaps, double maxSeconds = 400)
    {
        // The first gap is measured from this moment, so call the helper right after a load has
        // been made, before any frame passes.
        var times = new List<double> { Time.RealtimeAsDouble };
        var seen = bed.Count(call);
        var frames = (int)(maxSeconds * bed.Host.FramesPerSecond);
        // One more time than gaps is needed, so six gaps take seven entries. If maxSeconds runs
        // out first, the result is simply shorter and the caller's comparison fails.
        for (var i = 0; i < frames && times.Count <= gaps; i++)
        {
            bed.Host.Frame();
            var now = bed.Count(call);
            // Polled once per frame, so several calls within the same frame are recorded as one.
            if (now > seen)
            {
                seen = now;
                times.Add(Time.RealtimeAsDouble);
            }
        }

        var result = new List<double>();
        for (var i = 1; i < times.Count; i++)
        {
            // Calls land on frame boundaries, so a gap is slightly off its nominal delay; rounding
            // to whole seconds removes that.
            result.Add(Math.Round(times[i] - times[i - 1]));
        }

        return result;
    }

    [Fact]
    public void Banner_reloads_back_off_from_ten_to_thirty_seconds_and_a_load_starts_the_sequence_again()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { BannerLoadSeconds = 0f, BannerFailRate = 1d });
        Assert.Equal(1, bed.Count("LoadBanner"));
        // Asking for the banner now is what makes it visible when a load finally succeeds further
        // down.
        bed.Controller.StartBanner();

        // Each failure adds five seconds to the wait until it stays at 30. The six gaps total 130
        // s, well inside the helper's 400 s.
        Assert.Equal([10d, 15d, 20d, 25d, 30d, 30d], GapsBetween(bed, "LoadBanner", 6));

        bed.Network.Configure(new SimulatedAdSettings { BannerLoadSeconds = 0f });
        // The wait in progress is a 30 s one, so the limit of 40 s leaves room for the next load
        // to happen and succeed.
        Assert.True(bed.Host.RunUntil(() => bed.Ad.IsBannerReady(), 40));
        Assert.True(bed.Ad.IsBannerVisible);
        Assert.True(bed.Network.IsBannerOnScreen);

        // A failure after the load waits 10 s again.
        bed.Network.Configure(new SimulatedAdSettings { BannerLoadSeconds = 0f, BannerFailRate = 1d });
        // Loads directly on the network instead of waiting for a scheduled reload; with no load
        // time, the failure is reported within one frame.
        bed.Network.LoadBanner();
        bed.Host.Frame();
        Assert.Equal(10, bed.Ad.BannerRequestDelay);
    }

    /// <summary>
    /// The two rates are given to both formats alike, and both at zero is the plain success case.
    /// </summary>
    [Theory]
    [InlineData(1d, 0d, "NoFill")]
    [InlineData(0d, 1d, "Fail")]
    [InlineData(0d, 0d, "Fill")]
    public void A_load_without_an_ad_is_no_fill_and_any_other_error_a_failure(double noFill, double fail, string expected)
    {
        using var bed = new AdTestBed(new SimulatedAdSettings
        {
            BannerLoadSeconds = 0.2f,
            InterstitialLoadSeconds = 0.2f,
            BannerNoFillRate = noFill,
            BannerFailRate = fail,
            InterstitialNoFillRate = noFill,
            InterstitialFailRate = fail,
        });
        bed.Run(0.5);

        Assert.Contains("AdRequestResult(Banner," + expected + ")", bed.Events);
        Assert.Contains("AdRequestResult(Interstitial," + expected + ")", bed.Events);
    }

    [Fact]
    public void A_banner_asked_for_before_it_loaded_shows_on_load_without_a_visibility_notice()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { BannerLoadSeconds = 2f });
        var notices = new List<bool>();
        ZorAdController.BannerVisibilityStateChanged += notices.Add;
        bed.Controller.StartBanner();
        Assert.False(bed.Ad.IsBannerVisible);

        bed.Run(2.5);

        Assert.True(bed.Ad.IsBannerVisible);
        Assert.True(bed.Network.IsBannerOnScreen);
        // Showing on load is silent towards listeners, unlike hiding, which does send a notice.
        Assert.Empty(notices);
    }

    [Fact]
    public void A_banner_that_nobody_asked_for_is_hidden_as_soon_as_it_loads()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { BannerLoadSeconds = 0.5f });
        var notices = new List<bool>();
        ZorAdController.BannerVisibilityStateChanged += notices.Add;

        bed.Run(1);

        Assert.False(bed.Ad.IsBannerVisible);
        Assert.False(bed.Network.IsBannerOnScreen);
        // Exactly one notice, with false, although the banner had not been reported as visible
        // before.
        Assert.Equal([false], notices);
    }

    /// <summary>
    /// Banners and interstitials load in the background during these tests, so their request
    /// results are taken out before the rewarded sequence is compared.
    /// </summary>
    private static List<string> RewardedEvents(AdTestBed bed) =>
        bed.Events.FindAll(e => !e.StartsWith("AdRequestResult(Banner", StringComparison.Ordinal) && !e.StartsWith("AdRequestResult(Interstitial", StringComparison.Ordinal));

    [Fact]
    public void A_rewarded_request_without_a_video_waits_five_seconds_and_ends_not_available()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedNoFillRate = 1d, RewardedLoadSeconds = 1f });
        bed.Events.Clear();
        bed.Controller.StartRewarded("shop");

        Assert.Equal(["RewardedStartAttempted", "StartedToWaitForRewardedVideo"], bed.Events);
        // The network's answer is due after one second, yet at 4.9 s there is still no new
        // rewarded notice. The no-fill is reported together with the end of the five-second wait.
        bed.Run(4.9);
        Assert.Equal(2, RewardedEvents(bed).Count);

        bed.Run(0.2);
        Assert.Equal(
            ["RewardedStartAttempted", "StartedToWaitForRewardedVideo", "AdRequestResult(RewardedVideo,NoFill)", "RewardedVideoWatchableStateChanged(True)", "AdFinished(RewardedVideo,NotAvailable)"],
            RewardedEvents(bed));
    }

    [Fact]
    public void A_fill_during_the_wait_shows_the_video_and_its_result_carries_the_reason_of_the_request()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedLoadSeconds = 2f, RewardedDurationSeconds = 3f });
        bed.Events.Clear();
        bed.Controller.StartRewarded("factory");
        // The load ends at 2 s, inside the five-second wait, so the video starts without a second
        // request.
        bed.Run(2.2);

        Assert.Equal(
            ["RewardedStartAttempted", "StartedToWaitForRewardedVideo", "AdRequestResult(RewardedVideo,Fill)", "StoppedToWaitForRewardedVideo", "RewardedVideoStartRequestReceivedLocally", "AdStarted(RewardedVideo)"],
            RewardedEvents(bed));

        // The time-out of the finished wait does nothing.
        bed.Run(3.5);
        Assert.DoesNotContain("AdFinished(RewardedVideo,NotAvailable)", bed.Events);
        // 5.7 s have passed since the request, so the time-out is over and the three-second video
        // has earned its reward, which makes this close count as watched.
        Assert.True(bed.Network.CloseRewardedVideo());
        bed.Run(0.3);
        Assert.Equal("RewardedVideoFinished(factory,Watched)", bed.Events[^1]);
    }

    [Theory]
    [InlineData(true, "Watched")]
    [InlineData(false, "Aborted")]
    public void A_video_watched_to_its_reward_ends_watched_and_one_left_early_aborted(bool watchToEnd, string expected)
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f, RewardedDurationSeconds = 4f });
        bed.Run(0.5);
        Assert.True(bed.Ad.IsRewardedVideoReady());
        bed.Controller.StartRewarded("truck");
        // 4.2 s goes past the four-second video and earns the reward; 1 s does not, and the video
        // is then left by skipping.
        bed.Run(watchToEnd ? 4.2 : 1);
        Assert.True(watchToEnd ? bed.Network.CloseRewardedVideo() : bed.Network.SkipRewardedVideo());

        bed.Run(0.1);
        // The result does not come with the close: it is still missing after 0.1 s and present
        // after 0.25 s. Code that looks for it straight after closing finds nothing.
        Assert.DoesNotContain(bed.Events, e => e.StartsWith("AdFinished(RewardedVideo", StringComparison.Ordinal));
        bed.Run(0.15);
        Assert.Equal(
            ["AdFinished(RewardedVideo," + expected + ")", "RewardedVideoFinished(truck," + expected + ")"],
            bed.Events.FindAll(e => e.StartsWith("AdFinished", StringComparison.Ordinal) || e.StartsWith("RewardedVideoFinished", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_rewarded_request_while_one_waits_is_refused_and_the_first_keeps_its_own_time_out()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedNoFillRate = 1d });
        bed.Events.Clear();
        bed.Controller.StartRewarded("first");
        bed.Run(3);
        bed.Controller.StartRewarded("second");

        Assert.Single(bed.Events, "StartedToWaitForRewardedVideo");
        Assert.Contains(bed.Gm.Log.Entries, e => e.Text.Contains("already being waited for", StringComparison.Ordinal));
        // The first request times out at 5 s, and this reaches 5.2 s. Had the refused request at 3
        // s restarted the wait, nothing would have finished yet.
        bed.Run(2.2);
        Assert.Single(bed.Events, "AdFinished(RewardedVideo,NotAvailable)");
        // Goes on to 10.2 s, past the 8 s at which a wait begun by the second request would have
        // ended.
        bed.Run(5);
        Assert.Single(bed.Events, "AdFinished(RewardedVideo,NotAvailable)");
    }

    [Fact]
    public void A_ready_interstitial_shows_a_fixed_step_later_and_its_close_reloads_the_next()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { InterstitialLoadSeconds = 0.2f, InterstitialCloseAfterSeconds = 2f });
        bed.Run(0.5);
        Assert.True(bed.Ad.StartInterstitialAd());
        // A true answer means the show was accepted; nothing is on screen until time moves on.
        Assert.Equal(SimulatedFullScreen.None, bed.Network.FullScreen);
        bed.Run(0.1);
        Assert.Equal(SimulatedFullScreen.Interstitial, bed.Network.FullScreen);
        // Showing uses up the loaded ad, so the network is not ready again while it is on screen.
        Assert.False(bed.Network.IsInterstitialReady());
        // Refused because the ad has not yet been up for its two seconds.
        Assert.False(bed.Network.CloseInterstitial());

        bed.Run(2);
        Assert.True(bed.Network.CloseInterstitial());
        Assert.Equal(["AdStarted(Interstitial)", "AdFinished(Interstitial,Watched)"], bed.Events.FindAll(e => e.Contains("(Interstitial", StringComparison.Ordinal) && !e.StartsWith("AdRequest", StringComparison.Ordinal)));
        // One load from the start of the bed and one set off by the close.
        Assert.Equal(2, bed.Count("LoadInterstitial"));
    }

    [Fact]
    public void Switched_off_formats_refuse_their_requests()
    {
        using var bed = new AdTestBed();
        bed.Run(1);
        bed.Ad.RemoveAds(true, true, true);
        // Cleared after the switch-off, so that any event seen below would come from the two
        // requests.
        bed.Events.Clear();

        Assert.False(bed.Ad.StartInterstitialAd());
        bed.Controller.StartRewarded("off");
        Assert.Empty(bed.Events);
    }

    /// <summary>
    /// Bidding is recognised in the instance name in any letter case and in any position, and adds
    /// a suffix to the network name. Other names, including an empty one, leave it alone.
    /// </summary>
    [Theory]
    [InlineData(0.004d, "Bidding", 0.004d, "SimulatedNetworkadvancedbidding")]
    [InlineData(0.004d, "MyBIDDINGgroup", 0.004d, "SimulatedNetworkadvancedbidding")]
    [InlineData(0.004d, "", 0.004d, "SimulatedNetwork")]
    [InlineData(0d, "Rewarded", 0d, "SimulatedNetwork")]
    public void Impressions_are_passed_on_with_their_revenue_and_bidding_network_name(double revenue, string instance, double expectedRevenue, string expectedNetwork)
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedLoadSeconds = 0.2f, InstanceName = instance, RewardedRevenue = revenue });
        _ = new ZorvanGM.ZorGm(new ZorvanGM.ZorGmGameSettings(string.Empty, false, false, false));
        var seen = new List<ZorImpressionData>();
        ZorAd.ImpressionTracked += seen.Add;
        bed.Run(0.5);
        bed.Controller.StartRewarded("r");
        // The video is on screen but has not been closed, so the impression belongs to the start
        // of the ad and not to its end.
        bed.Run(0.2);

        var impression = Assert.Single(seen);
        Assert.Equal("rewarded_video", impression.AdUnit);
        Assert.Equal(expectedRevenue, impression.Revenue);
        Assert.Equal("USD", impression.Currency);
        // The instance name is passed on unchanged as the ad format; the bidding mark affects the
        // network name.
        Assert.Equal(instance, impression.AdFormat);
        // The paid impression reaches the session report under its network name, revenue scaled by 10000.
        Assert.True(Engine.Serialization.JsonRecord.TryDeserialize<ZorvanGM.ImpressionDataContainer>(
            Engine.Storage.PreferenceStore.Default.GetString("gmRawImpressionData"), out var stored));
        var entry = Assert.Single(stored!.impressionDataList!, e => e.AdNetwork == expectedNetwork);
        Assert.Equal("rewarded_video", entry.AdUnitFormat);
        // A revenue of 0.004 is stored as 40, and an impression with no revenue is still recorded,
        // as 0.
        Assert.Equal(expectedRevenue * 10000d, entry.AdRevenue, 6);
    }
}
