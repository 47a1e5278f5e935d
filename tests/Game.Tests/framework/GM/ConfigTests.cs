/*
 * Checks the client's local rules without a server: what is remembered between launches, how
 * server settings are merged, how store links are built and how versions compare. Persistence
 * tests build ZorGmConfig over GmTestBed.Store and read or seed that store directly, so a second
 * construction acts as a later launch. Clock.SetUtc pins the date where the result depends on it.
 * The link and version rules are tables of inputs and expected results.
 */
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using ZorvanGM;

namespace Game.Tests.Framework.GM;

public sealed class ConfigTests : IDisposable
{
    private readonly GmTestBed _bed = new(online: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_first_run_is_remembered_and_the_age_counts_calendar_days()
    {
        Clock.SetUtc(new DateTime(2026, 12, 26, 23, 30, 0, DateTimeKind.Utc));
        var first = new ZorGmConfig(77, "k");

        Assert.True(first.IsFirstSession);
        Assert.Equal(0, first.UserAge);
        Assert.True(GmTestBed.Store.HasKey("gmIsFirstTime"));
        Assert.Equal("26 December 2026", GmTestBed.Store.GetString("gmInitialLaunchTime"));
        Assert.Equal(first.DeviceId, GmTestBed.Store.GetString("gmDeviceId"));

        // One hour later but past midnight: the age becomes 1 because calendar dates are compared.
        // Elapsed time would still give 0 days.
        Clock.SetUtc(new DateTime(2026, 12, 27, 0, 30, 0, DateTimeKind.Utc));
        var second = new ZorGmConfig(77, "k");

        Assert.False(second.IsFirstSession);
        Assert.Equal(1, second.UserAge);
        Assert.Equal(first.DeviceId, second.DeviceId);
    }

    [Fact]
    public void An_unreadable_stored_date_reads_as_now()
    {
        GmTestBed.Store.SetInt("gmIsFirstTime", 0);
        // An unparseable launch date must not throw. It is taken as the current time, so the age
        // works out as zero days.
        GmTestBed.Store.SetString("gmInitialLaunchTime", "not a date");

        Assert.Equal(0, new ZorGmConfig(77, "k").UserAge);
    }

    [Fact]
    public void Flags_read_true_only_for_one_and_the_ref_source_falls_back_to_organic()
    {
        var config = new ZorGmConfig(77, "k");
        Assert.False(config.IsAttributionUpdated);
        Assert.Equal("Organic", config.GetNonEmptyRefSource());

        // A stored 2 is not the 1 that the setter writes for true, so it reads as false.
        GmTestBed.Store.SetInt("gmIsAttributionUpdated", 2);
        Assert.False(config.IsAttributionUpdated);
        config.IsAttributionUpdated = true;
        config.RefSource = "ads";

        Assert.Equal(1, GmTestBed.Store.GetInt("gmIsAttributionUpdated"));
        Assert.Equal("ads", config.GetNonEmptyRefSource());
    }

    [Fact]
    public void The_zero_advertising_id_clears_the_stored_one_and_raises_nothing()
    {
        var raised = 0;
        ZorGmConfig.AdvertisingIdReceived += () => raised++;
        var config = new ZorGmConfig(77, "k");
        Assert.True(config.IsAdvertisingIdReceived);

        config.OnAdvertisingIdReceived("ad-1", true, null);
        Assert.Equal("ad-1", config.AdvertisingId);
        // Counts as having no id: "ad-1" is removed and the event is not raised, so the counter
        // stays at 1 from the first call.
        config.OnAdvertisingIdReceived(ZorGmConfig.ZeroAdvertisingId, false, null);

        Assert.Null(config.AdvertisingId);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Merging_the_server_settings_keeps_a_zero_minimum_and_takes_every_switch()
    {
        var settings = new ZorGmGameSettings("com.example.cocoa", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        // Switches missing from the reply arrive as false, which is why LegacyMarketingEnabled
        // loses the true given to the constructor.
        settings.CopyFrom(ZorGmGameSettings.FromJson("""{"minClientVersion":1.5,"liveTuneEnabled":true}""")!);
        Assert.Equal(1.5f, settings.MinClientVersion);
        Assert.True(settings.LiveTuneEnabled);
        Assert.False(settings.LegacyMarketingEnabled);

        // The zero minimum leaves 1.5 in place, the missing liveTuneEnabled turns that switch off,
        // and the text "true" is accepted as a flag. PersistentProgressEnabled, spelled with a
        // capital P here, leaves the value at true.
        settings.CopyFrom(ZorGmGameSettings.FromJson("""{"minClientVersion":0,"PersistentProgressEnabled":false,"trackProgress":"true"}""")!);

        Assert.Equal(1.5f, settings.MinClientVersion);
        Assert.False(settings.LiveTuneEnabled);
        Assert.True(settings.TrackProgress);
        Assert.True(settings.PersistentProgressEnabled);
        Assert.Equal("com.example.cocoa", settings.AppStoreId);
        // Valid JSON that is not an object gives null, so callers have to handle that before
        // merging.
        Assert.Null(ZorGmGameSettings.FromJson("[1]"));
    }

    /// <summary>
    /// Android ids must look like a dotted package name, so "cocoa" fails, as do ids with
    /// characters such as ; or &amp;. The other platforms listed take digits, and Linux gets the
    /// App Store form. A refused id gives null, not an address.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "com.example.cocoa", "https://play.google.com/store/apps/details?id=com.example.cocoa")]
    [InlineData(PlatformKind.Android, "com.example;rm -rf ~", null)]
    [InlineData(PlatformKind.Android, "com.example&x=1", null)]
    [InlineData(PlatformKind.Android, "cocoa", null)]
    [InlineData(PlatformKind.IOS, "1234567890", "https://apps.apple.com/app/id1234567890")]
    [InlineData(PlatformKind.Linux, "1234567890", "https://apps.apple.com/app/id1234567890")]
    [InlineData(PlatformKind.IOS, "123/../evil", null)]
    [InlineData(PlatformKind.IOS, "", null)]
    public void The_store_link_is_built_from_a_checked_id(PlatformKind platform, string id, string? expected)
    {
        Assert.Equal(expected, ZorGm.StorePageAddress(platform, id)?.AbsoluteUri);
    }

    /// <summary>
    /// Stands in for the real opener, so no browser starts and the test can count the addresses
    /// handed over.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address);
    }

    [Fact]
    public void Opening_the_store_page_hands_the_address_to_the_opener_only_when_the_id_is_valid()
    {
        // The opener is static, so the previous one is put back in the finally block even if an
        // assert fails.
        var previous = StorePage.Opener;
        var opener = new RecordingOpener();
        StorePage.Opener = opener;
        try
        {
            ZorGm.OpenStorePage();
            Assert.Empty(opener.Opened);
            Assert.True(_bed.Log.Contains("No valid store id", LogSeverity.Error));

            // The id check depends on the platform running the test, so the valid id has to be
            // chosen to match it.
            var storeId = DeviceInfo.Platform == PlatformKind.Android ? "com.example.cocoa" : "1234567890";
            // Built for its side effect: the static OpenStorePage then finds the store id in these
            // settings.
            _ = new ZorGm(new ZorGmGameSettings(storeId, false, false, false));
            ZorGm.OpenStorePage();

            Assert.Equal(ZorGm.StorePageAddress(DeviceInfo.Platform, storeId), Assert.Single(opener.Opened));
        }
        finally
        {
            StorePage.Opener = previous;
        }
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, and a missing part counts as zero, so 1.5 is
    /// not above 1.5.0. Text that is not a version on either side gives false, and five parts are
    /// already too many: 1.5 is not reported above 1.2.3.4.5.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.4", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.5", "1.5.0", false)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("abc", "1.0", false)]
    [InlineData("1.5", "1.2.3.4.5", false)]
    [InlineData("", "1.0", false)]
    [InlineData("-1", "1.0", false)]
    public void Versions_compare_part_by_part(string required, string current, bool above)
    {
        Assert.Equal(above, ClientVersion.IsAbove(required, current));
    }

    /// <summary>
    /// The third part is dropped, so 1.2.3 becomes 1.2, and text without a number gives 0 instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("1.4", 1.4f)]
    [InlineData("1.2.3", 1.2f)]
    [InlineData("2", 2f)]
    [InlineData("beta", 0f)]
    public void The_version_number_sent_takes_the_first_two_parts(string text, float number)
    {
        Assert.Equal(number, ZorGmConfig.ToNumber(text));
    }
}
