using System.Reflection;
using Engine.Loop;
using Engine.Storage;
using Game.Tests.Framework.GM;
using Tests.Shared;
using ZorvanGM;
using ZorvanUtils;

namespace Game.Tests.Services.GameManagement;

/// <summary>
/// A game-management client talking to a scripted server on 127.0.0.1 after a real handshake, with the
/// start gate open, on the virtual clock. Pause and focus are raised the way the controller raises them.
/// </summary>
public sealed class ReportingBed : IDisposable
{
    public const string Secret = "top-secret-key-42";

    public ReportingBed(bool online = true)
    {
        Gm = new GmTestBed(online);
        Server = new ScriptedHttpServer();
    }

    public GmTestBed Gm { get; }

    public ScriptedHttpServer Server { get; }

    public HeadlessHost Host => Gm.Host;

    public ZorGmSessionReporting Sessions => ZorGm.Reporting!.SessionReporting;

    public static PreferenceStore Store => PreferenceStore.Default;

    /// <summary>The server's game settings after the handshake ("trackProgress", "legacyMarketingEnabled", ...).</summary>
    public string GameSettings { get; set; } = """{"trackProgress":true}""";

    /// <summary>Creates the client; with a handshake answer it also connects and opens the start gate.</summary>
    public void Start(bool persistent = false, bool connect = true, Action? beforeInitialize = null)
    {
        ZorGm.ZorGmTrackerUrl = Server.BaseUrl;
        _ = ZorGm.RemoteSettings;
        _ = new ZorGm(new ZorGmGameSettings(string.Empty, false, false, persistent));
        InternetConnectionController.Initialize();
        beforeInitialize?.Invoke();
        if (!connect)
        {
            return;
        }

        Connect();
    }

    /// <summary>The handshake (answered OK with <see cref="GameSettings"/>) and the start gate.</summary>
    public void Connect()
    {
        Server.Then(GmReplies.Ok(gameSettings: GameSettings));
        ZorGm.Initialize(new ZorGmConfig(77, Secret));
        Assert.True(Pump.Until(Host, () => ZorGm.IsInitialized), "no handshake");
        ZorGmControllerBase.IsInitialized = true;
    }

    public List<RecordedRequest> On(string path) => Server.Requests.Where(r => r.Path == "/" + path).ToList();

    public void WaitFor(string path, int count) =>
        Assert.True(Pump.Until(Host, () => On(path).Count >= count), "no request " + count + " to /" + path + "; saw " + string.Join(", ", Server.Requests.Select(r => r.Path)));

    /// <summary>Lets the answers that arrived be read without moving the clock.</summary>
    public void Settle(Func<bool> condition) => Assert.True(Pump.Until(Host, condition), "did not settle");

    public static void RaisePause(bool paused) => Raise("PauseStateChanged", paused);

    public static void RaiseFocus(bool focused) => Raise("FocusStateChanged", focused);

    public static void RaiseQuit() =>
        (typeof(ZorGmControllerBase).GetField("ApplicationQuit", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Action)?.Invoke();

    /// <summary>The plain store as the next process would read it.</summary>
    public static PreferenceStore ReopenedStore() => new(Store.FilePath);

    public void Dispose()
    {
        Server.Dispose();
        Gm.Dispose();
    }

    private static void Raise(string name, bool value)
    {
        var field = typeof(ZorGmControllerBase).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        (field.GetValue(null) as Action<bool>)?.Invoke(value);
    }
}
