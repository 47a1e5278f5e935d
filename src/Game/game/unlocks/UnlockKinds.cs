using Plugins.Utility;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Configs;
using Engine.Core;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>A factory's spot: payable from 90 rope breaks on the first level, 80 elsewhere, at once when free.</summary>
public class FactoryUnlockItemBehaviour : UnlockSpotKind
{
    [SerializeField]
    protected bool _isFree;

    [SerializeField]
    protected MoneyBagBehaviour? _moneyBag;

    protected int _unlockLevel;

    public bool IsFree => _isFree;

    public MoneyBagBehaviour? MoneyBag => _moneyBag;

    /// <summary>A free factory opens its gift bag; a bag taken before (its own flag says so) goes.</summary>
    protected override void StayedLocked()
    {
        if (_moneyBag.IsAlive())
        {
            if (MoneyBagBehaviour.WasTaken(_moneyBag.Id))
            {
                Destroy(_moneyBag.GameObject);
            }
            else if (_isFree)
            {
                _moneyBag.Open(true);
            }
        }

        base.StayedLocked();
    }

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.Factory;
        base.Awake();
        _unlockLevel = _isFree ? 0 : PlayerData.Instance.CurrentLevel == 1 ? GameConfig.FastFactory1UnlockLevel : GameConfig.FastFactory2UnlockLevel;
    }

    /// <summary>The factory price by number: 0 to 3 each their own remote price, any other number 1200.</summary>
    public static int PriceByNumber(int number) => number switch
    {
        0 => GameConfig.Factory1Price.Value,
        1 => GameConfig.FastFactory1Price.Value,
        2 => GameConfig.Factory2Price.Value,
        3 => GameConfig.FastFactory2Price.Value,
        _ => 1200,
    };

    protected override int Price() => PriceByNumber(_itemNo);

    protected override int SlotCount => PlayerData.Instance.RemainFactoryCost.Count;

    protected override string SlotName => "RemainFactoryCost";

    protected override int SavedRemainCost
    {
        get => Place(PlayerData.Instance.RemainFactoryCost, _itemNo);
        set => SetPlace(PlayerData.Instance.RemainFactoryCost, _itemNo, value);
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveFactories.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveFactories;

    protected override void RecordUnlock() => AddOnce(PlayerData.Instance.ActiveFactories, _itemNo);

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => RopeBreaks() >= _unlockLevel;
}

/// <summary>A truck's spot: payable from 36 rope breaks on the first level, at once elsewhere; its number is the truck's bay.</summary>
public class TruckUnlockItemBehaviour : UnlockSpotKind
{
    protected int _unlockLevel;

    /// <summary>Raised when a truck is unlocked, before its reveal.</summary>
    public static event Action? TruckUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.Truck;
        base.Awake();
        _unlockLevel = PlayerData.Instance.CurrentLevel == 1 ? GameConfig.TruckUnlockLevel : 0;
        _object?.GetComponent<TruckBase>()?.PrepareBay(_itemNo);
    }

    /// <summary>The truck price by number: 0 to 5 each their own remote price, any other number 600.</summary>
    public static int PriceByNumber(int number) => number switch
    {
        0 => GameConfig.Truck1Price.Value,
        1 => GameConfig.Truck2Price.Value,
        2 => GameConfig.Truck3Price.Value,
        3 => GameConfig.Truck4Price.Value,
        4 => GameConfig.Truck5Price.Value,
        5 => GameConfig.Truck6Price.Value,
        _ => 600,
    };

    protected override int Price() => PriceByNumber(_itemNo);

    protected override int SlotCount => PlayerData.Instance.RemainTruckCost.Count;

    protected override string SlotName => "RemainTruckCost";

    protected override int SavedRemainCost
    {
        get => Place(PlayerData.Instance.RemainTruckCost, _itemNo);
        set => SetPlace(PlayerData.Instance.RemainTruckCost, _itemNo, value);
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveTrucks.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveTrucks;

    protected override void RecordUnlock() => AddOnce(PlayerData.Instance.ActiveTrucks, _itemNo);

    protected override void RaiseBeforeReveal() => TruckUnlocked?.Invoke();

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => RopeBreaks() >= _unlockLevel;
}

/// <summary>An extra strawberry bed of the farm: payable at once; its zone is armed 2.6 s (real time) after start.</summary>
public class StrawberryFarmUnlockItemBehaviour : UnlockSpotKind
{
    /// <summary>Real seconds from start to arming the zone.</summary>
    public const float ColliderDelay = 2.6f;

