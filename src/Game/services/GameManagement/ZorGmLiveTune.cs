/*
 * Settles on a quality setting and keeps it for later runs. Once ZorGm is initialised,
 * OnInitialized schedules LoadConfig, which takes the first source that works: the stored setting,
 * the server's, or QuickTune. Beyond that, callers can refine the setting by alternating
 * TakeSnapshot and ApplyResult: the first measures, the second compares the last two rates and
 * either moves the setting or finishes. Setting changes go through SetQualitySetting, which also
 * uses the recorded samples to notice that it is returning to a setting already tried.
 * SetFinalQualitySetting closes tuning by storing, reporting and announcing the result.
 */
using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Loop;
using Engine.Serialization;
using Engine.Storage;
using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Picks the rendering quality setting, 1 (lowest) to 10 (full), for the device: a setting stored by an
/// earlier run, the server's setting from the handshake, or a quick frame-rate measurement. Applying a
/// setting sets the frame-rate target, turns vertical sync off and raises
/// <see cref="QualitySettingsApplied"/>; the controller turns the setting into a render scale.
/// </summary>
public class ZorGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";
    public const int FullQuality = 10;

    /// <summary>
    /// 30 samples at 15 per second make the two seconds of a quick measurement.
    /// </summary>
    private const int QuickTuneSamples = 30;
    private const int QuickTuneRate = 15;

    private readonly Dictionary<int, float> _previousSamples = [];
    private readonly ZorGmFpsSampler _fpsSampler = new();
    private readonly ZorLog _log = new("ZorGmLiveTune", DebugLevels.Debug);
    /// <summary>
    /// The cached local switch: -1 until first read from the store, then 0 or 1.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source;
    /// <summary>
    /// The number as it came from the store or server, before clamping. It stays 0 when nothing was
    /// received, which no applied setting can equal, so a measured result then counts as Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    /// <summary>
    /// -1 means not measured yet. The first measurement that fills it wins, so the report compares
    /// the final rate with the one before tuning lowered anything.
    /// </summary>
    private int _initialFps = -1;
    /// <summary>
    /// Negative means there is no such snapshot yet. ApplyResult tests for this, because a
    /// difference against -1 says nothing about progress.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    /// <summary>
    /// Set when a snapshot finishes and cleared by ApplyResult. While it is set CanBeTuned refuses
    /// new measurements, so the pair of rates is not shifted before it has been compared.
    /// </summary>
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = FullQuality;
    private int _currentQualitySetting = FullQuality;
    private int _minInitialFpsLimit = 20;

    public ZorGmLiveTune()
    {
        ZorGm.DoAfterInitialized(OnInitialized);
    }

    /// <summary>
    /// A stored setting leaves the source at None; Remote is set when the server's setting is
    /// accepted, Runtime when tuning ends on a different number than the one received.
    /// </summary>
    public enum LiveTuneSource
    {
        None = 0,
        Remote = 1,
        Runtime = 2,
    }

    /// <summary>Raised each time a quality setting has been applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Final setting, final frame rate, where the setting came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>
    /// Set by a stored setting or by the end of tuning, and not cleared again in this class, so
    /// later measurements and adjustment steps are turned away.
    /// </summary>
    public bool IsTuningCompleted { get; private set; }

    public int InitialWidth { get; private set; }

    public int InitialHeight { get; private set; }

    public int TargetFrameRate => _targetFps;

    public int CurrentQualitySetting => _currentQualitySetting;

    public int PreviousQualitySetting => _previousQualitySetting;

    public int InitialFps => _initialFps;

    public LiveTuneSource Source => _source;

    /// <summary>Whether a stored or server setting was applied.</summary>
    public bool IsConfigApplied => _isConfigApplied;

    /// <summary>The average frame rate measured with each setting, in measuring order.</summary>
    public IReadOnlyDictionary<int, float> Samples => _previousSamples;

    /// <summary>Tuning runs only when the local switch (stored, on by default) and the server's switch allow it.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                _isLiveTuneEnabled = Store.HasKey(LiveTuneEnabledKey) ? Store.GetInt(LiveTuneEnabledKey) : 1;
            }

            // The server's flag is false until OnInitialized copies it, so this reads false before
            // then whatever the store holds.
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }

        set
        {
            // Only the local switch changes here; turning it on has no effect while the server's
            // flag is off.
            _isLiveTuneEnabled = value ? 1 : 0;
            Store.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
            Store.Save();
        }
    }

    private static PreferenceStore Store => PreferenceStore.Default;

    /// <summary>The setting of a frame rate: clamp(round(fps × 9 / target + 1), 1, 10), halves to even.</summary>
    public static int CalculateQualitySetting(float fps, int targetFps) =>
        Math.Clamp((int)Math.Round((fps * 9.0 / targetFps) + 1.0, MidpointRounding.ToEven), 1, 10);

    /// <summary>The setting a quick measurement applies: none above three quarters of the target, else the setting of the rate.</summary>
    public static int? QuickTuneSetting(float averageFps, int targetFps) =>
        averageFps / targetFps > 0.75f ? null : CalculateQualitySetting(averageFps, targetFps);

    /// <summary>Measures the frame rate for two seconds and, when it is at most three quarters of the target, applies a lower setting.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        _log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSamples, QuickTuneRate, average =>
        {
            // Recorded before the setting changes, so the rate belongs to the setting it was
            // measured with.
            RecordSample(_currentQualitySetting, average);
            // With a target of 60, 50 fps is 0.83 of it and changes nothing, while 30 fps gives 30
            // × 9 / 60 + 1 = 5.5, rounded to the even 6.
            if (QuickTuneSetting(average, _targetFps) is not { } setting)
            {
                _log.Debug("Average FPS: " + Text(average) + ", No need to QuickTune!");
                return;
            }

            _initialFps = (int)average;
            _log.Debug("QuickTune is finished. Average FPS: " + Text(average) + ", QualitySetting: " + setting.ToString(CultureInfo.InvariantCulture));
            SetQualitySetting(setting);
        });
    }

    public void TakeSnapshot(float seconds)
    {
        if (!CanBeTuned())
        {
            return;
        }

        _log.Debug("Taking Snapshot");
        // Three seconds give 30 samples; anything shorter than a tenth of a second still gives
        // one.
        _fpsSampler.TakeSample(Math.Max(1, (int)(seconds * SampleRate)), SampleRate, average =>
        {
            _log.Debug("## Average FPS: " + Text(average));
            RecordSample(_currentQualitySetting, average);
            if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
            {
                _initialFps = (int)average;
                _log.Debug("Initial FPS: " + _initialFps.ToString(CultureInfo.InvariantCulture));
            }

            _waitingForApplyResult = true;
            // The old rate must move over before the new one is written. After the first snapshot
            // the previous rate is therefore still -1.
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = average;
        });
    }

    /// <summary>One adjustment step after a snapshot.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            _log.Debug("No Snapshot to Apply");
            return;
        }

        // With a received setting, the first snapshot only serves as the baseline. It is consumed
        // without a decision, and the next one gives a pair to compare.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            _log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        var last = _fpsOnlastSnapshot;
        var target = (float)_targetFps;
        // A slow device is judged against 30 fps instead: at 20 fps or less with any setting, or
        // at 40 or less once the setting is 5 or lower. Only this step uses the lower target; the
        // frame-rate target itself stays as it is.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2))
        {
            target = 30f;
        }

        var ratio = last / target;
        // The change since the previous snapshot as a share of the target: from 35 to 58 fps at 60
        // is 0.38. On a first snapshot it is (last + 1) / target, which is why the next branch
        // also requires a real previous rate.
        var increase = (last - _fpsOnPreviousSnapshot) / target;
        _log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio,
            increase,
            _fpsOnPreviousSnapshot,
            _currentQualitySetting));
        // Halfway between the last two settings, halves to even: 10 and 7 give 8.5, so 8. For
        // neighbours it can round back to the current setting, and the branches below then step by
        // one to avoid standing still.
        var mid = (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);
        if (ratio > 0.9f)
        {
            // A jump of over 30% of the target suggests the setting dropped further than needed.
            // Going from 10 to 6 with 35 then 58 fps leads to a try at 8.
            if (ratio > 0.95f && increase > 0.3f && _fpsOnPreviousSnapshot >= 0f)
            {
                _log.Debug("Target FPS is reached. But There was too big difference try higher value");
                SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting + 1 : mid);
                return;
            }

            _log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
            return;
        }

        // Less than 5% of the target, under 3 fps at 60, counts as no change. Tuning ends here
        // even though the target was missed.
        if (Math.Abs(increase) < 0.05f)
        {
            _log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(_currentQualitySetting);
            return;
        }

        if (increase < -0.2f)
        {
            _log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting - 1 : mid);
            return;
        }

        if (increase < -0.05f)
        {
            _log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            // The setter has already updated _currentQualitySetting, so this finishes with the
            // setting just applied, which is the best measured one if the previous setting had a
            // sample.
            SetFinalQualitySetting(_currentQualitySetting);
            return;
        }

        _log.Debug("Got better");
        // The rate improved but is still short. This is the CalculateQualitySetting formula with
        // the possibly lowered target: 18 fps against 30 gives 6.4, so 6.
        var candidate = Math.Clamp((int)Math.Round((last * 9.0 / target) + 1.0, MidpointRounding.ToEven), 1, 10);
        // Forces a downward step even when the formula suggests the same or a higher setting. From
        // 1 the result is 0, which the setter clamps back to 1 and merely reapplies.
        SetQualitySetting(candidate < _currentQualitySetting ? candidate : _currentQualitySetting - 1);
    }

    /// <summary>Clamps to 1..10 and applies; a setting measured before ends tuning with the best measured one.</summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        var setting = Math.Clamp(qualitySetting, 1, 10);
        // No change of setting, so the history and samples stay untouched, but the target and
        // event still go out. A received 10 takes this path, since 10 is the starting value.
        if (setting == _currentQualitySetting)
        {
            ApplyQualitySetting(_currentQualitySetting);
            return;
        }

        var finish = false;
        if (_previousSamples.ContainsKey(setting))
        {
            _log.Debug("We are in a loop, choose best sample and continue");
            var best = BestSample();
            _log.Debug("## BEST SAMPLE: QualitySetting: " + best.Key.ToString(CultureInfo.InvariantCulture) + ", FPS: " + Text(best.Value));
            setting = best.Key;
            // The final log, report and event take their rate from this field, so it must match
            // the chosen setting rather than the latest snapshot.
            _fpsOnlastSnapshot = best.Value;
            finish = true;
        }

        _log.Debug("Set QualitySetting: " + setting.ToString(CultureInfo.InvariantCulture));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = setting;
        ApplyQualitySetting(setting);
        if (finish)
        {
            SetFinalQualitySetting(setting);
        }
    }

    /// <summary>The frame-rate target, no vertical sync, then the event (the controller scales the render size).</summary>
    public void ApplyQualitySetting(int qualitySetting)
    {
        Time.TargetFrameRate = _targetFps;
        DisplaySettings.VSync = false;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }

    /// <summary>Sends the performance report once; a rejection is only logged.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineWorker.Instance.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings settings)
    {
        // Must come before the check below, whose getter combines this flag with the local switch.
        // When either is off, not even a stored setting is applied.
        _isLiveTuneEnabledFromGameSettings = settings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        // Read before LoadConfig can apply a setting, so listeners that resize on the event still
        // have the starting size to scale from.
        InitialWidth = DisplaySettings.Width;
        InitialHeight = DisplaySettings.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        if (ApplyLocalConfig())
        {
            _isConfigApplied = true;
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        // Registers again to get the handshake parameters. A missing or malformed setting falls
        // back to measuring.
        ZorGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
            {
                QuickTune();
            }
        });
    }

    private bool ApplyLocalConfig()
    {
        // An absent key reads as -1 and counts as nothing stored. SetFinalQualitySetting writes
        // this key, so a device that finished tuning skips it on later starts while the key
        // exists.
        var stored = Store.GetInt(QualitySettingKey, -1);
        if (stored < 0)
        {
            return false;
        }

        IsTuningCompleted = true;
        _receivedQualitySetting = stored;
        _log.Debug("Local Config will be applied. QualitySetting: " + stored.ToString(CultureInfo.InvariantCulture));
        ApplyConfig(stored);
        return true;
    }

    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            _log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!int.TryParse(JsonObjectReader.ToText(value).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var setting))
        {
            _log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        // Unlike a stored setting, the server's does not mark tuning as completed, so snapshots
        // can still refine it.
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = setting;
        _log.Debug("Received QualitySetting from Server. QualitySetting: " + setting.ToString(CultureInfo.InvariantCulture));
        ApplyConfig(setting);
        return true;
    }

    private void ApplyConfig(int setting)
    {
        _log.Info("Config will be applied. QualitySetting: " + setting.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(setting);
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            _log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            _log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    private void RecordSample(int setting, float fps)
    {
        // The first rate for a setting is kept and later ones are dropped with a warning. The keys
        // also tell SetQualitySetting which settings have been tried.
        if (!_previousSamples.TryAdd(setting, fps))
        {
            _log.Warning("Sample is ALREADY recorded");
        }
    }

    private KeyValuePair<int, float> BestSample()
    {
        // Starts below any real rate, so the first sample replaces it; on a tie the sample met
        // first stays. With 35 fps at 10, 58 at 6 and 50 at 8, the result is 6. The caller has
        // already found a sample, so the dictionary is not empty.
        var best = new KeyValuePair<int, float>(_currentQualitySetting, float.MinValue);
        foreach (var sample in _previousSamples)
        {
            if (sample.Value > best.Value)
            {
                best = sample;
            }
        }

        return best;
    }

    /// <summary>
    /// Ends tuning with the setting: stored for the next runs, reported, announced. The frame-rate target
    /// stays the tuning's target; a measured rate never caps it.
    /// </summary>
    private void SetFinalQualitySetting(int setting)
    {
        IsTuningCompleted = true;
        _log.Info("Best value for Quality Setting is: " + setting.ToString(CultureInfo.InvariantCulture) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        Store.SetInt(QualitySettingKey, setting);
        Store.Save();
        // If tuning ends on the very number the server sent, the source stays Remote.
        if (setting != _receivedQualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        // Truncated, not rounded: 58.9 is reported as 58.
        var finalFps = (int)_fpsOnlastSnapshot;
        ReportPerformance(setting, _initialFps, finalFps);
        TuningCompleted?.Invoke(setting, finalFps, _source);
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("ZorGm is NOT Initialized yet!");
            yield break;
        }

        var config = ZorGm.Config;
        _log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZorGm.PlayerId,
            config?.GameId ?? 0,
            qualitySetting,
            initialFps,
            finalFps));
        var form = ZorGm.CreateRequest();
        form.Add("deviceModel", config?.DeviceModel);
        form.Add("deviceOs", config?.DeviceOs);
        form.Add("qualitySetting", qualitySetting);
        form.Add("initialFps", initialFps);
        form.Add("finalFps", finalFps);
        var operation = GmReportCalls.Post("performance", form);
        // Resumes when the request is done; the response code and text are read only after that.
        yield return operation;

        if (operation.ResponseCode != 200)
        {
            GmReportCalls.LogAnswer("performance", operation, false);
            _log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Performance report REJECTED! responseCode: {0} errorCode: {1}",
                operation.ResponseCode,
                ZorGmHelper.Shorten(operation.Text)));
            yield break;
        }

        // A 200 alone is not acceptance: the answer's body decides, and its second result is
        // ignored here. The outcome is only logged, with no retry in this routine.
        var accepted = ZorGmHelper.GetServerResult(operation.Text, out _);
        GmReportCalls.LogAnswer("performance", operation, accepted);
        if (accepted)
        {
            _log.Info("Performance report is sent!");
        }
    }
}
