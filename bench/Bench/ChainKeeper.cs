/*
 * Keeps a level's production chain supplied and cleared so that its machines and trucks go on
 * working during a benchmark. The constructor collects the machines once, switches on mixers,
 * factories and trucks and closes the output piles, so the level must be loaded by then. After
 * that the caller calls TopUp again and again: Fill raises input piles to a floor and Drain cuts
 * output piles to a ceiling. Goods come from the object pool and are switched off when drained.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Scripts.Models;

namespace Bench;

/// <summary>
/// Keeps the whole chain of a level busy beside the scripted player: every factory, mixer and truck is
/// started, and between the player's trips the machines' inputs are topped up, their outputs taken away
/// and every truck at its bay gets its load, so each machine and truck keeps working.
/// </summary>
internal sealed class ChainKeeper
{
    private readonly List<FactoryController> _factories;
    private readonly List<MixerBehaviour> _mixers;
    private readonly List<PackagingBehaviour> _packaging;
    private readonly List<TruckBase> _trucks;
    /// <summary>
    /// Reused for each truck in TopUp, so asking for the accepted aromas needs no new list.
    /// </summary>
    private readonly List<AromaType> _wanted = new(2);

    public ChainKeeper(GameObject level)
    {
        var data = PlayerData.Instance;
        // The flags are raised before anything is activated, so code that reads them while
        // starting up finds these lines enabled.
        data.StrawberryEnabled = true;
        data.MilkEnabled = true;
        data.StrawberryMixerEnabled = true;
        data.MilkMixerEnabled = true;
        // Machines that are still switched off must be found as well, hence includeInactive.
        _factories = level.GetComponentsInChildren<FactoryController>(includeInactive: true);
        _mixers = level.GetComponentsInChildren<MixerBehaviour>(includeInactive: true);
        _packaging = level.GetComponentsInChildren<PackagingBehaviour>(includeInactive: true);
        _trucks = level.GetComponentsInChildren<TruckBase>(includeInactive: true);
        foreach (var mixer in _mixers)
        {
            mixer.GameObject.SetActive(true);
        }

        foreach (var factory in _factories)
        {
            factory.GameObject.SetActive(true);
            factory.Initialize();
        }

        foreach (var truck in _trucks)
        {
            truck.GameObject.SetActive(true);
            truck.Initialize(truck.ID);
        }

        // This assignment replaces a handler set earlier, so sales are counted by the keeper
        // created last.
        TruckBase.TookTruckChocolate = () => TrucksSold++;

        // The keeper takes the machines' goods away itself; the player, who carries seeds, walks past these piles.
        foreach (var factory in _factories)
        {
            Close(factory.OutputBulk);
        }

        foreach (var mixer in _mixers)
        {
            Close(mixer.OutputBulk);
        }

        foreach (var station in _packaging)
        {
            Close(station.OutputBulk);
        }
    }

    private static void Close(CollectibleBulkBehaviour? pile)
    {
        if (pile is not null)
        {
            pile.IsReady = false;
        }
    }

    public int Machines => _factories.Count + _mixers.Count + _packaging.Count;

    public int Trucks => _trucks.Count;

    public int TrucksSold { get; private set; }

    /// <summary>Every pile of the chain, for the meter that tells frames with goods moving apart.</summary>
    public void AddPiles(List<CollectibleBulkBehaviour> piles)
    {
        foreach (var truck in _trucks)
        {
            // Adds the trucks' loading piles and skips those already in the list, so a second call
            // adds no duplicates.
            if (truck.CollectibleBulk is { } loading && !piles.Contains(loading))
            {
                piles.Add(loading);
            }
        }
    }

    /// <summary>
    /// The numbers are levels, not amounts: a factory input holding 13 cacao gets 7 more to reach
    /// 20, and an output of 16 loses 6 to come down to 10. Calling it again at once changes little,
    /// as piles already at their level are left alone.
    /// </summary>
    public void TopUp()
    {
        foreach (var factory in _factories)
        {
            Fill(factory.InputBulk, ObjectName.Cacao, AromaType.Normal, 20);
            Drain(factory.OutputBulk, 10);
        }

        foreach (var mixer in _mixers)
        {
            Fill(mixer.ChocolateBulk, ObjectName.Chocolate, AromaType.Normal, 10);
            foreach (var aroma in mixer.AromaBulks)
            {
                // The pile itself names the kind of goods it holds, and the aroma is derived from
                // that kind.
                Fill(aroma, aroma.GetObjectName, CollectibleBulkBehaviour.GetAromaByObjectType(aroma.GetObjectName), 10);
            }

            Drain(mixer.OutputBulk, 10);
        }

        foreach (var station in _packaging)
        {
            Fill(station.InputBulk, ObjectName.Chocolate, AromaType.Strawberry, 10);
            Drain(station.OutputBulk, 10);
        }

        foreach (var truck in _trucks)
        {
            Drain(truck.MoneyBulk, 60);
            // One bar at a time: the bar that fills the pile sells the load and empties the pile.
            for (var i = 0; i < 4 && truck.IsReadyToLoad; i++)
            {
                // Asked again before each bar, because loading the previous one may have changed
                // what the truck accepts.
                truck.GetAcceptableAromaTypes(_wanted);
                if (_wanted.Count == 0)
                {
                    break;
                }

                // A floor of the current count plus one makes Fill add a single bar: with 5 on the
                // pile it aims for 6. One call of TopUp thus loads at most 4 bars per truck.
                Fill(truck.CollectibleBulk, ObjectName.ChocolateBar, _wanted[0], truck.CollectibleBulk!.CurrentCollectibleCount + 1);
            }
        }
    }

    private static void Fill(CollectibleBulkBehaviour? pile, ObjectName kind, AromaType aroma, int atLeast)
    {
        var pool = ObjectPoolController.Instance;
        if (pile is null || !pool.IsAlive())
        {
            return;
        }

        // The shortfall is worked out once; zero or less skips the loop, and a full pile ends it
        // early.
        for (var n = atLeast - pile.CurrentCollectibleCount; n > 0 && !pile.StackIsFull; n--)
        {
            var spawned = pool.SpawnObject(kind, pile.GetCurrentPos(), Quaternion.Identity, null, false);
            if (spawned?.GetComponent<CollectibleBehaviour>() is not { } item)
            {
                // An object without a CollectibleBehaviour cannot go on a pile, so it is switched
                // off again and filling stops. An empty result from the pool ends here too.
                spawned?.SetActive(false);
                return;
            }

            item.ChangeAroma(aroma);
            if (item.Collider is { } collider)
            {
                // Goods on a pile should not take part in collisions.
                collider.Enabled = false;
            }

            pile.PutCollectible(item);
        }
    }

    private static void Drain(CollectibleBulkBehaviour? pile, int above)
    {
        // A missing pile counts as nothing to remove, so the pile is touched only when it exists.
        // Running out of items ends the loop as well.
        for (var n = pile is null ? 0 : pile.CurrentCollectibleCount - above; n > 0 && pile!.GetCollectible() is { } item; n--)
        {
            item.GameObject.SetActive(false);
        }
    }
}
