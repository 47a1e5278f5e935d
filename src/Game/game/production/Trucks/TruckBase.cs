using System.Collections;
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Interfaces;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;
using Engine.Ui;
using Game.Scripts.Models;
using ZorvanUtils;
using Color = Engine.Rendering.Color;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>Icon colour of each wanted flavour.</summary>
[Serializable]
public sealed class AromaIconDictionary : SerializableDictionary<AromaType, Color>;

/// <summary>Flag colour of each destination.</summary>
[Serializable]
public sealed class CountryIconDictionary : SerializableDictionary<TargetCountry, Color>;

/// <summary>
/// An export truck of one loading bay. When ready it opens its door and wants one or two flavours; the
/// loading pile takes only wanted bars. A full load becomes coins on the money pile, and the truck drives
/// off and comes back after its return time. What it wants and what it has loaded, and when it will be
/// back, are stored, so a restart finds it as it was. Idle until its unlock spot calls <see cref="Initialize"/>.
/// </summary>
public abstract class TruckBase : Behaviour, IRewardProvider, IRewardElementToggler, IPreparedAtLoad
{
    [SerializeField]
    protected AromaIconDictionary _iconDictionary = new();

    [SerializeField]
    protected CountryIconDictionary _countryIconDictionary = new();

    [SerializeField]
    protected int _truckID;

    [SerializeField]
    protected GameObject? _model;

    [SerializeField]
    protected TruckTimerBehaviour? _timer;

    [SerializeField]
    protected List<Transform> _wheels = [];

    [SerializeField]
    protected List<TruckDesiredChocolate> _desiredChocolates = [];

    [SerializeField]
    protected GameObject? _regionVisual;

    [SerializeField]
    protected TruckCollectibleBulkBehaviour? _collectibleBulk;

    [SerializeField]
    protected Image? _countryImage;

    [SerializeField]
    protected float _doorClosingAnimationDuration = 1f;

    [SerializeField]
    protected float _doorOpeningAnimationDuration = 1f;

    [SerializeField]
    protected Transform? _moneyCreateTarget;

    [SerializeField]
    protected int _returnDuration = 180;

    [SerializeField]
    protected int _movementDuration = 7;

    [SerializeField]
    protected MoneyCollectibleBulkBehaviour? _moneyCollectibleBulkBehaviour;

    [SerializeField]
    protected int _moneyPercentage;

    [SerializeField]
    protected int _rewardDecreseDuration = 180;

    [SerializeField]
    protected string _dateTimeFormat = StoredDateTime.Format;

    /// <summary>Seconds between two coins of a sold load.</summary>
    private const float CoinGap = 0.005f;

    /// <summary>The slack a timed wait of the engine's routines allows, kept so the coins land in the same frames.</summary>
    private const double WaitEpsilon = 1e-6;

    // The steps of a trip, made with the type (when the level's trucks first wake), not at a truck's first trip.
    private static readonly Action<TruckBase> OpenDoorAtStart = static t => t.OpenDoor(t._onDoorOpenedAtStart ??= t.OnDoorOpenedAtStart);
    private static readonly Action<TruckBase> CloseDoorToLeave = static t => t.CloseDoor(t._startMovementToSell ??= t.StartMovementToSellLocation);
    private static readonly Action<TruckBase> ArriveAtBay = static t => t.ArrivedAtBay();

    /// <summary>The countries a load can go to, in their declared order.</summary>
    private static readonly TargetCountry[] Countries = Enum.GetValues<TargetCountry>();

    /// <summary>Flavours a level offers beside plain chocolate.</summary>
    private const int FlavoursPerLevel = 2;

    // The wants of the next load, reused from load to load.
    private readonly List<AromaType> _wantedTypes = new(1 + FlavoursPerLevel);
    private readonly List<int> _wantedCounts = new(1 + FlavoursPerLevel);

    private readonly List<CurrencyCollectibleBehaviour> _currencyCollectibles = [];
    private readonly List<CollectibleBehaviour> _taken = [];
    private Vector3 _sellPosition;
    private Vector3 _shipmentPosition;
    private Tween? _movementTween;
    private Action? _onDoorOpenedAtStart;
    private Action? _startMovementToSell;
    private Routine? _seller;
    private Routine? _preparedSeller;
    private int _sellIndex = -1;
    private double _sellAt;
    private int _sellFrame;
    private string? _returnKey;
    private int _returnKeyLevel;
    private int _returnKeyBay;
    private Action? _onDoorOpenedOnReturn;
    private int _barrierNo;
    private TruckInformation _truckInfo;
    private bool _initialized;
    private bool _roomMade;
    private bool _away;
    private Action<CollectibleBehaviour>? _onCollectibleAdded;
    private Action? _onMainTimer;
    private Action? _onAdditionalTimer;

