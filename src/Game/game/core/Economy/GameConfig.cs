/*
 * Holds the game's balance numbers in two forms: compile-time thresholds, which change only with a
 * rebuild, and remote integers, each built from a server key and a default. The remote fields are
 * static, so the whole list is created together, and reading a threshold alone does not trigger
 * that. EconomyController passes the five chocolate values through Price before returning them as
 * sale money. Code that reads a remote field's Value directly skips that clamp and has to deal
 * with negatives itself.
 */
using ZorvanGM.RemoteSettings;

namespace CpiTemplate.Game.Scripts.Configs;

/// <summary>
/// The level-progress thresholds (rope breaks of the current level) at which things open, and every
/// price and count the game-management server may tune. Prices are read through <see cref="Price"/>,
/// which reads a value below zero as zero.
/// </summary>
public static class GameConfig
{
    /// <summary>
    /// The thresholds are listed in rising order, from 4 to 120; equal neighbours stand for the
    /// same progress.
    /// </summary>
    public const int CashierUnlockLevel = 4;
    public const int UpgradeAreaUnlockLevel = 8;
    public const int WorkerUnlockLevel = 12;
    public const int CourierUnlockLevel = 18;
    /// <summary>
    /// Banana and orange share 24 but are separate constants, so one can move without the other;
    /// strawberry and milk share 72 in the same way.
    /// </summary>
    public const int BananaUnlockLevel = 24;
    public const int OrangeUnlockLevel = 24;
    public const int TruckUnlockLevel = 36;
    public const int StrawberryUnlockLevel = 72;
    public const int MilkUnlockLevel = 72;
    /// <summary>
    /// Fast factory 2 comes before fast factory 1, at 80 against 90, so the number in the name is
    /// not the unlock order.
    /// </summary>
    public const int FastFactory2UnlockLevel = 80;
    public const int FastFactory1UnlockLevel = 90;
    public const int NextAreaUnlockLevel = 120;

    // Registered with the remote settings in this order when the class is first used.
    public static readonly RemoteInt Factory1Price = new("factory1Price", 1200);
    public static readonly RemoteInt FastFactory1Price = new("fastFactory1Price", 1500);
    public static readonly RemoteInt Factory2Price = new("factory2Price", 1200);
    public static readonly RemoteInt FastFactory2Price = new("fastFactory2Price", 1500);
    /// <summary>
    /// Money earned per chocolate, not a cost. A flavour that GetMoneyFromAroma does not list gets
    /// the constant FallbackChocolatePrice, which stays 40 even when the server changes this value.
    /// </summary>
    public static readonly RemoteInt NormalChocolatePrice = new("normalChocolatePrice", 40);
    public static readonly RemoteInt StrawberryChocolatePrice = new("strawberryChocolatePrice", 45);
    public static readonly RemoteInt MilkChocolatePrice = new("milkChocolatePrice", 50);
    public static readonly RemoteInt BananaChocolatePrice = new("bananaChocolatePrice", 55);
    public static readonly RemoteInt OrangeChocolatePrice = new("orangeChocolatePrice", 60);
    public static readonly RemoteInt FarmUnlockPrice = new("farmUnlockPrice", 1000);
    public static readonly RemoteInt GardenUnlockPrice = new("gardenUnlockPrice", 1000);
    public static readonly RemoteInt WorkerPrice = new("workerPrice", 400);
    public static readonly RemoteInt PackagerPrice = new("packagerPrice", 200);
    public static readonly RemoteInt TruckCourierPrice = new("truckCourierPrice", 400);
    public static readonly RemoteInt CourierPrice = new("courierPrice", 400);
    public static readonly RemoteInt CashierPrice = new("cashierPrice", 600);
    public static readonly RemoteInt Truck1Price = new("truck1Price", 1200);
    public static readonly RemoteInt Truck2Price = new("truck2Price", 1500);
    public static readonly RemoteInt Truck3Price = new("truck3Price", 1800);
    public static readonly RemoteInt Truck4Price = new("truck4Price", 1200);
    public static readonly RemoteInt Truck5Price = new("truck5Price", 1500);
    public static readonly RemoteInt Truck6Price = new("truck6Price", 1800);
    /// <summary>
    /// A separate key from bananaUnlockPrice: tuning this one leaves the other at its own value.
    /// </summary>
    public static readonly RemoteInt BananaLevelUnlockPrice = new("bananaLevelUnlockPrice", 2000);
    public static readonly RemoteInt StrawberryUnlockPrice = new("strawberryUnlockPrice", 750);
    public static readonly RemoteInt MilkUnlockPrice = new("milkUnlockPrice", 750);
    public static readonly RemoteInt BananaUnlockPrice = new("bananaUnlockPrice", 1000);
    public static readonly RemoteInt OrangeUnlockPrice = new("orangeUnlockPrice", 1000);
    /// <summary>
    /// Mixers have keys of their own, so changing a flavour's unlock price does not move its mixer
    /// price.
    /// </summary>
    public static readonly RemoteInt StrawberryMixerUnlockPrice = new("strawberryMixerUnlockPrice", 800);
    public static readonly RemoteInt MilkMixerUnlockPrice = new("milkMixerUnlockPrice", 800);
    public static readonly RemoteInt BananaMixerUnlockPrice = new("bananaMixerUnlockPrice", 800);
    public static readonly RemoteInt OrangeMixerUnlockPrice = new("orangeMixerUnlockPrice", 800);
    public static readonly RemoteInt NewCowPrice = new("newCowPrice", 100);
    public static readonly RemoteInt NewStrawberryFarmPrice = new("newStrawberryFarmPrice", 150);
    public static readonly RemoteInt NewBananaTreePrice = new("newBananaTreePrice", 350);
    public static readonly RemoteInt NewOrangeTreePrice = new("newOrangeTreePrice", 500);
    public static readonly RemoteInt GroupWorkerSeedCount = new("groupWorkerSeedCount", 15);

    /// <summary>A remote price as the game uses it: a value below zero counts as zero.</summary>
    public static int Price(RemoteInt value) => Math.Max(0, value.Value);
}
