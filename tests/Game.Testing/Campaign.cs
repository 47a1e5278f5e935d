using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Game.Scripts.Models;

namespace Game.Testing;

/// <summary>
/// The strawberry level played from a new game to its gate, only through the joystick: the player takes
/// the gift bag and pays the first factory with it, ropes trees and feeds the factory, carries its
/// chocolates to the packaging and the bars to a waiting truck or the counter's customers, collects the
/// coins and pays the spots as they open (the trucks by bay, then the way to the next level, for which he
/// saves once its rope breaks are near), buys stack capacity in the upgrade popup by tapping its buttons, and
/// at last walks through the gate. Each round is one trip; <see cref="Play"/> runs rounds until the gate
/// takes him. A second factory and the flavour mixers are left alone: the gate waits for rope breaks, which
/// neither brings sooner.
/// </summary>
public sealed class Campaign : IDisposable
{
    /// <summary>Trees roped per trip at most, before the seeds are gathered.</summary>
    private const int TreesPerTrip = 8;

    /// <summary>Rope breaks before the next-level spot opens from which he saves for it.</summary>
    private const int GateMargin = 20;

    /// <summary>Seconds he waits at the counter for the next customer to take a bar.</summary>
    private const double CounterPatience = 8;

    /// <summary>The player upgrades he buys in the upgrade popup once the first truck runs, and the level he takes each to.</summary>
    private static readonly (string Key, int Level)[] Upgrades = [("StackCapacity", 4)];

    private readonly LevelBehaviour _level;
    private readonly List<TreeBehaviour> _trees;
    private readonly HashSet<TreeBehaviour> _resting = [];
    private readonly List<AromaType> _wanted = [];
    private readonly FactoryUnlockItemBehaviour _firstFactorySpot;
    private readonly FactoryController _factory;
    private readonly PackagingBehaviour _packaging;
    private readonly List<TruckBase> _trucks;
    private readonly CustomerChocolateTakerBehaviour? _counter;
    private readonly TrashBulkBehaviour? _trash;
    private readonly LevelUnlockItemBehaviour _nextLevelSpot;
    private readonly LevelTransitionBehaviour _gate;
    private readonly Action<string>? _log;
    private readonly double _startedAt;
    private readonly ZorvanNavigation.PopupManager? _popups;
    private bool _popupUnlogged;
    private int _popupBreaks;

    public Campaign(HeadlessHost host, LevelBehaviour level, Action<string>? log = null)
    {
        _level = level;
        _log = log;
        Pilot = ScriptedPlayer.InLevel(host, level.GameObject);
        var root = level.GameObject;
        _trees = root.GetComponentsInChildren<TreeBehaviour>(includeInactive: true);
        _firstFactorySpot = Find(root.GetComponentsInChildren<FactoryUnlockItemBehaviour>(), s => s.ItemNo == 0, "the first factory's spot");
        _factory = _firstFactorySpot.GuardedObject?.GetComponent<FactoryController>() ?? throw new ScriptedPlayerException("The first factory's spot guards no factory.");
        _packaging = root.GetComponentInChildren<PackagingBehaviour>() ?? throw new ScriptedPlayerException("The level has no packaging station.");
        _trucks = root.GetComponentsInChildren<TruckBase>(includeInactive: true);
        _counter = root.GetComponentInChildren<CustomerChocolateTakerBehaviour>();
        _trash = root.GetComponentInChildren<TrashBulkBehaviour>();
        _nextLevelSpot = root.GetComponentInChildren<LevelUnlockItemBehaviour>() ?? throw new ScriptedPlayerException("The level has no next-level spot.");
        _gate = _nextLevelSpot.GuardedObject?.GetComponentInChildren<LevelTransitionBehaviour>(includeInactive: true)
            ?? throw new ScriptedPlayerException("The next-level spot guards no level gate.");
        _startedAt = host.World.Clock.GameTime;
        _popups = ZorvanNavigation.Nav.Popup;
        if (_popups is not null)
        {
            _popups.Opened += OnPopupOpened;
        }
    }

    /// <summary>The game second at which the new-level popup first opened, if it did.</summary>
    public double? NewLevelPopupAt { get; private set; }

