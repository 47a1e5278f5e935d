/*
 * Loads a truck from a carrier that stays in its trigger, taking only flavours the truck accepts.
 * The trigger callback and NextTailToTake both pick a tail through Search, which asks the truck
 * afresh each time and notes the matching flavour in _aromaType. AromaToTake reads that field, so
 * its answer is only as recent as the last successful search.
 */
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Bulks;

/// <summary>A truck's load bed: takes from any carrier only the flavours the truck still wants.</summary>
public sealed class TruckCollectibleBulkBehaviour : CollectibleBulkBehaviour
{
    [SerializeField]
    private TruckBase? _truck;

    private readonly List<AromaType> _acceptable = new(2);

    /// <summary>
    /// A search that finds nothing leaves this unchanged; before the first match it holds the
    /// enum's default value.
    /// </summary>
    private AromaType _aromaType;

    public AromaType LastAroma => _aromaType;

    public void SetTruck(TruckBase truck) => _truck = truck;

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsReady || StackIsFull || other.GetComponentInParent<StackController>() is not { } carrier)
        {
            return;
        }

        if (Search(carrier) is { } tail)
        {
            BeginTransfer(giving: false, carrier, tail, null, int.MaxValue);
        }
    }

    protected override TailStackBehaviour? NextTailToTake(StackController carrier, AromaType? aroma) => Search(carrier);

    /// <summary>
    /// Ignores the flavour passed in.
    /// </summary>
    protected override AromaType? AromaToTake(AromaType? aroma) => _aromaType;

    /// <summary>The first wanted flavour, in the truck's order, that the carrier holds.</summary>
    private TailStackBehaviour? Search(StackController carrier)
    {
        if (_truck is null)
        {
            return null;
        }

        _truck.GetAcceptableAromaTypes(_acceptable);
        // With A listed before B and both carried, A's tail is returned and B is not tried.
        foreach (var aroma in _acceptable)
        {
            if (carrier.GetStackForDecrease(_objectName, aroma, Id) is { } tail)
            {
                _aromaType = aroma;
                return tail;
            }
        }

        return null;
    }
}
