using Engine.Core;
using ZorvanCoroutine;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>A factory line. The level lists it in its factory area; its work comes with the production code.</summary>
public class FactoryController : Behaviour
{
    [SerializeField]
    protected int _factoryId;

    [SerializeField]
    protected int _unlockID;

    public int FactoryId => _factoryId;

    /// <summary>The id under which the factory's unlock is stored.</summary>
    public int UnlockID => _unlockID;
}

/// <summary>A packaging station of the factory area.</summary>
public class PackagingBehaviour : Behaviour
{
}

/// <summary>An export truck of one loading bay.</summary>
public abstract class TruckBase : Behaviour
{
    [SerializeField]
    protected int _truckID;

    /// <summary>The id under which the truck's unlock is stored.</summary>
    public int TruckID => _truckID;
}

/// <summary>The truck that drives off before the player moves to another level.</summary>
public class TruckTransitionBehaviour : Behaviour
{
    /// <summary>Seconds (real time) from the start of the drive to the completion call.</summary>
    [SerializeField]
    protected float _transitionDelay = 1f;

    public static event Action? MovementStarted;

    /// <summary>Drives the truck away and runs the completion after the transition delay.</summary>
    public virtual void StartMovement(Action? onComplete)
    {
        MovementStarted?.Invoke();
        CoroutineController.DoAfterGivenTime(_transitionDelay, onComplete);
    }
}
