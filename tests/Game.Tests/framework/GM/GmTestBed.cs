using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Engine.Storage;
using ZorvanGM;
using ZorvanUtils;

namespace Game.Tests.Framework.GM;

/// <summary>
/// A fresh process for the game-management client: its own data folder, a headless world, a network
/// route that tests switch, the client's statics back at their start, and a log recorder with the
/// component loggers switched on.
/// </summary>
public sealed class GmTestBed : IDisposable
{
    private readonly bool _previousDebug = ZorLog.IsDebugModeOn;
    private readonly IReachabilitySource _previousReachability = DeviceInfo.ReachabilitySource;

    private readonly bool _ownsDataDir;

    /// <summary>A fresh data folder, removed afterwards; or, for a restart, the given folder, which the caller keeps.</summary>
    public GmTestBed(bool online = true, string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "gm-tests-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(DataDir);
        ResetStatics();
        Reachability = new FixedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        DeviceInfo.ReachabilitySource = Reachability;
        Host = new HeadlessHost();
        ZorLog.IsDebugModeOn = true;
        Log = Engine.Core.Log.Record();
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public FixedReachability Reachability { get; }

    public LogRecorder Log { get; }

    public static PreferenceStore Store => PreferenceStore.Default;

    public bool Online
    {
        set => Reachability.Current = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        ResetStatics();
        ZorLog.IsDebugModeOn = _previousDebug;
        DeviceInfo.ReachabilitySource = _previousReachability;
        if (!_ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetStatics()
    {
        ZorGm.Reporting?.Dispose();
        ZorGmIDFAController.ResetForTests();
        ZorGmReporting.ResetForTests();
        ZorGm.ResetForTests();
        ZorGmControllerBase.ResetForTests();
        InternetConnectionController.Reset();
        DisplaySettings.Reset();
        Time.TargetFrameRate = -1;
        Game.Tests.Core.GameRandom.Reset();
    }
}