    public ScriptedPlayer Pilot { get; }

    /// <summary>What was paid for, in order: the spot's name, its price and the game second.</summary>
    public List<string> Purchases { get; } = [];

    /// <summary>The spot the player stands in to pay, while he does.</summary>
    public UnlockItemBehaviour? PayingSpot { get; private set; }

    public int Rounds { get; private set; }

    /// <summary>Game seconds since the campaign began.</summary>
    public double GameSeconds => Pilot.Host.World.Clock.GameTime - _startedAt;

    /// <summary>The gate has begun to take the player to the next level.</summary>
    public bool ReachedGate => _gate.IsAlive() && _gate.ProcessStarted;

    private static int Money => PlayerData.Instance.CurrencyAmount;

    /// <summary>Plays rounds until the gate takes the player; throws when that does not come about within <paramref name="maxGameSeconds"/>.</summary>
    public void Play(double maxGameSeconds)
    {
        var failures = 0;
        while (!ReachedGate)
        {
            if (GameSeconds > maxGameSeconds)
            {
                throw new ScriptedPlayerException("The gate was not reached in " + maxGameSeconds.ToString(CultureInfo.InvariantCulture) + " game s: "
                    + _level.RopeBreakCount + " rope breaks, " + Money + " coins, bought " + string.Join(", ", Purchases) + ".");
            }

            try
            {
                Round();
                failures = 0;
            }
            catch (ScriptedPlayerException ex)
            {
                Log("round " + Rounds + " cut short: " + ex.Message + " [ropes " + Pilot.Ropes.ConnectedTreeCount() + ", popup " + ZorvanNavigation.Nav.Popup?.ActivePopupView?.GameObject.Name
                    + ", carried " + Pilot.Carried + ", any key " + Engine.Input.Input.AnyKey + "]");
                if (++failures >= 5)
                {
                    throw;
                }

                Pilot.Idle(1);
            }
        }
    }

    /// <summary>One trip: buy what is due, then seeds to the factory, chocolates to the packaging, bars to a buyer, coins in.</summary>
    public void Round()
    {
        try
        {
            PlayRound();
        }
        finally
        {
            LogPopupOpened();
        }
    }

    private void PlayRound()
    {
        Rounds++;
        if (_firstFactorySpot.IsAlive() && _firstFactorySpot.MoneyBag is { } bag && bag.IsAlive() && Money < _firstFactorySpot.RemainCost)
        {
            Log("gift bag: " + Pilot.TakeBag(bag) + " coins");
        }

        Buy();
        if (ReachedGate)
        {
            return;
        }

        if (_nextLevelSpot.IsCompleted || !_nextLevelSpot.IsAlive())
        {
            GoThroughGate();
            return;
        }

        if (!_factory.GameObject.ActiveInHierarchy)
        {
            throw new ScriptedPlayerException("The first factory is not bought and there is no money for it.");
        }

        var t0 = GameSeconds;
        Seeds();
        var t1 = GameSeconds;
        Chocolates();
        var t2 = GameSeconds;
        Bars();
        var t3 = GameSeconds;
        Coins();
        Log("  seeds " + Seconds(t1 - t0) + ", chocolates " + Seconds(t2 - t1) + ", bars " + Seconds(t3 - t2) + ", coins " + Seconds(GameSeconds - t3));
        Log("round " + Rounds + " at " + GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " s: " + _level.RopeBreakCount + " breaks, "
            + Money + " coins; factory " + _factory.InputBulkItemCount + " in, " + _factory.OutputBulkItemCount + " out; packaging "
            + _packaging.InputBulkItemCount + " in, " + _packaging.OutputBulkItemCount + " out; carried " + Pilot.Carried);
    }

