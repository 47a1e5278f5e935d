/*
 * Tests when the ad controller permits interstitials, how long forced ads stay switched off and
 * when a rewarded video can be offered. Each test builds an AdTestBed, which joins the controller
 * to a simulated network, and moves its clock with Run. State that outlives a session, such as the
 * first-session mark, the count of shown interstitials and the end of an ads-off period, sits in
 * the preference store. A test that needs such state writes it through the store callback while
 * the bed is being built, and checks read it back from PreferenceStore.Default.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Ads;
using Engine.Loop;
using Engine.Storage;
using ZorvanAds;
using ZorvanGM;
using ZorvanGM.RemoteSettings;

namespace Game.Tests.Services.Ads;

public sealed class AdControllerTests
{
    /// <summary>
    /// Loads finish in 0.2 s, long before any cooldown used here, so the cooldown and not a missing
    /// ad decides the answer. An interstitial can be closed after one second.
    /// </summary>
    private static readonly SimulatedAdSettings Quick = new() { BannerLoadSeconds = 0.2f, InterstitialLoadSeconds = 0.2f, RewardedLoadSeconds = 0.2f, InterstitialCloseAfterSeconds = 1f };

    /// <summary>
    /// A stored zero marks a later session; with no stored value the controller treats the session
    /// as the first.
    /// </summary>
    private static void LaterSession(PreferenceStore store) => store.SetInt(ZorAdController.IsFirstSessionKey, 0);

    [Theory]
    [InlineData(true, 120)]
    [InlineData(false, 30)]
    public void The_first_interstitial_waits_two_minutes_in_the_first_session_and_thirty_seconds_later(bool firstSession, int cooldown)
    {
        using var bed = new AdTestBed(Quick, store: firstSession ? null : LaterSession);

        // For the first session this asks at 119 s and again at 120.1 s, one try on each side of
        // the limit.
        bed.Run(cooldown - 1);
        Assert.Equal(StartInterstitialResult.OnCooldown, bed.Controller.StartInterstitial());
        bed.Run(1.1);
        Assert.Equal(StartInterstitialResult.AdStarted, bed.Controller.StartInterstitial());
        Assert.Equal(StartInterstitialResult.AdStarted, bed.Controller.LastStartInterstitialResult);
        Assert.True(PreferenceStore.Default.HasKey(ZorAdController.IsFirstSessionKey));
    }

    [Fact]
    public void A_first_session_cooldown_arriving_late_moves_the_first_interstitial()
    {
        using var bed = new AdTestBed(Quick);
        var before = bed.Controller.NextInterstitalDate;

        // The setting is put in the store as JSON and then loaded in offline mode, after the
        // controller has already planned its first interstitial.
        PreferenceStore.Default.SetString(ZorGmRemoteSettings.RemoteSettingsKey, JsonSerializer.Serialize(new Dictionary<string, string> { ["postponeInterstitialsOnFirstSession"] = "90" }));
        ((ZorGmRemoteSettings)ZorGm.RemoteSettings).InitializeInOfflineMode();

        Assert.Equal(90, bed.Controller.CurrentInterstitialCooldown);
        // The planned date is moved by the difference, 90 instead of 120 seconds, and is not
        // counted afresh from now.
        Assert.Equal(before.AddSeconds(-30), bed.Controller.NextInterstitalDate);
    }

    [Fact]
    public void A_watched_interstitial_restarts_the_cooldown_and_is_counted_and_a_failed_one_neither()
    {
        using var bed = new AdTestBed(Quick, store: LaterSession);
        bed.Run(31);
        Assert.Equal(StartInterstitialResult.AdStarted, bed.Controller.StartInterstitial());
        // Covers the short delay before the ad appears plus the one second it must stay up; an
        // earlier close would be refused.
        bed.Run(1.2);
        Assert.True(bed.Network.CloseInterstitial());
        var closedAt = Clock.UtcNow;

        Assert.Equal(1, PreferenceStore.Default.GetInt(ZorAdController.ShownInterstitialCountKey));
        // The 30 seconds count from the close, not from the moment the ad was requested.
        Assert.Equal(closedAt.AddSeconds(30), bed.Controller.NextInterstitalDate);
        Assert.Equal(StartInterstitialResult.OnCooldown, bed.Controller.StartInterstitial());

        // From here each show fails. The request itself still answers AdStarted, and the error
        // arrives later as an AdFinished event.
        bed.Network.Configure(new SimulatedAdSettings { InterstitialLoadSeconds = 0.2f, InterstitialShowFailRate = 1d });
        bed.Run(31);
        var next = bed.Controller.NextInterstitalDate;
        Assert.Equal(StartInterstitialResult.AdStarted, bed.Controller.StartInterstitial());
        bed.Run(0.5);
        Assert.Contains("AdFinished(Interstitial,Error)", bed.Events);
        Assert.Equal(1, PreferenceStore.Default.GetInt(ZorAdController.ShownInterstitialCountKey));
        // The date is unchanged and already past, so a failed show does not hold back the next
        // attempt.
        Assert.Equal(next, bed.Controller.NextInterstitalDate);
    }

    [Fact]
    public void Outside_the_cooldown_with_nothing_loaded_the_answer_is_failed_and_the_date_stays()
    {
        // The network has no ad to give, so 31 s takes the test past the 30 s cooldown and leaves
        // the empty network as the cause of AdFailed.
        using var bed = new AdTestBed(new SimulatedAdSettings { InterstitialNoFillRate = 1d }, store: LaterSession);
        bed.Run(31);
        var next = bed.Controller.NextInterstitalDate;

        Assert.Equal(StartInterstitialResult.AdFailed, bed.Controller.StartInterstitial());
        Assert.Equal(next, bed.Controller.NextInterstitalDate);
    }

    [Fact]
    public void A_stored_ads_off_period_runs_rewarded_videos_only_until_it_ends()
    {
        // The period ends one minute after the bed's clock starts: the checks fall at 59 s, still
        // off, and at 60.5 s, back on.
        var until = new DateTime(2026, 12, 26, 12, 1, 0, DateTimeKind.Utc);
        using var bed = new AdTestBed(Quick, store: s => s.SetString(ZorAdController.AdsDisabledUntilDateKey, until.ToString(CultureInfo.InvariantCulture)));
        bed.Run(1);

        Assert.False(bed.Controller.IsForcedAdsActive);
        Assert.False(bed.Ad.IsBannerActive);
        Assert.False(bed.Ad.IsInterstitialActive);
        Assert.True(bed.Ad.IsRewardedVideoActive);
        Assert.Equal(0, bed.Count("LoadBanner"));

        bed.Run(58);
        Assert.DoesNotContain("DisableForcedAdTimerFinished", bed.Events);
        bed.Run(1.5);
        Assert.Contains("DisableForcedAdTimerFinished", bed.Events);
        Assert.True(bed.Ad.IsBannerActive);
        // Nothing was requested for the banner during the period, so its end brings the first
        // load.
        Assert.Equal(1, bed.Count("LoadBanner"));
        Assert.Equal(1, bed.Count("LoadInterstitial"));
    }

    [Fact]
    public void Two_ads_off_periods_add_up_and_are_stored_as_utc_text()
    {
        using var bed = new AdTestBed(Quick);
        var start = Clock.UtcNow;
        // Zero minutes is accepted and leaves forced ads on.
        bed.Controller.DisableForcedAdsFor(0);
        Assert.True(bed.Controller.IsForcedAdsActive);

        bed.Controller.DisableForcedAdsFor(10);
        bed.Run(60);
        bed.Controller.DisableForcedAdsFor(10);

        // The second call comes one minute in, with nine minutes left. Its ten minutes are added
        // to the stored end, giving start plus 20 and not start plus 11.
        Assert.Equal(start.AddMinutes(20), bed.Controller.AdsDisabledUntilDate);
        Assert.True(ZorAdController.TryParseStoredDate(PreferenceStore.Default.GetString(ZorAdController.AdsDisabledUntilDateKey), out var stored));
        // The date in memory must match exactly, while the one parsed from text may differ by up
        // to a second.
        Assert.Equal(start.AddMinutes(20), stored, TimeSpan.FromSeconds(1));
        Assert.Equal(DateTimeKind.Utc, stored.Kind);

        // The first period's timer finds the period still running and ends nothing.
        bed.Run((10 * 60) + 5);
        Assert.DoesNotContain("DisableForcedAdTimerFinished", bed.Events);
        // 665 s have passed at this point; 600 more reach 1265 s, beyond the joint end at 1200 s,
        // and the notice must come once.
        bed.Run(10 * 60);
        Assert.Single(bed.Events, "DisableForcedAdTimerFinished");
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_ads_off_date_is_ignored(string text)
    {
        using var bed = new AdTestBed(Quick, store: s => s.SetString(ZorAdController.AdsDisabledUntilDateKey, text));
        bed.Run(0.5);

        Assert.True(bed.Controller.IsForcedAdsActive);
        Assert.True(bed.Ad.IsBannerActive);
    }

    [Fact]
    public void Rewarded_videos_are_watchable_online_without_a_video_and_never_offline()
    {
        using var bed = new AdTestBed(new SimulatedAdSettings { RewardedNoFillRate = 1d });
        bed.Run(0.5);
        // Being online is enough, since a request without a loaded video can wait for one.
        Assert.True(bed.Controller.IsRewardedVideoWatchable);

        bed.Gm.Online = false;
        // The loss of connection is given 1.5 s to be noticed before the state and its event are
        // checked.
        bed.Run(1.5);
        Assert.False(bed.Controller.IsRewardedVideoWatchable);
        Assert.Contains("RewardedVideoWatchableStateChanged(False)", bed.Events);
    }
}
