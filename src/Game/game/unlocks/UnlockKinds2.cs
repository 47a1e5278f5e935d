using Plugins.Utility;
using System.Numerics;
using CpiTemplate.Game.Scripts.Configs;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Tweens;
using Game.Scripts.Models;
using ZorvanNavigation;
using ZorvanNavigation.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>
/// A flavour mixer's spot: payable once its fruit is unlocked (and the moment the fruit's notification
/// comes); its remaining price is one saved number.
/// </summary>
public abstract class MixerUnlockItemBehaviour : UnlockSpotKind
{
    [SerializeField]
    protected MoneyBagBehaviour? _moneyBag;

    private Action? _fruitUnlocked;

    protected abstract bool FruitEnabled { get; }

    protected abstract bool MoneyTook { get; }

    /// <summary>With the fruit in and the bag not yet taken the bag opens; a taken bag goes.</summary>
    protected override void StayedLocked()
    {
        if (_moneyBag.IsAlive())
        {
            if (MoneyTook)
            {
                Destroy(_moneyBag.GameObject);
            }
            else if (FruitEnabled)
            {
                _moneyBag.Open(false);
            }
        }

        var payable = FruitEnabled;
        ToggleIcon(payable, payable);
    }

    protected abstract bool MixerEnabled { get; set; }

    protected abstract void RaiseMixerUnlocked();

    protected override bool IsUnlockedInSave => MixerEnabled;

    protected override void RecordUnlock() => MixerEnabled = true;

    protected override bool IsPayable() => FruitEnabled;

    protected override void RaiseBeforeReveal() => RaiseMixerUnlocked();

    /// <summary>The awaited fruit came: the spot becomes payable and its bag opens.</summary>
    /// <summary>The fruit handler as one delegate made once, so leaving the fruit's event makes none.</summary>
    protected Action FruitUnlockedHandler => _fruitUnlocked ??= OnFruitUnlocked;

    protected void OnFruitUnlocked()
    {
        ToggleIcon(true, false);
        if (_moneyBag.IsAlive())
        {
            _moneyBag.Open(true);
        }
    }
}

public class StrawberryMixerUnlockItemBehaviour : MixerUnlockItemBehaviour
{
    public static event Action? StrawberryMixerUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.StrawberryMixer;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StrawberryUnlockItemBehaviour.StrawberryUnlocked += FruitUnlockedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StrawberryUnlockItemBehaviour.StrawberryUnlocked -= FruitUnlockedHandler;
    }

    protected override int Price() => GameConfig.StrawberryMixerUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainStrawberryMixerCost;
        set => PlayerData.Instance.RemainStrawberryMixerCost = value;
    }

    protected override bool FruitEnabled => PlayerData.Instance.StrawberryEnabled;

    protected override bool MixerEnabled
    {
        get => PlayerData.Instance.StrawberryMixerEnabled;
        set => PlayerData.Instance.StrawberryMixerEnabled = value;
    }

    protected override bool MoneyTook => PlayerData.Instance.StrawberryMixerMoneyTook;

    protected override void RaiseMixerUnlocked() => StrawberryMixerUnlocked?.Invoke();
}

public class MilkMixerUnlockItemBehaviour : MixerUnlockItemBehaviour
{
    public static event Action? MilkMixerUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.MilkMixer;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MilkUnlockItemBehaviour.MilkUnlocked += FruitUnlockedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MilkUnlockItemBehaviour.MilkUnlocked -= FruitUnlockedHandler;
    }

    protected override int Price() => GameConfig.MilkMixerUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainMilkMixerCost;
        set => PlayerData.Instance.RemainMilkMixerCost = value;
    }

    protected override bool FruitEnabled => PlayerData.Instance.MilkEnabled;

    protected override bool MixerEnabled
    {
        get => PlayerData.Instance.MilkMixerEnabled;
        set => PlayerData.Instance.MilkMixerEnabled = value;
    }

    protected override bool MoneyTook => PlayerData.Instance.MilkMixerMoneyTook;

    protected override void RaiseMixerUnlocked() => MilkMixerUnlocked?.Invoke();
}

public class BananaMixerUnlockItemBehaviour : MixerUnlockItemBehaviour
{
    public static event Action? BananaMixerUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.BananaMixer;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked += FruitUnlockedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked -= FruitUnlockedHandler;
    }

    protected override int Price() => GameConfig.BananaMixerUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainBananaMixerCost;
        set => PlayerData.Instance.RemainBananaMixerCost = value;
    }

    protected override bool FruitEnabled => PlayerData.Instance.BananaEnabled;

    protected override bool MixerEnabled
    {
        get => PlayerData.Instance.BananaMixerEnabled;
        set => PlayerData.Instance.BananaMixerEnabled = value;
    }

    protected override bool MoneyTook => PlayerData.Instance.BananaMixerMoneyTook;

    protected override void RaiseMixerUnlocked() => BananaMixerUnlocked?.Invoke();
}

