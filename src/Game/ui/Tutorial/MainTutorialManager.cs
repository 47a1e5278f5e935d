using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Tutorial;

/// <summary>
/// The main tutorial. Its static callbacks carry the facts the tutorial needs from the machines and the
/// facts it hands on to the customers; a raiser calls the plain ones only when someone listens.
/// </summary>
public class MainTutorialManager : Behaviour
{
    /// <summary>An unlock spot initialised the factory it unlocked.</summary>
    public static Action<FactoryController>? ActiveFactory;

    /// <summary>A truck initialised.</summary>
    public static Action<TruckBase>? ActiveTruck;

    /// <summary>Every counter customer that shows a want switches to this flavour.</summary>
    public static Action<AromaType>? ChangeCustomerAromaType;

    /// <summary>The cashier's hint is over; starts as an empty callback set.</summary>
    public static Action CashierTutorialCompleted = () => { };
}