    // Made with the truck, so a revealed truck's wake makes no delegate.
    private readonly Action _hideRewardedUntilStarted;

    protected TruckBase() => _hideRewardedUntilStarted = HideRewardedUntilStarted;

    /// <summary>True while a rewarded skip of the wait is offered (the truck is away).</summary>
    public virtual event Action<bool>? ToggleRewardedElement;

    /// <summary>A truck opened its door with new wants; starts with one empty listener.</summary>
    public static event Action<TruckBase> ReadyToLoad = _ => { };

    /// <summary>A truck is fully loaded; raised only when set.</summary>
    public static Action? TookTruckChocolate;

    /// <summary>The id under which the truck's unlock is stored.</summary>
    public int TruckID => _truckID;

    public int ID => _truckID;

    /// <summary>True from the opening of the door with wants until the truck is full.</summary>
    public bool IsReadyToLoad { get; set; }

    public bool IsInitialized => _initialized;

    /// <summary>True from leaving the bay until the drive back starts.</summary>
    public bool IsAway => _away;

    public int BarrierNo => _barrierNo;

    /// <summary>The loading pile, where the tutorial's arrow points.</summary>
    public Transform? TutorialTarget => _collectibleBulk?.Transform;

    public TruckCollectibleBulkBehaviour? CollectibleBulk => _collectibleBulk;

    public MoneyCollectibleBulkBehaviour? MoneyBulk => _moneyCollectibleBulkBehaviour;

    public TruckTimerBehaviour? Timer => _timer;

    public GameObject? Model => _model;

    public int ReturnDuration => _returnDuration;

    public int MovementDuration => _movementDuration;

    public IReadOnlyList<TruckDesiredChocolate> DesiredChocolates => _desiredChocolates;

    /// <summary>The record of what this truck wants and has loaded.</summary>
    public TruckInformation TruckInfo => _truckInfo;

    /// <summary>The key of the truck's stored arrival: "{level}-{barrier}".</summary>
    public string ReturnKey => ReturnKeyOf(_barrierNo);

    /// <summary>
    /// Makes the stored-arrival key of the bay this truck will serve while the level loads: its unlock spot
    /// knows the bay before it starts the truck, and the start then makes no text.
    /// </summary>
    public void PrepareBay(int barrierNo) => _ = ReturnKeyOf(barrierNo);

    private string ReturnKeyOf(int bay)
    {
        // Made once per level and bay: every trip writes its return under this key.
        var level = PlayerData.Instance.CurrentLevel;
        if (_returnKey is null || _returnKeyLevel != level || _returnKeyBay != bay)
        {
            _returnKey = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", level, bay);
            _returnKeyLevel = level;
            _returnKeyBay = bay;
        }

        return _returnKey;
    }

    /// <summary>Runs the door's opening, then <paramref name="completed"/>.</summary>
    public abstract void OpenDoor(Action? completed);

    /// <summary>Runs the door's closing, then <paramref name="completed"/>.</summary>
    public abstract void CloseDoor(Action? completed);

    void IPreparedAtLoad.PrepareAtLoad() => MakeRoom();

