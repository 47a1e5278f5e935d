using System.Collections;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Bulks;

/// <summary>A truck's load bed: takes from any carrier only the flavours the truck still wants.</summary>
public sealed class TruckCollectibleBulkBehaviour : CollectibleBulkBehaviour
{
    [SerializeField]
    private TruckBase? _truck;

    private AromaType _aromaType;

    public AromaType LastAroma => _aromaType;

    public void SetTruck(TruckBase truck) => _truck = truck;

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsReady || other.GetComponentInParent<StackController>() is not { } carrier)
        {
            return;
        }

        if (Search(carrier) is { } tail)
        {
            StartCoroutine(Load(carrier, tail));
        }
    }

    /// <summary>The first wanted flavour, in the truck's order, that the carrier holds.</summary>
    private TailStackBehaviour? Search(StackController carrier)
    {
        if (_truck is null)
        {
            return null;
        }

        foreach (var aroma in _truck.GetAcceptableAromaTypes())
        {
            if (carrier.GetStackForDecrease(_objectName, aroma, Id) is { } tail)
            {
                _aromaType = aroma;
                return tail;
            }
        }

        return null;
    }

    private IEnumerator Load(StackController carrier, TailStackBehaviour? tail)
    {
        var moved = 0;
        while (tail is not null && tail.CanDecrease && !StackIsFull)
        {
            if (TakeOne(tail, _aromaType) is null)
            {
                break;
            }

            moved++;
            yield return new WaitForSeconds(_addDelay);
            tail = Search(carrier);
        }

        if (moved > 0)
        {
            yield return Release(carrier);
        }
    }
}
