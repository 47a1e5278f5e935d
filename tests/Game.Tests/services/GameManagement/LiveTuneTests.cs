/*
 * Checks how live tuning picks a quality setting from 1 to 10: from the store, from the handshake
 * reply, or by measuring the frame rate when neither gives a usable one. StartTuning brings up the
 * bed without a connection, hooks the applied-setting event, queues the reply and then
 * initializes, and the tests run the headless host at a chosen frame rate to produce the
 * measurement. The arithmetic underneath, the quick-tune formula and the outlier-free average, is
 * tested directly. Applied settings collect in _applied, in order and with repeats.
 */
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Tests.Shared;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class LiveTuneTests : IDisposable
{
    private readonly ReportingBed _bed = new() { GameSettings = """{"liveTuneEnabled":true}""" };
    private readonly List<int> _applied = [];

    public void Dispose() => _bed.Dispose();

    private HeadlessHost Host => _bed.Host;

    private static ZorGmLiveTune Tune => ZorGm.LiveTune!;

    /// <summary>
    /// The order matters: Tune exists after the bed's start, the handler must be attached before
    /// the handshake can apply a setting, and the reply must be queued before Initialize asks for
    /// it. The frame rate set here is what a later measurement reads.
    /// </summary>
    private void StartTuning(int framesPerSecond = 60, string extra = "")
    {
        Host.FramesPerSecond = framesPerSecond;
        _bed.Start(connect: false);
        Tune.QualitySettingsApplied += _applied.Add;
        _bed.Server.Then(Game.Tests.Framework.GM.GmReplies.Ok(gameSettings: _bed.GameSettings, extra: extra));
        ZorGm.Initialize(new ZorGmConfig(77, ReportingBed.Secret));
        Assert.True(Pump.Until(Host, () => ZorGm.IsInitialized));
    }

    /// <summary>
    /// The rows fit ten times the ratio to the target, rounded down, plus one: 20 of 60 gives 3.33,
    /// so 4, and 30 of 60 gives 5, so 6. The limit is inclusive: 45 is exactly three quarters of 60
    /// and still yields 8, while 46 yields null, meaning no change.
    /// </summary>
    [Theory]
    [InlineData(20f, 4)]
    [InlineData(30f, 6)]
    [InlineData(44f, 8)]
    [InlineData(45f, 8)]
    [InlineData(12f, 3)]
    [InlineData(46f, null)]
    [InlineData(60f, null)]
    public void A_quick_measurement_at_three_quarters_of_the_target_or_below_gives_the_setting_of_its_rate(float average, int? expected)
    {
        Assert.Equal(expected, ZorGmLiveTune.QuickTuneSetting(average, 60));
    }

    [Theory]
    [InlineData(16, 3)]
    [InlineData(32, 6)]
    [InlineData(64, null)]
    public void After_the_handshake_a_device_without_a_setting_is_measured_for_two_seconds_and_tuned_down_at_most_once(int framesPerSecond, int? expected)
    {
        StartTuning(framesPerSecond);

        Host.Run(5);

        // Samples are keyed by the quality setting in force while measuring, which is still the
        // starting value of 10 here.
        Assert.Equal(framesPerSecond, Tune.Samples[10], 0.001f);
        Assert.Equal(expected is { } e ? [e] : [], _applied);
        Assert.Equal(expected ?? 10, Tune.CurrentQualitySetting);
        // InitialFps and the 60 frame target are set when the quick measurement lowers the
        // setting; a device that is fast enough keeps -1 in both.
        Assert.Equal(expected is null ? -1 : framesPerSecond, Tune.InitialFps);
        Assert.Equal(expected is null ? -1 : 60, Time.TargetFrameRate);
        Assert.False(Tune.IsTuningCompleted);
    }

    /// <summary>
    /// For 60, 60, 60, 10 the mean is 47.5 and the standard deviation about 21.7, so 10 lies
    /// outside and the rest average 60. In 10, 20 both values sit exactly one deviation of 5 from
    /// the mean and are kept. No samples give 0 instead of a division by zero.
    /// </summary>
    public static TheoryData<float[], float> Samples => new()
    {
        { [60f, 60f, 60f, 10f], 60f },
        { [10f, 20f], 15f },
        { [30f], 30f },
        { [], 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_average_drops_samples_beyond_one_standard_deviation(float[] samples, float average)
    {
        Assert.Equal(average, ZorGmFpsSampler.AverageWithoutOutliers(samples), 0.001f);
    }

    [Fact]
    public void The_sampler_skips_frames_without_a_finite_length_so_no_nan_reaches_the_average()
    {
        using var host = new HeadlessHost();
        var sampler = new ZorGmFpsSampler();
        float? average = null;
        sampler.TakeSample(5, 10, a => average = a);
        // Every third frame has zero length, which has no finite rate; the others last 0.05 s,
        // hence the 20 expected. The cap of 200 frames makes a missing callback fail the test
        // instead of looping forever.
        for (var i = 0; i < 200 && average is null; i++)
        {
            host.Frame(i % 3 == 0 ? 0f : 0.05f);
        }

        Assert.Equal(20f, average!.Value, 0.01f);
    }

    [Theory]
    [InlineData("0", 1, true, ZorGmLiveTune.LiveTuneSource.None)]
    [InlineData("7", 7, true, ZorGmLiveTune.LiveTuneSource.None)]
    public void A_stored_setting_is_applied_and_ends_tuning(string stored, int applied, bool completed, ZorGmLiveTune.LiveTuneSource source)
    {
        // Stored before the start so that tuning finds it. A stored 0 is below the range and comes
        // out as 1, and at 20 frames per second an unwanted measurement would show up in Samples.
        ReportingBed.Store.SetInt(ZorGmLiveTune.QualitySettingKey, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        StartTuning(framesPerSecond: 20);
        Host.Run(3);

        Assert.Equal([applied], _applied);
        Assert.Equal(completed, Tune.IsTuningCompleted);
        Assert.Equal(source, Tune.Source);
        Assert.Empty(Tune.Samples);
    }

    /// <summary>
    /// At 16 frames per second a measurement would give 3, so an applied 4 can only be the server's
    /// value, and the 3 in the malformed row shows that measuring took over.
    /// </summary>
    [Theory]
    [InlineData("\"qualitySetting\":4", new[] { 4 }, ZorGmLiveTune.LiveTuneSource.Remote, false)]
    [InlineData("\"qualitySetting\":\"high\"", new[] { 3 }, ZorGmLiveTune.LiveTuneSource.None, true)]
    public void A_server_setting_is_applied_without_ending_tuning_and_a_malformed_one_falls_back_to_measuring(string extra, int[] applied, ZorGmLiveTune.LiveTuneSource source, bool measured)
    {
        StartTuning(framesPerSecond: 16, extra: extra);
        Host.Run(5);

        Assert.Equal(applied, _applied);
        Assert.Equal(source, Tune.Source);
        Assert.False(Tune.IsTuningCompleted);
        Assert.Equal(measured, Tune.Samples.ContainsKey(10));
        Assert.Equal(measured, _bed.Gm.Log.Contains("Server returned MALFORMED QualitySetting", LogSeverity.Error));
    }

    [Fact]
    public void Settings_are_clamped_an_equal_one_only_reapplies_and_a_measured_one_ends_with_the_best_and_reports_it()
    {
        // The server's 10 keeps the quick measurement from running, and _applied is cleared after
        // it so that the list below starts with the explicit calls.
        StartTuning(framesPerSecond: 64, extra: "\"qualitySetting\":10");
        _bed.Server.Default = ScriptedAnswer.Json("""{"ServerReturnCode":0}""");
        Host.Run(0.1);
        _applied.Clear();

        Tune.SetQualitySetting(15);
        Assert.Equal((10, 10), (Tune.CurrentQualitySetting, Tune.PreviousQualitySetting));
        Tune.SetQualitySetting(6);
        // Setting 6 a second time raises the event again but leaves the previous setting at 10;
        // otherwise both would read 6.
        Tune.SetQualitySetting(6);
        Assert.Equal((6, 10), (Tune.CurrentQualitySetting, Tune.PreviousQualitySetting));
        Assert.Equal([10, 6, 6], _applied);
        Assert.False(DisplaySettings.VSync);

        // One second of measuring at setting 6 files 64 under key 6, which the return to 6 below
        // depends on.
        Tune.TakeSnapshot(1);
        Host.Run(1.5);
        Assert.Equal(64f, Tune.Samples[6], 0.001f);
        Tune.SetQualitySetting(3);
        Assert.False(Tune.IsTuningCompleted);
        // Setting 3 has no sample, so moving to it left tuning open; 6 has one, so coming back to
        // it completes tuning, stores 6 and sends the performance report.
        Tune.SetQualitySetting(6);

        Assert.True(Tune.IsTuningCompleted);
        Assert.Equal((6, 3), (Tune.CurrentQualitySetting, Tune.PreviousQualitySetting));
        Assert.Equal(6, ReportingBed.ReopenedStore().GetInt(ZorGmLiveTune.QualitySettingKey));
        Assert.Equal(60, Time.TargetFrameRate);
        _bed.WaitFor("performance", 1);
        var report = _bed.On("performance")[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.FieldNames);
        Assert.Equal(["6", "64", "64"], report.FieldNames.Skip(5).Select(report.Field));
        Assert.Equal(DeviceInfo.Model, report.Field("deviceModel"));
    }
}
