/*
 * Tests the connection controller against a reachability source the test sets by hand, then the
 * small helpers for ad formats, Unix times and the device id. The controller is static and polls
 * while the host runs frames, so a test changes the source, advances the host and reads the events
 * collected. Constructor and Dispose reset the controller around each test, so that listeners and
 * waiting actions do not carry over.
 */
using System.Globalization;
using Engine.Device;
using Engine.Loop;
using Engine.Storage;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class ConnectivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FixedReachability _net = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body swaps in the test's source, so
    /// Dispose can put the real one back.
    /// </summary>
    private readonly IReachabilitySource _previous = DeviceInfo.ReachabilitySource;

    public ConnectivityTests()
    {
        InternetConnectionController.Reset();
        DeviceInfo.ReachabilitySource = _net;
    }

    public void Dispose()
    {
        InternetConnectionController.Reset();
        DeviceInfo.ReachabilitySource = _previous;
        _host.Dispose();
    }

    [Fact]
    public void Going_online_after_an_offline_start_is_seen_within_a_second_and_waiting_actions_run_in_order()
    {
        var statuses = new List<bool>();
        var ran = new List<string>();
        InternetConnectionController.StatusChanged += statuses.Add;
        InternetConnectionController.Initialize();
        // The repeated call must not double anything: going online later still gives a single
        // true.
        InternetConnectionController.Initialize();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("first"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));
        Assert.Empty(statuses);

        // A time scale of 0 does not stop the polling.
        Time.TimeScale = 0f;
        _host.Run(3.0);
        _net.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        var changedAt = Time.RealtimeSinceStartup;
        Assert.True(_host.RunUntil(() => InternetConnectionController.HasConnection, 1.1));
        Time.TimeScale = 1f;
        // Polling runs about once a second of real time, so the change shows within one interval
        // plus a little for the frame.
        Assert.InRange(Time.RealtimeSinceStartup - changedAt, 0f, 1.05f);
        Assert.Equal(new[] { true }, statuses);
        Assert.Equal(new[] { "first", "second" }, ran);

        _net.Current = NetworkReachability.NotReachable;
        _host.Run(1.5);
        _net.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.Run(1.5);
        Assert.Equal(new[] { true, false, true }, statuses);
        // Waiting actions run once. Coming back online a second time does not repeat them.
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void Online_at_start_raises_during_initialize_and_a_waiting_action_runs_inside_the_call()
    {
        _net.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        var statuses = new List<bool>();
        InternetConnectionController.StatusChanged += statuses.Add;
        // No frame is run in this test, so both the status event and the waiting action must
        // happen inside the calls themselves.
        InternetConnectionController.Initialize();
        Assert.Equal(new[] { true }, statuses);
        var ran = false;
        InternetConnectionController.DoAfterConnectionAvailable(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void A_change_of_network_kind_raises_the_source_event_with_the_old_flag_but_no_status_change()
    {
        var statuses = new List<bool>();
        var sources = new List<bool>();
        InternetConnectionController.StatusChanged += statuses.Add;
        InternetConnectionController.ConnectionSourceChanged += sources.Add;
        InternetConnectionController.Initialize();
        _net.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.Run(1.5);
        _net.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.Run(1.5);
        Assert.Equal(new[] { true }, statuses);
        // The source event carries the connection flag from before the change: false when going
        // from offline to the local network, true when moving on to the carrier network. The
        // second move keeps the device online, so StatusChanged is raised only for the first.
        Assert.Equal(new[] { false, true }, sources);
    }

    /// <summary>
    /// The search for banner comes before the one for rewarded, so rewarded_banner gives Banner.
    /// Capitalised words match nothing, and null gives None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("banner", AdFormat.Banner)]
    [InlineData("rewarded_banner", AdFormat.Banner)]
    [InlineData("interstitial", AdFormat.Interstitial)]
    [InlineData("rewarded", AdFormat.RewardedVideo)]
    [InlineData("Banner Interstitial Rewarded", AdFormat.None)]
    [InlineData("native", AdFormat.None)]
    [InlineData(null, AdFormat.None)]
    public void Format_texts_map_by_case_sensitive_substring_in_order(string? text, AdFormat expected) =>
        Assert.Equal(expected, text.ToAdFormat());

    /// <summary>
    /// Values too large for a date are held at the last one DateTime can express, so long.MaxValue
    /// gives the final tick of the year 9999 instead of an overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(-5L, null)]
    [InlineData(1L, "1970-01-01T00:00:00.0010000Z")]
    [InlineData(1700000000123L, "2023-11-14T22:13:20.1230000Z")]
    [InlineData(long.MaxValue, "9999-12-31T23:59:59.9999999Z")]
    public void Unix_milliseconds_become_utc_dates_and_non_positive_ones_the_smallest_date(long ms, string? expected)
    {
        var date = ms.FromUnixTimestamp();
        if (expected is null)
        {
            Assert.Equal(DateTime.MinValue, date);
        }
        else
        {
            Assert.Equal(DateTimeKind.Utc, date.Kind);
            Assert.Equal(expected, date.ToString("O", CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Unix_seconds_become_utc_dates_and_non_positive_ones_the_smallest_date()
    {
        // These literals are ints and pick the overload that counts seconds, while the longs above
        // pick milliseconds. The brackets around -1 below are needed because the minus would
        // otherwise apply to the returned date.
        Assert.Equal(DateTime.MinValue, 0.FromUnixTimestamp());
        Assert.Equal(DateTime.MinValue, (-1).FromUnixTimestamp());
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), 1700000000.FromUnixTimestamp());
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_plain_store()
    {
        var dir = Directory.CreateTempSubdirectory("device-").FullName;
        var previous = Engine.Storage.DataFolder.Path;
        try
        {
            Engine.Storage.DataFolder.Use(dir);
            var id = DeviceUtility.GetDeviceUniqueId();
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());

            // The id is written by the store's writer thread, off the frame.
            PreferenceStore.Default.WaitForWrites();
            // A second store opened on the same file reads the id from disk, not from the first
            // store's memory.
            Assert.Equal(id, new PreferenceStore(Path.Combine(dir, PreferenceStore.DefaultFileName)).GetString(DeviceInfo.DeviceIdKey));
            Assert.False(string.IsNullOrEmpty(DeviceUtility.GetDeviceOs()));
            Assert.False(string.IsNullOrEmpty(DeviceUtility.GetDeviceModel()));
        }
        finally
        {
            // The data folder is global, so it is pointed back before the temporary one is
            // deleted.
            Engine.Storage.DataFolder.Use(previous);
            Directory.Delete(dir, recursive: true);
        }
    }
}
