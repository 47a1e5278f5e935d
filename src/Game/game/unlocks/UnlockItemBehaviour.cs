using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Tutorial;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>
/// The kind tag of an unlock spot, which listeners of <see cref="UnlockItemBehaviour.UnlockedItem"/> test.
/// Every kind has a tag of its own, so a listener waiting for one kind never hears another.
/// </summary>
public enum UnlockItemType
{
    Factory = 0,
    Truck = 1,
    Strawberry = 2,
    StrawberryFarmArea = 3,
    StrawberryMixer = 4,
    MilkMixer = 5,
    MilkFarmArea = 6,
    CowCount = 7,
    BananaMixer = 8,
    OrangeMixer = 9,
    BananaFarmArea = 10,
    BananaTreeArea = 11,
    OrangeTreeArea = 12,
    NextLevel = 13,
}

/// <summary>
/// A pay-to-unlock spot on the ground. While the player stands in its zone without touching the screen,
/// every physics step moves a slice of the price from the player's money to the spot, coins fly and the
/// gauge fills; the remaining price is saved after every paying step. Paid off, the spot records the
/// unlock, reveals what it guards, tells the game and goes. The kinds say where the price comes from,
/// which saved slots hold it, when the spot becomes payable and what it announces.
/// </summary>
public abstract class UnlockItemBehaviour : Behaviour
{
    /// <summary>Paying steps per flying coin.</summary>
    public const int ThrowMoneyReach = 2;

    /// <summary>Paying steps a fully funded player needs for any price.</summary>
    public const int StepsPerPrice = 25;

    /// <summary>Seconds of the base reveal animation.</summary>
    public const float RevealDuration = 0.45f;

    [SerializeField]
    protected int _itemNo;

    [SerializeField]
    protected Transform? _particleTarget;

    [SerializeField]
    protected GameObject? _object;

    [SerializeField]
    protected GameObject? _unlockedObj;

    [SerializeField]
    protected GameObject? _lockedObj;

    [SerializeField]
    protected Vector3 _targetRot = new(30f, 0f, 0f);

    [SerializeField]
    protected bool _playParticle = true;

    [SerializeField]
    protected List<UnlockItemBehaviour> _chainedUnlockItemBehaviours = [];

    protected UnlockItemElement? _unlockItemElement;
    protected BoxCollider? _collider;
    private int _throwMoneyCount;
    private bool _swapping;
    private HapticController? _haptics;
    private Action? _startRevealed;
    private Reveal? _reveal;
    private LevelBehaviour? _level;

    // The steps of the swap to the payable look, made with the spot, so that its first swap makes no delegate.
    private readonly Action<UnlockItemBehaviour> _growPayableLook = static self => self.GrowPayableLook();
    private readonly Action<UnlockItemBehaviour> _payableLookShown = static self => self.PayableLookShown();

    /// <summary>The enabled spots, which hear of every completed unlock.</summary>
    private static readonly List<UnlockItemBehaviour> Listening = [];

    /// <summary>Copies of <see cref="Listening"/> for the unlocks being told, one per depth (an unlock told inside another).</summary>
    private static readonly List<UnlockItemBehaviour[]> Snapshots = [];

    private static int _raising;

    /// <summary>Raised with the spot when its unlock completes (after the spots have heard it).</summary>
    public static event Action<UnlockItemBehaviour>? UnlockedItem;

    public UnlockItemType UnlockItemType { get; set; }

    public int ItemNo => _itemNo;

    public GameObject? GuardedObject => _object;

    public GameObject? UnlockedLook => _unlockedObj;

    public GameObject? LockedLook => _lockedObj;

    public UnlockItemElement? Element => _unlockItemElement;

    public BoxCollider? Zone => _collider;

    /// <summary>Coins still to pay.</summary>
    public int RemainCost { get; protected set; }

    /// <summary>The full price, at least 1.</summary>
    public int Cost { get; private set; } = 1;

    /// <summary>Coins paid per paying step: a 25th of the price, at least 1.</summary>
    public int DefaultSpent { get; private set; } = 50;

    /// <summary>The current physics step paid something.</summary>
    public bool CanSpendMoney { get; protected set; }

    /// <summary>This spot must (re)load its remaining price now.</summary>
    public bool ItemIsUnlocking { get; protected set; }

    /// <summary>The unlock has completed (or the spot was granted); nothing more is paid or recorded.</summary>
    public bool IsCompleted { get; protected set; }

