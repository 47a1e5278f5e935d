using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Device;
using Engine.Loop;
using Engine.Net;
using Engine.Serialization;
using ZorvanCoroutine;
using ZorvanGM.RemoteSettings;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// The game-management client's access point: configuration, game settings, remote settings, the
/// services created with it, the player id, the start handshake "/initialize" and the server clock.
/// Every call to the server is a form post that begins with the client API version, the secret key and
/// the game id; a failed call is retried after <see cref="RetryIntervalInSeconds"/> of real time.
/// </summary>
public sealed partial class ZorGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    /// <summary>Time-out of the first handshake of a run, and of every one after a failure.</summary>
    public const float FirstTimeoutSeconds = 5f;
    public const float RetryTimeoutSeconds = 10f;

    private const string _clientApiVersion = "1.2";

    /// <summary>The last Unix millisecond the calendar holds.</summary>
    private static readonly long MaxServerMilliseconds = (DateTime.MaxValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    private static ZorRemoteSettingsProvider? _remoteSettings;
    private static InitializationStatus _status = InitializationStatus.NotStarted;
    private static bool _failedOnce;
    private static Dictionary<string, object?> _parameters = new(StringComparer.Ordinal);
    private static DateTime _serverTime;
    private static TimeSpan _serverClientDifference;

    /// <summary>Stores the game settings and creates the reporting, quality-tuning and progress services.</summary>
    public ZorGm(ZorGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        Reporting = new ZorGmReporting();
        LiveTune = new ZorGmLiveTune();
        PlayerProgress = new ZorGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised once per successful handshake with the reply's members, before the status becomes Initialized.</summary>
    public static event Action<Dictionary<string, object?>, ZorGmGameSettings>? Initialized;

    public static event Action<InitializationStatus>? StatusChanged;

    public static ZorGmConfig? Config { get; private set; }

    public static ZorGmGameSettings GameSettings { get; private set; } = new();

    public static ZorGmReporting? Reporting { get; private set; }

    public static ZorGmLiveTune? LiveTune { get; private set; }

    public static ZorGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The remote settings, created as the game-management provider on first read.</summary>
    public static ZorRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new ZorGmRemoteSettings();

    public static long PlayerId { get; private set; }

    public static InitializationStatus Status => _status;

    /// <summary>A player id has come from the server.</summary>
    public static bool IsInitialized => PlayerId != 0;

    /// <summary>The tracker base address (https, or http to a loopback address), without trailing slash; empty when not configured.</summary>
    public static string ZorGmTrackerUrl { get; set; } = string.Empty;

    /// <summary>Platform id sent on platforms other than iOS and Android: the desktop counts as Android (2).</summary>
    public static int SimulatePlatform { get; set; } = 2;

    public static ZorLog Log { get; } = new("ZorGm", DebugLevels.Debug);

    /// <summary>The members of the last parsed reply.</summary>
    public static IReadOnlyDictionary<string, object?> Parameters => _parameters;

    public static DateTime ServerTime => _serverTime;

    /// <summary>
    /// The server's clock: device UTC time corrected by the difference seen at the handshake, kept within
    /// the calendar when a far server time and a moved device clock would carry it past either end.
    /// </summary>
    public static DateTime ServerTimeNow => IsInitialized ? Shift(Clock.UtcNow, _serverClientDifference) : Clock.UtcNow;

    /// <summary>Runs just before the handshake posts (tests use it to make the routine fail).</summary>
    internal static Action? BeforeHandshakePost { get; set; }

    /// <summary>Starts the start handshake (waiting for a connection first).</summary>
    public static void Initialize(ZorGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
        if (config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            Engine.Core.Log.Info("No game-management game id configured; starting offline.");
            TakeOfflineRoad();
            return;
        }

        if (string.IsNullOrEmpty(config.SecretKey) || !WebAddress.IsAllowed(ZorGmTrackerUrl))
        {
            Log.Error("The game-management server is not configured (tracker address and secret key); the game runs offline.");
            Engine.Core.Log.Info("No game-management server configured; starting offline.");
            TakeOfflineRoad();
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            SetStatus(InitializationStatus.WaitingToConnectInternet);
        }

        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            Log.Debug("Initialization is started");
            SetStatus(InitializationStatus.Initializing);
            CoroutineController.StartCoroutine(InitializeRoutine());
        });
    }

    public static void DoAfterInitialized(Action<Dictionary<string, object?>, ZorGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters, GameSettings);
            return;
        }

        void Once(Dictionary<string, object?> _, ZorGmGameSettings __)
        {
            Initialized -= Once;
            action(_parameters, GameSettings);
        }

        Initialized += Once;
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>A fresh form holding the three common fields, first and in order.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.Add("clientApiVersion", _clientApiVersion);
        form.AddSecret("secretKey", Config?.SecretKey ?? string.Empty);
        form.Add("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>Posts a form to a path under the tracker base address.</summary>
    public static WebOperation Post(string path, WebForm form, float timeoutSeconds, bool chunkedTransfer = false) =>
        WebRequests.PostForm(ZorGmTrackerUrl.TrimEnd('/') + "/" + path.TrimStart('/'), form, timeoutSeconds, chunkedTransfer);

    /// <summary>Opens the store page of the game settings' store id, when the id is one a store can have.</summary>
    public static void OpenStorePage()
    {
        var address = StorePageAddress(DeviceInfo.Platform, GameSettings.AppStoreId);
        if (address is null)
        {
            Log.Error("No valid store id to open the store page with.", "OpenStorePage");
            return;
        }

        StorePage.Open(address);
    }

    /// <summary>
    /// The store page of an id: the details page on Android (a package name), the app page elsewhere
    /// (digits). Null when the id does not have that form.
    /// </summary>
    public static Uri? StorePageAddress(PlatformKind platform, string? storeId)
    {
        if (string.IsNullOrEmpty(storeId))
        {
            return null;
        }

        if (platform == PlatformKind.Android)
        {
            return PackageName().IsMatch(storeId)
                ? new Uri("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(storeId))
                : null;
        }

        return AppNumber().IsMatch(storeId)
            ? new Uri("https://apps.apple.com/app/id" + Uri.EscapeDataString(storeId))
            : null;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        Initialized = null;
        StatusChanged = null;
        (_remoteSettings as ZorGmRemoteSettings)?.ResetForTests();
        Config = null;
        GameSettings = new ZorGmGameSettings();
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        PlayerId = 0;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        _serverTime = default;
        _serverClientDifference = TimeSpan.Zero;
        ZorGmTrackerUrl = string.Empty;
        IsOffline = false;
        OfflineRoadTaken = null;
        SimulatePlatform = 2;
        BeforeHandshakePost = null;
        ZorGmConfig.ResetForTests();
    }

    /// <summary>Raised when the client starts without a configured server; no handshake will follow in this run.</summary>
    public static event Action? OfflineRoadTaken;

    /// <summary>The client runs without a configured server in this run.</summary>
    public static bool IsOffline { get; private set; }

    private static void TakeOfflineRoad()
    {
        IsOffline = true;
        OfflineRoadTaken?.Invoke();
        if (RemoteSettings is ZorGmRemoteSettings gm)
        {
            gm.UseOfflineRoad();
        }
    }

    private static void SetStatus(InitializationStatus status)
    {
        if (_status == status)
        {
            return;
        }

        _status = status;
        RaiseEach(StatusChanged, "the client's status " + status, h => ((Action<InitializationStatus>)h)(status));
    }

    /// <summary>
    /// The handshake, guarded: whatever happens inside it (a refused reply, an exception) ends in the
    /// failure step unless the client was initialised, so the gate opens offline and a retry is scheduled.
    /// </summary>
    private static IEnumerator InitializeRoutine()
    {
        var steps = HandshakeSteps();
        while (true)
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error("Initialization FAILED!\n" + ZorGmHelper.Scrub(ex.ToString()));
                if (!IsInitialized)
                {
                    Fail("the handshake stopped on " + ex.GetType().Name + ": " + ex.Message);
                }

                yield break;
            }

            if (!more)
            {
                yield break;
            }

            yield return steps.Current;
        }
    }

    private static IEnumerator HandshakeSteps()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        var config = Config!;
        if (DeviceInfo.Platform == PlatformKind.IOS)
        {
            // The advertising id comes with the tracking answer; wait for it a while, in frame time.
            var left = 5f;
            while (!config.IsAdvertisingIdReceived && left > 0f)
            {
                left -= Time.DeltaTime;
                yield return null;
            }
        }

        var advertisingId = config.AdvertisingId;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "GameId: {0}, Platform: {1}, DeviceId: {2}, AdvertisingId: {3}, UserAge: {4}, Language: {5}, DeviceModel: {6}, DeviceOs: {7}",
            config.GameId,
            ZorGmConfig.PlatformId,
            config.DeviceId,
            advertisingId,
            config.UserAge,
            config.Language,
            config.DeviceModel,
            config.DeviceOs));

        var form = CreateRequest();
        form.Add("platform", ZorGmConfig.PlatformId);
        form.Add("environment", (int)ZorGmConfig.Environment);
        form.Add("deviceId", config.DeviceId);
        form.Add("userAge", config.UserAge);
        form.Add("lang", config.Language);
        form.Add("deviceModel", config.DeviceModel);
        form.Add("deviceOs", config.DeviceOs);
        form.Add("clientVersion", ZorGmConfig.ClientVersion);
        var advertiserSent = !string.IsNullOrEmpty(advertisingId);
        if (advertiserSent)
        {
            form.Add("advertiserId", advertisingId);
        }

        Log.Debug("Sending INITIALIZATION request to server: " + ZorGmTrackerUrl);
        var timeout = FirstTimeoutSeconds;
        if (_failedOnce)
        {
            SetStatus(InitializationStatus.RetryingToSolveConnectionProblems);
            timeout = RetryTimeoutSeconds;
        }

        BeforeHandshakePost?.Invoke();
        var operation = Post("initialize", form, timeout, chunkedTransfer: false);
        yield return operation;

        Log.Debug("Received initialization response.");
        string reason;
        if (operation.Error is not null)
        {
            reason = operation.Error;
        }
        else if (operation.ResponseCode != 200)
        {
            reason = "HTTP status " + operation.ResponseCode.ToString(CultureInfo.InvariantCulture);
        }
        else if (ZorGmHelper.GetServerResult(operation.Text, out var parameters, out reason)
            && TryReadReply(parameters!, out var reply, out reason))
        {
            Succeed(parameters!, reply, advertiserSent);
            yield break;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.ResponseCode,
            operation.Error,
            ZorGmHelper.Shorten(operation.Text)));
        Fail(reason);
    }

    /// <summary>
    /// Reads every member the client takes from a reply before anything is taken, so a reply is used whole
    /// or not at all: a player id that is not a non-zero whole number, A/B values that are not 32-bit whole
    /// numbers, or a server time that is not a whole number of milliseconds within the calendar refuse it.
    /// </summary>
    private static bool TryReadReply(Dictionary<string, object?> parameters, out Reply reply, out string reason)
    {
        reply = default;
        if (!parameters.TryGetValue("playerId", out var idValue)
            || !long.TryParse(JsonObjectReader.ToText(idValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out var playerId)
            || playerId == 0)
        {
            Log.Error("The reply has no player id.", "InitializeRoutine");
            reason = idValue is null ? "the reply has no player id" : "the reply's playerId '" + ZorGmHelper.Clip(JsonObjectReader.ToText(idValue)) + "' is not a player id";
            return false;
        }

        int? abTestId = null;
        var abTestGroup = 0;
        if (parameters.TryGetValue("abTestId", out var abValue))
        {
            if (!TryReadInt(abValue, "abTestId", out var id, out reason)
                || (parameters.TryGetValue("abTestGroup", out var groupValue) && !TryReadInt(groupValue, "abTestGroup", out abTestGroup, out reason)))
            {
                return false;
            }

            abTestId = id;
        }

        DateTime? serverTime = null;
        if (parameters.TryGetValue(ServerTimeKey, out var timeValue))
        {
            var text = JsonObjectReader.ToText(timeValue);
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milliseconds)
                || milliseconds > MaxServerMilliseconds)
            {
                reason = "the reply's " + ServerTimeKey + " '" + ZorGmHelper.Clip(text) + "' is not a time in Unix milliseconds";
                return false;
            }

            serverTime = milliseconds.FromUnixTimestamp();
        }

        reply = new Reply(playerId, abTestId, abTestGroup, serverTime);
        reason = string.Empty;
        return true;
    }

    private static bool TryReadInt(object? value, string member, out int result, out string reason)
    {
        var text = JsonObjectReader.ToText(value);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result))
        {
            reason = string.Empty;
            return true;
        }

        reason = "the reply's " + member + " '" + ZorGmHelper.Clip(text) + "' is not a 32-bit whole number";
        return false;
    }

    private static void Succeed(Dictionary<string, object?> parameters, Reply reply, bool advertiserSent)
    {
        var config = Config!;
        _parameters = parameters;
        PlayerId = reply.PlayerId;
        if (reply.AbTestId is { } abTestId)
        {
            config.AbTestId = abTestId;
            config.AbTestGroup = reply.AbTestGroup;
        }

        if (advertiserSent)
        {
            try
            {
                config.IsAdvertisingIdUpdated = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The id is sent again next time; the handshake itself succeeded.
                Engine.Core.Log.Warning("Game management: the advertising id could not be marked as sent (" + ex.Message + ").");
            }
        }

        if (parameters.TryGetValue(GameSettingsKey, out var settingsValue))
        {
            var text = settingsValue as string ?? JsonObjectReader.ToJson(settingsValue);
            if (ZorGmGameSettings.FromJson(text) is { } replySettings)
            {
                GameSettings.CopyFrom(replySettings);
            }
            else
            {
                Log.Warning("The reply's game settings cannot be read; the current ones stay.");
                Engine.Core.Log.Warning("Game management: the handshake's game settings cannot be read; the current ones stay.");
            }
        }

        if (reply.ServerTime is { } serverTime)
        {
            SetServerTime(serverTime);
        }

        RaiseEach(Initialized, "the handshake's success", h => ((Action<Dictionary<string, object?>, ZorGmGameSettings>)h)(parameters, GameSettings));
        SetStatus(InitializationStatus.Initialized);
        Log.Debug("Initialization to GM server completed! PlayerId: " + reply.PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
    }

    /// <summary>The failure step: the reason to the engine log, the retry scheduled, then the status Failed.</summary>
    private static void Fail(string reason)
    {
        ZorGmHelper.ReportFailure(
            "the start handshake",
            reason + "; the game goes on with the cached or default settings and tries again in "
                + RetryIntervalInSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        _failedOnce = true;
        var config = Config!;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config));
        SetStatus(InitializationStatus.Failed);
    }

    /// <summary>Calls each listener on its own, so one that throws neither stops the others nor the caller.</summary>
    private static void RaiseEach(Delegate? listeners, string what, Action<Delegate> call)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                call(listener);
            }
            catch (Exception ex)
            {
                Engine.Core.Log.Exception(ex, "A listener of " + what + " failed");
            }
        }
    }

    private static DateTime Shift(DateTime now, TimeSpan difference)
    {
        var ticks = Math.Clamp(now.Ticks - difference.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static void SetServerTime(DateTime serverTime)
    {
        _serverTime = serverTime;
        _serverClientDifference = Clock.UtcNow - serverTime;
        Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
            + " Time Difference is " + _serverClientDifference.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 100)]
    private static partial Regex PackageName();

    [GeneratedRegex(@"^[0-9]{1,20}$", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 100)]
    private static partial Regex AppNumber();

    /// <summary>What the client takes from a successful reply.</summary>
    private readonly record struct Reply(long PlayerId, int? AbTestId, int AbTestGroup, DateTime? ServerTime);
}
