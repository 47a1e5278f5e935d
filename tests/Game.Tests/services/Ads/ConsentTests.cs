/*
 * Checks how the player's advertising consent is decided and passed on, from the stored answer,
 * the country in the handshake reply, or the lack of a usable reply. Most tests go through
 * StartWithHandshake, which starts the ad object without consent, scripts one server answer,
 * initialises ZorGm and waits for the handshake to end. The assertions then compare three places:
 * the consent and do_not_sell value given to the network, the stored preference, and whether ads
 * were initialised.
 */
using Game.Tests.Framework.GM;
using Tests.Shared;
using ZorvanAds;
using ZorvanGM;

namespace Game.Tests.Services.Ads;

public sealed class ConsentTests : IDisposable
{
    private readonly ScriptedHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private AdTestBed StartWithHandshake(string? country, int storedConsent = 0, ScriptedAnswer? answer = null, Action<ZorAd>? configure = null)
    {
        // The key is written only for a non-zero value, so storedConsent 0 means that no answer is
        // stored at all.
        var bed = new AdTestBed(consented: false, store: s =>
        {
            if (storedConsent != 0)
            {
                s.SetInt(ZorAd.UserConsentKey, storedConsent);
            }
        });
        // Runs after the ad object exists but before the handshake, so changed settings and event
        // handlers are in place when the country arrives.
        configure?.Invoke(bed.Ad);
        _server.Then(answer ?? GmReplies.Ok(extra: country is null ? string.Empty : "\"countryCode\":\"" + country + "\""));
        ZorGm.ZorGmTrackerUrl = _server.BaseUrl;
        _ = ZorGm.RemoteSettings;
        _ = new ZorGm(new ZorGmGameSettings(string.Empty, false, false, false));
        ZorGm.Initialize(new ZorGmConfig(77, "top-secret"));
        // Failed also ends the wait, because one test scripts a 500 reply; the three frames after
        // it give the ad object time to react.
        Assert.True(Pump.Until(bed.Host, () => ZorGm.Status is InitializationStatus.Initialized or InitializationStatus.Failed));
        bed.Host.Frames(3);
        return bed;
    }

    /// <summary>
    /// A stored 1 or -1 is kept without a country; with nothing stored, TR and US both end as
    /// granted and stored as 1. The do_not_sell text is the inverse of the consent.
    /// </summary>
    [Theory]
    [InlineData(null, 1, true, "false", 1)]
    [InlineData(null, -1, false, "true", -1)]
    [InlineData("TR", 0, true, "false", 1)]
    [InlineData("US", 0, true, "false", 1)]
    public void The_answer_reaches_the_network_and_the_store_and_the_data_sale_opt_out_follows_it(string? country, int stored, bool consent, string doNotSell, int storedAfter)
    {
        using var bed = StartWithHandshake(country, stored);

        Assert.Equal(consent, bed.Network.Consent);
        Assert.Equal(doNotSell, bed.Network.MetaData["do_not_sell"]);
        Assert.Equal(storedAfter, Engine.Storage.PreferenceStore.Default.GetInt(ZorAd.UserConsentKey));
        Assert.True(bed.Ad.IsInitialized);
    }

    [Fact]
    public void A_player_in_the_us_without_automatic_consent_gets_no_decision_and_no_ads()
    {
        using var bed = StartWithHandshake("US", configure: ad => ad.CCPA.AutoConsent = false);

        Assert.Null(bed.Network.Consent);
        Assert.False(bed.Ad.IsInitialized);
    }

    [Fact]
    public void A_player_in_a_listed_country_is_asked_and_ads_wait_for_the_answer()
    {
        var asked = 0;
        using var bed = StartWithHandshake("DE", configure: _ => ZorAd.ConsentTriggered += () => asked++);

        Assert.Equal(1, asked);
        Assert.Null(bed.Network.Consent);
        Assert.False(bed.Ad.IsInitialized);

        // This call is the player's answer: false is stored as -1, distinct from a missing key,
        // and releases the waiting ads.
        bed.Controller.SetContent(false);
        Assert.False(bed.Network.Consent);
        Assert.Equal("true", bed.Network.MetaData["do_not_sell"]);
        Assert.Equal(-1, Engine.Storage.PreferenceStore.Default.GetInt(ZorAd.UserConsentKey));
        Assert.True(bed.Ad.IsInitialized);
    }

    [Fact]
    public void A_failed_handshake_starts_non_personalised_ads_without_storing_an_answer()
    {
        using var bed = StartWithHandshake(null, answer: ScriptedAnswer.WithStatus(500, "no"));

        // The consent is nullable and Assert.False also fails on null, so this proves a refusal
        // was sent and not merely that nothing was decided.
        Assert.False(bed.Network.Consent);
        Assert.Equal("true", bed.Network.MetaData["do_not_sell"]);
        // With no key stored, this fallback is not recorded as the player's own answer.
        Assert.False(Engine.Storage.PreferenceStore.Default.HasKey(ZorAd.UserConsentKey));
        Assert.True(bed.Ad.IsInitialized);
    }

    [Fact]
    public void A_game_without_a_server_starts_non_personalised_ads()
    {
        using var bed = new AdTestBed(consented: false);
        _ = ZorGm.RemoteSettings;
        ZorGm.Initialize(new ZorGmConfig(0, string.Empty));
        bed.Host.Frames(3);

        Assert.False(bed.Network.Consent);
        Assert.True(bed.Ad.IsInitialized);
        Assert.Contains("Start Banner sim-android-production", bed.Network.Calls);
    }

    [Fact]
    public void The_policy_link_opens_only_https_addresses()
    {
        // This address and the accepted one differ only in scheme, so the scheme alone decides
        // between them.
        Assert.False(ConsentOverlay.OpenLink("http://example.com/privacy"));
        Assert.False(ConsentOverlay.OpenLink("file:///etc/passwd"));
        Assert.False(ConsentOverlay.OpenLink("not a link"));
        Assert.True(ConsentOverlay.OpenLink("https://example.com/privacy"));
    }
}
