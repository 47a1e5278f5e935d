using CpiTemplate.Game.Scripts.Interfaces;
using Engine.Core;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>A packaging station of the factory area.</summary>
public class PackagingBehaviour : Behaviour
{
}

/// <summary>An export truck of one loading bay.</summary>
public abstract class TruckBase : Behaviour, IRewardProvider, IRewardElementToggler
{
    [SerializeField]
    protected int _truckID;

    /// <summary>The id under which the truck's unlock is stored.</summary>
    public int TruckID => _truckID;

    /// <summary>True while a rewarded skip of the wait is offered (the truck is away).</summary>
    public virtual event Action<bool>? ToggleRewardedElement;

    /// <summary>The rewarded skip of the wait.</summary>
    public virtual void OnAdResultSucceed()
    {
    }

    protected void RaiseToggleRewardedElement(bool show) => ToggleRewardedElement?.Invoke(show);

    /// <summary>One flavour per active want slot, in slot order, that still lacks goods; a new list.</summary>
    public virtual List<AromaType> GetAcceptableAromaTypes() => [];
}

/// <summary>The truck that drives off before the player moves to another level.</summary>
public class TruckTransitionBehaviour : Behaviour
{
    [SerializeField]
    protected Transform? _backPoint;

    [SerializeField]
    protected Transform? _targetPoint;

    [SerializeField]
    protected float _targetDuration = 2f;

    [SerializeField]
    protected Ease _ease = Ease.OutQuad;

    /// <summary>Seconds (real time) from the end of the back-up to the completion call.</summary>
    [SerializeField]
    protected float _transitionDelay = 1f;

    public static event Action? MovementStarted;

    /// <summary>Backs up to the back point in 0.5 s, drives to the target point, and runs the completion after the delay.</summary>
    public virtual void StartMovement(Action? onComplete)
    {
        MovementStarted?.Invoke();
        void AfterBackUp()
        {
            if (_targetPoint.IsAlive())
            {
                Transform.MoveTo(_targetPoint.Position, _targetDuration).SetEase(_ease);
            }

            if (onComplete is not null)
            {
                Tweening.DelayedCall(_transitionDelay, onComplete);
            }
        }

        if (_backPoint.IsAlive())
        {
            Transform.MoveTo(_backPoint.Position, 0.5f).SetEase(_ease).OnComplete(AfterBackUp);
        }
        else
        {
            AfterBackUp();
        }
    }
}