public class OrangeMixerUnlockItemBehaviour : MixerUnlockItemBehaviour
{
    public static event Action? OrangeMixerUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.OrangeMixer;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OrangeTreeAreaUnlockItemBehaviour.OrangeTreeAreaUnlocked += FruitUnlockedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        OrangeTreeAreaUnlockItemBehaviour.OrangeTreeAreaUnlocked -= FruitUnlockedHandler;
    }

    protected override int Price() => GameConfig.OrangeMixerUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainOrangeMixerCost;
        set => PlayerData.Instance.RemainOrangeMixerCost = value;
    }

    protected override bool FruitEnabled => PlayerData.Instance.OrangeEnabled;

    protected override bool MixerEnabled
    {
        get => PlayerData.Instance.OrangeMixerEnabled;
        set => PlayerData.Instance.OrangeMixerEnabled = value;
    }

    protected override bool MoneyTook => PlayerData.Instance.OrangeMixerMoneyTook;

    protected override void RaiseMixerUnlocked() => OrangeMixerUnlocked?.Invoke();
}

/// <summary>
/// The spot of the way to the next level: payable from 120 rope breaks, when it also opens the new-level
/// popup once in its life (as soon as no other popup shows); paid off, it reveals the level gate.
/// </summary>
public class LevelUnlockItemBehaviour : UnlockSpotKind
{
    protected int _unlockLevel;
    protected bool _firstOpening = true;
    private Action<string>? _popupClosed;
    private bool _watchingPopup;

    // The wait for no popup to show before the new-level popup opens: looked at from the frame after it
    // began, once a frame, as a wait-until routine would, without making one.
    private bool _waitingToOpen;
    private int _waitBeganInFrame;

    protected override void Start()
    {
        _unlockLevel = GameConfig.NextAreaUnlockLevel;
        base.Start();
    }

    protected override bool FollowsProgress => true;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.NextLevel;
        base.Awake();
        _popupClosed = PopupOnClosed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopWatchingPopup();
    }

    protected override int Price() => GameConfig.BananaLevelUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainNewLevelCost.TryGetValue(_itemNo, out var remain) ? remain : 0;
        set => PlayerData.Instance.RemainNewLevelCost[_itemNo] = value;
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveLevels.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveLevels;

    protected override void RecordUnlock() => AddOnce(PlayerData.Instance.ActiveLevels, _itemNo);

    protected override bool IsPayable() => RopeBreaks() >= _unlockLevel;

    public override void OnUnlockedItem(UnlockItemBehaviour? unlockItemBehaviour)
    {
        if (ItemIsUnlockingFor(unlockItemBehaviour) && !PlayerData.Instance.RemainNewLevelCost.ContainsKey(_itemNo))
        {
            SetCost(Price());
            PlayerData.Instance.RemainNewLevelCost.Add(_itemNo, Cost);
        }

        base.OnUnlockedItem(unlockItemBehaviour);
    }

    private bool ItemIsUnlockingFor(UnlockItemBehaviour? item) =>
        item is null || (item.UnlockItemType == UnlockItemType && !ReferenceEquals(item, this));

    /// <summary>At 120 rope breaks: stops following the progress, becomes payable and, the first time, opens the new-level popup.</summary>
    protected override void OnLevelChanged()
    {
        if (!IsPayable())
        {
            return;
        }

        StopFollowingProgress();
        ToggleIcon(true, false);
        if (!_firstOpening)
        {
            return;
        }

        _firstOpening = false;
        _waitingToOpen = true;
        _waitBeganInFrame = Time.FrameCount;
        RestFromUpdate(false);
    }

    /// <summary>Opens the new-level popup once no other popup shows; with no opening waiting the spot rests from the update pass.</summary>
    protected override void Update()
    {
        if (!_waitingToOpen)
        {
            RestFromUpdate(true);
            return;
        }

        if (_waitBeganInFrame >= Time.FrameCount || !NoPopupActive())
        {
            return;
        }

        _waitingToOpen = false;
        OpenNewLevelPopup();
    }

    private static bool NoPopupActive() => Nav.Popup?.ActivePopupView is null;

    private void OpenNewLevelPopup()
    {
        var popups = Nav.Popup;
        if (popups is null || !GameObject.IsAlive())
        {
            return;
        }

        popups.Open(GameContentTypes.NewLevelPopup, NavigationType.Stack);
        popups.Closed += _popupClosed;
        _watchingPopup = true;
    }

    private void StopWatchingPopup()
    {
        if (_watchingPopup && Nav.Popup is { } popups)
        {
            popups.Closed -= _popupClosed;
        }

        _watchingPopup = false;
    }

    /// <summary>The popup closed: the tutorial camera looks at the spot (it returns to the game camera by its own rule).</summary>
    private void PopupOnClosed(string contentType)
    {
        StopWatchingPopup();
        if (GameObject.IsAlive() && CameraController.Instance is { } cameras)
        {
            cameras.ChangeActivateCameraForTutorial(Cams.Tutorial, Transform);
        }
    }
}

