using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Testing;
using UpgradeSystem.Scripts;

namespace Bench;

/// <summary>
/// The main road played: on the strawberry level the scripted player ropes the nearest tree, pulls until
/// the rope breaks, gathers the seeds into full tails and drops them on the factory's input pile, over
/// and over, for a few game minutes after a warm-up in which the JIT settles. Every frame the road runs
/// is timed: the simulation and (in a window) the drawing apart, the bytes it allocated, and whether the
/// stats store saved in it. Headless, the whole run also gives game seconds per wall second. The road is
/// played by a returning player: another run of this program writes his save first, and the wall clock
/// starts when this one boots the game from it.
/// </summary>
public sealed partial class RoadBenchmark : IBenchmark
{
    private const double WarmupSeconds = 60;
    private const double DefaultMinutes = 3;
    private const int TreesPerTrip = 4;

    /// <summary>The game's random sources start from it unless --seed gives another, so every run plays the same road.</summary>
    private const int DefaultSeed = 20260105;

    // The goals the road must meet.
    private const double SimulationMeanGoal = 0.5;
    private const double SaveFrameGoal = 0.5;
    private const double GameSecondsPerWallSecondGoal = 500;
    private const double DrawnFrameP99Goal = 16.7;

    /// <summary>Prints a line per trip (--trace).</summary>
    private static bool Trace { get; set; }

    /// <summary>Every factory, mixer, packaging station and truck of the level works beside the player (--chain).</summary>
    private static bool Chain { get; set; }

    /// <summary>Headless, the main thread leaves the game this long after each frame (--away MS), as it does while a window is drawn.</summary>
    private static double AwayMs { get; set; }

    public string Name => "road";

    public string Description => "the scripted player plays the strawberry level's main road (--no-draw headless, --minutes N, --quality auto|low|high, --trace, --seed N starts the game's random sources from N; --away MS runs headless with the main thread waiting MS ms after each frame's simulation, as it waits for the renderer when drawn; --chain keeps every machine and truck busy too; --campaign plays a new game to the level gate, HUD shown; --orchard plays the orange level's fruit trees, mixers and counter; --built plays on the program published and compiled ahead as the game ships, --no-publish reuses the last one)";

