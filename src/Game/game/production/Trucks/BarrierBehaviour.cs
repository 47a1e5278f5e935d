using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>The road barrier of one truck bay: lifts for its truck and comes down a little later.</summary>
public class BarrierBehaviour : Behaviour
{
    /// <summary>A truck leaves (false) or returns (true) through the barrier of that bay; every enabled barrier listens.</summary>
    public static Action<int, bool>? OpenBarrier;

    private static readonly Vector3 Up = new(-90f, 0f, 0f);


    [SerializeField]
    protected Transform? _barrier;

    [SerializeField]
    protected int _barrierNo;

    private Tween? _tween;
    private float _closeDelay;

    // Made when the barrier wakes, not at the first truck's departure.
    private Action? _lifted;
    private Action? _lowered;

    public int BarrierNo => _barrierNo;

    /// <summary>Raises <see cref="OpenBarrier"/> when someone listens.</summary>
    public static void Raise(int barrierNo, bool isTruckReturning) => OpenBarrier?.Invoke(barrierNo, isTruckReturning);

    protected override void Awake()
    {
        _lifted = Lifted;
        _lowered = () => _tween = null;
    }

    protected override void OnEnable() => OpenBarrier += OnOpenBarrier;

    protected override void OnDisable() => OpenBarrier -= OnOpenBarrier;

    protected override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
        if (_barrier is not null)
        {
            _barrier.KillTweens();
        }
    }

    private void OnOpenBarrier(int barrierNo, bool isTruckReturning)
    {
        if (barrierNo != _barrierNo || _barrier is null)
        {
            return;
        }

        // A close still pending from an earlier opening must not drop the arm on this truck.
        _tween?.Kill();
        _tween = null;
        _barrier.KillTweens();
        _closeDelay = isTruckReturning ? 6f : 4f;
        _barrier.LocalRotateTo(Up, 0.5f).OnComplete(_lifted);
    }

    /// <summary>The arm is up: it comes down after the wait of this opening.</summary>
    private void Lifted()
    {
        if (_barrier.IsAlive())
        {
            _tween = _barrier.LocalRotateTo(Vector3.Zero, 0.5f).SetDelay(_closeDelay).OnComplete(_lowered);
        }
    }
}
