using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Core;
using Engine.Physics;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>
/// Loose items lying in the open are picked up when a carrier walks into them: seeds, strawberries,
/// oranges and bananas jump into the carrier's stack; coins are taken by the player only.
/// </summary>
public static class ContactPickUp
{
    /// <summary>Handles a collider entering the item's trigger.</summary>
    public static void OnItemContact(CollectibleBehaviour item, Collider other)
    {
        switch (item)
        {
            case CacaoCollectibleBehaviour or StrawberryCollectibleBehaviour or OrangeCollectibleBehaviour or BananaCollectibleBehaviour:
                PickUp(item, other);
                break;
            case CurrencyCollectibleBehaviour coin:
                TakeCoin(coin, other);
                break;
        }
    }

    private static void PickUp(CollectibleBehaviour item, Collider other)
    {
        if (other.GetComponentInParent<StackController>() is not { } carrier)
        {
            return;
        }

        // No room, or a pile is busy with this carrier: the item stays where it is.
        if (carrier.GetStackForIncrease(item.ObjectName, item.GameObject.InstanceId) is not { } tail)
        {
            return;
        }

        switch (item)
        {
            case CacaoCollectibleBehaviour:
                SwitchOffNow(item);
                tail.IncreaseStackWithAnimation(item, CacaoCollectibleBehaviour.RaiseSeedCollected);
                break;
            case OrangeCollectibleBehaviour:
                OrangeCollectibleBehaviour.RaiseOrangeCollected();
                SwitchOffNow(item);
                tail.IncreaseStackWithAnimation(item, null);
                break;
            case BananaCollectibleBehaviour:
                BananaCollectibleBehaviour.RaiseBananaCollected();
                SwitchOffNow(item);
                tail.IncreaseStackWithAnimation(item, null);
                break;
            default:
                item.ToggleCollider(false, 0f);
                tail.IncreaseStackWithAnimation(item, null);
                item.RaiseCollected();
                break;
        }
    }

    private static void TakeCoin(CurrencyCollectibleBehaviour coin, Collider other)
    {
        if (!coin.CanCollect || other.GetComponentInParent<PlayerStackController>() is null)
        {
            return;
        }

        // A coin still in flight stops where it is.
        ItemMotion.Kill(coin.Transform);
        coin.ToggleCollider(false, 0f);
        coin.RaiseCollected();
    }

    private static void SwitchOffNow(CollectibleBehaviour item)
    {
        if (item.Collider.IsAlive())
        {
            item.Collider.Enabled = false;
        }
    }
}
