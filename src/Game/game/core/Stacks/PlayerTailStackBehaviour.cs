using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>
/// A tail of the player. Its capacity is its share of the stack-capacity upgrade; it announces certain
/// goods to the tutorials as they start their jump in.
/// </summary>
public sealed class PlayerTailStackBehaviour : TailStackBehaviour
{
#pragma warning disable CA2211 // Tutorials join and leave these as plain multicast fields.
    public static Action? PackageReady;
    public static Action? TookChocolate;
    public static Action? TookBale;
    public static Action? TookMilk;
    public static Action? TookBanana;
    public static Action? TookOrange;
#pragma warning restore CA2211

    private bool _waitingForUpgrade;

    public override void InitializeStack()
    {
        base.InitializeStack();
        SetCapacity(UpgradeCapacity());
    }

    protected override void Update()
    {
        // The upgrade table arrives some frames after the start; take the capacity once it is there.
        if (_waitingForUpgrade && UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity) is not null)
        {
            SetCapacity(UpgradeCapacity());
        }
    }

    private int UpgradeCapacity()
    {
        var upgrade = UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity);
        _waitingForUpgrade = upgrade is null;

        // Only the wait for the table gives the update pass work here.
        RestFromUpdate(!_waitingForUpgrade);
        return upgrade is null ? 0 : CapacityFor(upgrade.Stat);
    }

    protected override void OnUpgradeLeveledUp(UpgradeStat stat)
    {
        if (stat.UpgradeKey == UpgradeKeys.StackCapacity)
        {
            SetCapacity(CapacityFor(stat.Stat));
        }
    }

    protected override void OnStackIncreased(CollectibleBehaviour collectible)
    {
        HapticController.Instance?.StartSoftHaptic();
        var notice = collectible.ObjectName switch
        {
            ObjectName.ChocolateBar => PackageReady,
            ObjectName.Chocolate => TookChocolate,
            ObjectName.Bale => TookBale,
            ObjectName.Milk => TookMilk,
            ObjectName.Banana => TookBanana,
            ObjectName.Orange => TookOrange,
            _ => null,
        };
        notice?.Invoke();
    }

    protected override void OnStackDecreased(StackPieceBehaviour piece) => HapticController.Instance?.StartSoftHaptic();
}
