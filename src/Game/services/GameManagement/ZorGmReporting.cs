/*
 * Turns facts held in the config or passed by the caller into single server requests, sent from
 * coroutines that check their preconditions, post a form, wait for the operation and then judge
 * the answer. The advertising identifier, attribution and push token runs set a flag on the config
 * once the server has accepted, and start a fresh run after a delay when it has not; the A/B test
 * run sends once and hands the outcome to its callback. The handshake must be over before anything
 * is posted, and the runs differ in whether they wait for it or simply end. Events start the
 * advertising identifier report, while the other reports start from public calls. Dispose detaches
 * those events and disposes the session reporter.
 */
using System.Collections;
using System.Globalization;
using ZorvanCoroutine;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// One-off facts about the player for the game-management server: the advertising identifier, the
/// attribution service's conversion data, a push token and the A/B test assignment. Owns the session
/// reporter and forwards the ad layer's impression reports to it.
/// </summary>
public sealed class ZorGmReporting : IDisposable
{
    /// <summary>
    /// Seconds between a failed attempt and the next run for the advertising identifier, the
    /// attribution and the push token; the number of attempts is not limited.
    /// </summary>
    public const float RetryInterval = 10f;

    private const string NotInitialized = "Zorvan GM is NOT initialized yet!";

    /// <summary>
    /// Static, so it outlives the instance that received the reply and Dispose leaves it in place.
    /// It is null until an attribution reply is accepted, and a later accepted reply replaces the
    /// whole dictionary.
    /// </summary>
    private static Dictionary<string, object?>? _appsFlyerAttributionParameters;

    private readonly ZorLog _log = new("ZorGm", DebugLevels.Debug);
    private readonly ZorGmSessionReporting _zorGmSessionReporting;

    public ZorGmReporting()
    {
        // The event is static and holds a reference to this object, so the instance stays
        // reachable and keeps reacting until Dispose removes the handler.
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only a decision still to come needs a handler. When the player has already decided,
        // nothing is attached and the report depends on the identifier event or an outside call.
        if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        _zorGmSessionReporting = new ZorGmSessionReporting();
    }

    public ZorGmSessionReporting SessionReporting => _zorGmSessionReporting;

    /// <summary>The members of the last accepted attribution reply.</summary>
    public static IReadOnlyDictionary<string, object?>? AttributionParameters => _appsFlyerAttributionParameters;

    /// <summary>
    /// Looked up again at each use. The coroutines copy it to a local first, so the flag set after
    /// the answer lands on the same object the data was read from.
    /// </summary>
    private static ZorGmConfig? Config => ZorGm.Config;

    /// <summary>One paid impression, its revenue already scaled by 10,000.</summary>
    public void SaveAdWatched(ImpressionData impressionData) => _zorGmSessionReporting.SaveAdWatched(impressionData);

