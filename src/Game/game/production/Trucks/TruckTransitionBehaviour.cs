using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>The truck that backs out of the garage and drives off before the player moves to another level.</summary>
public class TruckTransitionBehaviour : Behaviour
{
    [SerializeField]
    protected Transform? _body;

    [SerializeField]
    protected Transform? _backPoint;

    [SerializeField]
    protected Transform? _targetPoint;

    [SerializeField]
    protected Ease _ease = Ease.OutQuad;

    [SerializeField]
    protected float _targetDuration = 2f;

    /// <summary>Seconds (real time) from the start of the drive to the target to the completion call.</summary>
    [SerializeField]
    protected float _transitionDelay = 1f;

    [SerializeField]
    protected List<Transform> _wheels = [];

    private Vector3 _backPosition;
    private Vector3 _targetPosition;

    // Made with the truck, so the frame in which the player leaves through the gate makes no delegate:
    // the start notice, the step after backing out, and the completion handed in.
    private readonly Action _raiseStarted = static () => MovementStarted();
    private readonly Action _backedOut;
    private Action? _onComplete;

    public TruckTransitionBehaviour() => _backedOut = BackedOut;

    /// <summary>The truck started backing out; starts with one empty listener.</summary>
    public static event Action MovementStarted = () => { };

    protected override void Awake()
    {
        _backPosition = _backPoint?.Position ?? Transform.Position;
        _targetPosition = _targetPoint?.Position ?? Transform.Position;
        _body?.ShakeRotation(0.3f, 1f, 1, 90f, fadeOut: true).SetLoops(-1);
    }

    protected override void OnDisable()
    {
        if (_body is not null)
        {
            _body.KillTweens();
        }

        Transform.KillTweens();
        StopWheels();
    }

    /// <summary>Backs up in 0.5 s, drives to the target point, and runs the completion the delay after that drive started.</summary>
    public virtual void StartMovement(Action? onComplete)
    {
        StopWheels();
        foreach (var wheel in _wheels)
        {
            wheel.LocalRotateBy(new Vector3(360f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1);
        }

        _onComplete = onComplete;
        Transform.MoveTo(_backPosition, 0.5f).SetEase(_ease).OnStart(_raiseStarted).OnComplete(_backedOut);
    }

    private void BackedOut()
    {
        Transform.MoveTo(_targetPosition, _targetDuration).SetEase(_ease);
        if (_onComplete is { } onComplete)
        {
            Tweening.DelayedCall(_transitionDelay, onComplete);
        }
    }

    private void StopWheels()
    {
        foreach (var wheel in _wheels)
        {
            if (wheel.IsAlive())
            {
                wheel.KillTweens();
            }
        }
    }
}

/// <summary>The garage door: rolls up when the level-change truck starts and comes down to three quarters.</summary>
public class GarageDoorBehaviour : Behaviour
{
    protected override void Awake() => TruckTransitionBehaviour.MovementStarted += OnMovementStarted;

    protected override void OnDestroy()
    {
        TruckTransitionBehaviour.MovementStarted -= OnMovementStarted;
        Transform.KillTweens();
    }

    private void OnMovementStarted()
    {
        var scale = Transform.LocalScale;
        Transform.ScaleTo(new Vector3(scale.X, 0f, scale.Z), 0.5f);
        Transform.ScaleTo(new Vector3(1f, 0.75f, 1f), 0.5f).SetDelay(1.5f);
    }
}