/// <summary>
/// The cow spot: each purchase adds a cow (up to 4) and announces it; below 4 it re-arms itself, taking
/// nothing for one second, then showing the full price again.
/// </summary>
public class MilkFarmCowUnlockItemBehaviour : UnlockItemBehaviour
{
    /// <summary>The most cows the farm holds.</summary>
    public const int MaxCows = 4;

    protected Tween _tween;

    // The farm's cow figures listen, and each leaves when its cow is bought: a list, so leaving makes no
    // new invocation list in the buying frame.
    private static readonly ZorvanUtils.ListenerList NewCowListeners = new(MaxCows);

    /// <summary>Raised when a cow is bought.</summary>
    public static event Action? NewCowUnlocked
    {
        add => NewCowListeners.Add(value);
        remove => NewCowListeners.Remove(value);
    }

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.CowCount;
        base.Awake();
    }

    protected override void Start()
    {
        if (Initialize(PlayerData.Instance.CurrentCowCount >= MaxCows))
        {
            ToggleIcon(true, true);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _tween.Kill();
        _tween = default;
    }

    public override void OnUnlockedItem(UnlockItemBehaviour? unlockItemBehaviour)
    {
        base.OnUnlockedItem(unlockItemBehaviour);
        SetCost(GameConfig.NewCowPrice.Value);
        if (!ItemIsUnlocking)
        {
            return;
        }

        LoadRemainCost(PlayerData.Instance.RemainNewCowCost);
        _tween.Kill();
        _tween = Tweening.DelayedCall(1f, static self => self.ShowFullPrice(), this);
    }

    private void ShowFullPrice()
    {
        _tween = default;
        if (GameObject.IsAlive())
        {
            InitializeUnlockElement();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsCompleted)
        {
            return;
        }

        PaymentStep(other);
        if (!CanSpendMoney)
        {
            return;
        }

        PlayerData.Instance.RemainNewCowCost = RemainCost;
        if (RemainCost > 0)
        {
            return;
        }

        PlayerData.Instance.CurrentCowCount += 1;
        PlayerData.Instance.RemainNewCowCost = 0;
        UnlockedObject(false);
        if (PlayerData.Instance.CurrentCowCount < MaxCows)
        {
            OnUnlockedItem(null);
            _unlockItemElement?.Initialize(0, 1f);
            return;
        }

        IsCompleted = true;
        Destroy(GameObject);
    }

    /// <summary>The cow spot reveals no model: a bought cow is only announced (not at load, where the save says it).</summary>
    public override void UnlockedObject(bool forceUnlock)
    {
        if (!forceUnlock)
        {
            NewCowListeners.Raise();
        }
    }
}

/// <summary>
/// A fenced area (the strawberry farm or the banana garden): its walls rise when it is paid off. It writes
/// its remaining price on every step it is stood in, paid or not.
/// </summary>
public abstract class UnlockNewAreaItemBehaviour : UnlockSpotKind
{
    /// <summary>Real seconds from the reveal to hiding the view camera.</summary>
    public const float ViewDuration = 2f;

    [SerializeField]
    protected Transform? _walls;

    [SerializeField]
    protected GameObject? _viewCam;

    protected int _unlockLevel;

    // The steps of the opening, made with the spot, so paying it off makes no delegate.
    private readonly Action _sunk;
    private readonly Action _opened;
    private readonly Action _viewEnded;

    protected UnlockNewAreaItemBehaviour()
    {
        _sunk = Sunk;
        _opened = Opened;
        _viewEnded = ViewEnded;
    }

    /// <summary>How far the spot sinks when paid off.</summary>
    protected abstract float SinkDepth { get; }

    protected abstract bool AreaUnlocked { get; set; }

    protected abstract void RaiseAreaOpened();