    /// <summary>Made once: while the level loads, or at the first wake of a truck that came later.</summary>
    private void MakeRoom()
    {
        if (_roomMade)
        {
            return;
        }

        _roomMade = true;

        // The trip's door steps and the room of its texts, made with the truck rather than at its first
        // trip (the timer and the want slots are hidden, and wake, only then).
        _onDoorOpenedAtStart ??= OnDoorOpenedAtStart;
        _startMovementToSell ??= StartMovementToSellLocation;
        _onDoorOpenedOnReturn ??= OnDoorOpenedOnReturn;
        _onCollectibleAdded ??= OnCollectibleAdded;
        _onMainTimer ??= TimerOnMainTimerCompleted;
        _onAdditionalTimer ??= TimerOnAdditionalTimerCompleted;
        _timer?.ReserveText();
        foreach (var slot in _desiredChocolates)
        {
            slot.ReserveText();
        }

        // A load's coins and bars, one of each per bar the loading pile holds.
        var load = _collectibleBulk is null ? 0 : _collectibleBulk.MaxCollectibleCount;
        _currencyCollectibles.EnsureCapacity(load);
        _taken.EnsureCapacity(load);

        // The saved records this truck adds at its first trip and at its first bar: the load's record (and
        // the comparer its removal uses), and the return time of its bay.
        var data = PlayerData.Instance;
        var records = data.ChocolatesOwnedByTrucks;
        records.EnsureCapacity(records.Count + 1);
        _ = EqualityComparer<TruckInformation>.Default;
        var returns = data.TruckReturnDateTimes;
        returns.EnsureCapacity(returns.Count + 1);

        // The first reading of the local time sets up the time zone.
        _ = StoredDateTime.Now;

        // The coin seller of every load, started at the first full load.
        _preparedSeller = PrepareCoroutine(Seller());

        // The coins of a sold load appear under the truck.
        if (ObjectPoolController.Instance is { } pool)
        {
            Transform.ReserveChildren(pool.CountOf(ObjectName.CurrencyModel));
        }
    }

    protected override void Awake()
    {
        MakeRoom();
        ToggleRegionVisuals(false);
        var model = _model is null ? Transform : _model.Transform;
        _shipmentPosition = model.Position;
        _sellPosition = model.Position + (40f * model.Forward);
        // One fixed step (real time) after waking, counted from the next frame as a routine's wait is: a
        // delayed call also counts this frame, so it waits this frame's length more.
        Tweening.DelayedCall(Time.FixedDeltaTime + Time.UnscaledDeltaTime, _hideRewardedUntilStarted);
    }

    /// <summary>A truck not started yet offers no rewarded skip.</summary>
    private void HideRewardedUntilStarted()
    {
        if (this.IsAlive() && !_initialized)
        {
            ToggleRewardedElement?.Invoke(false);
        }
    }

    protected override void OnDisable()
    {
        // The engine stops a disabled behaviour's routines; a sale cut short this way is not resumed.
        _seller = null;
        _sellIndex = -1;

        if (_collectibleBulk is not null && _onCollectibleAdded is not null)
        {
            _collectibleBulk.CollectibleAdded -= _onCollectibleAdded;
        }

        if (_timer is not null)
        {
            if (_onMainTimer is not null)
            {
                _timer.MainTimerCompleted -= _onMainTimer;
            }

            if (_onAdditionalTimer is not null)
            {
                _timer.AdditionalTimerCompleted -= _onAdditionalTimer;
            }
        }

        Tweening.Kill(this);
    }

    /// <summary>Starts the truck; called once by its unlock spot with the spot's number, which is the barrier's.</summary>
    public virtual void Initialize(int barrierNo)
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        MainTutorialManager.ActiveTruck?.Invoke(this);
        _barrierNo = barrierNo;
        if (_collectibleBulk is not null)
        {
            _onCollectibleAdded ??= OnCollectibleAdded;
            _collectibleBulk.CollectibleAdded += _onCollectibleAdded;
        }

        if (_timer is not null)
        {
            _onMainTimer ??= TimerOnMainTimerCompleted;
            _onAdditionalTimer ??= TimerOnAdditionalTimerCompleted;
            _timer.MainTimerCompleted += _onMainTimer;
            _timer.AdditionalTimerCompleted += _onAdditionalTimer;
        }

        var returns = PlayerData.Instance.TruckReturnDateTimes;
        var key = ReturnKey;
        if (returns.ContainsKey(key) && TryReadDate(returns[key], out var arrival))
        {
            // Kept within the return time: a clock set back never keeps a truck away longer.
            var seconds = StoredDateTime.SecondsUntil(arrival, _returnDuration);
            ToggleRewardedElement?.Invoke(seconds > 0f);
            if (seconds > 0f)
            {
                _away = true;
                ShowTimer(true);
                var s = (int)seconds;
                _timer?.StartTimer(s - _movementDuration, _movementDuration);
                ToggleRegionVisuals(false);
                ModelTransform.Position = _sellPosition;
                return;
            }
        }
        else
        {
            returns[key] = WriteDate(StoredDateTime.Now);
        }

