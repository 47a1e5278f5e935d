using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Tweens;
using Engine.Ui;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.Behaviours.Characters;

/// <summary>
/// The player's reactions to the zones he walks into. Most zones start one timed interaction shown by the
/// bar above him (tie a rope, hand over a bar, empty the stacks, leave the level, shake an orange tree,
/// use a storage spot); leaving that zone cancels it. The cashier and banana areas act without a bar.
/// </summary>
public sealed class PlayerProgressBehaviour : Behaviour
{
    /// <summary>How long the customer hand-over bar runs.</summary>
    public const float CustomerDuration = 0.5f;

    /// <summary>Real seconds from touching the sleeping cashier to the slap.</summary>
    public const float SlapDelay = 1f;

    [SerializeField]
    private Image? _progressBar;

    [SerializeField]
    private float _progressDuration = 1f;

    [SerializeField]
    private GameObject? _hand;

    private readonly List<BananaTreeInteractionBehaviour> _collidedBananaTrees = [];

    /// <summary>Zones whose interaction started and that the player has not left since.</summary>
    private readonly List<Behaviour> _startedZones = [];

    private GameObject? _canvas;
    private bool _isInteracting;
    private Tween? _progressTween;
    private Tween? _slapTween;
    private PendingAction _pending;
    private object? _pendingSubject;
    private object? _pendingOther;
    private Action? _pendingCustom;
    private float _pendingDuration;
    private int _barDueFrame = -1;
    private UpgradeStat? _powerUpgradeStat;
    private OrangeTreeInteractionBehaviour? _currentOrangeTree;

    // Made once: joining and leaving a tree's Emptied with a method group would make a delegate each time.
    private Action<OrangeTreeBehaviour>? _onOrangeEmptied;
    private Action<BananaTreeBehaviour>? _onBananaEmptied;

    /// <summary>The zone whose interaction is waiting or filling now.</summary>
    private Behaviour? _currentZone;

    private bool _powerMissingReported;

    /// <summary>What a filled bar does, with the objects kept beside it.</summary>
    private enum PendingAction
    {
        None,
        Tie,
        Customer,
        Trash,
        Gate,
        Orange,
        Storage,
        Custom,
    }

    /// <summary>Raised when a rope tie-up starts, with the tree spot's transform.</summary>
    public static event Action<Transform>? StartedPlayerProgress;

    public PlayerBehaviour? PlayerBehaviour { get; private set; }

    /// <summary>A timed interaction has been started and not ended.</summary>
    public bool IsInteracting => _isInteracting;

    public float ProgressDuration => _progressDuration;

    public IReadOnlyList<BananaTreeInteractionBehaviour> CollidedBananaTrees => _collidedBananaTrees;

    public GameObject? Canvas => _canvas;

    protected override void Awake()
    {
        _canvas = _progressBar?.Transform.Parent?.GameObject;
        _canvas?.SetActive(false);
        PlayerBehaviour = GetComponent<PlayerBehaviour>();
        if (_progressBar is not null)
        {
            _progressBar.FillAmount = 0f;
        }
    }

    protected override void Start()
    {
        _powerUpgradeStat = UpgradeData.GetUpgrade(UpgradeKeys.Power);
        if (_progressBar is null)
        {
            Log.Error("Content error: the interaction hub of " + Name + " has no progress bar.");
        }
    }

    protected override void OnDisable()
    {
        _slapTween?.Kill();
        _progressTween?.Kill();
    }

    private StackController? Stacks => GetComponent<StackController>();

    private CharacterAnimationController? Animation => PlayerBehaviour?.CharacterAnimationController;

    /// <summary>The ropes are at the Power limit: no interaction starts.</summary>
    private bool AtPowerLimit()
    {
        _powerUpgradeStat ??= UpgradeData.GetUpgrade(UpgradeKeys.Power);
        var ropes = PlayerBehaviour?.BaseRopeController?.ConnectedTreeCount() ?? 0;
        if (_powerUpgradeStat is null)
        {
            if (!_powerMissingReported)
            {
                _powerMissingReported = true;
                Log.Error("Content error: the player's interactions need the \"Power\" upgrade; they run without its limit.");
            }

            return false;
        }

        return _powerUpgradeStat.Stat <= ropes;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isInteracting || AtPowerLimit())
        {
            return;
        }

