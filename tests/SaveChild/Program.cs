using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Device;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using UpgradeSystem.Scripts;
using ZorvanGM;

// A separate process that uses the player's save the way the game does, for the tests that kill it
// mid-save or hand the data folder from one process to the next.
//   loop  DIR   saves changed stats over and over, printing "saved N" after each save that went through
//   write DIR   sets known stats and upgrade levels, then quits the application (which saves)
//   read  DIR   prints what it loaded
//   gm-report DIR  connects to the game-management server of DIR's settings file, plays a few level
//                  steps and a session, prints "reported" and waits (the server holds its answers)
//   gm-resend DIR  connects again, prints "sent" once the stored reports have been taken, and quits
//   stack DIR   boots the game, puts goods in the player's stack, prints "ready" 0.2 s of game time after they
//               landed and waits for a terminate signal, then quits the way the desktop does
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SaveChild loop|write|read|stack DIR");
    return 2;
}

var dir = args[1];
DataFolder.Use(dir);
using var host = new HeadlessHost();
if (args[0] == "stack")
{
    return StackThenSignal(host);
}

var preferences = new SecurePreferences(dir);
PlayerStats.Preferences = preferences;
PlayerStats.Initialize(PlayerData.Stats);
var data = PlayerData.Instance;

switch (args[0])
{
    case "loop":
        var coins = data.CurrencyAmount;
        while (true)
        {
            coins++;
            data.CurrencyAmount = coins;
            if (data.ActiveFactories.Count > 40)
            {
                data.ActiveFactories.Clear();
            }

            data.ActiveFactories.Add(coins % 7);
            data.SavedRemainWorkerTimeData["worker"] = coins * 0.5f;
            PlayerStats.SaveDirtyStats();
            if (!PlayerData.Stats[StatKeys.CurrencyAmount].IsDirty)
            {
                Console.Out.WriteLine("saved " + coins.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }

    case "write":
        BuildUpgrades(host);
        data.CurrencyAmount = 4321;
        data.ActiveTrucks.Add(7);
        data.SavedStackData["tail-0"] = new CollectableInformationList
        {
            CollectibleList = [new CollectableInformation(ObjectName.ChocolateBar, AromaType.Milk)],
        };
        UpgradeData.GetUpgrade(UpgradeKeys.Power)!.LevelUp();
        UpgradeData.GetUpgrade(UpgradeKeys.Power)!.LevelUp();
        UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.LevelUp();
        host.World.Quit();
        return 0;

    case "read":
        BuildUpgrades(host);
        var stack = data.SavedStackData.TryGetValue("tail-0", out var saved) ? saved.CollectibleList : [];
        Console.Out.WriteLine("LoadResult=" + preferences.LoadResult);
        Console.Out.WriteLine("CurrencyAmount=" + data.CurrencyAmount.ToString(CultureInfo.InvariantCulture));
        Console.Out.WriteLine("ActiveTrucks=" + string.Join(",", data.ActiveTrucks));
        Console.Out.WriteLine("Stack=" + string.Join(",", stack.Select(c => c.ObjectName + "/" + c.AromaType)));
        Console.Out.WriteLine("Power=" + UpgradeData.GetUpgrade(UpgradeKeys.Power)!.Level.ToString(CultureInfo.InvariantCulture));
        Console.Out.WriteLine("RopeLength=" + UpgradeData.GetUpgrade(UpgradeKeys.RopeLength)!.Level.ToString(CultureInfo.InvariantCulture));
        return 0;

    case "gm-report":
    case "gm-resend":
        return GmReports.Run(host, play: args[0] == "gm-report");

    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}

static void BuildUpgrades(HeadlessHost host)
{
    _ = new GameObject("upgrades").AddComponent<UpgradeManager>();
    if (!host.RunUntil(() => UpgradeData.GetUpgrade(UpgradeKeys.Power) is not null, 5))
    {
        throw new InvalidOperationException("The upgrade table was not built.");
    }
}

static int StackThenSignal(HeadlessHost host)
{
    DeviceInfo.ReachabilitySource = new FixedReachability(NetworkReachability.NotReachable);
    using var signals = ApplicationQuit.CatchSignals();
    Game.GameBoot.Start(new Game.GameBoot.Options());
    PlayerStackController? player = null;
    if (!host.RunUntil(() => (player = EngineObject.FindFirstObjectOfType<PlayerStackController>()) is not null && ObjectPoolController.Instance.IsAlive(), 10))
    {
        Console.Error.WriteLine("the level did not start");
        return 1;
    }

    host.Run(0.5);
    var tail = player!.TailStacks[0];
    var item = ObjectPoolController.Instance!.SpawnObject(ObjectName.Cacao, player.Transform.Position + new System.Numerics.Vector3(1, 0, 1), System.Numerics.Quaternion.Identity, null, false)!;
    tail.IncreaseStackWithAnimation(item.GetComponent<CollectibleBehaviour>()!, null);
    if (!host.RunUntil(() => tail.IncomingCount == 0, 2))
    {
        Console.Error.WriteLine("the goods did not land");
        return 1;
    }

    host.Run(0.2);
    Console.Out.WriteLine("ready");
    Console.Out.Flush();

    // No frame runs while waiting, so the stack's delayed write is still pending when the signal comes.
    if (!SpinWait.SpinUntil(() => ApplicationQuit.Requested, TimeSpan.FromSeconds(30)))
    {
        Console.Error.WriteLine("no signal came");
        return 1;
    }

    host.World.Quit();
    return 0;
}

/// <summary>The game-management reporting as the game runs it, against the server named in the data folder.</summary>
internal static class GmReports
{
    public static int Run(HeadlessHost host, bool play)
    {
        var connection = ZorGmConnectionSettings.Load();
        ZorGm.ZorGmTrackerUrl = connection.TrackerUrl;
        Engine.Device.DeviceInfo.ReachabilitySource = new Engine.Device.FixedReachability(Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork);
        _ = new ZorGm(new ZorGmGameSettings(string.Empty, false, false, persistentProgressEnabled: true));
        ZorvanUtils.InternetConnectionController.Initialize();
        ZorGm.Initialize(new ZorGmConfig(connection.GameId, connection.SecretKey));
        while (!ZorGm.IsInitialized)
        {
            host.Frame(0f);
            Thread.Yield();
        }

        ZorGmControllerBase.IsInitialized = true;
        var store = PreferenceStore.Default;
        if (play)
        {
            host.Run(4);
            ZorGm.PlayerProgress!.StartProgress();
            host.Run(3);
            ZorGm.PlayerProgress.CompleteLevelStep();
            ZorGm.Reporting!.SaveAdWatched(new ImpressionData("net", "unit", 1, 7));
            host.Run(2);
            ZorGm.Reporting.SessionReporting.HandleTimerAndReportSession(true);
            host.Frame();
            Console.Out.WriteLine("reported");
            Console.Out.Flush();
        }

        while (true)
        {
            host.Frame(0f);
            Thread.Yield();
            if (!play && !store.HasKey(ZorGmPlayerProgress.PlayerProgressKey)
                && store.GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}") == "{}"
                && store.GetString(ZorGmSessionReporting.UpdatedSessionDataKeys).Length == 0)
            {
                Console.Out.WriteLine("sent");
                Console.Out.Flush();
                return 0;
            }
        }
    }
}
