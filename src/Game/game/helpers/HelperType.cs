namespace Game.Scripts.Models;

/// <summary>Kinds of hired helpers; the value names are also the keys of the hire counts.</summary>
public enum HelperType
{
    Cashier = 0,
    Worker = 1,
    Packager = 2,
    TruckCourier = 3,
    Courier = 4,
}