    /// <summary>Pays every spot that is payable and affordable, in the order that earns the most: the first factory, the trucks by bay, the way on.</summary>
    private void Buy()
    {
        foreach (var spot in SpotsToBuy())
        {
            if (!spot.IsAlive() || spot.IsCompleted || !spot.IsPayableShown || Money < spot.RemainCost
                || (!ReferenceEquals(spot, _nextLevelSpot) && Money - spot.RemainCost < GateReserve()))
            {
                continue;
            }

            var price = spot.RemainCost;
            var name = spot.GameObject.Name;
            PayingSpot = spot;
            try
            {
                Pilot.PayAt(spot);
            }
            finally
            {
                PayingSpot = null;
            }

            if (spot.IsAlive() && !spot.IsCompleted)
            {
                throw new ScriptedPlayerException("The spot " + name + " took money but did not complete: " + spot.RemainCost + " left.");
            }

            var bought = name + " (" + price + " coins at " + GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)";
            Purchases.Add(bought);
            Log("bought " + bought);
            Pilot.Idle(1);
        }

        BuyUpgrades();
    }

    /// <summary>
    /// Once the first truck runs, coins to spare go into the upgrades he wants, bought as a person does: the
    /// HUD's upgrade button opens the popup, a tap on an upgrade's button buys its next level while he can
    /// pay it, and the popup's close button shuts it.
    /// </summary>
    private void BuyUpgrades()
    {
        if (!PlayerData.Instance.ActiveTrucks.Contains(0) || _nextLevelSpot is { IsPayableShown: true })
        {
            return;
        }

        foreach (var (key, level) in Upgrades)
        {
            if (UpgradeSystem.Scripts.UpgradeData.GetUpgrade(key) is not { } stat || stat.Level >= level
                || Money - CpiTemplate.Game.Scripts.UI.UpgradeButtonElement.PriceOf(key, stat.Level) < GateReserve())
            {
                continue;
            }

            var popup = OpenUpgradePopup();
            try
            {
                var button = Find(popup.GetComponentsInChildren<CpiTemplate.Game.Scripts.UI.UpgradeButtonElement>(), b => b.UpgradeKey == key, "upgrade button for " + key);
                while (stat.Level < level && !stat.IsMaxLevel && button.Button is { } tap)
                {
                    var price = button.GetRelatedPrice();
                    if (Money - price < GateReserve())
                    {
                        break;
                    }

                    var before = stat.Level;
                    Pilot.RunUntil(() => tap.Interactable, 2, "the " + key + " button to take a tap");
                    Pilot.Tap(tap);
                    Pilot.RunUntil(() => stat.Level > before, 1, "the " + key + " upgrade to level up");
                    var bought = key + " level " + stat.Level + " (" + price + " coins at " + GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)";
                    Purchases.Add(bought);
                    Log("bought " + bought);
                }
            }
            finally
            {
                CloseUpgradePopup(popup);
            }
        }
    }

    private ZorvanNavigation.PopupView OpenUpgradePopup()
    {
        var popups = ZorvanNavigation.Nav.Popup ?? throw new ScriptedPlayerException("The game has no popups.");
        Pilot.RunUntil(() => popups.ActivePopupView is null, 12, "the popup " + popups.ActivePopupView?.GameObject.Name + " to close");
        var hud = ZorvanNavigation.Nav.Panel?.ActivePanelView as CpiTemplate.Game.Scripts.UI.InGamePanel ?? throw new ScriptedPlayerException("The in-game panel is not shown.");
        var opener = hud.GetComponentInChildren<CpiTemplate.Game.Scripts.UI.PopupButtonElement>()?.Button ?? throw new ScriptedPlayerException("The in-game panel has no upgrade button.");
        Pilot.Tap(opener);
        Pilot.RunUntil(() => popups.ActivePopupView is CpiTemplate.Game.Scripts.UI.UpgradePopupPlayer { CloseButton.GameObject.ActiveSelf: true }, 2, "the upgrade popup to open");
        return popups.ActivePopupView!;
    }

    private void CloseUpgradePopup(ZorvanNavigation.PopupView popup)
    {
        if (ZorvanNavigation.Nav.Popup?.ActivePopupView != popup || popup.CloseButton is not { } close)
        {
            return;
        }

        Pilot.Tap(close);
        Pilot.RunUntil(() => ZorvanNavigation.Nav.Popup?.ActivePopupView is null, 2, "the upgrade popup to close");
    }

    /// <summary>
    /// The coins kept for the way on: near the rope breaks the next-level spot asks for, nothing else is
    /// bought that would leave less than its price.
    /// </summary>
    private int GateReserve() =>
        _nextLevelSpot.IsAlive() && !_nextLevelSpot.IsCompleted && _level.RopeBreakCount >= CpiTemplate.Game.Scripts.Configs.GameConfig.NextAreaUnlockLevel - GateMargin
            ? _nextLevelSpot.RemainCost
            : 0;

    private IEnumerable<UnlockItemBehaviour> SpotsToBuy()
    {
        yield return _firstFactorySpot;
        foreach (var truck in TruckSpots())
        {
            yield return truck;
        }

        yield return _nextLevelSpot;
    }

    private List<TruckUnlockItemBehaviour> TruckSpots()
    {
        var spots = _level.GameObject.GetComponentsInChildren<TruckUnlockItemBehaviour>();
        spots.Sort((a, b) => a.ItemNo.CompareTo(b.ItemNo));
        return spots;
    }

    /// <summary>Ropes the nearest bearing trees until the tails could be full, gathers the seeds and drops them on the factory's pile.</summary>
    private void Seeds()
    {
        var input = _factory.InputBulk!;
        if (input.StackIsFull)
        {
            return;
        }

        var capacity = Capacity();
        var dropped = 0;
        for (var tries = 0; tries < TreesPerTrip && Pilot.Carried + dropped < capacity; tries++)
        {
            var tree = NearestBearing();
            if (tree is null)
            {
                _resting.Clear();
                break;
            }

            var before = ScriptedPlayer.LooseSeedCount();
            try
            {
                Pilot.RopeTree(tree);
            }
            catch (ScriptedPlayerException ex)
            {
                Log("tree " + tree.Name + " left: " + ex.Message);
                _resting.Add(tree);
                Pilot.Idle(0.5);
                continue;
            }

            Pilot.Host.RunUntil(() => ScriptedPlayer.LooseSeedCount() > before, 3);
            dropped = ScriptedPlayer.LooseSeedCount();
        }

        Pilot.CollectLooseSeeds();
        if (Pilot.Carries(ObjectName.Cacao))
        {
            Pilot.DropAt(input, 30);
        }
    }

    /// <summary>The factory's chocolates onto the packaging's pile.</summary>
    private void Chocolates()
    {
        var output = _factory.OutputBulk!;
        var input = _packaging.InputBulk!;
        if (!output.HasStack || input.StackIsFull)
        {
            return;
        }

        Pilot.TakeFrom(output, Math.Min(output.CurrentCollectibleCount, input.MaxCollectibleCount - input.CurrentCollectibleCount), 5);
        if (Pilot.Carries(ObjectName.Chocolate))
        {
            Pilot.DropAt(input, 30);
        }
    }

    /// <summary>The packaging's bars onto a waiting truck, or to the counter's customers when no truck waits.</summary>
    private void Bars()
    {
        var bars = _packaging.OutputBulk!;
        if (bars.HasStack)
        {
            Pilot.TakeFrom(bars, bars.CurrentCollectibleCount, 5);
        }

        if (!Pilot.Carries(ObjectName.ChocolateBar))
        {
            return;
        }

        foreach (var truck in _trucks)
        {
            if (truck.GameObject.ActiveInHierarchy && truck.IsReadyToLoad && !truck.IsAway && truck.CollectibleBulk is { } load && !load.StackIsFull
                && Wants(truck))
            {
                Pilot.DropAt(load, 15, () => !truck.IsReadyToLoad || truck.IsAway || !Wants(truck));
                if (!Pilot.Carries(ObjectName.ChocolateBar))
                {
                    return;
                }
            }
        }

        if (_counter is not null)
        {
            SellAtCounter(_counter);
        }
    }

    /// <summary>Stands at the counter while the customers take his bars, until none is left or no sale came for a while.</summary>
    private void SellAtCounter(CustomerChocolateTakerBehaviour counter)
    {
        Pilot.WalkTo(counter.Transform.Position, 0.4f, 20, "the counter's hand-over point");
        Pilot.Joystick.Override = null;
        var carried = Pilot.Carried;
        var lastSale = GameSeconds;
        Pilot.Host.RunUntil(
            () =>
            {
                if (!Pilot.Carries(ObjectName.ChocolateBar))
                {
                    return true;
                }

                if (Pilot.Carried < carried)
                {
                    carried = Pilot.Carried;
                    lastSale = GameSeconds;
                }

                return GameSeconds - lastSale > CounterPatience;
            },
            120);
        Pilot.Idle(1);
    }

    private bool Wants(TruckBase truck)
    {
        truck.GetAcceptableAromaTypes(_wanted);
        foreach (var aroma in _wanted)
        {
            if (aroma == AromaType.Normal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Walks over every money pile that holds coins.</summary>
    private void Coins()
    {
        foreach (var pile in MoneyPiles())
        {
            if (!pile.HasStack)
            {
                continue;
            }

            Pilot.WalkTo(pile.Transform.Position, 0.4f, 20, "the money pile " + pile.Name);
            Pilot.Host.RunUntil(() => !pile.HasStack, 5);
            Pilot.Idle(0.3);
        }
    }

    private IEnumerable<MoneyCollectibleBulkBehaviour> MoneyPiles()
    {
        if (_counter?.MoneyBulk is { } counter)
        {
            yield return counter;
        }

        foreach (var truck in _trucks)
        {
            if (truck.GameObject.ActiveInHierarchy && truck.MoneyBulk is { } money)
            {
                yield return money;
            }
        }
    }

    /// <summary>The gate is open: it rose under the spot he paid in; he walks into it unless he still stands there, and waits for it to take him.</summary>
    private void GoThroughGate()
    {
        Pilot.RunUntil(() => _gate.ProcessStarted || _gate.GameObject.ActiveInHierarchy, 5, "the level gate to rise");
        if (!Pilot.Host.RunUntil(() => _gate.ProcessStarted, _gate.ProgressDuration + 1))
        {
            Pilot.WalkTo(_gate.Transform.Position, 0.4f, 30, "the level gate");
            Pilot.RunUntil(() => _gate.ProcessStarted, _gate.ProgressDuration + 3, "the gate to take the player");
        }

        Log("through the gate at " + GameSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
    }

    private int Capacity()
    {
        var capacity = 0;
        var tails = Pilot.Stacks.TailStacks;
        for (var i = 0; i < tails.Count; i++)
        {
            capacity += tails[i].MaxStackCount;
        }

        return capacity;
    }

    private TreeBehaviour? NearestBearing()
    {
        TreeBehaviour? tree = null;
        var best = float.MaxValue;
        foreach (var t in _trees)
        {
            if (!t.IsActiveTree || t.IsCutTree || t.IsTiedWithRope || t.TreeCollectableSeedCount <= 0 || t.InteractionArea is null
                || !t.GameObject.ActiveInHierarchy || _resting.Contains(t))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(t.Transform.Position, Pilot.Position);
            if (d < best)
            {
                best = d;
                tree = t;
            }
        }

        return tree;
    }

    private static T Find<T>(List<T> items, Func<T, bool> match, string what)
        where T : class
    {
        foreach (var item in items)
        {
            if (match(item))
            {
                return item;
            }
        }

        throw new ScriptedPlayerException("The level has no " + what + ".");
    }

    public void Dispose()
    {
        if (_popups is not null)
        {
            _popups.Opened -= OnPopupOpened;
        }
    }

    private void OnPopupOpened(string contentType)
    {
        if (NewLevelPopupAt is null && contentType == GameContentTypes.NewLevelPopup)
        {
            NewLevelPopupAt = GameSeconds;
            _popupBreaks = _level.RopeBreakCount;
            _popupUnlogged = _log is not null;
        }
    }

    // Heard inside a frame, which a benchmark measures: the line is made and printed between frames, at the
    // end of the round.
    private void LogPopupOpened()
    {
        if (!_popupUnlogged || NewLevelPopupAt is not { } at)
        {
            return;
        }

        _popupUnlogged = false;
        Log("the new-level popup opened at " + at.ToString("0", CultureInfo.InvariantCulture) + " s, " + _popupBreaks + " rope breaks");
    }

    private static string Seconds(double s) => s.ToString("0", CultureInfo.InvariantCulture) + " s";

    private void Log(string line) => _log?.Invoke(line);
}