    protected Tween _delayCallTween;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.StrawberryFarmArea;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        if (Enabled)
        {
            _delayCallTween = Tweening.DelayedCall(ColliderDelay, static self => self.ArmZone(), this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _delayCallTween.Kill();
        _delayCallTween = default;
    }

    protected override void StayedLocked() => ToggleIcon(true, true);

    private void ArmZone()
    {
        _delayCallTween = default;
        if (GameObject.IsAlive() && !IsCompleted)
        {
            SetZone(true);
        }
    }

    protected override int Price() => GameConfig.NewStrawberryFarmPrice.Value;

    protected override int SlotCount => PlayerData.Instance.RemainStrawberryFarmCost.Count;

    protected override string SlotName => "RemainStrawberryFarmCost";

    protected override int SavedRemainCost
    {
        get => Place(PlayerData.Instance.RemainStrawberryFarmCost, _itemNo);
        set => SetPlace(PlayerData.Instance.RemainStrawberryFarmCost, _itemNo, value);
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveFarms.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveFarms;

    protected override void RecordUnlock() => AddOnce(PlayerData.Instance.ActiveFarms, _itemNo);
}

/// <summary>A banana tree area: payable at once, zone armed 2.6 s after start; also granted free by the spots that chain it.</summary>
public class BananaTreeAreaUnlockItemBehaviour : UnlockSpotKind
{
    protected Tween _delayCallTween;

    /// <summary>Raised when a banana tree area is unlocked, before its reveal.</summary>
    public static event Action? BananaTreeAreaUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.BananaTreeArea;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        if (Enabled)
        {
            _delayCallTween = Tweening.DelayedCall(StrawberryFarmUnlockItemBehaviour.ColliderDelay, static self => self.ArmZone(), this);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _delayCallTween.Kill();
        _delayCallTween = default;
    }

    protected override void StayedLocked() => ToggleIcon(true, true);

    private void ArmZone()
    {
        _delayCallTween = default;
        if (GameObject.IsAlive() && !IsCompleted)
        {
            SetZone(true);
        }
    }

    /// <summary>The first area costs "bananaUnlockPrice", every further tree "newBananaTreePrice".</summary>
    public static int PriceByNumber(int number) => number == 0 ? GameConfig.BananaUnlockPrice.Value : GameConfig.NewBananaTreePrice.Value;

    protected override int Price() => PriceByNumber(_itemNo);

    protected override int SlotCount => PlayerData.Instance.RemainBananaTreeAreaCost.Count;

    protected override string SlotName => "RemainBananaTreeAreaCost";

    protected override int SavedRemainCost
    {
        get => Place(PlayerData.Instance.RemainBananaTreeAreaCost, _itemNo);
        set => SetPlace(PlayerData.Instance.RemainBananaTreeAreaCost, _itemNo, value);
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveBananaFarms.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveBananaFarms;

    protected override void RecordUnlock()
    {
        AddOnce(PlayerData.Instance.ActiveBananaFarms, _itemNo);
        PlayerData.Instance.BananaEnabled = true;
    }

    protected override void RaiseBeforeReveal() => BananaTreeAreaUnlocked?.Invoke();

    /// <summary>Granted free: the same unlock without payment, unless it is unlocked already.</summary>
    public override void ChainedUnlock()
    {
        if (IsCompleted || IsUnlockedInSave || !GameObject.IsAlive())
        {
            return;
        }

        IsCompleted = true;
        RecordUnlock();
        SavedRemainCost = 0;
        RaiseBeforeReveal();
        UnlockedObject(false);
        RaiseUnlockedItem(this);
        Destroy(GameObject);
    }
}

/// <summary>An orange tree area: payable once bananas are unlocked and the level has 24 rope breaks.</summary>
public class OrangeTreeAreaUnlockItemBehaviour : UnlockSpotKind
{
    protected int _unlockLevel;

    /// <summary>Raised when an orange tree area is unlocked, before its reveal.</summary>
    public static event Action? OrangeTreeAreaUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.OrangeTreeArea;
        base.Awake();
    }

    protected override void Start()
    {
        _unlockLevel = GameConfig.OrangeUnlockLevel;
        base.Start();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked += LevelChangedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked -= LevelChangedHandler;
    }

    /// <summary>The first area costs "orangeUnlockPrice", every further tree "newOrangeTreePrice".</summary>
    public static int PriceByNumber(int number) => number == 0 ? GameConfig.OrangeUnlockPrice.Value : GameConfig.NewOrangeTreePrice.Value;

    protected override int Price() => PriceByNumber(_itemNo);

    protected override int SlotCount => PlayerData.Instance.RemainOrangeTreeAreaCost.Count;

    protected override string SlotName => "RemainOrangeTreeAreaCost";

    protected override int SavedRemainCost
    {
        get => Place(PlayerData.Instance.RemainOrangeTreeAreaCost, _itemNo);
        set => SetPlace(PlayerData.Instance.RemainOrangeTreeAreaCost, _itemNo, value);
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.ActiveOrangeFarms.Contains(_itemNo);

    protected override ObservableList<int>? UnlockRecord => PlayerData.Instance.ActiveOrangeFarms;

    protected override void RecordUnlock()
    {
        AddOnce(PlayerData.Instance.ActiveOrangeFarms, _itemNo);
        PlayerData.Instance.OrangeEnabled = true;
    }

    protected override void RaiseBeforeReveal() => OrangeTreeAreaUnlocked?.Invoke();

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => PlayerData.Instance.BananaEnabled && RopeBreaks() >= _unlockLevel;
}

/// <summary>The strawberry spot: payable from 72 rope breaks; its reveal announces the strawberries.</summary>
public class StrawberryUnlockItemBehaviour : UnlockSpotKind
{
    protected int _unlockLevel = GameConfig.StrawberryUnlockLevel;

    /// <summary>Raised inside the reveal of the strawberry spot.</summary>
    public static event Action? StrawberryUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.Strawberry;
        base.Awake();
    }

    protected override int Price() => GameConfig.StrawberryUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainStrawberryCost;
        set => PlayerData.Instance.RemainStrawberryCost = value;
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.StrawberryEnabled;

    protected override void RecordUnlock() => PlayerData.Instance.StrawberryEnabled = true;

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => RopeBreaks() >= _unlockLevel;

    /// <summary>Announces the strawberries, then reveals; the reveal at load announces nothing (the save already says it).</summary>
    public override void UnlockedObject(bool forceUnlock)
    {
        if (!forceUnlock)
        {
            StrawberryUnlocked?.Invoke();
        }

        base.UnlockedObject(forceUnlock);
    }

    /// <summary>Granted free by a spot that lists it, unless it is unlocked already; its remaining price stays as saved.</summary>
    public override void ChainedUnlock()
    {
        if (IsCompleted || IsUnlockedInSave || !GameObject.IsAlive())
        {
            return;
        }

        IsCompleted = true;
        RecordUnlock();
        UnlockedObject(false);
        RaiseUnlockedItem(this);
        Destroy(GameObject);
    }
}

/// <summary>The milk spot: payable once strawberries are unlocked and the level has 72 rope breaks; its reveal announces the milk.</summary>
public class MilkUnlockItemBehaviour : UnlockSpotKind
{
    protected int _unlockLevel = GameConfig.MilkUnlockLevel;

    /// <summary>Raised inside the reveal of the milk spot.</summary>
    public static event Action? MilkUnlocked;

    protected override void Awake()
    {
        UnlockItemType = UnlockItemType.MilkFarmArea;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StrawberryUnlockItemBehaviour.StrawberryUnlocked += LevelChangedHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StrawberryUnlockItemBehaviour.StrawberryUnlocked -= LevelChangedHandler;
    }

    protected override int Price() => GameConfig.MilkUnlockPrice.Value;

    protected override int SavedRemainCost
    {
        get => PlayerData.Instance.RemainMilkFarmCost;
        set => PlayerData.Instance.RemainMilkFarmCost = value;
    }

    protected override bool IsUnlockedInSave => PlayerData.Instance.MilkEnabled;

    protected override void RecordUnlock() => PlayerData.Instance.MilkEnabled = true;

    protected override bool FollowsProgress => true;

    protected override bool IsPayable() => PlayerData.Instance.StrawberryEnabled && RopeBreaks() >= _unlockLevel;

    public override void UnlockedObject(bool forceUnlock)
    {
        if (!forceUnlock)
        {
            MilkUnlocked?.Invoke();
        }

        base.UnlockedObject(forceUnlock);
    }
}
