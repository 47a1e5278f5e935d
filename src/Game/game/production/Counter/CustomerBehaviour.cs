using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// A customer of a queue: wears one of the scene's body colours and, at the front of the line, shows the
/// flavour of bar he wants in the bubble over his head.
/// </summary>
public class CustomerBehaviour : CharacterBehaviour
{
    /// <summary>The bubble's picture.</summary>
    [SerializeField]
    protected ModelRenderer? _icon;

    /// <summary>The wish bubble.</summary>
    [SerializeField]
    protected GameObject? _canvas;

    /// <summary>The bubble's pictures in the order Normal, Strawberry, Milk, Orange, Banana.</summary>
    [SerializeField]
    protected Color[] _aromaIcons = [];

    /// <summary>Body colours.</summary>
    [SerializeField]
    protected Color[] _materials = [];

    /// <summary>The body.</summary>
    [SerializeField]
    protected ModelRenderer? _meshRenderer;

    private static readonly List<AromaType> Candidates = new(5);

    private Action<AromaType>? _onTutorialAroma;
    private bool _showsWants;

    public AromaType CustomerWants { get; protected set; } = AromaType.Normal;

    /// <summary>The bubble is shown.</summary>
    public bool IsShowingWants => _canvas.IsAlive() && _canvas.ActiveSelf;

    public CustomerMovementBehaviour? CustomerMovementBehaviour => CharacterMovementBehaviour as CustomerMovementBehaviour;

    public Color BodyColor => _meshRenderer?.Tint ?? Color.White;

    protected override void Initialize()
    {
        base.Initialize();
        ChangeRandomColor();
    }

    // Every customer listens to the tutorial while enabled and follows it only while he shows a wish, so the
    // front of the line changing adds and removes no listener.
    protected override void OnEnable()
    {
        base.OnEnable();
        _onTutorialAroma ??= OnTutorialAroma;
        MainTutorialManager.ChangeCustomerAromaType -= _onTutorialAroma;
        MainTutorialManager.ChangeCustomerAromaType += _onTutorialAroma;
    }

    protected override void OnDisable() => UnsubscribeTutorial();

    protected override void OnDestroy()
    {
        UnsubscribeTutorial();
        Tweening.Kill(Transform);
        base.OnDestroy();
    }

    private void OnTutorialAroma(AromaType aroma)
    {
        if (_showsWants)
        {
            ChangeCustomerAromaType(aroma);
        }
    }

    /// <summary>Draws a wish among the flavours whose mixers the running level has bought, and shows it.</summary>
    public void ShowCharacterWants()
    {
        var data = PlayerData.Instance;
        Candidates.Clear();
        Candidates.Add(AromaType.Normal);
        if (data.CurrentLevel == 1)
        {
            if (data.StrawberryMixerEnabled)
            {
                Candidates.Add(AromaType.Strawberry);
            }

            if (data.MilkMixerEnabled)
            {
                Candidates.Add(AromaType.Milk);
            }
        }
        else if (data.CurrentLevel == 2)
        {
            if (data.OrangeMixerEnabled)
            {
                Candidates.Add(AromaType.Orange);
            }

            if (data.BananaMixerEnabled)
            {
                Candidates.Add(AromaType.Banana);
            }
        }

        ShowCharacterWants(Candidates[ListExtensions.Random.Next(Candidates.Count)]);
    }

    /// <summary>Shows the given wish; the tutorial's mixing steps may change it while it shows.</summary>
    public void ShowCharacterWants(AromaType aroma)
    {
        ChangeCustomerAromaType(aroma);
        _showsWants = true;
        _canvas?.SetActive(true);
    }

    public void HideCharacterWants()
    {
        _showsWants = false;
        _canvas?.SetActive(false);
    }

    /// <summary>Replaces the wish and its picture; the bubble stays as it is.</summary>
    public void ChangeCustomerAromaType(AromaType aroma)
    {
        CustomerWants = aroma;
        var index = IconIndex(aroma);
        if (_icon is not null && index >= 0 && index < _aromaIcons.Length)
        {
            _icon.Tint = _aromaIcons[index];
        }
    }

    public void ChangeRandomColor()
    {
        if (_meshRenderer is not null && _materials.Length > 0)
        {
            _meshRenderer.Tint = _materials[ListExtensions.Random.Next(_materials.Length)];
        }
    }

    /// <summary>The picture order puts Orange before Banana, unlike the flavour numbers.</summary>
    public static int IconIndex(AromaType aroma) => aroma switch
    {
        AromaType.Normal => 0,
        AromaType.Strawberry => 1,
        AromaType.Milk => 2,
        AromaType.Orange => 3,
        AromaType.Banana => 4,
        _ => -1,
    };

    private void UnsubscribeTutorial()
    {
        if (_onTutorialAroma is not null)
        {
            MainTutorialManager.ChangeCustomerAromaType -= _onTutorialAroma;
        }
    }
}

/// <summary>A customer's walk between the queue's slots, and round to the back after being served.</summary>
public class CustomerMovementBehaviour : CharacterMovementBehaviour
{
    /// <summary>A customer reached the slot he was sent to; true for the walk round to the back.</summary>
    public static Action<bool>? CustomerArrivedGivenPosition;