    /// <summary>Whether the payable look is shown.</summary>
    public bool IsPayableShown => _unlockedObj is { ActiveSelf: true };

    /// <summary>The payable look is shown or growing: showing it again changes nothing.</summary>
    protected bool IsPayableLookOn => IsPayableShown || _swapping;

    /// <summary>Paying steps since the last flying coin.</summary>
    public int ThrowMoneyCount => _throwMoneyCount;

    protected override void Awake()
    {
        _unlockItemElement = GetComponent<UnlockItemElement>();
        _collider = GetComponent<BoxCollider>();

        // Made at load, so the frame in which the spot completes makes neither.
        _startRevealed = InitializeUnlockedObjects;
        _reveal = new Reveal();
    }

    protected override void OnEnable() => Listening.Add(this);

    protected override void OnDisable() => Listening.Remove(this);

    protected override void OnDestroy()
    {
        KillTweensOf(_lockedObj);
        KillTweensOf(_unlockedObj);
        Transform.KillTweens();
    }

    /// <summary>
    /// Tells every enabled spot (in the order they were enabled), then the listeners of
    /// <see cref="UnlockedItem"/>, that <paramref name="spot"/> completed. The spots hear it from a list
    /// rather than the event, so a spot that goes or comes allocates no new delegate list. As with an
    /// event, the spots enabled when the call starts are the ones that hear it.
    /// </summary>
    protected static void RaiseUnlockedItem(UnlockItemBehaviour spot)
    {
        if (Snapshots.Count == _raising)
        {
            Snapshots.Add([]);
        }

        var count = Listening.Count;
        var snapshot = Snapshots[_raising];
        if (snapshot.Length < count)
        {
            snapshot = Snapshots[_raising] = new UnlockItemBehaviour[Math.Max(count, snapshot.Length * 2)];
        }

        Listening.CopyTo(snapshot);
        _raising++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                snapshot[i].OnUnlockedItem(spot);
            }
        }
        finally
        {
            _raising--;
            Array.Clear(snapshot, 0, count);
        }

        UnlockedItem?.Invoke(spot);
    }

    /// <summary>
    /// Starts the spot with the saved fact that it is unlocked: an unlocked spot reveals its object at once
    /// and goes (false); a locked one loads its price and saved remaining price (true).
    /// </summary>
    public bool Initialize(bool isUnlocked)
    {
        // An unlocked spot shows its object straight away; it is not switched off and on again first.
        if (isUnlocked)
        {
            IsCompleted = true;
            UnlockedObject(true);
            Destroy(GameObject);
            return false;
        }

        _object?.SetActive(false);
        OnUnlockedItem(null);
        return true;
    }

    /// <summary>
    /// Another spot (or none, at start) completed: this spot reloads its remaining price when the completed
    /// spot has its tag and is another spot (a cow spot also hears itself). The kinds load the price here.
    /// </summary>
    public virtual void OnUnlockedItem(UnlockItemBehaviour? unlockItemBehaviour)
    {
        ItemIsUnlocking = unlockItemBehaviour is null
            || (unlockItemBehaviour.UnlockItemType == UnlockItemType
                && (!ReferenceEquals(unlockItemBehaviour, this) || UnlockItemType == UnlockItemType.CowCount));
    }

    /// <summary>Sets the price (at least 1) and the step (a 25th of it, at least 1).</summary>
    protected void SetCost(int price)
    {
        Cost = Math.Max(1, price);
        DefaultSpent = Math.Max(1, Cost / StepsPerPrice);
        RemainCost = Math.Clamp(RemainCost, 0, Cost);
    }

    /// <summary>Takes a saved remaining price, kept within 0 and the price.</summary>
    protected void LoadRemainCost(int saved) => RemainCost = Math.Clamp(saved, 0, Cost);

    /// <summary>Shows the remaining price and the gauge; a remaining price of 0 (nothing paid yet) means the full price.</summary>
    public void InitializeUnlockElement()
    {
        if (RemainCost == 0)
        {
            RemainCost = Cost;
        }

        _unlockItemElement?.Initialize(RemainCost, Fill());
    }

    /// <summary>The paid share of the price, 0 to 1.</summary>
    public float Fill() => Math.Clamp(1f - ((float)RemainCost / Cost), 0f, 1f);

    /// <summary>Switches between the locked look (false) and the payable look (true); the payable look never goes back.</summary>
    public void ToggleIcon(bool status, bool force)
    {
        if (IsPayableLookOn)
        {
            return;
        }

        if (status && force)
        {
            if (_unlockedObj is not null)
            {
                _unlockedObj.Transform.LocalScale = Vector3.One;
            }

            SetZone(true);
            _unlockedObj?.SetActive(true);
            _lockedObj?.SetActive(false);
            return;
        }

        if (status)
        {
            _swapping = true;
            if (_lockedObj is { ActiveSelf: true })
            {
                _lockedObj.Transform.ScaleTo(0f, 0.2f).OnComplete(_growPayableLook, this);
            }
            else
            {
                GrowPayableLook();
            }

            return;
        }

        SetZone(false);
        _unlockedObj?.SetActive(false);
        if (_lockedObj is not null)
        {
            _lockedObj.Transform.LocalScale = Vector3.One;
            _lockedObj.SetActive(true);
        }
    }

    /// <summary>The locked look has shrunk away: the payable look grows in, and its zone opens when it has.</summary>
    private void GrowPayableLook()
    {
        if (!GameObject.IsAlive())
        {
            return;
        }

        _lockedObj?.SetActive(false);
        if (_unlockedObj is null)
        {
            PayableLookShown();
            return;
        }

        _unlockedObj.Transform.LocalScale = Vector3.Zero;
        _unlockedObj.SetActive(true);
        _unlockedObj.Transform.ScaleTo(1f, 0.2f).OnComplete(_payableLookShown, this);
    }

    private void PayableLookShown()
    {
        _swapping = false;
        SetZone(true);
    }

    protected void SetZone(bool on)
    {
        if (_collider is not null)
        {
            _collider.Enabled = on;
        }
    }

    /// <summary>
    /// One paying step for a collider in the zone: nothing while any input is held, when nothing is left
    /// to pay, for anyone but the player, or when the player has no money; else the smallest of the step,
    /// the money and the remaining price moves from the player to the spot.
    /// </summary>
    protected void PaymentStep(Collider other)
    {
        CanSpendMoney = false;
        if (IsCompleted || Engine.Input.Input.AnyKey || RemainCost < 1 || other.GameObject.GetComponent<PlayerBehaviour>() is null)
        {
            return;
        }

        var money = PlayerData.Instance.CurrencyAmount;
        if (money < 1)
        {
            return;
        }

        CanSpendMoney = true;
        var pay = Math.Min(DefaultSpent, Math.Min(money, RemainCost));
        PlayerData.Instance.CurrencyAmount = money - pay;
        RemainCost -= pay;
        Haptics()?.StartSoftHaptic();
        _throwMoneyCount++;
        if (_throwMoneyCount >= ThrowMoneyReach)
        {
            _throwMoneyCount = 0;
            ThrowCoin(other.Transform.Position);
        }

        _unlockItemElement?.FillAmount(Fill());
        _unlockItemElement?.SetPrice(RemainCost);
    }

    private HapticController? Haptics()
    {
        if (!_haptics.IsAlive())
        {
            _haptics = FindFirstObjectOfType<HapticController>();
        }

        return _haptics;
    }

    private void ThrowCoin(Vector3 playerPosition)
    {
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            return;
        }

        var coin = pool.SpawnObject(ObjectName.CurrencyModel, playerPosition + (Vector3.UnitY * 2f), Quaternion.Identity, null, false);
        if (coin is null)
        {
            return;
        }

        if (coin.GetComponent<CurrencyCollectibleBehaviour>() is { } money)
        {
            money.CanCollect = false;
        }

        coin.Transform.JumpTo(Transform.Position, 4f, 1, 0.3f).OnComplete(static c => c.SetActive(false), coin);
    }

    /// <summary>
    /// The reveal: shows the guarded object under the spot's parent (so it outlives the spot), starts it at
    /// once when the spot was unlocked at load or after the reveal animation, and grants the chained spots.
    /// </summary>
    public virtual void UnlockedObject(bool forceUnlock)
    {
        if (_object is not null)
        {
            _object.SetActive(true);
            _object.Transform.SetParent(Transform.Parent, true);
            if (forceUnlock)
            {
                InitializeUnlockedObjects();
            }
            else
            {
                ActivationAnimation(_object.Transform, _startRevealed ??= InitializeUnlockedObjects);
            }
        }

        foreach (var chained in _chainedUnlockItemBehaviours)
        {
            if (chained.IsAlive() && !ReferenceEquals(chained, this))
            {
                chained.ChainedUnlock();
            }
        }
    }

    public virtual void ActivationAnimation(Transform activatedModel, Action? onCompleted) =>
        AnimateModel(activatedModel, onCompleted, RevealDuration);

    /// <summary>The model hops 1.5 up and back and swings to the target rotation and back; then the particle and the completion.</summary>
    public void AnimateModel(Transform activatedModel, Action? onCompleted, float tweenDur)
    {
        var y = activatedModel.LocalPosition.Y;
        activatedModel.LocalMoveYTo(y + 1.5f, tweenDur * 0.9f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo);
        // The spot's own reveal serves its first hop; further hops at once (an area's displays) get their own.
        var reveal = _reveal is { Busy: false } own ? own : new Reveal();
        reveal.Begin(activatedModel, _playParticle, _particleTarget, onCompleted);
        activatedModel.LocalRotateTo(_targetRot, tweenDur).SetEase(Ease.OutQuint).SetLoops(2, LoopType.Yoyo)
            .OnComplete(static r => r.Landed(), reveal);
    }

    /// <summary>Grants the spot for free when a spot that lists it is revealed; the kinds that can be chained say how.</summary>
    public virtual void ChainedUnlock()
    {
    }

    /// <summary>Starts the revealed truck or factory; other revealed objects need no start.</summary>
    public virtual void InitializeUnlockedObjects()
    {
        if (!_object.IsAlive())
        {
            return;
        }

        if (_object.GetComponent<TruckBase>() is { } truck)
        {
            truck.Initialize(_itemNo);
        }
        else if (_object.GetComponent<FactoryController>() is { } factory)
        {
            factory.Initialize();
            MainTutorialManager.ActiveFactory?.Invoke(factory);
        }
    }

    /// <summary>The level-progress number of the running level (its rope breaks).</summary>
    protected int RopeBreaks()
    {
        // The level above the spot is looked up once (the spots are asked at every rope break); a spot stays under its level.
        if (!_level.IsAlive())
        {
            _level = GetComponentInParent<LevelBehaviour>();
        }

        var level = _level ?? InGameController.Instance?.CurrentLevel;
        return level is null ? 0 : ProgressListeners.RopeBreaks(level);
    }

    /// <summary>
    /// Checks that the spot's number fits the saved list it indexes; when it does not, the spot is a
    /// content error: it is reported and stays inert.
    /// </summary>
    protected bool CheckSlot(int slots, string slotName)
    {
        if (_itemNo >= 0 && _itemNo < slots)
        {
            return true;
        }

        Log.Error("Content error: the unlock spot \"" + GameObject.Name + "\" has the number " + _itemNo + ", outside the " + slots + " places of \"" + slotName + "\"; it stays locked.");
        SetZone(false);
        Enabled = false;
        return false;
    }

    private static void KillTweensOf(GameObject? target)
    {
        if (target.IsAlive())
        {
            target.Transform.KillTweens();
        }
    }

    /// <summary>
    /// One model's reveal hop: when it lands, the particle plays at the target (or over the model) and
    /// the completion runs. The spot may be gone by then, so the reveal keeps what it needs.
    /// </summary>
    private sealed class Reveal
    {
        private Transform? _model;
        private bool _playParticle;
        private Transform? _particleTarget;
        private Action? _onCompleted;

        public bool Busy { get; private set; }

        public void Begin(Transform model, bool playParticle, Transform? particleTarget, Action? onCompleted)
        {
            _model = model;
            _playParticle = playParticle;
            _particleTarget = particleTarget;
            _onCompleted = onCompleted;
            Busy = true;
        }

        public void Landed()
        {
            var model = _model!;
            var particleTarget = _particleTarget;
            var onCompleted = _onCompleted;
            var playParticle = _playParticle;
            _model = null;
            _particleTarget = null;
            _onCompleted = null;
            Busy = false;
            if (playParticle && ObjectPoolController.Instance is { } pool && pool.IsAlive())
            {
                var at = particleTarget.IsAlive() ? particleTarget.Position : model.Position + Vector3.UnitY;
                pool.SpawnObject(ObjectName.SpawnParticle, at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), null, false);
            }

            onCompleted?.Invoke();
        }
    }
}
