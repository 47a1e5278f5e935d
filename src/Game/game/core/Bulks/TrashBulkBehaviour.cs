using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Core;
using Engine.Tweens;
using Engine.Loop;
using Engine.Physics;

namespace CpiTemplate.Game.Scripts.Behaviours.Bulks;

/// <summary>The trash bin: after the player has stood at it, empties his last non-empty tail.</summary>
public sealed class TrashBulkBehaviour : Behaviour
{
    [SerializeField]
    private float _trashDuration = 2f;

    [SerializeField]
    private float _waitingDuration = 0.1f;

    [SerializeField]
    private float _processDelay = 0.03f;

    [SerializeField]
    private GameObject? _trashDoor;

    [SerializeField]
    private Transform? _targetTransform;

    [SerializeField]
    private float _animationDuration = 0.75f;

    [SerializeField]
    private Collider? _interactable;

    private BoxCollider? _collider;
    private Tween? _tween;
    private EmptyStage _stage;
    private StackController? _carrier;
    private TailStackBehaviour? _emptied;
    private Vector3 _emptyTarget;
    private bool _moved;
    private int _waitFrame;
    private double _waitUntil;

    /// <summary>No emptying runs.</summary>
    public bool IsReady { get; private set; }

    /// <summary>How long the player must stand at the bin before it empties.</summary>
    public float TrashDuration => _trashDuration;

    public BoxCollider? OwnCollider => _collider;

    /// <summary>Sets the scene values of a bin built in code (call before it starts).</summary>
    public void Setup(GameObject trashDoor, Transform target, Collider? interactable)
    {
        _trashDoor = trashDoor;
        _targetTransform = target;
        _interactable = interactable;
    }

    protected override void Start()
    {
        _collider = GetComponent<BoxCollider>();
        IsReady = true;

        // Whatever is thrown away stays under the bin, put away, until the pool hands it out again.
        if (ObjectPoolController.Instance is { } pool)
        {
            Transform.ReserveChildren(pool.TotalCount);
        }
    }

    /// <summary>Opens (true) or closes (false) the lid.</summary>
    public void PlayAnimation(bool state)
    {
        _tween?.Kill();
        if (_trashDoor is null)
        {
            return;
        }

        var angle = state ? -90f : 0f;
        _tween = ItemMotion.Rotate(_trashDoor.Transform, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f), _animationDuration, local: true);
    }

    /// <summary>Switches the interaction zone that tutorials turn off and on.</summary>
    public void ToggleTrigger(bool status)
    {
        if (_interactable is not null)
        {
            _interactable.Enabled = status;
        }
    }

    /// <summary>Empties the carrier's last non-empty tail into the bin.</summary>
    public void RemoveItems(StackController stackController)
    {
        if (!IsReady || stackController.GetStackForDecrease(GameObject.InstanceId) is not { } tail)
        {
            return;
        }

        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        _carrier = stackController;
        _emptied = tail;
        _moved = false;
        _emptyTarget = _targetTransform is null ? Transform.Position : _targetTransform.Position;
        _stage = EmptyStage.Items;
        RestFromUpdate(false);
        EmptyStep();
    }

    /// <summary>Steps the emptying when its wait is over; a bin not emptying rests from the update pass until the next one starts.</summary>
    protected override void Update()
    {
        if (_stage == EmptyStage.None)
        {
            RestFromUpdate(true);
            return;
        }

        if (Time.FrameCount > _waitFrame && Time.GameTimeAsDouble + 1e-6 >= _waitUntil)
        {
            EmptyStep();
        }
    }

    /// <summary>A bin switched off stops its emptying where it is.</summary>
    protected override void OnDisable() => _stage = EmptyStage.None;

    /// <summary>
    /// Runs the emptying up to its next wait: one item out of the tail each <see cref="_processDelay"/>, the
    /// carrier's landing time once the tail is empty, then the lid closes and the bin opens again after
    /// <see cref="_waitingDuration"/>. Kept as a few fields stepped by the bin's update, so an emptying
    /// starts no routine.
    /// </summary>
    private void EmptyStep()
    {
        var carrier = _carrier!;
        switch (_stage)
        {
            case EmptyStage.Items:
                if (_emptied!.CanDecrease && _emptied.DecreaseStackWithAnimation(_emptyTarget, Transform, null) is not null)
                {
                    _moved = true;
                    IsReady = false;
                    carrier.IsAnimPlaying = true;
                    WaitFor(_processDelay);
                    return;
                }

                if (_moved)
                {
                    _stage = EmptyStage.Landing;
                    WaitFor(carrier.AnimationDuration);
                    return;
                }

                Close();
                return;
            case EmptyStage.Landing:
                IsReady = true;
                carrier.IsAnimPlaying = false;
                Close();
                return;
            case EmptyStage.Closing:
                _stage = EmptyStage.None;
                _carrier = null;
                _emptied = null;
                if (_collider is not null)
                {
                    _collider.Enabled = true;
                }

                return;
        }
    }

    private void Close()
    {
        PlayAnimation(false);
        _stage = EmptyStage.Closing;
        WaitFor(_waitingDuration);
    }

    /// <summary>The next step comes in a later frame once the seconds of game time have passed.</summary>
    private void WaitFor(float seconds)
    {
        _waitFrame = Time.FrameCount;
        _waitUntil = Time.GameTimeAsDouble + seconds;
    }

    private enum EmptyStage
    {
        None,
        Items,
        Landing,
        Closing,
    }
}

/// <summary>A short burst effect: remembers its count and shows its object for a moment when played.</summary>
public sealed class ParticleBurst : Behaviour
{
    [SerializeField]
    private GameObject? _effect;

    [SerializeField]
    private float _duration = 0.6f;

    private Tween? _hide;

    public int BurstCount { get; private set; }

    public int PlayCount { get; private set; }

    public void SetEffect(GameObject effect) => _effect = effect;

    public void SetBurstCount(int count) => BurstCount = count;

    public void Play()
    {
        PlayCount++;
        if (_effect is null)
        {
            return;
        }

        _effect.SetActive(true);
        _hide?.Kill();
        _hide = Tweening.DelayedCall(_duration, Hide, _effect);
    }

    private static readonly Action<GameObject> Hide = static effect =>
    {
        if (effect.IsAlive())
        {
            effect.SetActive(false);
        }
    };
}