    protected override bool IsUnlockedInSave => AreaUnlocked;

    protected override void RecordUnlock() => AreaUnlocked = true;

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => RopeBreaks() >= _unlockLevel;

    public GameObject? ViewCamera => _viewCam;

    public Transform? Walls => _walls;

    protected override void Start()
    {
        if (Initialize(IsUnlockedInSave))
        {
            if (_walls is not null)
            {
                _walls.LocalScale = Vector3.Zero;
            }

            StayedLocked();
        }
        else
        {
            AfterRevealedAtLoad();
        }
    }

    /// <summary>For a spot found unlocked at load, after its reveal.</summary>
    protected virtual void AfterRevealedAtLoad()
    {
    }

    /// <summary>What goes with the view camera when the reveal is over.</summary>
    protected virtual void AfterView()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_walls.IsAlive())
        {
            _walls.KillTweens();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsCompleted)
        {
            return;
        }

        PaymentStep(other);
        SavedRemainCost = RemainCost;
        if (RemainCost > 0)
        {
            return;
        }

        IsCompleted = true;
        SetZone(false);
        RecordUnlock();
        _viewCam?.SetActive(true);
        Transform.MoveYTo(Transform.Position.Y - SinkDepth, 2f).SetEase(Ease.InSine).OnComplete(_sunk);
    }

    /// <summary>The spot has sunk: the barriers grow, then the area opens.</summary>
    private void Sunk()
    {
        if (_walls.IsAlive())
        {
            _walls.ScaleTo(1f, 1f).SetEase(Ease.InSine).OnComplete(_opened);
        }
        else
        {
            Opened();
        }
    }

    private void Opened()
    {
        UnlockedObject(false);
        RaiseUnlockedItem(this);
        RaiseAreaOpened();
    }

    /// <summary>The price displays inside the area hop; the view camera goes 2 s later and the spot 5 s after that.</summary>
    public override void ActivationAnimation(Transform activatedModel, Action? onCompleted)
    {
        foreach (var element in activatedModel.GameObject.GetComponentsInChildren<UnlockItemElement>(includeInactive: true))
        {
            AnimateModel(element.Transform, null, RevealDuration);
        }

        Tweening.DelayedCall(ViewDuration, _viewEnded);
    }

    private void ViewEnded()
    {
        if (_viewCam.IsAlive())
        {
            _viewCam.SetActive(false);
        }

        AfterView();
        if (GameObject.IsAlive())
        {
            Destroy(GameObject, 5f);
        }
    }

    public override void InitializeUnlockedObjects()
    {
    }
}

/// <summary>The strawberry farm area: payable from 72 rope breaks; opening it drops its barriers.</summary>
public class UnlockNewAreaItemBehaviourStrawberry : UnlockNewAreaItemBehaviour
{
    [SerializeField]
    protected GameObject? _colliders;

    public static event Action? FarmAreaOpened;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.StrawberryFarmArea;
        _unlockLevel = GameConfig.StrawberryUnlockLevel;
        base.Awake();
    }

    protected override float SinkDepth => 2f;

    protected override int Price() => GameConfig.FarmUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainFarmStrawberryAreaCost;
        set => PlayerData.Instance.RemainFarmStrawberryAreaCost = value;
    }

    protected override bool AreaUnlocked
    {
        get => PlayerData.Instance.FarmStrawberryAreaUnlocked;
        set => PlayerData.Instance.FarmStrawberryAreaUnlocked = value;
    }

    protected override void RaiseAreaOpened() => FarmAreaOpened?.Invoke();

    protected override void AfterRevealedAtLoad() => _colliders?.SetActive(false);

    protected override void AfterView()
    {
        if (_colliders.IsAlive())
        {
            _colliders.SetActive(false);
        }
    }
}

/// <summary>The banana garden area: payable from 24 rope breaks.</summary>
public class UnlockNewAreaItemBehaviourBanana : UnlockNewAreaItemBehaviour
{
    public static event Action? GardenAreaOpened;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.BananaFarmArea;
        _unlockLevel = GameConfig.BananaUnlockLevel;
        base.Awake();
    }

    protected override float SinkDepth => 3f;

    protected override int Price() => GameConfig.GardenUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainFarmBananaAreaCost;
        set => PlayerData.Instance.RemainFarmBananaAreaCost = value;
    }

    protected override bool AreaUnlocked
    {
        get => PlayerData.Instance.FarmBananaAreaUnlocked;
        set => PlayerData.Instance.FarmBananaAreaUnlocked = value;
    }

    protected override void RaiseAreaOpened() => GardenAreaOpened?.Invoke();
}