        var zone = other.GameObject;
        if (zone.GetComponent<TreeInteractionBehaviour>() is { } treeSpot)
        {
            EnterTree(treeSpot);
        }
        else if (zone.GetComponent<CustomerChocolateTakerBehaviour>() is { } customer)
        {
            EnterCustomer(customer);
        }
        else if (zone.GetComponent<TrashBulkBehaviour>() is { } trash)
        {
            EnterTrash(trash);
        }
        else if (zone.GetComponent<LevelTransitionBehaviour>() is { } gate)
        {
            EnterGate(gate);
        }
        else if (zone.GetComponent<CashierHelperBehaviour>() is { } cashier)
        {
            EnterCashier(cashier);
        }
        else if (zone.GetComponent<OrangeTreeInteractionBehaviour>() is { } orange)
        {
            EnterOrange(orange);
        }
        else if (zone.GetComponent<BananaTreeInteractionBehaviour>() is { } banana)
        {
            EnterBanana(banana);
        }
        else if (zone.GetComponent<ChocolateBarStorageTextBehaviour>() is { } storage)
        {
            EnterStorage(storage);
        }
    }

    private void EnterTree(TreeInteractionBehaviour spot)
    {
        var tree = spot.TreeBehaviour;
        if (tree is null || tree.IsTiedWithRope)
        {
            return;
        }

        Begin(spot);
        Animation?.PlayTieUp(_progressDuration);
        StartedPlayerProgress?.Invoke(spot.Transform);
        tree.PlayerLockedTree = true;
        StartBar(PendingAction.Tie, tree, null, _progressDuration);
    }

    private void Tie(TreeBehaviour tree)
    {
        tree.IsTiedWithRope = true;
        tree.IsTiedToPlayer = true;
        tree.PlayerLockedTree = false;
        tree.RaiseTied();
        Animation?.ToggleTied(true);
        PlayerBehaviour?.BaseRopeController?.AddNewRope(tree.RopeConnectionInformation);
    }

    private void EnterCustomer(CustomerChocolateTakerBehaviour point)
    {
        var wants = point.GetCustomerWants();
        if (wants == AromaType.None || Stacks?.GetStackForDecrease(ObjectName.ChocolateBar, wants, GameObject.InstanceId) is not { } tail)
        {
            return;
        }

        Begin(point);
        point.IsPlayerInteracting = true;
        StartBar(PendingAction.Customer, point, tail, CustomerDuration);
    }

    private void EnterTrash(TrashBulkBehaviour trash)
    {
        if (Stacks is not { } stacks || stacks.StackIsEmpty)
        {
            return;
        }

        Begin(trash);
        trash.PlayAnimation(true);
        StartBar(PendingAction.Trash, trash, stacks, trash.TrashDuration);
    }

    private void EnterGate(LevelTransitionBehaviour gate)
    {
        Begin(gate);
        StartBar(PendingAction.Gate, gate, null, gate.ProgressDuration);
    }

    private void LeaveLevel(LevelTransitionBehaviour gate)
    {
        PlayerBehaviour?.CharacterMovementBehaviour?.ToggleMovement(false, true);
        var pet = PlayerBehaviour?.Timothy;
        GameObject.SetActive(false);
        if (pet.IsAlive())
        {
            pet.GameObject.SetActive(false);
        }

        gate.ChangeLevel();
    }

    private void EnterCashier(CashierHelperBehaviour cashier)
    {
        if (!cashier.IsSleeping)
        {
            return;
        }

        if (_hand is not null)
        {
            _hand.Transform.SetParent(cashier.Transform, true);
            _hand.Transform.Position = cashier.Transform.Position;
            _hand.SetActive(true);
        }

        _slapTween?.Kill();
        _slapTween = Tweening.DelayedCall(SlapDelay, static (hub, c) => hub.Slap(c), this, cashier, ignoreTimeScale: true);
    }

    private void Slap(CashierHelperBehaviour cashier)
    {
        if (_hand.IsAlive())
        {
            _hand.Transform.SetParent(Transform, true);
            _hand.SetActive(false);
        }

        if (cashier.IsAlive())
        {
            cashier.SlapIt();
        }
    }

    private void EnterOrange(OrangeTreeInteractionBehaviour spot)
    {
        var tree = spot.OrangeTree;
        if (tree is null || tree.IsEmpty)
        {
            return;
        }

        Begin(spot);
        StartBar(PendingAction.Orange, spot, tree, _progressDuration);
    }

    private void ShakeOrange(OrangeTreeInteractionBehaviour spot, OrangeTreeBehaviour tree)
    {
        Animation?.ToggleTied(true);
        _currentOrangeTree = spot;
        _onOrangeEmptied ??= OrangeTreeBehaviourOnEmptied;
        tree.Emptied -= _onOrangeEmptied;
        tree.Emptied += _onOrangeEmptied;
        if (PlayerBehaviour is not null)
        {
            spot.BeReadyForShake(PlayerBehaviour);
        }
    }

    private void EnterBanana(BananaTreeInteractionBehaviour area)
    {
        var tree = area.BananaTree;
        if (tree is null || tree.IsEmpty)
        {
            return;
        }

        _collidedBananaTrees.Add(area);
        area.StartRelease();
        _onBananaEmptied ??= BananaTreeBehaviourOnEmptied;
        tree.Emptied -= _onBananaEmptied;
        tree.Emptied += _onBananaEmptied;
        PlayerBehaviour?.ToggleScythe(true);
        Animation?.ToggleHarvesting(true);
    }

    private void EnterStorage(ChocolateBarStorageTextBehaviour spot)
    {
        if (Stacks is not { } stacks || !spot.CanActionStart(stacks))
        {
            return;
        }

        Begin(spot);
        StartBar(PendingAction.Storage, spot, null, _progressDuration);
    }

    /// <summary>Marks a timed interaction of the zone as started.</summary>
    private void Begin(Behaviour zone)
    {
        _isInteracting = true;
        _currentZone = zone;
        if (!_startedZones.Contains(zone))
        {
            _startedZones.Add(zone);
        }
    }

    /// <summary>
    /// Shows and fills the bar, then runs the zone's action. The bar starts two frames later, in the
    /// update of that frame; a customer's bar waits from then on, checked in each update, until the customer
    /// can be served. The action and its objects are kept in fields, so starting a bar allocates nothing.
    /// </summary>
    private void StartBar(PendingAction action, object subject, object? other, float duration)
    {
        _pending = action;
        _pendingSubject = subject;
        _pendingOther = other;
        _pendingDuration = duration;
        _barDueFrame = Time.FrameCount + 2;
        RestFromUpdate(false);
    }

    /// <summary>Shows a bar once it is due; with none waiting the hub rests from the update pass until the next one.</summary>
    protected override void Update()
    {
        if (_barDueFrame < 0)
        {
            RestFromUpdate(true);
            return;
        }

        if (Time.FrameCount >= _barDueFrame && (_pending != PendingAction.Customer || CustomerReady()))
        {
            _barDueFrame = -1;
            ShowPendingBar();
        }
    }

    private bool CustomerReady() => _pendingSubject is CustomerChocolateTakerBehaviour point && point.CanInteractWithCustomer;

    private void ShowPendingBar()
    {
        _canvas?.SetActive(true);
        FillBar(_pendingDuration);
    }

    /// <summary>Fills the bar from where it is to full over <paramref name="duration"/>; then, if still interacting, runs the action.</summary>
    public void StarProgress(Action? action, float duration)
    {
        _pending = PendingAction.Custom;
        _pendingCustom = action;
        FillBar(duration);
    }

    private void FillBar(float duration)
    {
        _progressTween?.Kill();
        var from = _progressBar?.FillAmount ?? 0f;
        _progressTween = Tweening.Float(from, 1f, duration, this, static (hub, v) => hub.SetFill(v))
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(static hub => hub.BarFilled(), this);
    }

    private void BarFilled()
    {
        _progressTween = null;
        if (_isInteracting)
        {
            RunPending();
            StopProgress(true);
        }
    }

    /// <summary>The action of the zone whose bar has filled.</summary>
    private void RunPending()
    {
        var action = _pending;
        var subject = _pendingSubject;
        var other = _pendingOther;
        var custom = _pendingCustom;
        _pending = PendingAction.None;
        _pendingSubject = null;
        _pendingOther = null;
        _pendingCustom = null;
        switch (action)
        {
            case PendingAction.Tie:
                Tie((TreeBehaviour)subject!);
                break;
            case PendingAction.Customer:
                ((CustomerChocolateTakerBehaviour)subject!).TakeChocolate((TailStackBehaviour)other!);
                break;
            case PendingAction.Trash:
                ((TrashBulkBehaviour)subject!).RemoveItems((StackController)other!);
                break;
            case PendingAction.Gate:
                LeaveLevel((LevelTransitionBehaviour)subject!);
                break;
            case PendingAction.Orange:
                ShakeOrange((OrangeTreeInteractionBehaviour)subject!, (OrangeTreeBehaviour)other!);
                break;
            case PendingAction.Storage:
                ((ChocolateBarStorageTextBehaviour)subject!).OnPlayerActionCompleted();
                break;
            case PendingAction.Custom:
                custom?.Invoke();
                break;
        }
    }

    private void SetFill(float value)
    {
        if (_progressBar is not null)
        {
            _progressBar.FillAmount = value;
        }
    }

    /// <summary>Ends whatever timed interaction runs; without <paramref name="status"/> the tie-up pose is cancelled.</summary>
    public void StopProgress(bool status)
    {
        if (!status)
        {
            Animation?.CancelTiedUp();
        }

        _progressTween?.Kill();
        _progressTween = null;
        _canvas?.SetActive(false);
        _isInteracting = false;
        _currentZone = null;
        SetFill(0f);
    }

    /// <summary>Ends the bar when nothing runs (a shopper became ready to order).</summary>
    public void ResetProgress()
    {
        if (!_isInteracting)
        {
            StopProgress(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var zone = other.GameObject;
        if (zone.GetComponent<TreeInteractionBehaviour>() is { } treeSpot)
        {
            if (Leave(treeSpot) && treeSpot.TreeBehaviour is { } tree)
            {
                tree.PlayerLockedTree = false;
            }
        }
        else if (zone.GetComponent<CustomerChocolateTakerBehaviour>() is { } customer)
        {
            if (Leave(customer))
            {
                customer.IsPlayerInteracting = false;
            }
        }
        else if (zone.GetComponent<TrashBulkBehaviour>() is { } trash)
        {
            if (Leave(trash))
            {
                trash.PlayAnimation(false);
            }
        }
        else if (zone.GetComponent<LevelTransitionBehaviour>() is { } gate)
        {
            Leave(gate);
        }
        else if (zone.GetComponent<CashierHelperBehaviour>() is not null)
        {
            // The slap still happens.
        }
        else if (zone.GetComponent<OrangeTreeInteractionBehaviour>() is { } orange)
        {
            if (Leave(orange) && PlayerBehaviour is not null)
            {
                orange.StopShake(PlayerBehaviour);
            }
        }
        else if (zone.GetComponent<BananaTreeInteractionBehaviour>() is { } banana)
        {
            var tree = banana.BananaTree;
            if (tree is not null && !tree.IsEmpty && _collidedBananaTrees.Contains(banana))
            {
                tree.Emptied -= _onBananaEmptied;
                RemoveCollidedBananaTree(banana);
            }
        }
        else if (zone.GetComponent<ChocolateBarStorageTextBehaviour>() is { } storage)
        {
            Leave(storage);
        }
    }

    /// <summary>
    /// Leaving a zone whose interaction started: ends that interaction when it still runs and reports true so
    /// the zone's own undo step runs. Leaving any other zone changes nothing.
    /// </summary>
    private bool Leave(Behaviour zone)
    {
        if (!_startedZones.Remove(zone))
        {
            return false;
        }

        if (ReferenceEquals(_currentZone, zone))
        {
            StopProgress(false);
            _barDueFrame = -1;
        }

        return true;
    }

    /// <summary>Stops the area's release and puts the scythe away when no area is left.</summary>
    public void RemoveCollidedBananaTree(BananaTreeInteractionBehaviour area)
    {
        area.StopRelease();
        _collidedBananaTrees.Remove(area);
        if (_collidedBananaTrees.Count == 0)
        {
            Animation?.ToggleHarvesting(false);
            PlayerBehaviour?.ToggleScythe(false);
        }
    }

    public void OrangeTreeBehaviourOnEmptied(OrangeTreeBehaviour tree)
    {
        tree.Emptied -= _onOrangeEmptied;
        if (_currentOrangeTree is not null && PlayerBehaviour is not null)
        {
            _currentOrangeTree.StopShake(PlayerBehaviour);
        }
    }

    public void BananaTreeBehaviourOnEmptied(BananaTreeBehaviour tree)
    {
        tree.Emptied -= _onBananaEmptied;
        for (var i = _collidedBananaTrees.Count - 1; i >= 0; i--)
        {
            if (_collidedBananaTrees[i].BananaTree == tree)
            {
                RemoveCollidedBananaTree(_collidedBananaTrees[i]);
                return;
            }
        }
    }
}