    /// <summary>One shown ad of a format.</summary>
    public void SaveAdWatched(AdFormat adFormat) => _zorGmSessionReporting.SaveAdWatched(adFormat);

    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat) => _zorGmSessionReporting.UpdateEstimatedAdRevenue(revenue, adFormat);

    /// <summary>Reports the A/B test assignment; the callback hears whether the server took it.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    /// <summary>Reports the stored advertising identifier, once per installation unless told to skip that check.</summary>
    public void UpdatePlayerAdvertisingId(bool skipSentCheck) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipSentCheck));

    /// <summary>Reports the stored conversion data once; retried every 10 s until the server takes it.</summary>
    public void UpdatePlayerAttribution() => CoroutineController.StartCoroutine(UpdatePlayerAttributionCoroutine());

    /// <summary>Reports a push token once, after the handshake; neither the token nor the user id is logged.</summary>
    public void UpdatePushToken(string? pushToken, string? pushUserId)
    {
        // Retries come back through this method too, so they pass the same handshake wait as the
        // first call.
        ZorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, pushUserId)));
    }

    public void Dispose()
    {
        ZorGmConfig.AdvertisingIdReceived -= OnAdvertisingIdReceived;
        // Removing a handler that was not attached, or that already removed itself, does nothing,
        // so this needs no check of what the constructor did.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _zorGmSessionReporting.Dispose();
    }

    internal static void ResetForTests() => _appsFlyerAttributionParameters = null;

    private void OnAdvertisingIdReceived()
    {
        // The first-session test sits inside the callback, so it is made when the callback runs
        // and not when the identifier arrives.
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            if (Config is { IsFirstSession: true })
            {
                UpdatePlayerAdvertisingId(false);
            }
            else
            {
                _log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Detached at the first change whatever the new status is, so one instance reacts to a
        // single decision; a refusal therefore sends nothing and ends the listening.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            // Passing true ignores the sent flag, so an identifier the server accepted earlier is
            // reported again after the authorization.
            UpdatePlayerAdvertisingId(true);
        }
    }

    private IEnumerator ReportAdvertisingIdCoroutine(bool skipSentCheck)
    {
        var config = Config;
        var advertisingId = config?.AdvertisingId;
        // Without a usable identifier the run ends with no log and no retry; a later event or call
        // has to start a new one.
        if (config is null || string.IsNullOrEmpty(advertisingId) || advertisingId == ZorGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized, "ReportAdvertisingIdCoroutine");
            // The captured argument keeps the caller's choice for the later run, which starts from
            // the top and reads the identifier anew.
            ZorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipSentCheck));
            yield break;
        }

        if (!skipSentCheck && config.IsAdvertisingIdUpdated)
        {
            _log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        _log.Debug("Sending updatePlayerAdvertiserId request");
        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("advertiserId", advertisingId);
        var operation = GmReportCalls.Post("updatePlayerAdvertiserId", form);
        yield return operation;

        var accepted = GmReportCalls.IsAccepted(operation);
        GmReportCalls.LogAnswer("updatePlayerAdvertiserId", operation, accepted);
        if (accepted)
        {
            _log.Debug("Player Advertising Id is updated successfully");
            // Set only after acceptance, so a failed or interrupted request leaves the identifier
            // due for another report.
            config.IsAdvertisingIdUpdated = true;
            yield break;
        }

        _log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // The retry repeats all the checks. With skipSentCheck false it stops at the flag if
        // another run succeeded in the meantime; with true it sends until a request is accepted.
        CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePlayerAdvertisingId(skipSentCheck));
    }

    private IEnumerator UpdatePlayerAttributionCoroutine()
    {
        var config = Config;
        // This run does not register itself for the handshake, so the caller must start it after
        // initialization.
        if (config is null || !ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized, "UpdatePlayerAttributionCoroutine");
            yield break;
        }

        var conversionData = config.ConversionData;
        if (string.IsNullOrEmpty(conversionData))
        {
            _log.Error("Conversion Data is EMPTY!");
            yield break;
        }

        if (config.IsAttributionUpdated)
        {
            _log.Error("Player Attribution data is ALREADY updated!");
            yield break;
        }

        _log.Debug("Sending UpdatePlayerAppsFlyerAttributes request");
        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("conversionData", conversionData);
        var operation = GmReportCalls.Post("updatePlayerAppsFlyerAttributes", form);
        yield return operation;

        // HTTP 200, no transport error and a true result from GetServerResult are all required; if
        // one is missing, the flag stays unset and the retry below is scheduled.
        if (operation.ResponseCode == 200 && operation.Error is null && ZorGmHelper.GetServerResult(operation.Text, out var reply))
        {
            GmReportCalls.LogAnswer("updatePlayerAppsFlyerAttributes", operation, true);
            _appsFlyerAttributionParameters = reply;
            config.IsAttributionUpdated = true;
            // Only members present as text overwrite the stored values. A reply holding just
            // refSource "abc" sets RefSource to "abc" and leaves the campaign, ad group and
            // creative as they were.
            if (TextMember(reply!, "refSource") is { } source)
            {
                config.RefSource = source;
            }

            if (TextMember(reply!, "refCampaign") is { } campaign)
            {
                config.RefCampaign = campaign;
            }

            if (TextMember(reply!, "refAdGroup") is { } group)
            {
                config.RefAdGroup = group;
            }

            if (TextMember(reply!, "refCreative") is { } creative)
            {
                config.RefCreative = creative;
            }

            // Logs the config's values and not the reply's, so a member the reply left out appears
            // with what was stored before.
            _log.Debug(string.Format(
                CultureInfo.InvariantCulture,
                "Player Attribution data is updated successfully:\nRefSource:{0}\nRefCampaign:{1}\nRefAdGroup:{2}\nRefCreative:{3}",
                config.RefSource,
                config.RefCampaign,
                config.RefAdGroup,
                config.RefCreative));
            yield break;
        }

        GmReportCalls.LogAnswer("updatePlayerAppsFlyerAttributes", operation, false);
        _log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "UpdatePlayerAppsFlyerAttribution FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.ResponseCode,
            operation.Error,
            ZorGmHelper.Shorten(operation.Text)));
        CoroutineController.DoAfterGivenTime(RetryInterval, UpdatePlayerAttribution);
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? pushUserId)
    {
        var config = Config;
        if (string.IsNullOrEmpty(pushToken))
        {
            _log.Error("Push token can NOT be empty");
            yield break;
        }

        // The pattern is false for a null config, which then falls through to the initialization
        // check below.
        if (config is { IsPushTokenSent: true })
        {
            _log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }

        if (config is null || !ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized, "UpdatePushTokenRoutine");
            yield break;
        }

        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.AddSecret("pushToken", pushToken);
        var operation = GmReportCalls.Post("updatePlayerPushAttributes", form);
        yield return operation;

        if (operation.ResponseCode == 200 && operation.Error is null && ZorGmHelper.GetServerResult(operation.Text, out _))
        {
            GmReportCalls.LogAnswer("updatePlayerPushAttributes", operation, true);
            _log.Debug("Push Token is updated successfully");
            // From here on, later calls end at the check above, even when they bring a different
            // token.
            config.IsPushTokenSent = true;
            yield break;
        }

        GmReportCalls.LogAnswer("updatePlayerPushAttributes", operation, false);
        _log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.ResponseCode,
            operation.Error,
            ZorGmHelper.Shorten(operation.Text)));
        // The lambda keeps the token of this attempt, so the retry sends that same token unless
        // the sent flag has been set by then.
        CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePushToken(pushToken, pushUserId));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitialized, "UpdateAbTestAttributesCoroutine");
            yield break;
        }

        _log.Debug("Sending updatePlayerAbTestAttributes request");
        var form = ZorGm.CreateRequest();
        form.Add("playerId", ZorGm.PlayerId);
        form.Add("abTestId", abTestId);
        form.Add("abTestGroup", abTestGroup);
        var operation = GmReportCalls.Post("updatePlayerAbTestAttributes", form);
        yield return operation;

        var accepted = GmReportCalls.IsAccepted(operation);
        GmReportCalls.LogAnswer("updatePlayerAbTestAttributes", operation, accepted);
        if (accepted)
        {
            _log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            _log.Error("AB Test update FAILED!");
        }

        // Runs after the answer was judged, for success and failure alike. No retry is scheduled
        // here, so a caller that gets false decides whether to report again.
        callback?.Invoke(accepted);
    }

    /// <summary>
    /// A missing name, a null and a value that is not a string all give null, which callers take as
    /// no change; an empty string counts as text and is returned.
    /// </summary>
    private static string? TextMember(Dictionary<string, object?> reply, string name) =>
        reply.TryGetValue(name, out var value) && value is string text ? text : null;
}