        Tweening.DelayedCall(1.3f, OpenDoorAtStart, this).SetTarget(this);
    }

    /// <summary>The flavours of the active want slots, in slot order.</summary>
    public AromaType[] GetDesiredTypes()
    {
        var count = 0;
        foreach (var slot in _desiredChocolates)
        {
            if (slot.IsActive)
            {
                count++;
            }
        }

        var types = new AromaType[count];
        var i = 0;
        foreach (var slot in _desiredChocolates)
        {
            if (slot.IsActive)
            {
                types[i++] = slot.Type;
            }
        }

        return types;
    }

    /// <summary>One flavour per active want slot, in slot order, that still lacks goods; a new list.</summary>
    public List<AromaType> GetAcceptableAromaTypes()
    {
        var types = new List<AromaType>(2);
        GetAcceptableAromaTypes(types);
        return types;
    }

    /// <summary>The same flavours written into <paramref name="into"/> (emptied first), for callers that ask every step.</summary>
    public virtual void GetAcceptableAromaTypes(List<AromaType> into)
    {
        into.Clear();
        foreach (var slot in _desiredChocolates)
        {
            if (slot.IsActive && slot.CurrentCount < slot.DesiredCount)
            {
                into.Add(slot.Type);
            }
        }
    }

    /// <summary>Shows or hides the sign: off hides every slot, on shows the active ones; the flag and the bay marking follow.</summary>
    public void ToggleRegionVisuals(bool state)
    {
        foreach (var slot in _desiredChocolates)
        {
            if (!state)
            {
                slot.ToggleParent(false);
            }
            else if (slot.IsActive)
            {
                slot.ToggleParent(true);
            }
        }

        _countryImage?.GameObject.SetActive(state);
        _regionVisual?.SetActive(state);
    }

    /// <summary>The rewarded skip: the wait shrinks by the reward's seconds, or the truck starts back at once.</summary>
    public virtual void OnAdResultSucceed()
    {
        if (!_initialized || !_away)
        {
            return;
        }

        var returns = PlayerData.Instance.TruckReturnDateTimes;
        var key = ReturnKey;
        var left = returns.ContainsKey(key) && TryReadDate(returns[key], out var arrival)
            ? StoredDateTime.SecondsUntil(arrival, _returnDuration)
            : 0f;
        var t = (int)left - _rewardDecreseDuration;
        if (t < _movementDuration)
        {
            returns[key] = WriteDate(StoredDateTime.Now);
            ShowTimer(false);
            ToggleRewardedElement?.Invoke(false);
            StartMovementToShipmentLocation();
            return;
        }

        returns[key] = WriteDate(StoredDateTime.Now.AddSeconds(t));
        _timer?.StartTimer(t - _movementDuration, _movementDuration);
    }

    /// <summary>Sets the wants: restored from the stored record when loading and one exists, else drawn anew.</summary>
    protected void GetRandomDesiredChocolates(bool isLoading)
    {
        foreach (var slot in _desiredChocolates)
        {
            slot.SetCurrentCount(0);
            slot.ToggleParent(false);
            slot.ToggleState(false);
        }

        var data = PlayerData.Instance;
        var list = data.ChocolatesOwnedByTrucks;
        var types = _wantedTypes;
        var counts = _wantedCounts;
        types.Clear();
        counts.Clear();
        TruckInformation? restored = null;
        if (isLoading && list.Count > 0)
        {
            foreach (var record in list)
            {
                if (record.TruckKey == _barrierNo)
                {
                    restored = record;
                    break;
                }
            }
        }

        TargetCountry country;
        if (restored is { } r)
        {
            country = r.TruckCountry;
            if (r.NormalActive)
            {
                types.Add(AromaType.Normal);
                counts.Add(r.NormalCount);
            }

            if (data.CurrentLevel == 1)
            {
                AddIf(types, counts, r.StrawberryActive, AromaType.Strawberry, r.StrawberryCount);
                AddIf(types, counts, r.MilkActive, AromaType.Milk, r.MilkCount);
            }
            else if (data.CurrentLevel == 2)
            {
                AddIf(types, counts, r.OrangeActive, AromaType.Orange, r.OrangeCount);
                AddIf(types, counts, r.BananaActive, AromaType.Banana, r.BananaCount);
            }

            list.Remove(r);
        }
        else
        {
            FillRandomTypes(types);
            FillWantCounts(counts, _collectibleBulk?.MaxCollectibleCount ?? 0, types.Count);
            country = Countries[ListExtensions.Random.Next(Countries.Length)];
        }

        ShowCountry(country);
        _truckInfo = new TruckInformation { TruckKey = _barrierNo, TruckCountry = country };
        for (var i = 0; i < types.Count; i++)
        {
            var aroma = types[i];
            SetWanted(ref _truckInfo, aroma, counts[i]);

            // Loaded counts come back by flavour, whatever order the slots come back in.
            var collected = restored is { } record ? CollectedOf(record, aroma) : 0;
            SetCollected(ref _truckInfo, aroma, collected);
            if (i >= _desiredChocolates.Count)
            {
                continue;
            }

            var slot = _desiredChocolates[i];
            slot.SetCurrentCount(collected);
            if (TryGetIcon(aroma, out var icon))
            {
                slot.ChangeIcon(icon);
            }

            slot.ToggleState(true);
            slot.ChangeType(aroma);
            slot.SetDesiredCount(counts[i]);
        }

        list.Add(_truckInfo);
    }

    private static void AddIf(List<AromaType> types, List<int> counts, bool active, AromaType aroma, int count)
    {
        if (active)
        {
            types.Add(aroma);
            counts.Add(count);
        }
    }

    /// <summary>Plain chocolate, and the level's enabled flavours, shuffled; one flavour, or two when three are available.</summary>
    public List<AromaType> GetRandomTypes()
    {
        var types = new List<AromaType>(1 + FlavoursPerLevel);
        FillRandomTypes(types);
        return types;
    }

    /// <summary><see cref="GetRandomTypes"/> into a list the truck keeps, so a new load's wants allocate nothing.</summary>
    private static void FillRandomTypes(List<AromaType> types)
    {
        var data = PlayerData.Instance;
        types.Add(AromaType.Normal);
        if (data.CurrentLevel == 1)
        {
            if (data.StrawberryEnabled)
            {
                types.Add(AromaType.Strawberry);
            }

            if (data.MilkEnabled)
            {
                types.Add(AromaType.Milk);
            }
        }
        else if (data.CurrentLevel == 2)
        {
            if (data.OrangeEnabled)
            {
                types.Add(AromaType.Orange);
            }

            if (data.BananaEnabled)
            {
                types.Add(AromaType.Banana);
            }
        }

        types.Shuffle();
        var k = types.Count == 1 ? 1 : ListExtensions.Random.Next(1, types.Count);
        while (types.Count > k)
        {
            types.RemoveAt(types.Count - 1);
        }
    }

    /// <summary>The wanted counts for a pile of <paramref name="capacity"/>: all of it for one flavour; half and the rest for two.</summary>
    public static List<int> WantCounts(int capacity, int flavours)
    {
        var counts = new List<int>(2);
        FillWantCounts(counts, capacity, flavours);
        return counts;
    }

    private static void FillWantCounts(List<int> counts, int capacity, int flavours)
    {
        if (flavours <= 1)
        {
            counts.Add(capacity);
            return;
        }

        counts.Add(capacity / 2);
        counts.Add(capacity - (capacity / 2));
    }

    /// <summary>Turns the wheels forward or backward without end, or stops them.</summary>
    protected void ToggleWheelAnimation(bool state, bool toForward)
    {
        foreach (var wheel in _wheels)
        {
            if (!wheel.IsAlive())
            {
                continue;
            }

            wheel.KillTweens();
            if (state)
            {
                wheel.LocalRotateBy(new Vector3(toForward ? 360f : -360f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1);
            }
        }
    }

    private Transform ModelTransform => _model is null ? Transform : _model.Transform;

    /// <summary>The stored time; a text in another form than the usual one is read with the truck's own form.</summary>
    private bool TryReadDate(StoredTime stored, out DateTime local)
    {
        if (UsualDateForm)
        {
            local = stored.Local;
            return stored.IsReadable;
        }

        return StoredDateTime.TryRead(stored.ToString(), out local, _dateTimeFormat);
    }

    private bool UsualDateForm => string.Equals(_dateTimeFormat, StoredDateTime.Format, StringComparison.Ordinal);

    /// <summary>The time to store: kept as a value in the usual form (no text made), as its text in any other.</summary>
    private StoredTime WriteDate(DateTime local) => UsualDateForm ? new StoredTime(local) : StoredTime.Parse(StoredDateTime.Write(local, _dateTimeFormat));

    private void ShowTimer(bool visible) => _timer?.GameObject.SetActive(visible);

    private void ShowCountry(TargetCountry country)
    {
        if (_countryImage is null)
        {
            return;
        }

        // Found by hand among the five flags, as the icons are (see TryGetIcon).
        foreach (var (key, flag) in _countryIconDictionary)
        {
            if (key == country)
            {
                _countryImage.Color = flag;
                return;
            }
        }
    }

    /// <summary>
    /// The icon of a flavour, found by hand among the few entries: the table's own lookup compares its keys
    /// as objects (boxing them) in the code compiled ahead, until that code is recompiled.
    /// </summary>
    private bool TryGetIcon(AromaType aroma, out Color icon)
    {
        foreach (var (key, value) in _iconDictionary)
        {
            if (key == aroma)
            {
                icon = value;
                return true;
            }
        }

        icon = default;
        return false;
    }

    private void UpdateTexts()
    {
        foreach (var slot in _desiredChocolates)
        {
            slot.UpdateText();
        }
    }

    private void OnDoorOpenedAtStart()
    {
        GetRandomDesiredChocolates(true);
        BecomeReady();
    }

    private void BecomeReady()
    {
        if (_collectibleBulk is not null)
        {
            _collectibleBulk.IsReady = true;
        }

        IsReadyToLoad = true;
        ReadyToLoad(this);
        ToggleRegionVisuals(true);
        UpdateTexts();
    }

    private void OnCollectibleAdded(CollectibleBehaviour item)
    {
        var list = PlayerData.Instance.ChocolatesOwnedByTrucks;
        foreach (var slot in _desiredChocolates)
        {
            if (slot.IsActive && slot.Type == item.AromaType)
            {
                slot.IncreaseCurrentCount();
                list.Remove(_truckInfo);
                SetCollected(ref _truckInfo, item.AromaType, CollectedOf(_truckInfo, item.AromaType) + 1);
                list.Add(_truckInfo);
                break;
            }
        }

        UpdateTexts();
        var pile = _collectibleBulk;
        if (pile is null || pile.CurrentCollectibleCount < pile.MaxCollectibleCount)
        {
            return;
        }

        list.Remove(_truckInfo);
        TookTruckChocolate?.Invoke();
        pile.IsReady = false;
        IsReadyToLoad = false;
        CreateCollectibles();
        StartSelling();
        PlayerData.Instance.TruckReturnDateTimes[ReturnKey] = WriteDate(StoredDateTime.Now.AddSeconds(_returnDuration));
        _away = true;
        Tweening.DelayedCall(1f, CloseDoorToLeave, this).SetTarget(this);
    }

    /// <summary>Turns every loaded bar into a coin worth twice its sale value plus the truck's bonus.</summary>
    private void CreateCollectibles()
    {
        _currencyCollectibles.Clear();
        _taken.Clear();
        var pile = _collectibleBulk!;
        while (pile.GetCollectible() is { } bar)
        {
            _taken.Add(bar);
        }

        var pool = ObjectPoolController.Instance;
        var economy = EconomyController.Instance;
        var origin = _moneyCreateTarget?.Position ?? Transform.Position;
        foreach (var bar in _taken)
        {
            var e = economy is null ? EconomyController.FallbackChocolatePrice : economy.GetMoneyFromAroma(bar.AromaType);
            var value = CoinValue(e, _moneyPercentage);
            var disc = RandomInsideUnitCircle();
            var spawned = pool.IsAlive() ? pool.SpawnObject(ObjectName.CurrencyModel, origin + new Vector3(disc.X, 0f, disc.Y), Quaternion.Identity, Transform, false) : null;
            if (spawned?.GetComponent<CurrencyCollectibleBehaviour>() is { } coin)
            {
                coin.CurrencyValue = value;
                _currencyCollectibles.Add(coin);
            }
            else
            {
                // Without a coin to show, the payment still reaches the player.
                spawned?.SetActive(false);
                CurrencyWallet.Credit(value);
            }
        }

        foreach (var bar in _taken)
        {
            bar.GameObject.SetActive(false);
        }

        _taken.Clear();
    }

    /// <summary>The value of one coin: 2e + (2e × percent) / 100, the division cut towards zero.</summary>
    public static int CoinValue(int salePrice, int percentage)
    {
        var twice = 2L * salePrice;
        return (int)Math.Clamp(twice + (twice * percentage / 100), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Jumps the sold load's coins to the money pile, one at once and then one a coin gap, as a routine
    /// started per sale did (same frames); the truck's one seller routine lives as long as the truck.
    /// </summary>
    private void StartSelling()
    {
        _sellIndex = 0;
        SellNext();
        if (_sellIndex >= 0 && (_seller is null || !_seller.IsRunning))
        {
            // The seller made at load serves the first sale; one stopped with the truck is made anew.
            _seller = _preparedSeller is { IsPrepared: true } prepared ? StartCoroutine(prepared) : StartCoroutine(Seller());
        }
    }

    private IEnumerator Seller()
    {
        while (true)
        {
            yield return null;
            if (_sellIndex >= 0 && Time.FrameCount > _sellFrame && Time.GameTimeAsDouble + WaitEpsilon >= _sellAt)
            {
                SellNext();
            }
        }
    }

    /// <summary>The next live coin goes to the pile (or its worth to the player), then the coin gap; after the last one's gap the coins are let go.</summary>
    private void SellNext()
    {
        var pile = _moneyCollectibleBulkBehaviour;
        while (_sellIndex < _currencyCollectibles.Count)
        {
            var coin = _currencyCollectibles[_sellIndex++];
            if (!coin.IsAlive())
            {
                continue;
            }

            if (pile is null || pile.StackIsFull)
            {
                // No room on the money pile: the coin's worth goes straight to the player.
                CurrencyWallet.Credit(coin.CurrencyValue);
                coin.GameObject.SetActive(false);
            }
            else
            {
                coin.CanCollect = true;
                coin.JumpExactPosition(pile.GetCurrentPos());
                pile.AddMoney(coin);
            }

            _sellAt = Time.GameTimeAsDouble + CoinGap;
            _sellFrame = Time.FrameCount;
            return;
        }

        _currencyCollectibles.Clear();
        _sellIndex = -1;
    }

    private void StartMovementToSellLocation()
    {
        _movementTween?.Kill();
        ToggleRegionVisuals(false);
        ToggleWheelAnimation(true, true);
        BarrierBehaviour.Raise(_barrierNo, false);
        ShowTimer(true);
        _timer?.StartTimer(_returnDuration - _movementDuration, _movementDuration);
        ToggleRewardedElement?.Invoke(true);
        _movementTween = ModelTransform.MoveTo(_sellPosition, _movementDuration);
    }

    private void TimerOnMainTimerCompleted() => StartMovementToShipmentLocation();

    private void TimerOnAdditionalTimerCompleted() => ToggleRewardedElement?.Invoke(false);

    private void StartMovementToShipmentLocation()
    {
        _away = false;
        _movementTween?.Kill();
        _collectibleBulk?.DisableCollectibles();
        BarrierBehaviour.Raise(_barrierNo, true);
        ToggleWheelAnimation(true, false);
        _movementTween = ModelTransform.MoveTo(_shipmentPosition, _movementDuration).OnComplete(ArriveAtBay, this);
    }

    private void ArrivedAtBay()
    {
        ToggleWheelAnimation(false, false);
        OpenDoor(_onDoorOpenedOnReturn ??= OnDoorOpenedOnReturn);
    }

    private void OnDoorOpenedOnReturn()
    {
        GetRandomDesiredChocolates(false);
        BecomeReady();
    }

    private static int CollectedOf(TruckInformation info, AromaType aroma) => aroma switch
    {
        AromaType.Normal => info.NormalCollectedCount,
        AromaType.Strawberry => info.StrawberryCollectedCount,
        AromaType.Milk => info.MilkCollectedCount,
        AromaType.Orange => info.OrangeCollectedCount,
        AromaType.Banana => info.BananaCollectedCount,
        _ => 0,
    };

    private static void SetCollected(ref TruckInformation info, AromaType aroma, int count)
    {
        switch (aroma)
        {
            case AromaType.Normal:
                info.NormalCollectedCount = count;
                break;
            case AromaType.Strawberry:
                info.StrawberryCollectedCount = count;
                break;
            case AromaType.Milk:
                info.MilkCollectedCount = count;
                break;
            case AromaType.Orange:
                info.OrangeCollectedCount = count;
                break;
            case AromaType.Banana:
                info.BananaCollectedCount = count;
                break;
        }
    }

    private static void SetWanted(ref TruckInformation info, AromaType aroma, int count)
    {
        switch (aroma)
        {
            case AromaType.Normal:
                info.NormalActive = true;
                info.NormalCount = count;
                break;
            case AromaType.Strawberry:
                info.StrawberryActive = true;
                info.StrawberryCount = count;
                break;
            case AromaType.Milk:
                info.MilkActive = true;
                info.MilkCount = count;
                break;
            case AromaType.Orange:
                info.OrangeActive = true;
                info.OrangeCount = count;
                break;
            case AromaType.Banana:
                info.BananaActive = true;
                info.BananaCount = count;
                break;
        }
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var random = ListExtensions.Random;
        var angle = random.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(random.NextSingle());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}

/// <summary>A truck with one roll-up door.</summary>
public class OneDoorTruckBehaviour : TruckBase
{
    [SerializeField]
    protected Transform? _door;

    public override void OpenDoor(Action? completed) => ScaleDoor(0.2f, _doorOpeningAnimationDuration, completed);

    public override void CloseDoor(Action? completed) => ScaleDoor(1f, _doorClosingAnimationDuration, completed);

    private void ScaleDoor(float y, float duration, Action? completed)
    {
        if (_door is null)
        {
            completed?.Invoke();
            return;
        }

        var scale = _door.LocalScale;
        _door.ScaleTo(new Vector3(scale.X, y, scale.Z), duration).OnComplete(completed);
    }
}

/// <summary>A truck with two hinged door leaves.</summary>
public class DoubleDoorTruckBehaviour : TruckBase
{
    [SerializeField]
    protected Transform? _leftDoor;

    [SerializeField]
    protected Transform? _rightDoor;

    public override void OpenDoor(Action? completed) => Swing(120f, _doorOpeningAnimationDuration, completed);

    public override void CloseDoor(Action? completed) => Swing(0f, _doorClosingAnimationDuration, completed);

    private void Swing(float angle, float duration, Action? completed)
    {
        _leftDoor?.LocalRotateTo(new Vector3(0f, angle, 0f), duration);
        if (_rightDoor is null)
        {
            completed?.Invoke();
            return;
        }

        _rightDoor.LocalRotateTo(new Vector3(0f, -angle, 0f), duration).OnComplete(completed);
    }
}

/// <summary>One want slot on a truck's sign: a flavour's icon and its loaded and wanted counts.</summary>
public class TruckDesiredChocolate : Behaviour
{
    public GameObject? ParentObject;

    public Image? Icon;

    public Text? CountText;

    public AromaType Type { get; private set; }

    public bool IsActive { get; private set; }

    public int DesiredCount { get; private set; }

    public int CurrentCount { get; private set; }

    /// <summary>Makes room for the counts' characters, so the first load shown takes none.</summary>
    public void ReserveText() => CountText?.ReserveChars(16);

    public void UpdateText()
    {
        if (CountText is not null)
        {
            // "3/10", written into the text's own buffer: a bar loaded makes no string.
            Span<char> chars = stackalloc char[24];
            var writer = new CharWriter(chars);
            writer.Append(CurrentCount);
            writer.Append('/');
            writer.Append(DesiredCount);
            CountText.SetChars(writer.Written);
        }
    }

    public void ChangeIcon(Color icon)
    {
        if (Icon is not null)
        {
            Icon.Color = icon;
        }
    }

    public void ToggleParent(bool state) => ParentObject?.SetActive(state);

    public void ToggleState(bool state) => IsActive = state;

    public void SetDesiredCount(int count) => DesiredCount = count;

    public void SetCurrentCount(int count) => CurrentCount = count;

    public void IncreaseCurrentCount() => CurrentCount++;

    public void ChangeType(AromaType type) => Type = type;
}

/// <summary>Money paid to the player: added in 64 bits and held at the largest amount, so it never wraps.</summary>
public static class CurrencyWallet
{
    public static void Credit(long amount)
    {
        var data = PlayerData.Instance;
        data.CurrencyAmount = (int)Math.Clamp(data.CurrencyAmount + amount, 0L, int.MaxValue);
    }
}
