/*
 * Names upgrade keys as text for lookups such as UpgradeData.GetUpgrade. Each text is its field's
 * own name, so renaming a field changes the key: the lookup returns null unless the definitions
 * use the new name too, and a level saved under the old name no longer matches, so the upgrade
 * starts again at level 1.
 */
namespace CpiTemplate.Game.Scripts.Utility.Upgrades;

/// <summary>The upgrade keys, each holding its own name.</summary>
public static class UpgradeKeys
{
    public static readonly string Power = nameof(Power);
    public static readonly string Income = nameof(Income);
    public static readonly string RopeLength = nameof(RopeLength);
    public static readonly string StackCapacity = nameof(StackCapacity);
    public static readonly string WorkerRentDuration = nameof(WorkerRentDuration);
    public static readonly string WorkerSpeed = nameof(WorkerSpeed);
    public static readonly string WorkerStackCapacity = nameof(WorkerStackCapacity);
    public static readonly string PackagerRentDuration = nameof(PackagerRentDuration);
    public static readonly string PackagerSpeed = nameof(PackagerSpeed);
    public static readonly string PackagerStackCapacity = nameof(PackagerStackCapacity);
    public static readonly string TruckCourierRentDuration = nameof(TruckCourierRentDuration);
    public static readonly string TruckCourierSpeed = nameof(TruckCourierSpeed);
    public static readonly string TruckCourierStackCapacity = nameof(TruckCourierStackCapacity);
    /// <summary>
    /// Keys match by their whole text, so CourierSpeed never finds TruckCourierSpeed; the two have
    /// separate definitions and saved levels.
    /// </summary>
    public static readonly string CourierRentDuration = nameof(CourierRentDuration);
    public static readonly string CourierSpeed = nameof(CourierSpeed);
    public static readonly string CourierStackCapacity = nameof(CourierStackCapacity);
    public static readonly string CashierStamina = nameof(CashierStamina);
    public static readonly string CashierSellingSpeed = nameof(CashierSellingSpeed);
}