    public int Run(string[] args)
    {
        if (args.Contains("--built"))
        {
            return RunBuilt(args);
        }

        var minutes = DefaultMinutes;
        var at = Array.IndexOf(args, "--minutes");
        if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || minutes <= 0))
        {
            Console.Error.WriteLine("--minutes takes a positive number.");
            return 2;
        }

        var quality = Desktop.Rendering.RenderQuality.Auto;
        at = Array.IndexOf(args, "--quality");
        if (at >= 0 && (at + 1 >= args.Length || !Desktop.Rendering.RenderQualityChoice.Parse(args[at + 1], out quality)))
        {
            Console.Error.WriteLine("--quality takes auto, low or high.");
            return 2;
        }

        var seed = DefaultSeed;
        at = Array.IndexOf(args, "--seed");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)))
        {
            Console.Error.WriteLine("--seed takes a whole number.");
            return 2;
        }

        ZorvanUtils.ListExtensions.Random = new Random(seed);
        Tovard.FloatingPoint.Extensions.RandomSource = new Random(seed);
        Trace = args.Contains("--trace");
        at = Array.IndexOf(args, "--away");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var away) || away <= 0 || away > 1000)
            {
                Console.Error.WriteLine("--away takes a number of milliseconds above 0 and at most 1000.");
                return 2;
            }

            AwayMs = away;
        }

        Chain = args.Contains("--chain");
        Orchard = args.Contains("--orchard");
        var draw = !args.Contains("--no-draw") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        at = Array.IndexOf(args, SaveOption);
        if (at >= 0)
        {
            return at + 1 < args.Length ? WriteSave(args[at + 1]) : 2;
        }

        var campaign = args.Contains("--campaign");
        ChooseStartProfile(campaign, draw);
        if (campaign)
        {
            return RunCampaign(draw, quality);
        }

        var data = Directory.CreateTempSubdirectory("bench-road-");
        try
        {
            // The road is played by a returning player: his save is written beforehand by another run of
            // this program, so this process boots the game from it with nothing of the game run before.
            if (!WriteSaveApart(data.FullName))
            {
                Console.Error.WriteLine("The save to play the road from could not be written.");
                return 1;
            }

            DataFolder.Use(data.FullName);
            using var host = new HeadlessHost();
            using var meter = new RoadMeter(host, draw, quality);
            return Orchard ? PlayOrchard(host, meter, minutes * 60) : Play(host, meter, minutes * 60);
        }
        finally
        {
            Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
            data.Delete(recursive: true);
        }
    }

    private static int Play(HeadlessHost host, RoadMeter meter, double measuredSeconds)
    {
        var wall = Stopwatch.StartNew();
        UseStartProfile();

        // As the desktop host starts: the game scene is read on a worker while the game opens the save,
        // and the level while the game scene wakes and its loading panel fades.
        Game.GameBoot.ReadAhead(1);
        host.Observer = meter;
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1, ReadLevelAhead = true });
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
        {
            Console.Error.WriteLine("The level did not load.");
            return 1;
        }

        var loaded = wall.Elapsed;
        meter.LevelLoaded();
        var level = InGameController.Instance!.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(host, level.GameObject);
        var input = Array.Find(level.GetComponentsInChildren<CollectibleBulkBehaviour>().ToArray(), p => p.GameObject.Name == "Factory1InputPile");
        if (input is null)
        {
            Console.Error.WriteLine("The level has no factory input pile.");
            return 1;
        }

        var piles = level.GetComponentsInChildren<CollectibleBulkBehaviour>();
        var keeper = Chain ? new ChainKeeper(level.GameObject) : null;
        keeper?.AddPiles(piles);
        meter.Watch(pilot.Stacks, piles);
        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
        FillTails();

        var trees = level.GetComponentsInChildren<TreeBehaviour>();
        var resting = new HashSet<TreeBehaviour>();
        var side = SideWork.Find(level.GameObject);
        var rounds = 0;
        var seeds = 0;
        var failures = 0;
        var end = WarmupSeconds + measuredSeconds;
        while (meter.GameSeconds < end)
        {
            if (!meter.Recording && meter.GameSeconds >= WarmupSeconds)
            {
                meter.Start(measuredSeconds);
            }

            keeper?.TopUp();
            try
            {
                side?.Round(pilot);
                seeds += Round(pilot, input, trees, resting);
                rounds++;
                failures = 0;
            }
            catch (ScriptedPlayerException ex)
            {
                Console.Error.WriteLine("round " + rounds + ": " + ex.Message);
                if (++failures >= 3)
                {
                    Console.Error.WriteLine("The road could not be played.");
                    return 1;
                }

                pilot.Idle(1);
            }
        }

        meter.Stop();
        wall.Stop();

        var gameSeconds = meter.GameSeconds;
        if (keeper is not null)
        {
            Console.WriteLine("chain: " + keeper.Machines + " machines and " + keeper.Trucks + " trucks kept busy; " + keeper.TrucksSold + " truck loads sold");
        }

        if (side is not null)
        {
            Console.WriteLine("side work: " + side.Sold + " bars sold at the counter, " + side.Bales + " bales carried to the cow pen, " + side.Milk + " bottles of milk made" + (side.Failures > 0 ? ", " + side.Failures + " side trips cut short" : string.Empty));
        }

        Console.WriteLine("road: " + rounds + " rounds, " + seeds + " seeds carried to the factory; "
            + meter.Frames + " frames measured (" + measuredSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s after a "
            + WarmupSeconds.ToString("0", CultureInfo.InvariantCulture) + " s warm-up), " + meter.MovingFrames + " of them with goods moving");
        var met = meter.Report(SimulationMeanGoal, SaveFrameGoal, DrawnFrameP99Goal);
        var speed = gameSeconds / wall.Elapsed.TotalSeconds;
        if (meter.Headless)
        {
            Console.WriteLine("headless: " + speed.ToString("0", CultureInfo.InvariantCulture) + " game s per wall s over the whole run ("
                + gameSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s in " + wall.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s)"
                + Verdict(speed >= GameSecondsPerWallSecondGoal, "at least " + GameSecondsPerWallSecondGoal.ToString(CultureInfo.InvariantCulture)));
            met &= speed >= GameSecondsPerWallSecondGoal;
            Console.WriteLine(meter.WallTimes(wall.Elapsed, loaded));
        }

        return met ? 0 : 1;
    }

    /// <summary>The folder beside this program that keeps the start profiles, as the data folder goes with each run.</summary>
    private static string StartProfileFolder => Path.Combine(AppContext.BaseDirectory, "road-jit");

    /// <summary>The list of methods this road's start compiles, for <see cref="UseStartProfile"/>.</summary>
    private static string StartProfileName { get; set; } = string.Empty;

    private static void ChooseStartProfile(bool campaign, bool draw)
    {
        Directory.CreateDirectory(StartProfileFolder);
        StartProfileName = "road" + (campaign ? "-campaign" : Orchard ? "-orchard" : Chain ? "-chain" : string.Empty) + (draw ? "-drawn" : string.Empty) + ".jitprofile";
        Console.WriteLine(File.Exists(Path.Combine(StartProfileFolder, StartProfileName))
            ? "start profile: the methods the previous run compiled are compiled ahead (" + StartProfileName + ")"
            : "start profile: none from an earlier run yet; this run writes " + StartProfileName);
    }

    /// <summary>
    /// As the desktop host starts: the methods the previous run of the same road compiled are compiled ahead
    /// on background threads. Called once the wall clock runs.
    /// </summary>
    private static void UseStartProfile() => Game.GameBoot.UseStartProfile(StartProfileFolder, StartProfileName);

    /// <summary>Given with a folder, the road only writes the save it is played from there and exits (run by <see cref="WriteSaveApart"/>).</summary>
    private const string SaveOption = "--write-save";

    /// <summary>Writes the save the road is played from into <paramref name="folder"/> with a run of this program of its own, and waits for it.</summary>
    private static bool WriteSaveApart(string folder)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(RoadBenchmark).Assembly.Location);
        }

        info.ArgumentList.Add("road");
        info.ArgumentList.Add(SaveOption);
        info.ArgumentList.Add(folder);
        if (Orchard)
        {
            info.ArgumentList.Add("--orchard");
        }

        using var writer = Process.Start(info)!;
        writer.WaitForExit();
        return writer.ExitCode == 0;
    }

    private static int WriteSave(string folder)
    {
        DataFolder.Use(folder);
        using var host = new HeadlessHost();

        // The milk farm is bought, so its hayloft and cows work beside the road.
        var save = new SecurePreferences(folder);
        save.SetBool("MilkEnabled", true);
        save.Save();
        if (Orchard)
        {
            OrchardBought();
        }
        else
        {
            FirstMachinesBought();
        }

        Plugins.KivStats.PlayerStats.Preferences.WaitForWrites();
        return 0;
    }

    /// <summary>A save in which the first factory and the first truck of each level are bought, as a player has them on the main road.</summary>
    internal static void FirstMachinesBought()
    {
        var folder = DataFolder.Path;
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
        Plugins.KivStats.PlayerStats.Initialize(Game.Scripts.Models.PlayerData.Stats);
        var data = Game.Scripts.Models.PlayerData.Instance;
        foreach (var n in (int[])[0, 2])
        {
            if (!data.ActiveFactories.Contains(n))
            {
                data.ActiveFactories.Add(n);
            }
        }

        foreach (var n in (int[])[0, 3])
        {
            if (!data.ActiveTrucks.Contains(n))
            {
                data.ActiveTrucks.Add(n);
            }
        }

        Plugins.KivStats.PlayerStats.SaveDirtyStats();
        Plugins.KivStats.PlayerStats.ResetForTests();
        Game.Scripts.Models.PlayerData.ResetForTests();
        Plugins.KivStats.PlayerStats.Preferences = new SecurePreferences(folder);
    }

    /// <summary>Pulling power, rope length and stack capacity at their top: a tree drops its whole crop and the five tails fill.</summary>
    private static void FillTails()
    {
        foreach (var key in (string[])[UpgradeKeys.Power, UpgradeKeys.RopeLength, UpgradeKeys.StackCapacity])
        {
            var upgrade = UpgradeData.GetUpgrade(key);
            while (upgrade is { IsMaxLevel: false })
            {
                upgrade.LevelUp();
            }
        }
    }

    /// <summary>
    /// One trip: rope the nearest trees that still bear pods until the tails could be full, gather what
    /// they dropped, then feed the factory. A tree that would not take the rope is left for the next trips.
    /// </summary>
    private static int Round(ScriptedPlayer pilot, CollectibleBulkBehaviour input, List<TreeBehaviour> trees, HashSet<TreeBehaviour> resting)
    {
        var capacity = 0;
        foreach (var tail in pilot.Stacks.TailStacks)
        {
            capacity += tail.MaxStackCount;
        }

        var dropped = 0;
        for (var tries = 0; tries < TreesPerTrip && pilot.Carried + dropped < capacity; tries++)
        {
            var tree = NearestBearing(pilot, trees, resting);
            if (tree is null)
            {
                resting.Clear();
                break;
            }

            var before = ScriptedPlayer.LooseSeedCount();
            try
            {
                pilot.RopeTree(tree);
            }
            catch (ScriptedPlayerException)
            {
                resting.Add(tree);
                pilot.Idle(0.5);
                continue;
            }

            pilot.Host.RunUntil(() => ScriptedPlayer.LooseSeedCount() > before, 3);
            dropped = ScriptedPlayer.LooseSeedCount();
        }

        pilot.CollectLooseSeeds();
        var carried = pilot.Carried;
        if (Trace)
        {
            Console.WriteLine("carried " + carried + "/" + capacity + " input " + input.CurrentCollectibleCount + "/" + input.MaxCollectibleCount + " loose " + ScriptedPlayer.LooseSeeds().Count);
        }

        if (carried > 0 && !input.StackIsFull)
        {
            pilot.DropAt(input, 30);
        }
        else
        {
            pilot.Idle(2);
        }

        return carried - pilot.Carried;
    }

    private static TreeBehaviour? NearestBearing(ScriptedPlayer pilot, List<TreeBehaviour> trees, HashSet<TreeBehaviour> resting)
    {
        TreeBehaviour? tree = null;
        var best = float.MaxValue;
        foreach (var t in trees)
        {
            if (!t.IsActiveTree || t.IsCutTree || t.IsTiedWithRope || t.TreeCollectableSeedCount <= 0 || t.InteractionArea is null
                || !t.GameObject.ActiveInHierarchy || resting.Contains(t))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(t.Transform.Position, pilot.Position);
            if (d < best)
            {
                best = d;
                tree = t;
            }
        }

        return tree;
    }

    /// <summary>
    /// Between trips the player keeps the counter and the milk farm busy: he sells a few bars to the queue
    /// and collects their coins, carries the hayloft's bales into the cow pen and clears its milk into the
    /// trash, so the customers walk, the cows eat and the piles move while the road is measured.
    /// </summary>
    private sealed class SideWork
    {
        private const int BarsPerRound = 3;

        private readonly CustomerChocolateTakerBehaviour _counter;
        private readonly CollectibleBulkBehaviour _hayloft;
        private readonly CowBehaviour _pen;
        private readonly TrashBulkBehaviour? _trash;

        private SideWork(CustomerChocolateTakerBehaviour counter, CollectibleBulkBehaviour hayloft, CowBehaviour pen, TrashBulkBehaviour? trash)
        {
            _counter = counter;
            _hayloft = hayloft;
            _pen = pen;
            _trash = trash;
            CowBehaviour.MilkReady += () => Milk++;
        }

        public int Sold { get; private set; }

        public int Bales { get; private set; }

        public int Milk { get; private set; }

        public int Failures { get; private set; }

        public static SideWork? Find(Engine.Core.GameObject level)
        {
            var counter = level.GetComponentInChildren<CustomerChocolateTakerBehaviour>();
            var hayloft = level.GetComponentInChildren<HayloftBehaviour>()?.Pile;
            var pen = level.GetComponentInChildren<CowBehaviour>();
            return counter is null || hayloft is null || pen is null ? null : new SideWork(counter, hayloft, pen, level.GetComponentInChildren<TrashBulkBehaviour>());
        }

        public void Round(ScriptedPlayer pilot)
        {
            try
            {
                for (var i = 0; i < BarsPerRound && pilot.Stacks.GetStackForIncrease(ObjectName.ChocolateBar, 1) is { } tail; i++)
                {
                    tail.IncreaseStack(ObjectName.ChocolateBar, AromaType.Normal);
                }

                Sold += pilot.SellAt(_counter);
                if (_counter.MoneyBulk is { HasStack: true } money)
                {
                    pilot.WalkTo(money.Transform.Position, 0.5f, 20, "the counter's money pile");
                    pilot.Idle(0.5);
                }

                if (_hayloft.HasStack && _pen.BalePile is { } bales && !bales.StackIsFull)
                {
                    pilot.WalkTo(_hayloft.Transform.Position, 0.5f, 20, "the hayloft's bales");
                    pilot.Host.RunUntil(() => !_hayloft.HasStack || pilot.Stacks.StacksAreFull, 4);
                    Bales += pilot.DropAt(bales);
                }

                if (_pen.MilkPile is { HasStack: true } milk && _trash is not null)
                {
                    pilot.WalkTo(milk.Transform.Position, 0.5f, 20, "the cow pen's milk");
                    pilot.Host.RunUntil(() => !milk.HasStack || pilot.Stacks.StacksAreFull, 4);
                }
            }
            catch (ScriptedPlayerException ex)
            {
                Fail(ex);
            }

            // The way out of the pen passes its milk pile, and a bar no customer wanted stays on him:
            // he leaves everything at the bin, so the trip to the trees starts with empty tails.
            try
            {
                if (_trash is not null && !pilot.Stacks.StackIsEmpty)
                {
                    pilot.EmptyAt(_trash);
                }
            }
            catch (ScriptedPlayerException ex)
            {
                Fail(ex);
            }
        }

        private void Fail(ScriptedPlayerException ex)
        {
            Failures++;
            if (Trace)
            {
                Console.WriteLine("side work: " + ex.Message);
            }
        }
    }

    private static string Verdict(bool met, string goal) => met ? " (goal " + goal + ": met)" : " (goal " + goal + ": MISSED)";

    /// <summary>Times every frame the host runs while recording; draws them in a window when asked.</summary>
    private sealed class RoadMeter : IFrameObserver, IDrawTimer, IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly GameDrawing? _drawing;
        private double[] _sim = new double[16_384];
        private double[] _draw = new double[16_384];
        private long[] _bytes = new long[16_384];
        private bool[] _saved = new bool[16_384];
        private bool[] _moving = new bool[16_384];
        private PlayerStackController? _stacks;
        private List<CollectibleBulkBehaviour> _piles = [];
        private long _frameStart;
        private long _frameTicks;
        private long _meterTicks;
        private int _allFrames;
        private long _firstTicks;

        /// <summary>The run's first game seconds, whose frames still run much code the JIT has not optimised yet.</summary>
        private const double FirstSeconds = 20;

        /// <summary>Measured parts longer than this (game seconds) start on a collected heap.</summary>
        private const double CollectedRunSeconds = 300;
        private long _bytesAtStart;
        private int _writesAtStart;
        private int _preferenceSavesAtStart;
        private bool[] _statsSaved = new bool[16_384];
        private int[] _engineFrame = new int[16_384];
        private int[] _collections = new int[16_384];
        private int _collectionsAtStart;

        // What every thread allocated (the stores' writers too) and the collections, at the load and the record's start and end.
        private long _allocatedAtLoad;
        private bool _loadMarked;
        private long _allocatedAtStart;
        private long _allocatedAtStop;
        private int _runCollectionsAtStart;
        private int _runCollectionsAtStop;
        private double _drawMs;

        // The player's rope breaks, counted through the progress report each one makes.
        private static int _breaks;
        private static bool _countingBreaks;
        private int _breaksAtStart;
        private bool[] _broke = new bool[16_384];

        public RoadMeter(HeadlessHost host, bool draw, Desktop.Rendering.RenderQuality quality)
        {
            _host = host;
            if (!_countingBreaks)
            {
                _countingBreaks = true;
                var advance = CpiTemplate.Game.Scripts.Behaviours.Ropes.RopeServices.AdvanceReportedProgress;
                CpiTemplate.Game.Scripts.Behaviours.Ropes.RopeServices.AdvanceReportedProgress = () =>
                {
                    _breaks++;
                    advance();
                };
            }
            if (draw)
            {
                _drawing = new GameDrawing(host.World, this, quality);
            }
            else if (AwayMs > 0)
            {
                // The frame's simulation then also does what it does only for a window (the interface's
                // drawing list, the occluder fade); the wait counts as the frame's drawing.
                host.World.Draw = Away;
            }
        }

        private readonly SemaphoreSlim _never = new(0);

        private void Away()
        {
            var start = Stopwatch.GetTimestamp();
            _never.Wait(TimeSpan.FromMilliseconds(AwayMs));
            _drawMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public bool Draws => _drawing is not null;

        /// <summary>Neither drawn nor waiting after each frame: the run's wall time is the game's alone.</summary>
        public bool Headless => _drawing is null && AwayMs <= 0;

        public bool Recording { get; private set; }

        public int Frames { get; private set; }

        public int MovingFrames { get; private set; }

        public double GameSeconds { get; private set; }

        public void Watch(PlayerStackController stacks, List<CollectibleBulkBehaviour> piles)
        {
            _stacks = stacks;
            _piles = piles;
        }

        /// <summary>Starts recording the frames of about <paramref name="seconds"/> game seconds.</summary>
        public void Start(double seconds)
        {
            // The record gets its room first: growing it in the run took large arrays whose collection, run in
            // the background, showed as a few kilobytes in some later frame of the game's thread. A long run
            // starts on a collected heap: it would collect on its own, and the shared buffer pools, trimmed at
            // such a collection, then hand a frame a new buffer. A short one (the default road) makes no
            // collection at all, and forcing one would only add its cost to the run (the first collection after
            // the load marks the whole level: 20-60 ms here). A frame that does collect is marked in the trace.
            var start = Stopwatch.GetTimestamp();
            Reserve((int)Math.Min(int.MaxValue / 2, (seconds + 1) * _host.FramesPerSecond));
            if (seconds > CollectedRunSeconds)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }

            _meterTicks += Stopwatch.GetTimestamp() - start;
            _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
            _runCollectionsAtStart = GC.CollectionCount(0);
            Recording = true;
        }

        public void Stop()
        {
            Recording = false;
            _allocatedAtStop = GC.GetTotalAllocatedBytes(precise: true);
            _runCollectionsAtStop = GC.CollectionCount(0);
        }

        public void AddDrawTime(double ms) => _drawMs += ms;

        /// <summary>The level is in: the wall time of the frames from now on is counted apart from the load.</summary>
        public void LevelLoaded()
        {
            _allocatedAtLoad = GC.GetTotalAllocatedBytes(precise: true);
            _loadMarked = true;
            _frameTicks = 0;
            _firstTicks = 0;
            _meterTicks = 0;
            _allFrames = 0;
        }

        public void FrameStarting()
        {
            var meterStart = Stopwatch.GetTimestamp();
            _drawMs = 0;
            _writesAtStart = Plugins.KivStats.PlayerStats.Writes;
            _preferenceSavesAtStart = PreferenceStore.Saves;
            _breaksAtStart = _breaks;
            _collectionsAtStart = GC.CollectionCount(0);
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _frameStart = Stopwatch.GetTimestamp();
            _meterTicks += _frameStart - meterStart;
        }

        public void FrameEnded()
        {
            var end = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
            _frameTicks += end - _frameStart;
            _allFrames++;
            if (GameSeconds < FirstSeconds)
            {
                _firstTicks += end - _frameStart;
            }
            GameSeconds += _host.FrameSeconds;
            if (Recording)
            {
                Record(elapsed, bytes);
            }

            _meterTicks += Stopwatch.GetTimestamp() - end;
        }

        /// <summary>Where the wall time of the whole run went: the load, the frames after it, the scripted player's own work between them and this meter (with its collection before the measured part).</summary>
        public string WallTimes(TimeSpan total, TimeSpan load)
        {
            var frames = Stopwatch.GetElapsedTime(0, _frameTicks);
            var meter = Stopwatch.GetElapsedTime(0, _meterTicks);
            var script = total - load - frames - meter;
            return "wall time from the game's boot on the saved game to the road's end: " + Seconds(total) + " = boot and level load " + Seconds(load) + ", " + _allFrames + " frames after it " + Seconds(frames)
                + " (" + (frames.TotalMilliseconds * 1000 / Math.Max(1, _allFrames)).ToString("0.0", CultureInfo.InvariantCulture) + " us each; "
                + Seconds(Stopwatch.GetElapsedTime(0, _firstTicks)) + " of them in the run's first " + FirstSeconds.ToString(CultureInfo.InvariantCulture) + " game s), the scripted player between frames "
                + Seconds(script) + ", this meter " + Seconds(meter);
        }

        private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

        private void Reserve(int frames)
        {
            if (frames <= _sim.Length)
            {
                return;
            }

            Array.Resize(ref _sim, frames);
            Array.Resize(ref _draw, frames);
            Array.Resize(ref _bytes, frames);
            Array.Resize(ref _saved, frames);
            Array.Resize(ref _statsSaved, frames);
            Array.Resize(ref _engineFrame, frames);
            Array.Resize(ref _collections, frames);
            Array.Resize(ref _moving, frames);
            Array.Resize(ref _broke, frames);
        }

        private void Record(double elapsed, long bytes)
        {
            if (Frames == _sim.Length)
            {
                Reserve(Frames * 2);
            }

            _sim[Frames] = elapsed - _drawMs;
            _draw[Frames] = _drawMs;
            _bytes[Frames] = bytes;
            // A frame saves when the stats store or the preference store (the reporting's records, written in the frame after a rope break) saves in it.
            _saved[Frames] = Plugins.KivStats.PlayerStats.Writes != _writesAtStart || PreferenceStore.Saves != _preferenceSavesAtStart;
            _statsSaved[Frames] = Plugins.KivStats.PlayerStats.Writes != _writesAtStart;
            _engineFrame[Frames] = Time.FrameCount;
            _broke[Frames] = _breaks != _breaksAtStart;
            _collections[Frames] = GC.CollectionCount(0) - _collectionsAtStart;
            _moving[Frames] = GoodsMoving();
            if (_moving[Frames])
            {
                MovingFrames++;
            }

            Frames++;
        }

        private bool GoodsMoving()
        {
            if (_stacks is null)
            {
                return false;
            }

            if (_stacks.IsAnimPlaying)
            {
                return true;
            }

            // By index: a foreach over the read-only list boxes its enumerator, garbage the game's own frames don't make.
            var tails = _stacks.TailStacks;
            for (var i = 0; i < tails.Count; i++)
            {
                if (tails[i].IncomingCount > 0)
                {
                    return true;
                }
            }

            foreach (var pile in _piles)
            {
                if (!pile.IsReady)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Prints the figures; true when every goal was met.</summary>
        public bool Report(double simulationGoal, double saveGoal, double drawnP99Goal)
        {
            var steady = new List<double>();
            var moving = new List<double>();
            var saves = new List<double>();
            var drawn = new List<double>();
            var draws = new List<double>();
            long steadyBytes = 0;
            long saveBytes = 0;
            var allocatingSteady = 0;
            var statsSaves = 0;
            double worstStats = 0;
            double worstPreferences = 0;
            long mostSteady = 0;
            var breaks = new List<double>();
            for (var i = 0; i < Frames; i++)
            {
                if (_broke[i])
                {
                    breaks.Add(_sim[i]);
                    if (Trace)
                    {
                        Console.WriteLine("frame " + i + " (engine frame " + _engineFrame[i] + ") broke the player's rope in " + Ms(_sim[i]) + ", allocated " + _bytes[i] + " bytes" + (_saved[i] ? ", saved" : string.Empty));
                    }
                }

                drawn.Add(_sim[i] + _draw[i]);
                draws.Add(_draw[i]);
                if (_saved[i])
                {
                    if (Trace)
                    {
                        Console.WriteLine("frame " + i + " (engine frame " + _engineFrame[i] + ") saved (" + (_statsSaved[i] ? "stats store" : "preference store") + ") in " + Ms(_sim[i]) + ", allocated " + _bytes[i] + " bytes" + (_collections[i] > 0 ? ", with a garbage collection" : string.Empty));
                    }

                    saves.Add(_sim[i]);
                    saveBytes += _bytes[i];
                    statsSaves += _statsSaved[i] ? 1 : 0;
                    if (_statsSaved[i])
                    {
                        worstStats = Math.Max(worstStats, _sim[i]);
                    }
                    else
                    {
                        worstPreferences = Math.Max(worstPreferences, _sim[i]);
                    }

                    continue;
                }

                if (Trace && _bytes[i] > 0)
                {
                    Console.WriteLine("frame " + i + " (engine frame " + _engineFrame[i] + ") allocated " + _bytes[i] + " bytes" + (_moving[i] ? " (goods moving)" : string.Empty) + (_collections[i] > 0 ? ", with a garbage collection" : string.Empty));
                }

                steady.Add(_sim[i]);
                if (_moving[i])
                {
                    moving.Add(_sim[i]);
                }

                steadyBytes += _bytes[i];
                if (_bytes[i] > 0)
                {
                    allocatingSteady++;
                    mostSteady = Math.Max(mostSteady, _bytes[i]);
                }
            }

            var all = new List<double>(steady);
            all.AddRange(saves);
            var met = true;
            Console.WriteLine("simulation: " + Times(all) + " over every frame");
            var movingMean = moving.Count > 0 ? moving.Average() : 0;
            Console.WriteLine("simulation while goods move: " + Times(moving) + Verdict(movingMean <= simulationGoal, "mean at most " + Ms(simulationGoal)));
            met &= movingMean <= simulationGoal;
            Console.WriteLine("allocated: " + ((double)steadyBytes / Math.Max(1, steady.Count)).ToString("0.##", CultureInfo.InvariantCulture) + " bytes/frame in the "
                + steady.Count + " frames without a save; " + allocatingSteady + " of them allocated, most " + mostSteady + " bytes"
                + Verdict(steadyBytes == 0, "0 bytes in every frame without a save"));
            met &= steadyBytes == 0;
            var worstSave = saves.Count > 0 ? saves.Max() : 0;
            Console.WriteLine("save frames: " + saves.Count + " (" + statsSaves + " of the stats store, worst " + Ms(worstStats) + "; " + (saves.Count - statsSaves)
                + " of the reporting's preference store only, worst " + Ms(worstPreferences) + "), " + (saves.Count > 0 ? Times(saves) + ", worst " + Ms(worstSave) : "none") + ", "
                + (saves.Count > 0 ? ((double)saveBytes / saves.Count).ToString("0", CultureInfo.InvariantCulture) : "0") + " bytes each"
                + Verdict(worstSave <= saveGoal, "each at most " + Ms(saveGoal) + " of main thread"));
            met &= worstSave <= saveGoal;
            // Only the main road marks the end of its level load; the other roads count everything before the record as one.
            Console.WriteLine("every thread: " + (_loadMarked ? Kilobytes(_allocatedAtLoad) + " allocated by the level load, " + Kilobytes(_allocatedAtStart - _allocatedAtLoad) + " in the warm-up, " : Kilobytes(_allocatedAtStart) + " allocated before the measured frames, ")
                + Kilobytes(_allocatedAtStop - _allocatedAtStart) + " in the measured frames; " + (_runCollectionsAtStop - _runCollectionsAtStart) + " gen-0 collections in them, "
                + _runCollectionsAtStart + " before");
            Console.WriteLine("frames breaking the player's rope: " + (breaks.Count > 0 ? Times(breaks) + ", worst " + Ms(breaks.Max()) : "none"));
            Console.WriteLine(PoseFingerprint());
            if (_drawing is not null)
            {
                Console.WriteLine("drawing: " + Times(draws) + ", " + _drawing.DrawCalls + " mesh draws in the last frame, quality " + _drawing.Quality);
                var p99 = P99(drawn);
                Console.WriteLine("drawn frame (simulation + drawing): " + Times(drawn) + Verdict(p99 <= drawnP99Goal, "p99 at most " + Ms(drawnP99Goal)));
                met &= p99 <= drawnP99Goal;
            }

            return met;
        }

        /// <summary>
        /// A hash of the local pose (position, rotation, scale, bit for bit) of every object active at the road's
        /// end, in tree order: two builds that play the road alike give the same line.
        /// </summary>
        private string PoseFingerprint()
        {
            var hash = 14695981039346656037UL;
            var count = 0;
            var roots = _host.World.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Walk(roots[i].Transform);
            }

            return "poses at the road's end: " + count + " active objects, fingerprint " + hash.ToString("x16", CultureInfo.InvariantCulture);

            void Walk(Engine.Core.Transform t)
            {
                if (!t.GameObject.ActiveInHierarchy)
                {
                    return;
                }

                count++;
                var p = t.LocalPosition;
                var q = t.LocalRotation;
                var s = t.LocalScale;
                Mix(p.X);
                Mix(p.Y);
                Mix(p.Z);
                Mix(q.X);
                Mix(q.Y);
                Mix(q.Z);
                Mix(q.W);
                Mix(s.X);
                Mix(s.Y);
                Mix(s.Z);
                for (var c = 0; c < t.ChildCount; c++)
                {
                    Walk(t.GetChild(c));
                }
            }

            void Mix(float f)
            {
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }

        private static string Kilobytes(long bytes) => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB";

        private static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

        private static double P99(List<double> times)
        {
            if (times.Count == 0)
            {
                return 0;
            }

            var sorted = times.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        }

        private static string Times(List<double> times) => times.Count == 0
            ? "no frames"
            : "mean " + Ms(times.Average()) + ", p99 " + Ms(P99(times)) + " per frame (" + times.Count + " frames)";

        public void Dispose()
        {
            _drawing?.Dispose();
            _never.Dispose();
        }
    }
}
