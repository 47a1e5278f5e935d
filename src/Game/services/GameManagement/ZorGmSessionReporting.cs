/*
 * Play time and ad impressions pass through two stages in the plain store: raw totals that are
 * still growing, then batches or numbers that a request carries. Timer events and the interval
 * routine read the stopwatch and hand the seconds to ReportSession, which stores them first and
 * then picks the legacy or the batch routine. The batch routine moves the raw totals into a keyed
 * batch, posts the stored batches, and passes accepted keys on to a second request that confirms
 * them. Progress flags keep one report of a kind running at a time, and failed batch sends and
 * confirmations are retried after 10 s.
 */
using System.Collections;
using System.Globalization;
using Engine.Loop;
using Engine.Serialization;
using Engine.Storage;
using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// Play time and paid ad impressions, reported to the game-management server. In the impression-based
/// mode every 30 s of game time in front, and at each pause or loss of focus, the time and the merged
/// impressions since the last report become one keyed batch; batches stay in the plain store until the
/// server has taken them ("updateSessionData") and their keys are then confirmed
/// ("updateSessionDataSuccess"). In legacy mode a pause or loss of focus sends one "updateSession"
/// with the time, the ad counts and the estimated revenues.
/// </summary>
public sealed class ZorGmSessionReporting : IDisposable
{
    public const int Mediation = 2;
    public const string RawImpressionDataKey = "gmRawImpressionData";
    /// <summary>
    /// Holds the batches the server has not accepted yet, in spite of the name. A batch leaves this
    /// list after an accepted answer, and its key then moves to the list below.
    /// </summary>
    public const string SentImpressionDataKey = "gmSentImpressionData";
    /// <summary>
    /// Comma-separated keys of batches the server has accepted but whose confirmation has not been
    /// accepted yet.
    /// </summary>
    public const string UpdatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    public const string DurationKey = "gmSessionDuration";
    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessDataKey = "RetrySessionSuccess";
    public const string IntervalRoutineKey = "gmSendSessionDataInInterval";
    /// <summary>
    /// The marker for "nothing stored", compared as text in several places. Code that empties the
    /// raw or the batch value must write exactly this text, or the next report takes the value for
    /// content.
    /// </summary>
    public const string EmptyList = "{}";

    private const float RetryInterval = 10f;
    private const float SendSessionDataInterval = 30f;
    private const string NotInitialized = "Zorvan GM is NOT initialized yet!";

    private readonly ZorLog _log = new("ZorGmSessionReporting", DebugLevels.Debug);
    private readonly ReportStopwatch _stopwatch = new();
    /// <summary>
    /// The in-memory form of the stored raw impression text. Both have to be changed together,
    /// because batches are built from the stored text and merging works on this dictionary.
    /// </summary>
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly ImpressionTextWriter _impressionText = new();
    /// <summary>
    /// Set by ReportSession and cleared at each way out of ReportSessionForNewMarketing. A new exit
    /// that forgets it would block later batch reports for the rest of the run.
    /// </summary>
    private bool _isSessionDataUpdateInProgress;
    private bool _isLegacyReportInProgress;
    private bool _isFocusSubscribed;
    private bool _disposed;
    /// <summary>
    /// The three counts and three revenue sums live in memory, so they start at zero in each run.
    /// They go down when a legacy report has been accepted.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private double _estimatedBannerRevenue;
    private double _estimatedInterstitialRevenue;
    private double _estimatedRewardedRevenue;

    public ZorGmSessionReporting()
    {
        // Values of the wrong type are removed before LoadStoredImpressions reads the store, and
        // both happen before a callback can start a report.
        CheckStoredKeys();
        LoadStoredImpressions();
        ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnNativeUiAuthorizationInitiated;
        ZorGmControllerBase.DoAfterInitialized(OnStartGateOpened);
        ZorGm.DoAfterInitialized(ReportAtStartup);
    }

    /// <summary>True while the play-time stopwatch runs.</summary>
    public bool IsTiming => _stopwatch.IsRunning;

    public bool IsReportInProgress => _isSessionDataUpdateInProgress || _isLegacyReportInProgress;

    public int RewardedCount => _rewardedCountInCurrentSession;

    public int InterstitialCount => _interstitialCountInCurrentSession;

    public int BannerCount => _bannerCountInCurrentSession;