    protected CustomerBehaviour? _customerBehaviour;

    protected bool _isMovingToLast;

    protected float _yDefaultPos;

    // The walks' ends, made with the customer, so that his first walk makes no delegate.
    private readonly Action<CustomerMovementBehaviour> _arrivedAtBack = static m => m.ArrivedAtBack();
    private readonly Action<CustomerMovementBehaviour> _arrivedInLine = static m => m.ArrivedInLine();

    /// <summary>Walking round to the back: other orders are ignored until he arrives.</summary>
    public bool IsMovingToLast => _isMovingToLast;

    protected override void Awake()
    {
        _customerBehaviour = GetComponent<CustomerBehaviour>();
        _yDefaultPos = Transform.Position.Y;
    }

    protected override void OnDestroy() => Tweening.Kill(Transform);

    /// <summary>Walks to the slot point (local to the queue); the last slot is reached by stepping out of the line and walking round.</summary>
    public void MovePosition(Vector3 point, bool isLastPosition)
    {
        var speed = _characterSpeed > 0f ? _characterSpeed : _initialSpeed;
        if (!(speed > 0f))
        {
            speed = 1f;
        }

        var target = new Vector3(point.X, _yDefaultPos, point.Z);
        if (isLastPosition)
        {
            _customerBehaviour?.CharacterAnimationController?.PlayMove(speed);
            _isMovingToLast = true;
            TurnAround();
            var step = 50f / (speed * 10f);
            Tweening.Sequence()
                .SetTarget(Transform)
                .Append(Transform.LocalMoveZTo(1f, step).SetEase(Ease.InOutSine))
                .Append(Transform.LocalMoveXTo(target.X, 900f / (speed * 2f)).SetEase(Ease.InOutSine))
                .Append(Transform.LocalMoveZTo(target.Z, step).SetEase(Ease.InOutSine))
                .OnComplete(_arrivedAtBack, this);
            return;
        }

        if (_isMovingToLast)
        {
            return;
        }

        _customerBehaviour?.CharacterAnimationController?.PlayMove(speed);
        Transform.LocalMoveTo(target, 100f / speed)
            .SetEase(Ease.InOutSine)
            .OnComplete(_arrivedInLine, this);
    }

    private void TurnAround() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Transform.Rotation;

    private void ArrivedAtBack()
    {
        TurnAround();
        _customerBehaviour?.CharacterAnimationController?.PlayIdle();
        CustomerArrivedGivenPosition?.Invoke(true);
        _customerBehaviour?.ChangeRandomColor();
        _isMovingToLast = false;
    }

    private void ArrivedInLine()
    {
        _customerBehaviour?.CharacterAnimationController?.PlayIdle();
        CustomerArrivedGivenPosition?.Invoke(false);
    }
}

/// <summary>
/// A customer's animations: four of the animator's nine idle variants, picked when he is created, and
/// never the variant the previous customer to go idle showed.
/// </summary>
public class CustomerAnimationController : CharacterAnimationController
{
    public const string IdleParameter = "Idle";

    /// <summary>The idle parameter's value while walking.</summary>
    public const int WalkingIdle = 100;

    /// <summary>Shared by every customer.</summary>
    public static int previousIdleNum;

    [SerializeField]
    protected int[] _totalIdleNums = [0, 1, 2, 3, 4, 5, 6, 7, 8];

    [SerializeField]
    protected int[] _selectedNums = new int[4];

    private bool _selected;

    public IReadOnlyList<int> SelectedIdles => _selectedNums;

    protected override void Initialize()
    {
        SelectIdles();
        base.Initialize();
    }

    public override void PlayIdle()
    {
        SelectIdles();
        var animator = Animator;
        if (animator is not null && !_useMeshAnimator)
        {
            animator.Speed = 1f;
        }

        int pick;
        do
        {
            pick = _selectedNums[ListExtensions.Random.Next(_selectedNums.Length)];
        }
        while (pick == previousIdleNum && HasOtherThan(previousIdleNum));

        animator?.SetFloat(IdleParameter, pick);
        previousIdleNum = pick;
        SwitchAnimationState(DefaultIdle, 0.1f);
    }

    public override void PlayMove(float speed)
    {
        Animator?.SetFloat(IdleParameter, WalkingIdle);
        SwitchAnimationState(Walking, 0f);
    }

    /// <summary>Four different variants, each drawn uniformly from those not yet picked.</summary>
    private void SelectIdles()
    {
        if (_selected)
        {
            return;
        }

        _selected = true;
        var pool = new List<int>(_totalIdleNums);
        if (_selectedNums.Length == 0)
        {
            _selectedNums = new int[4];
        }

        for (var i = 0; i < _selectedNums.Length; i++)
        {
            if (pool.Count == 0)
            {
                _selectedNums[i] = _selectedNums[0];
                continue;
            }

            var j = ListExtensions.Random.Next(pool.Count);
            _selectedNums[i] = pool[j];
            pool.RemoveAt(j);
        }
    }

    private bool HasOtherThan(int value)
    {
        foreach (var n in _selectedNums)
        {
            if (n != value)
            {
                return true;
            }
        }

        return false;
    }
}
