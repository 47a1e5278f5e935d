/*
 * Plays the orange level with a scripted player and turns the measured frames into printed figures
 * and an exit code. Before that, a separate process of the same program calls OrchardBought to
 * write the save this one boots from. PlayOrchard then boots the game, has OrchardWork.Find
 * collect the trees, mixers, counter and bin, and repeats Round until the meter's game clock
 * reaches the end. Round only moves the player and keeps running totals, while timing comes from
 * the meter, which the host informs of frames. The static options Orchard and Trace must be set
 * before any of this runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Game.Scripts.Models;
using Game.Testing;

namespace Bench;

/// <summary>
/// The orchard road (--orchard): on the orange level the scripted player shakes the orange trees and
/// harvests the banana trees, carries the fruit onto the orange and banana mixers' aroma piles, sells bars
/// at the counter so its queue keeps walking, collects the coins and leaves what is left at the bin.
/// </summary>
public sealed partial class RoadBenchmark
{
    /// <summary>Plays the orange level's orchard instead of the strawberry level's main road (--orchard).</summary>
    private static bool Orchard { get; set; }

    /// <summary>
    /// Returns 0 when the meter's goals are met, and 1 when they are missed, the level does not
    /// load, something Find needs is absent or the road cannot be played.
    /// </summary>
    private static int PlayOrchard(HeadlessHost host, RoadMeter meter, double measuredSeconds)
    {
        // The clock starts before the profile and the boot, so the game seconds per wall second
        // printed at the end include the level load.
        var wall = Stopwatch.StartNew();
        UseStartProfile();
        Game.GameBoot.ReadAhead(2);
        // Set before the boot, so the frames of the load and of the first wait already add to the
        // meter's GameSeconds and use up part of the warm-up.
        host.Observer = meter;
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 2, ReadLevelAhead = true });
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
        {
            Console.Error.WriteLine("The level did not load.");
            return 1;
        }

        var level = InGameController.Instance!.CurrentLevel!.GameObject;
        var pilot = ScriptedPlayer.InLevel(host, level);

        // The spots reveal what the save has bought in the level's first frames.
        pilot.Idle(BananaTreeInteractionBehaviour.StartUpDelay + 0.5);
        var orchard = OrchardWork.Find(level);
        if (orchard is null)
        {
            Console.Error.WriteLine("The orange level lacks its fruit trees, mixers, counter or trash bin.");
            return 1;
        }

        // The meter needs these stacks and piles to tell whether goods are moving: until it has
        // the stacks it counts no frame as moving, so this comes before recording can start.
        meter.Watch(pilot.Stacks, level.GetComponentsInChildren<CollectibleBulkBehaviour>());
        FillTails();

        var rounds = 0;
        var failures = 0;
        // Counted in game seconds from the boot: with the default 3 minutes, 60 + 180 = 240.
        var end = WarmupSeconds + measuredSeconds;
        while (meter.GameSeconds < end)
        {
            // Checked only between rounds, like the loop's end. If a round finishes at second 63,
            // recording starts there and not at 60, and the last round may run past the end with
            // its frames still recorded.
            if (!meter.Recording && meter.GameSeconds >= WarmupSeconds)
            {
                meter.Start(measuredSeconds);
            }

            try
            {
                orchard.Round(pilot);
                rounds++;
                failures = 0;
            }
            catch (ScriptedPlayerException ex)
            {
                Console.Error.WriteLine("orchard round " + rounds + ": " + ex.Message);
                if (++failures >= 3)
                {
                    Console.Error.WriteLine("The orchard road could not be played.");
                    return 1;
                }

                pilot.Idle(1);
            }
        }

        // Stopping comes before the report, which subtracts the allocation and collection counts
        // taken in Start from those taken here.
        meter.Stop();
        wall.Stop();
        Console.WriteLine("orchard: " + rounds + " rounds; " + orchard.Shakes + " shakes dropped " + orchard.Oranges + " oranges, " + orchard.Bananas + " bananas harvested; "
            + orchard.FruitDropped + " fruits dropped on the mixers' aroma piles, " + orchard.Mixed + " bars mixed; " + orchard.Sold + " bars sold at the counter"
            + (orchard.Failures > 0 ? ", " + orchard.Failures + " steps cut short" : string.Empty));
        Console.WriteLine("road: " + meter.Frames + " frames measured (" + measuredSeconds.ToString("0", CultureInfo.InvariantCulture) + " game s after a "
            + WarmupSeconds.ToString("0", CultureInfo.InvariantCulture) + " s warm-up), " + meter.MovingFrames + " of them with goods moving");
        var met = meter.Report(SimulationMeanGoal, SaveFrameGoal, DrawnFrameP99Goal);
        var speed = meter.GameSeconds / wall.Elapsed.TotalSeconds;
        // With drawing, or with a wait after each frame, the wall time would not be the game's
        // alone. Here the speed is only printed: it has no part in the exit code.
        if (meter.Headless)
        {
            Console.WriteLine("headless: " + speed.ToString("0", CultureInfo.InvariantCulture) + " game s per wall s over the whole run");
        }

        return met ? 0 : 1;
    }

    /// <summary>A save in which the orange level's garden, every fruit tree and both fruit mixers are bought.</summary>
    private static void OrchardBought()
    {
        var folder = Engine.Storage.DataFolder.Path;
        Plugins.KivStats.PlayerStats.Preferences = new Engine.Storage.SecurePreferences(folder);
        Plugins.KivStats.PlayerStats.Initialize(PlayerData.Stats);
        var data = PlayerData.Instance;
        // Skips numbers already in the list, so running over an existing save adds no duplicates.
        static void Add(Plugins.Utility.ObservableList<int> list, int number)
        {
            if (!list.Contains(number))
            {
                list.Add(number);
            }
        }

        // Level 2 is the one PlayOrchard starts; factory 2 and truck 3 are also among those
        // FirstMachinesBought adds.
        Add(data.ActiveLevels, 2);
        Add(data.ActiveFactories, 2);
        Add(data.ActiveTrucks, 3);
        // The cost list has one entry per tree area, so its indexes serve as the farm numbers:
        // four costs activate farms 0 to 3.
        for (var i = 0; i < data.RemainBananaTreeAreaCost.Count; i++)
        {
            Add(data.ActiveBananaFarms, i);
        }

        for (var i = 0; i < data.RemainOrangeTreeAreaCost.Count; i++)
        {
            Add(data.ActiveOrangeFarms, i);
        }

        data.FarmBananaAreaUnlocked = true;
        data.BananaEnabled = true;
        data.OrangeEnabled = true;
        data.BananaMixerEnabled = true;
        data.OrangeMixerEnabled = true;
        // The save must come before the two resets, which drop the state held in memory. A new
        // preferences object on the same folder is then put in place, as WriteSave still calls
        // Preferences afterwards.
        Plugins.KivStats.PlayerStats.SaveDirtyStats();
        Plugins.KivStats.PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        Plugins.KivStats.PlayerStats.Preferences = new Engine.Storage.SecurePreferences(folder);
    }

    /// <summary>
    /// One orchard round: shake two orange trees and harvest two banana trees that still bear fruit, gather
    /// the fruit, drop it on the mixers' aroma piles, take what they mixed, sell at the counter, pick up the
    /// coins and leave the rest at the bin.
    /// </summary>
    private sealed class OrchardWork
    {
        /// <summary>
        /// Applies to each kind of fruit, so a round visits at most two orange and two banana trees
        /// and asks for at most 2 x 3 = 6 bananas.
        /// </summary>
        private const int TreesPerRound = 2;
        private const int BananasPerTree = 3;
        private const int BarsPerRound = 3;

        private readonly List<OrangeTreeBehaviour> _oranges;
        private readonly List<BananaTreeBehaviour> _bananas;
        private readonly MixerBehaviour _orangeMixer;
        private readonly MixerBehaviour _bananaMixer;
        private readonly CustomerChocolateTakerBehaviour _counter;
        private readonly TrashBulkBehaviour _trash;

        private OrchardWork(List<OrangeTreeBehaviour> oranges, List<BananaTreeBehaviour> bananas, MixerBehaviour orangeMixer, MixerBehaviour bananaMixer, CustomerChocolateTakerBehaviour counter, TrashBulkBehaviour trash)
        {
            _oranges = oranges;
            _bananas = bananas;
            _orangeMixer = orangeMixer;
            _bananaMixer = bananaMixer;
            _counter = counter;
            _trash = trash;
            // Counts through the mixers' events, so a bar is added whenever it is mixed, even
            // while the player is elsewhere, and whether or not he ever takes it.
            orangeMixer.MixedChocolate += () => Mixed++;
            bananaMixer.MixedChocolate += () => Mixed++;
        }

        public int Shakes { get; private set; }

        public int Oranges { get; private set; }

        public int Bananas { get; private set; }

        public int FruitDropped { get; private set; }

        public int Mixed { get; private set; }

        public int Sold { get; private set; }

        /// <summary>
        /// Counts steps and not rounds: one round can add several.
        /// </summary>
        public int Failures { get; private set; }

        /// <summary>
        /// Takes the first mixer of each type and returns null if anything is missing, so the
        /// constructor and Round can rely on every field being set. The trace line is printed
        /// before that check and shows which part is absent.
        /// </summary>
        public static OrchardWork? Find(Engine.Core.GameObject level)
        {
            var oranges = level.GetComponentsInChildren<OrangeTreeBehaviour>();
            var bananas = level.GetComponentsInChildren<BananaTreeBehaviour>();
            var mixers = level.GetComponentsInChildren<MixerBehaviour>();
            var orangeMixer = mixers.Find(m => m.MixerType == MixerType.Orange);
            var bananaMixer = mixers.Find(m => m.MixerType == MixerType.Banana);
            var counter = level.GetComponentInChildren<CustomerChocolateTakerBehaviour>();
            var trash = level.GetComponentInChildren<TrashBulkBehaviour>();
            if (Trace)
            {
                Console.WriteLine("orchard: " + oranges.Count + " orange trees, " + bananas.Count + " banana trees, mixers " + (orangeMixer is not null) + "/" + (bananaMixer is not null) + ", counter " + (counter is not null) + ", bin " + (trash is not null));
            }

            return oranges.Count == 0 || bananas.Count == 0 || orangeMixer is null || bananaMixer is null || counter is null || trash is null
                ? null
                : new OrchardWork(oranges, bananas, orangeMixer, bananaMixer, counter, trash);
        }

        /// <summary>
        /// Six steps run in a fixed order: fruit before the mixers, bars before the counter, the
        /// bin last so that the next round starts with empty stacks. Each has its own Step, so one
        /// cut short does not keep the later ones from running.
        /// </summary>
        public void Round(ScriptedPlayer pilot)
        {
            Step(() =>
            {
                // The tree is chosen anew on each pass, from where the player now stands. A tree
                // left bare drops out of the choice, and with none bearing the loop ends early.
                for (var i = 0; i < TreesPerRound && Bearing(pilot, _oranges) is { } tree; i++)
                {
                    // If the shake throws, neither total changes and the rest of this step,
                    // gathering included, is skipped.
                    var dropped = pilot.ShakeOrangeTree(tree);
                    Shakes++;
                    Oranges += dropped;
                }

                // The pause and the gathering run even when no tree bore fruit, so oranges still
                // lying about from before can be picked up.
                pilot.Idle(1.6);
                pilot.CollectLoose<OrangeCollectibleBehaviour>();
            });

            Step(() =>
            {
                for (var i = 0; i < TreesPerRound && Bearing(pilot, _bananas) is { } tree; i++)
                {
                    Bananas += pilot.HarvestBananas(tree, BananasPerTree);
                }

                pilot.Idle(1.2);
                pilot.CollectLoose<BananaCollectibleBehaviour>();
            });

            foreach (var mixer in (MixerBehaviour[])[_orangeMixer, _bananaMixer])
            {
                Step(() =>
                {
                    // Chocolate is topped up before the fruit arrives, so the mixer has both to
                    // work with.
                    Fill(mixer.ChocolateBulk, ObjectName.Chocolate, 6);
                    var aroma = mixer.AromaBulks.Count > 0 ? mixer.AromaBulks[0] : null;
                    // The pile's own object name decides which fruit belongs here; without any of
                    // it on him, the player does not make the trip.
                    if (aroma is not null && pilot.Carries(aroma.GetObjectName))
                    {
                        FruitDropped += pilot.DropAt(aroma);
                    }
                });
            }

            Step(() =>
            {
                foreach (var mixer in (MixerBehaviour[])[_orangeMixer, _bananaMixer])
                {
                    if (mixer.OutputBulk is { HasStack: true } output && !pilot.Stacks.StacksAreFull)
                    {
                        // Asks for no more than the pile holds at that moment: 3 out of 5, but 2
                        // out of 2.
                        pilot.TakeFrom(output, Math.Min(3, output.CurrentCollectibleCount), 8);
                    }
                }

                // The front customer may want a bar the mixers have not made yet: the player then has one of his
                // flavour with him. The point reacts when it is entered, so he steps back before each sale.
                var back = _counter.Transform.Position + new Vector3(-2.5f, 0f, 0f);
                for (var i = 0; i < BarsPerRound; i++)
                {
                    pilot.WalkTo(back, 0.3f, 20, "the way back from the counter");
                    var wants = _counter.GetCustomerWants();
                    // The bar is put straight onto his tail in the customer's flavour, without a
                    // mixer, so Sold can exceed Mixed. With no wish to serve or no room on the
                    // tails, he goes to the counter with what he has.
                    if (!pilot.HasWantedBar(_counter) && wants != AromaType.None && pilot.Stacks.GetStackForIncrease(ObjectName.ChocolateBar, 1) is { } tail)
                    {
                        tail.IncreaseStack(ObjectName.ChocolateBar, wants);
                    }

                    Sold += pilot.SellAt(_counter);
                }

                // No call takes the coins: the player walks up to the pile and stands there for
                // half a second.
                if (_counter.MoneyBulk is { HasStack: true } money)
                {
                    pilot.WalkTo(money.Transform.Position, 0.5f, 20, "the counter's money pile");
                    pilot.Idle(0.5);
                }
            });

            Step(() =>
            {
                if (!pilot.Stacks.StackIsEmpty)
                {
                    pilot.EmptyAt(_trash);
                }
            });
        }

        /// <summary>
        /// Runs the step at once and swallows only ScriptedPlayerException; any other exception
        /// passes through. What the step did before the throw stays counted, and the round still
        /// counts as played.
        /// </summary>
        private void Step(Action step)
        {
            try
            {
                step();
            }
            catch (ScriptedPlayerException ex)
            {
                Failures++;
                if (Trace)
                {
                    Console.WriteLine("orchard: " + ex.Message);
                }
            }
        }

        /// <summary>The nearest active tree that still has fruit to release.</summary>
        private static TTree? Bearing<TTree, THolder>(ScriptedPlayer pilot, List<TTree> trees)
            where TTree : FruitTreeBehaviour<TTree, THolder>
            where THolder : FruitHolderBehaviour
        {
            TTree? best = null;
            var distance = float.MaxValue;
            foreach (var tree in trees)
            {
                // Trees switched off in the scene, or with no fruit left hanging on their holders,
                // are passed over; if that leaves none, the result is null.
                if (!tree.GameObject.ActiveInHierarchy || FruitMoves.Hanging(tree.Holders) == 0)
                {
                    continue;
                }

                // Squared distances are enough for comparing: trees 3 and 4 units away give 9 and
                // 16, the same order. On a tie the earlier tree in the list stays.
                var d = Vector3.DistanceSquared(tree.Transform.Position, pilot.Position);
                if (d < distance)
                {
                    best = tree;
                    distance = d;
                }
            }

            return best;
        }

        /// <summary>
        /// The compiler can infer the tree type from the list but not the holder type, so this
        /// overload and the next name both and let Round pass just the list.
        /// </summary>
        private static OrangeTreeBehaviour? Bearing(ScriptedPlayer pilot, List<OrangeTreeBehaviour> trees) => Bearing<OrangeTreeBehaviour, OrangeHolderBehaviour>(pilot, trees);

        private static BananaTreeBehaviour? Bearing(ScriptedPlayer pilot, List<BananaTreeBehaviour> trees) => Bearing<BananaTreeBehaviour, BananaHolderBehaviour>(pilot, trees);

        /// <summary>Tops the mixer's chocolate pile up by hand; the orange level's chocolate comes from its own factory and packaging, which this road does not play.</summary>
        private static void Fill(CollectibleBulkBehaviour? pile, ObjectName kind, int atLeast)
        {
            var pool = ObjectPoolController.Instance;
            if (pile is null || !pool.IsAlive())
            {
                return;
            }

            // The number missing is worked out once: with 4 in the pile and 6 wanted, two are
            // spawned; with 6 or more, none. A pile that fills up sooner ends the loop.
            for (var n = atLeast - pile.CurrentCollectibleCount; n > 0 && !pile.StackIsFull; n--)
            {
                var spawned = pool.SpawnObject(kind, pile.GetCurrentPos(), Quaternion.Identity, null, false);
                if (spawned?.GetComponent<CollectibleBehaviour>() is not { } item)
                {
                    // A spawned object that is no collectible is switched off again, so it does
                    // not stay visible in the level, and the filling ends there.
                    spawned?.SetActive(false);
                    return;
                }

                item.ChangeAroma(AromaType.Normal);
                if (item.Collider is { } collider)
                {
                    // Switched off before the piece joins the pile, since it is placed by code and
                    // needs no contact to be picked up.
                    collider.Enabled = false;
                }

                pile.PutCollectible(item);
            }
        }
    }
}