    /// <summary>The merged impressions not yet put into a batch, in merge order.</summary>
    public IReadOnlyCollection<ImpressionData> PendingImpressions => _impressionDataCollection.Values;

    private static PreferenceStore Store => PreferenceStore.Default;

    private static bool IsLegacy => ZorGm.GameSettings.LegacyMarketingEnabled;

    private static string RawImpressionData
    {
        get => Store.GetString(RawImpressionDataKey, EmptyList);
        set => Store.SetString(RawImpressionDataKey, value);
    }

    private static string SentSessionDataText
    {
        get => Store.GetString(SentImpressionDataKey, EmptyList);
        set => Store.SetString(SentImpressionDataKey, value);
    }

    private static string UpdatedSessionDataKeyString
    {
        get => Store.GetString(UpdatedSessionDataKeys, string.Empty);
        set => Store.SetString(UpdatedSessionDataKeys, value);
    }

    private static int Duration
    {
        get => Store.GetInt(DurationKey);
        set => Store.SetInt(DurationKey, value);
    }

    /// <summary>Merges one paid impression into the entry of its network and ad unit.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        var key = impressionData.Key;
        // Entries are replaced by a new summed one, and the stored entry's descriptive fields win.
        // A stored count of 2 with revenue 0.5 plus a new count of 1 with 0.25 gives 3 and 0.75.
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            impressionData = new ImpressionData(
                stored.AdNetwork,
                stored.AdUnitFormat,
                stored.WatchCount + impressionData.WatchCount,
                stored.AdRevenue + impressionData.AdRevenue,
                stored.AdGroupType);
        }

        _impressionDataCollection[key] = impressionData;
        // The whole collection is rewritten at each merge and saved at once, so impressions
        // survive a kill that comes before the next batch.
        Store.SetText(RawImpressionDataKey, _impressionText.Write(_impressionDataCollection.Values));
        StoredRecords.Save();
    }

    /// <summary>Counts one shown ad of a format and merges a count-only entry for it.</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        string unit;
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                unit = "banner";
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                unit = "rewarded_video";
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                unit = "interstitial";
                break;
            default:
                // An unknown format returns before the merge, so neither a counter nor an
                // impression entry changes.
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }

        // The entry has count 1 and revenue 0, so it raises the watch count without touching
        // revenue. The fixed network text lets later count-only entries of the same format merge
        // with it.
        SaveAdWatched(new ImpressionData("NaN", unit, 1, 0d));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>Adds scaled revenue to a format's estimate; only legacy mode keeps estimates.</summary>
    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat)
    {
        if (!IsLegacy)
        {
            _log.Debug("Can not update estimated ad revenues because legacy marketing is not enabled!");
            return;
        }

        switch (adFormat)
        {
            case AdFormat.RewardedVideo:
                _estimatedRewardedRevenue += revenue;
                break;
            case AdFormat.Interstitial:
                _estimatedInterstitialRevenue += revenue;
                break;
            case AdFormat.Banner:
                _estimatedBannerRevenue += revenue;
                break;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Updated estimated ad revenue for {0} by {1}", adFormat, revenue));
    }

    /// <summary>The estimated revenue of a format since the last legacy report (scaled units).</summary>
    public double EstimatedRevenue(AdFormat adFormat) => adFormat switch
    {
        AdFormat.RewardedVideo => _estimatedRewardedRevenue,
        AdFormat.Interstitial => _estimatedInterstitialRevenue,
        AdFormat.Banner => _estimatedBannerRevenue,
        _ => 0d,
    };

    /// <summary>
    /// Stop: the time since the last report is reported (and the stopwatch starts again from zero when it
    /// restarts). Go on: the stopwatch restarts when it stands.
    /// </summary>
    public void HandleTimerAndReportSession(bool stop)
    {
        // Pause and loss of focus can both arrive for one interruption. The first stops the clock
        // and reports; the second finds it standing and does nothing. The same check keeps a
        // second "go on" from restarting a running clock and losing its seconds.
        if (stop && _stopwatch.IsRunning)
        {
            _stopwatch.Stop();
            // The seconds must be read before the reset, and the reset must come before the report
            // so the same time cannot be counted twice.
            var seconds = _stopwatch.ElapsedWholeSeconds;
            _stopwatch.Reset();
            ReportSession(seconds, true);
        }
        else if (!stop && !_stopwatch.IsRunning)
        {
            _stopwatch.Restart();
        }
    }

    /// <summary>Adds the seconds to the stored time and, after a handshake, reports.</summary>
    public void ReportSession(int seconds, bool updateDuration)
    {
        if (updateDuration)
        {
            // Time is stored before the checks below, so seconds that arrive before initialization
            // or during a running send wait for a later report. With 12 stored and 30 new the
            // total is 42; a negative value on either side counts as 0.
            Duration = Math.Max(0, Duration) + Math.Max(0, seconds);
            StoredRecords.Save();
        }

        if (!ZorGm.IsInitialized)
        {
            return;
        }

        if (IsLegacy)
        {
            ReportSessionForLegacyMarketing();
            return;
        }

        // Returning here loses no time: the running routine zeroed the stored duration when it
        // built its batch, so what was added since belongs to the next one.
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }

        _isSessionDataUpdateInProgress = true;
        // The send is not started under the interval's key, so the routine can stop the interval
        // without stopping itself.
        CoroutineWorker.Instance.StartCoroutine(ReportSessionForNewMarketing(updateDuration));
    }

    public void StartIntervalRoutine()
    {
        // Stopping first keeps a single interval routine under the key and begins a full new 30 s
        // wait.
        StopIntervalRoutine();
        CoroutineController.StartCoroutine(SendSessionDataInInterval(), IntervalRoutineKey);
    }

    public void StopIntervalRoutine()
    {
        if (CoroutineController.IsCoroutineRunning(IntervalRoutineKey))
        {
            CoroutineController.StopCoroutine(IntervalRoutineKey);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // The two start callbacks registered in the constructor are not withdrawn here. They check
        // this flag and do nothing when they run after disposal.
        _disposed = true;
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnNativeUiAuthorizationInitiated;
        // These three are added when the start gate opens. Removing a handler that was not added
        // has no effect in C#, so disposing before that moment works too.
        ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        ZorGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        StopIntervalRoutine();
    }

    /// <summary>
    /// The kind is set to UTC without shifting the clock value. With an unspecified kind,
    /// DateTimeOffset would apply the device's local offset and the seconds in the batch key would
    /// depend on the time zone.
    /// </summary>
    private static long UnixSecondsNow() => new DateTimeOffset(DateTime.SpecifyKind(ZorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    private static List<string> SplitKeys(string text)
    {
        var keys = new List<string>();
        // Empty parts and surrounding spaces are dropped, so "a,, b" gives a and b, and an empty
        // text gives an empty list.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            keys.Add(part);
        }

        return keys;
    }

    /// <summary>A session key stored with another type than its own cannot be read; it is dropped and starts empty.</summary>
    private void CheckStoredKeys()
    {
        const string Sentinel = "\u0000";
        foreach (var key in (string[])[RawImpressionDataKey, SentImpressionDataKey, UpdatedSessionDataKeys])
        {
            // The sentinel is handed over as the default value. Getting it back although the key
            // exists means the value could not be read as text. The duration check below does the
            // same with int.MinValue and also rejects negative numbers.
            if (Store.HasKey(key) && Store.GetString(key, Sentinel) == Sentinel)
            {
                Drop(key, "it is not a text");
            }
        }

        if (Store.HasKey(DurationKey) && (Store.GetInt(DurationKey, int.MinValue) == int.MinValue || Duration < 0))
        {
            Drop(DurationKey, "it is not a whole number of seconds");
        }

        if (Store.HasKey(SentImpressionDataKey) && SentSessionDataText != EmptyList)
        {
            // The result is not needed; the call is made so that an unreadable batch list is
            // logged and deleted now, before the first report.
            _ = ReadSentSessions();
        }
    }

    private void Drop(string key, string problem)
    {
        _log.Error("Stored \"" + key + "\" is dropped, " + problem + ".");
        Engine.Core.Log.Warning("Stored reporting value \"" + key + "\" could not be read (" + problem + "); it starts empty.");
        Store.DeleteKey(key);
        StoredRecords.Save();
    }

    /// <summary>Impressions of an earlier run that did not reach a batch go into this run's first one.</summary>
    private void LoadStoredImpressions()
    {
        if (!Store.HasKey(RawImpressionDataKey) || RawImpressionData == EmptyList)
        {
            return;
        }

        // The check returns null for a good container and a problem text otherwise. One missing
        // entry rejects the whole list, so the loop below can use each entry without a null test.
        var stored = StoredRecords.Read<ImpressionDataContainer>(RawImpressionDataKey, _log, static c =>
            c.impressionDataList is { } list && !list.Contains(null!) ? null : "an impression entry is missing");
        if (stored?.impressionDataList is not { } entries)
        {
            return;
        }

        foreach (var entry in entries)
        {
            var key = entry.Key;
            // Stored entries with the same key are summed as in SaveAdWatched, so a repeated key
            // does not overwrite earlier counts.
            _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var had)
                ? new ImpressionData(had.AdNetwork, had.AdUnitFormat, had.WatchCount + entry.WatchCount, had.AdRevenue + entry.AdRevenue, had.AdGroupType)
                : entry;
        }
    }

    /// <summary>The stored unconfirmed batches; an unreadable list is logged, deleted and read as empty.</summary>
    private SentSessionDataContainer ReadSentSessions()
    {
        if (SentSessionDataText == EmptyList)
        {
            return new SentSessionDataContainer();
        }

        // A batch without a key could not be removed or confirmed later, so it makes the list
        // unreadable. Callers get an empty container rather than null and can add to it directly.
        return StoredRecords.Read<SentSessionDataContainer>(SentImpressionDataKey, _log, static c =>
        {
            foreach (var batch in c.SentImpressionDataList)
            {
                if (batch is null || batch.Key.Length == 0)
                {
                    return "a batch or its key is missing";
                }
            }

            return null;
        }) ?? new SentSessionDataContainer();
    }

    private void OnStartGateOpened()
    {
        if (_disposed)
        {
            return;
        }

        // The flag keeps a repeated gate callback from subscribing twice, which would run each
        // handler twice per event.
        if (!_isFocusSubscribed)
        {
            _isFocusSubscribed = true;
            ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            ZorGmControllerBase.ApplicationQuit += OnApplicationQuit;
        }

        _stopwatch.Start();
    }

    private void ReportAtStartup()
    {
        if (_disposed || IsLegacy)
        {
            return;
        }

        // Zero seconds and no duration update skip the one-second minimum, so time, impressions
        // and batches left by an earlier run go out even when this run has no play time yet.
        ReportSession(0, false);
        StartIntervalRoutine();
    }

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>
    /// Gaining focus means "go on" and losing it means "stop", so the value is inverted, unlike the
    /// pause handler's.
    /// </summary>
    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>
    /// This stops the clock without a report. The status change that follows restarts it through
    /// OnAuthorizationStatusChanged.
    /// </summary>
    private void OnNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart)
        {
            // The time before the system prompt is not play time.
            _stopwatch.Stop();
        }
    }

    /// <summary>At quit the time since the last report is kept in the store for the next run; nothing is sent.</summary>
    private void OnApplicationQuit()
    {
        if (!_stopwatch.IsRunning)
        {
            return;
        }

        _stopwatch.Stop();
        var seconds = _stopwatch.ElapsedWholeSeconds;
        _stopwatch.Reset();
        // Same sum as in ReportSession, without the send. In batch mode ReportAtStartup of the
        // next run finds a duration above zero and puts it into a batch.
        Duration = Math.Max(0, Duration) + Math.Max(0, seconds);
        StoredRecords.Save();
    }

    private IEnumerator SendSessionDataInInterval()
    {
        var interval = new WaitForSeconds(SendSessionDataInterval);
        while (true)
        {
            yield return interval;
            _log.Debug("Interval arrived. Send Session Data!");
            // A stopwatch that stood (paused, out of focus) stays standing: only time in front is play time.
            var wasRunning = _stopwatch.IsRunning;
            _stopwatch.Stop();
            var seconds = _stopwatch.ElapsedWholeSeconds;
            _stopwatch.Reset();
            if (wasRunning)
            {
                _stopwatch.Start();
            }

            // After a pause the clock has already been reset, so this passes 0. With no stored
            // time either, the routine ends at its minimum check, which comes before it stops the
            // interval, and the ticks go on.
            ReportSession(seconds, true);
        }
    }

    private IEnumerator ReportSessionForNewMarketing(bool updateDuration)
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized);
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        var duration = Math.Max(0, Duration);
        // Timed reports need at least one whole second. Impressions are left in the store when
        // this ends the routine and join the next batch. Startup and retry calls pass false and
        // skip the check.
        if (updateDuration && duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        // No tick should run into the progress flag during the send. After a failure the 10 s
        // retry takes the interval's place until a send is accepted.
        StopIntervalRoutine();
        var container = ReadSentSessions();
        var impressions = RawImpressionData;
        string sessionText;
        // Either part alone is enough for a batch: 0 s with impressions, or 25 s with "{}". With
        // neither, older batches are still sent as stored.
        if (duration > 0 || impressions != EmptyList)
        {
            // The key joins the player and the server time in seconds. It is what ties the stored
            // batch, its removal after the answer and the later confirmation together.
            var batch = new SentSessionData(GmReportCalls.PlayerIdText + "_" + UnixSecondsNow().ToString(CultureInfo.InvariantCulture), duration, impressions);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, impressions));
            container.SentImpressionDataList.Add(batch);
            sessionText = JsonRecord.Serialize(container);
            // The batch is stored and the raw values are cleared without a yield in between, so
            // nothing can be merged in the gap and be lost or reported twice.
            SentSessionDataText = sessionText;
            ClearImpressionData();

            // The batch is on disk before it goes out: a kill during the send loses nothing.
            StoredRecords.Save();
        }
        else
        {
            sessionText = SentSessionDataText;
        }

        // The keys are noted before the request goes out, so the cleanup after the answer removes
        // what this request carried.
        var sentKeys = new List<string>(container.SentImpressionDataList.Count);
        foreach (var batch in container.SentImpressionDataList)
        {
            sentKeys.Add(batch.Key);
        }

        if (sentKeys.Count == 0)
        {
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        _log.Debug("Sending Session Data:\n" + sessionText);
        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("sessionData", sessionText);
        form.Add("mediation", Mediation);
        var operation = GmReportCalls.Post("updateSessionData", form);
        yield return operation;

        var accepted = GmReportCalls.IsAccepted(operation);
        GmReportCalls.LogAnswer("updateSessionData", operation, accepted);
        if (!accepted)
        {
            _log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                operation.ResponseCode,
                operation.Error,
                ZorGmHelper.Shorten(operation.Text)));
            // The failed batches are still in the store, so the retry needs no data of its own. It
            // reads them again and adds a batch for time and impressions gathered since.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => ReportSession(0, false), RetrySessionDataKey);
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        var remaining = ReadSentSessions();
        var list = remaining.SentImpressionDataList;
        foreach (var key in sentKeys)
        {
            // Each sent key removes one entry. If two batches share a key, that key is in sentKeys
            // twice and both entries go.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Key == key)
                {
                    list.RemoveAt(i);
                    break;
                }
            }
        }

        // An emptied list is written as the marker text rather than as a serialized empty
        // container, so the comparisons with EmptyList keep working.
        SentSessionDataText = list.Count == 0 ? EmptyList : JsonRecord.Serialize(remaining);
        var stored = UpdatedSessionDataKeyString;
        // Keys still waiting for confirmation are kept in front: "a" stored and b, c sent gives
        // "a,b,c". The save below writes this together with the shortened batch list.
        UpdatedSessionDataKeyString = stored.Length == 0 ? string.Join(",", sentKeys) : stored + "," + string.Join(",", sentKeys);
        StoredRecords.Save();
        NotifyServerWithKeys();
        StartIntervalRoutine();
        _isSessionDataUpdateInProgress = false;
    }

    private void NotifyServerWithKeys()
    {
        // A delayed retry can get here after another confirmation has already emptied the list, so
        // the check is repeated at each call.
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        CoroutineController.StartCoroutine(NotifyServerRoutine());
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized);
            yield break;
        }

        // This copy fixes what the request confirms; the stored list may grow before the answer
        // arrives.
        var keys = UpdatedSessionDataKeyString;
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var form = ZorGm.CreateRequest();
        form.Add("keys", keys);
        var operation = GmReportCalls.Post("updateSessionDataSuccess", form);
        yield return operation;

        var accepted = GmReportCalls.IsAccepted(operation);
        GmReportCalls.LogAnswer("updateSessionDataSuccess", operation, accepted);
        if (!accepted)
        {
            _log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                operation.ResponseCode,
                operation.Error,
                ZorGmHelper.Shorten(operation.Text)));
            // The retry reads the stored keys again, so it also carries those added during the
            // wait.
            CoroutineController.DoAfterGivenTime(RetryInterval, NotifyServerWithKeys, RetrySessionSuccessDataKey);
            yield break;
        }

        _log.Debug("UpdateSessionDataSuccess successful");

        // Keys that arrived while this confirmation was out stay for the next one.
        var left = SplitKeys(UpdatedSessionDataKeyString);
        // Each confirmed key takes out one occurrence. With "a,b" sent and "a,b,c" stored by now,
        // "c" remains and is sent in a further round.
        foreach (var key in SplitKeys(keys))
        {
            left.Remove(key);
        }

        UpdatedSessionDataKeyString = string.Join(",", left);
        StoredRecords.Save();
        if (left.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(NotifyServerWithKeys);
        }
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized);
            return;
        }

        // Below one second nothing is sent; counts and revenues stay in memory for the next legacy
        // report.
        if (Duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        if (_isLegacyReportInProgress)
        {
            // The seconds are stored; they go with the next report.
            _log.Error("Task Is Already Running!");
            return;
        }

        _isLegacyReportInProgress = true;
        CoroutineWorker.Instance.StartCoroutine(LegacyReportRoutine());
    }

    private IEnumerator LegacyReportRoutine()
    {
        // These copies are both what the form carries and what is subtracted after acceptance, so
        // they must be taken before the yield.
        var rewarded = _rewardedCountInCurrentSession;
        var interstitial = _interstitialCountInCurrentSession;
        var banner = _bannerCountInCurrentSession;
        var bannerRevenue = _estimatedBannerRevenue;
        var interstitialRevenue = _estimatedInterstitialRevenue;
        var rewardedRevenue = _estimatedRewardedRevenue;
        var duration = Duration;

        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("duration", duration);
        form.Add("rewardedWatched", rewarded);
        form.Add("interstitialWatched", interstitial);
        form.Add("bannerWatched", banner);
        form.Add("estBannerRevenue", Truncate(bannerRevenue));
        form.Add("estInterstitialRevenue", Truncate(interstitialRevenue));
        form.Add("estRewardedRevenue", Truncate(rewardedRevenue));
        var operation = GmReportCalls.Post("updateSession", form);
        yield return operation;

        var accepted = GmReportCalls.IsAccepted(operation);
        GmReportCalls.LogAnswer("updateSession", operation, accepted);
        // Cleared before the answer is judged, so a refused report does not block the next one.
        _isLegacyReportInProgress = false;
        if (!accepted)
        {
            // Nothing is zeroed: the numbers go with the next report.
            _log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "ReportSessionForLegacyMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                operation.ResponseCode,
                operation.Error,
                ZorGmHelper.Shorten(operation.Text)));
            yield break;
        }

        // Only what was sent leaves the counts; ads shown during the send stay.
        _rewardedCountInCurrentSession -= rewarded;
        _interstitialCountInCurrentSession -= interstitial;
        _bannerCountInCurrentSession -= banner;
        _estimatedBannerRevenue -= bannerRevenue;
        _estimatedInterstitialRevenue -= interstitialRevenue;
        _estimatedRewardedRevenue -= rewardedRevenue;
        // Seconds stored during the send survive: 45 sent and 65 stored by now leaves 20.
        Duration = Math.Max(0, Duration - duration);
        // The legacy form carries counts, not merged entries. Without this the stored entries
        // would keep adding up in legacy mode.
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyList;
        StoredRecords.Save();
    }

    /// <summary>
    /// Cuts toward zero, so 12.9 becomes 12 and -3.7 becomes -3. NaN and the infinities become 0,
    /// as they have no whole-number form.
    /// </summary>
    private static long Truncate(double value) =>
        double.IsFinite(value) ? (long)Math.Clamp(Math.Truncate(value), long.MinValue, long.MaxValue) : 0L;

    /// <summary>
    /// Resets the three raw values together but does not save; the caller saves once the new batch
    /// is in the store as well.
    /// </summary>
    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyList;
        Duration = 0;
    }
}
