using System.Collections;
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Interfaces;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;
using Engine.Ui;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// A factory line: takes one seed at a time from its input pile and carries it along five points
/// through the hammer and the mould, where it becomes a plain chocolate that jumps onto the output pile.
/// After <see cref="MaxProductionCount"/> products it cools down; the start of the cooldown is stored, so
/// it goes on while the game is closed. Idle until its unlock spot calls <see cref="Initialize"/>.
/// </summary>
public class FactoryController : Behaviour, IRewardProvider, IRewardElementToggler, IPreparedAtLoad
{
    /// <summary>Products per cooldown.</summary>
    public const int MaxProductionCount = 50;

    /// <summary>Items the line holds under the factory at once, at most.</summary>
    private const int LineItems = 4;

    /// <summary>The slack a timed wait of the engine's routines allows, kept so the line's waits end in the same frames.</summary>
    private const double WaitEpsilon = 1e-6;

    // The line's steps, each started by the tween of the step before. One item is on the line at a time,
    // so the item of each step is kept in a field and the callbacks are static: a product allocates nothing.
    private static readonly Action<FactoryController> ToHammer = static f => f.Hammer();
    private static readonly Action<FactoryController> HammerUp = static f => f.HammerDown();
    private static readonly Action<FactoryController> ToSecondCore = static f => f.SecondCore();
    private static readonly Action<FactoryController> ToMould = static f => f.Mould();
    private static readonly Action<FactoryController> MouldUp = static f => f.MouldDown();
    private static readonly Action<FactoryController> ToOutputPile = static f => f.ToOutput(f._lineChocolate!);

    [SerializeField]
    protected string _factoryId = string.Empty;

    [SerializeField]
    protected int _unlockID;

    [SerializeField]
    protected CollectibleBulkBehaviour? _inputBulk;

    [SerializeField]
    protected CollectibleBulkBehaviour? _outputBulk;

    [SerializeField]
    protected Transform[] _processPoints = [];

    [SerializeField]
    protected List<ModelRenderer> _beltRenderers = [];

    [SerializeField]
    protected float _startDelay = 3f;

    [SerializeField]
    protected float _jumpDuration = 0.5f;

    [SerializeField]
    protected float _moveSpeed = 2f;

    [SerializeField]
    protected float _beltAnimSpeed = 0.5f;

    [SerializeField]
    protected Transform? _hammer;

    [SerializeField]
    protected Vector3 _hammerTargetLocalPos;

    [SerializeField]
    protected ParticleEffect? _hammerParticle;

    [SerializeField]
    protected Transform? _mold;

    [SerializeField]
    protected Vector3 _moldTargetLocalPos;

    [SerializeField]
    protected ParticleEffect? _moldParticle;

    [SerializeField]
    protected ParticleEffect? _furnaceParticleSmoke;

    [SerializeField]
    protected float _cooldownDuration = 60f;

    [SerializeField]
    protected Text? _cooldownText;

    [SerializeField]
    protected GameObject? _factoryText;

    private Vector3 _hammerInitialLocalPos;
    private Vector3 _moldInitialLocalPos;
    private int _inProcessCount;
    private int _producedProductCount;
    private float _cooldownLeft;
    private bool _initialized;
    private bool _roomMade;
    private bool _coolingDown;
    // The line runs as one routine for the factory's life: it takes the next seed every start delay and
    // steps a cooldown a second at a time, both as times checked once a frame, as separate timed routines
    // restarted after each cooldown did (same frames, same order of work), so a cooldown allocates nothing.
    // The belt's routine likewise keeps running and slides the belt only while it is on.
    private Routine? _line;
    private Routine? _belt;
    private bool _beltOn;
    private double _takeAt;
    private int _takeFrame;
    private double _cooldownAt;
    private int _cooldownFrame;
    private float _cooldownStep;
    private GameObject? _inFlight;
    private CollectibleBehaviour? _lineSeed;
    private string? _storeKey;
    private int _storeKeyLevel;
    private GameObject? _lineCore;
    private CollectibleBehaviour? _lineChocolate;
    private readonly Action<CollectibleBehaviour> _onInputAdded;

    // Made with the factory, so a revealed factory's wake makes no delegate.
    public FactoryController() => _onInputAdded = OnInputAdded;

    /// <summary>A seed landed on an input pile, or a factory took one from it.</summary>
    public static event Action? TookSeeds;

    /// <summary>A chocolate landed on an output pile.</summary>
    public static event Action? ChocolateReady;

    /// <summary>A factory is ready for the next seed, after a product below the cap or after a cooldown.</summary>
    public static event Action? ReadyForTakeChocolate;

    /// <summary>True while a cooldown runs, false when it ends.</summary>
    public virtual event Action<bool>? ToggleRewardedElement;

    public int FactoryId => int.TryParse(_factoryId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>The id under which the factory's unlock is stored.</summary>
    public int UnlockID => _unlockID;

    public int ID => _unlockID;

    /// <summary>The factory may start the next item: nothing on the line and no cooldown.</summary>
    public bool IsReady { get; private set; }

    public bool IsInitialized => _initialized;

    public bool IsCoolingDown => _coolingDown;

    /// <summary>Products since the last cooldown.</summary>
    public int ProducedProductCount => _producedProductCount;

    /// <summary>Items taken from the input and not yet on the output pile.</summary>
    public int InProcessCount => _inProcessCount;

    public Transform? InputTransform => _inputBulk?.Transform;

    public Transform? OutputTransform => _outputBulk?.Transform;

    public int InputBulkItemCount => _inputBulk?.CurrentCollectibleCount ?? 0;

    public int OutputBulkItemCount => _outputBulk?.CurrentCollectibleCount ?? 0;

    public CollectibleBulkBehaviour? InputBulk => _inputBulk;

    public CollectibleBulkBehaviour? OutputBulk => _outputBulk;

    /// <summary>The input pile has room for another seed.</summary>
    public bool ItCanBeTakeSeed => _inputBulk is not null && !_inputBulk.StackIsFull;

    /// <summary>Seconds of the running cooldown still to go; 0 when none runs.</summary>
    public float CooldownSecondsLeft => _coolingDown ? _cooldownLeft : 0f;

    /// <summary>The text the cooldown shows now.</summary>
    public string CooldownText => _cooldownText?.Value ?? string.Empty;

    /// <summary>The key of this factory's stored count and cooldown start: "{level}-{factory}".</summary>
    public string StoreKey
    {
        get
        {
            // Made once per level: every product writes its count under this key.
            var level = PlayerData.Instance.CurrentLevel;
            if (_storeKey is null || _storeKeyLevel != level)
            {
                _storeKey = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", level, _factoryId);
                _storeKeyLevel = level;
            }

            return _storeKey;
        }
    }

    protected override void Awake()
    {
        _hammerInitialLocalPos = _hammer?.LocalPosition ?? Vector3.Zero;
        _moldInitialLocalPos = _mold?.LocalPosition ?? Vector3.Zero;
        MakeRoom();
    }

    void IPreparedAtLoad.PrepareAtLoad() => MakeRoom();

    /// <summary>Made once: while the level loads, or at the first wake of a factory that came later.</summary>
    private void MakeRoom()
    {
        if (_roomMade)
        {
            return;
        }

        _roomMade = true;
        _cooldownText?.ReserveChars(TruckTimerBehaviour.ShownLength);

        // Room for the product on the line beside the factory's own parts, and for the seeds and cores the
        // line puts away under the factory until the pool hands them out again.
        var pool = ObjectPoolController.Instance;
        Transform.ReserveChildren(LineItems + (pool is null ? 0 : pool.CountOf(ObjectName.Cacao) + pool.CountOf(ObjectName.CacaoCoreV1) + pool.CountOf(ObjectName.CacaoCoreV2)));
    }

    protected override void OnEnable()
    {
        // Joined here, before the piles wake, so seeds the input pile restores are heard too.
        if (_inputBulk is not null)
        {
            _inputBulk.CollectibleAdded += _onInputAdded;
        }
    }

    protected override void OnDisable()
    {
        if (_inputBulk is not null)
        {
            _inputBulk.CollectibleAdded -= _onInputAdded;
        }

        KeepItemInFlight();
        Tweening.Kill(this);
        StopPath();

        // The engine stops a disabled behaviour's routines.
        _line = null;
        _belt = null;
        _beltOn = false;
    }

    protected override void OnApplicationQuit() => KeepItemInFlight();

    /// <summary>Starts the factory; called once by its unlock spot, when found unlocked at load or just bought.</summary>
    public virtual void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        IsReady = true;
        LoadCooldown();
        if (IsReady)
        {
            _furnaceParticleSmoke?.Play();
        }

        Tweening.DelayedCall(2f, static f => f.OpenInput(), this).SetTarget(this);
        StartLine();
        if (IsReady)
        {
            StartBelt();
        }

        Tweening.DelayedCall(1f, static () => HelperBehaviour.LoadHelpers?.Invoke()).SetTarget(this);
    }

    /// <summary>Ends a cooldown: ready at once, the count back to 0 and the stored start removed.</summary>
    public void ResetFactoryCooldown()
    {
        StopBelt();
        _coolingDown = false;
        _factoryText?.SetActive(true);
        if (_cooldownText is not null)
        {
            _cooldownText.Value = string.Empty;
        }

        _producedProductCount = 0;
        var data = PlayerData.Instance;
        data.FactoryProductionCount[StoreKey] = 0;
        RemoveStoredStart();
        _furnaceParticleSmoke?.Play();
        StartBelt();
        IsReady = _inProcessCount == 0;
        ReadyForTakeChocolate?.Invoke();
        ToggleRewardedElement?.Invoke(false);
        StartLine();
    }

    /// <summary>The reward of a watched video: the cooldown ends at once.</summary>
    public virtual void OnAdResultSucceed()
    {
        if (!_initialized)
        {
            return;
        }

        ResetFactoryCooldown();
        RemoveStoredStart();
    }

    private void OpenInput()
    {
        if (_inputBulk.IsAlive())
        {
            _inputBulk.IsReady = true;
        }
    }

    private void OnInputAdded(CollectibleBehaviour item) => TookSeeds?.Invoke();

    private void RemoveStoredStart()
    {
        var dates = PlayerData.Instance.FactoryCooldownDateTime;
        var key = StoreKey;
        if (dates.ContainsKey(key))
        {
            dates.Remove(key);
        }
    }

    private void LoadCooldown()
    {
        var data = PlayerData.Instance;
        var key = StoreKey;
        var counts = data.FactoryProductionCount;
        if (counts.ContainsKey(key))
        {
            _producedProductCount = counts[key];
        }
        else
        {
            counts.Add(key, _producedProductCount);
        }

        var running = false;
        var dates = data.FactoryCooldownDateTime;

        // The start of this factory's next cooldown goes in without growing the table then.
        dates.EnsureCapacity(dates.Count + 1);
        if (dates.TryGetValue(key, out var stored) && stored.IsReadable)
        {
            // Kept within [0, duration]: a clock set back never makes the cooldown longer than it is.
            var elapsed = StoredDateTime.ElapsedSince(stored.Local, _cooldownDuration);
            if (elapsed < _cooldownDuration)
            {
                IsReady = false;
                running = true;
                BeginCooldown(_cooldownDuration - elapsed);
            }
            else
            {
                dates.Remove(key);
            }
        }

        if (!running && _producedProductCount >= MaxProductionCount)
        {
            _producedProductCount = 0;
            counts[key] = 0;
        }

        ToggleRewardedElement?.Invoke(running);
    }

    /// <summary>
    /// (Re)starts the line: the next seed is taken one start delay from now. Its routine is started when it
    /// does not run yet; a running one keeps its place among the routines.
    /// </summary>
    private void StartLine()
    {
        _takeAt = Time.GameTimeAsDouble + _startDelay;
        _takeFrame = Time.FrameCount;
        if (_line is null || !_line.IsRunning)
        {
            _line = StartCoroutine(Line());
        }
    }

    private IEnumerator Line()
    {
        while (true)
        {
            yield return null;
            if (_coolingDown && Time.FrameCount > _cooldownFrame && Time.GameTimeAsDouble + WaitEpsilon >= _cooldownAt)
            {
                StepCooldown();
            }

            if (Time.FrameCount > _takeFrame && Time.GameTimeAsDouble + WaitEpsilon >= _takeAt)
            {
                _takeAt = Time.GameTimeAsDouble + _startDelay;
                _takeFrame = Time.FrameCount;
                TakeSeed();
            }
        }
    }

    /// <summary>Puts the next seed of the input pile on the line when the factory is free and the output has room.</summary>
    private void TakeSeed()
    {
        if (!IsReady || _inputBulk is null || _outputBulk is null || !_inputBulk.HasStack)
        {
            return;
        }

        if (_outputBulk.CurrentCollectibleCount + _inProcessCount >= _outputBulk.MaxCollectibleCount)
        {
            return;
        }

        var seed = _inputBulk.GetCollectible();
        if (seed is null)
        {
            return;
        }

        _inProcessCount++;
        TookSeeds?.Invoke();
        StartPath(seed);
    }

    private Vector3 Point(int index) =>
        _processPoints.Length == 0 ? Transform.Position : _processPoints[Math.Min(index, _processPoints.Length - 1)].Position;

    private void StartPath(CollectibleBehaviour seed)
    {
        IsReady = false;
        _inFlight = seed.GameObject;
        _lineSeed = seed;
        seed.Transform.SetParent(Transform, true);
        seed.Transform.JumpTo(Point(0), 2f, 1, _jumpDuration).OnComplete(static f => f.MoveAlong(f._lineSeed!.GameObject, 1, ToHammer), this);
    }

    private void MoveAlong(GameObject item, int point, Action<FactoryController> onArrived) =>
        item.Transform.MoveTo(Point(point), _moveSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(onArrived, this);

    private void Hammer()
    {
        _hammerParticle?.Play();
        if (_hammer is null)
        {
            FirstCore();
            return;
        }

        _hammer.LocalMoveYTo(_hammerTargetLocalPos.Y, 0.1f).OnComplete(HammerUp, this);
    }

    private void HammerDown()
    {
        _hammer!.LocalMoveYTo(_hammerInitialLocalPos.Y, 0.5f);
        FirstCore();
    }

    private void FirstCore()
    {
        _lineSeed!.GameObject.SetActive(false);
        _lineSeed = null;
        var core = Spawn(ObjectName.CacaoCoreV1, Point(1));
        if (core is null)
        {
            ProductLost();
            return;
        }

        _lineCore = core;
        MoveAlong(core, 2, ToSecondCore);
    }

    private void SecondCore()
    {
        _lineCore!.SetActive(false);
        var second = Spawn(ObjectName.CacaoCoreV2, Point(2));
        _lineCore = second;
        if (second is null)
        {
            ProductLost();
            return;
        }

        MoveAlong(second, 3, ToMould);
    }

    private void Mould()
    {
        _moldParticle?.Play();
        if (_mold is null)
        {
            Chocolate();
            return;
        }

        _mold.LocalMoveYTo(_moldTargetLocalPos.Y, 0.2f).OnComplete(MouldUp, this);
    }

    private void MouldDown()
    {
        Chocolate();
        _mold!.LocalMoveYTo(_moldInitialLocalPos.Y, 0.5f);
    }

    private void Chocolate()
    {
        var core = _lineCore!;
        _lineCore = null;
        core.SetActive(false);
        var spawned = Spawn(ObjectName.Chocolate, Point(3));
        if (spawned?.GetComponent<CollectibleBehaviour>() is not { } chocolate)
        {
            spawned?.SetActive(false);
            Log.Error("Factory " + _factoryId + " took a chocolate from the object pool that is not an item.");
            ProductLost();
            return;
        }

        chocolate.ChangeAroma(AromaType.Normal);
        _lineChocolate = chocolate;
        MoveAlong(spawned, 4, ToOutputPile);
    }

    private void ToOutput(CollectibleBehaviour chocolate)
    {
        _lineChocolate = null;
        var output = _outputBulk!;
        var t = chocolate.Transform;
        t.JumpTo(output.GetCurrentPos(), 3f, 1, _jumpDuration).SetEase(Ease.Linear);
        t.RotateTo(output.GetCurrentBaseTransform().Rotation, _jumpDuration / 2f);
        t.SetParent(output.Transform, true);
        if (output.StackIsFull)
        {
            // Room was kept for it; should the pile be full anyway, the chocolate goes back to the pool.
            chocolate.GameObject.SetActive(false);
        }
        else
        {
            output.PutCollectible(chocolate);
        }

        _inFlight = null;
        ChocolateReady?.Invoke();
        _inProcessCount = Math.Max(_inProcessCount - 1, 0);
        _producedProductCount++;
        var data = PlayerData.Instance;
        data.FactoryProductionCount[StoreKey] = _producedProductCount;
        if (_producedProductCount < MaxProductionCount)
        {
            IsReady = true;
            ReadyForTakeChocolate?.Invoke();
            return;
        }

        data.FactoryCooldownDateTime[StoreKey] = new StoredTime(StoredDateTime.Now);
        BeginCooldown(_cooldownDuration);
    }

    /// <summary>The pool had nothing to show the product with; the line is free again.</summary>
    private void ProductLost()
    {
        _inFlight = null;
        _inProcessCount = Math.Max(_inProcessCount - 1, 0);
        IsReady = !_coolingDown;
    }

    private GameObject? Spawn(ObjectName kind, Vector3 at)
    {
        var pool = ObjectPoolController.Instance;
        var spawned = pool.IsAlive() ? pool.SpawnObject(kind, at, Quaternion.Identity, Transform, false) : null;
        if (spawned is null)
        {
            Log.Error("Factory " + _factoryId + " cannot take a " + kind + " from the object pool.");
            return null;
        }

        _inFlight = spawned;
        return spawned;
    }

    /// <summary>Stops the line and shows the cooldown; it counts down a second at a time, then the factory is reset.</summary>
    private void BeginCooldown(float duration)
    {
        _coolingDown = true;
        IsReady = false;
        ToggleRewardedElement?.Invoke(true);
        _furnaceParticleSmoke?.Stop();
        StopBelt();
        _factoryText?.SetActive(false);
        var remaining = Math.Max(duration, 0f);
        ShowCooldown(remaining);
        NextCooldownStep(remaining);
    }

    private void StepCooldown()
    {
        var remaining = _cooldownLeft - _cooldownStep;
        ShowCooldown(remaining);
        NextCooldownStep(remaining);
    }

    /// <summary>Waits a second, or the last part of one, of the <paramref name="remaining"/> seconds; with none left the factory is reset.</summary>
    private void NextCooldownStep(float remaining)
    {
        if (remaining <= 0f)
        {
            ResetFactoryCooldown();
            return;
        }

        _cooldownStep = MathF.Min(1f, remaining);
        _cooldownAt = Time.GameTimeAsDouble + _cooldownStep;
        _cooldownFrame = Time.FrameCount;
    }

    private void ShowCooldown(float remaining)
    {
        _cooldownLeft = remaining;
        if (_cooldownText is not null)
        {
            Span<char> chars = stackalloc char[TruckTimerBehaviour.TimeV2Length];
            _cooldownText.SetChars(chars[..TruckTimerBehaviour.FormatTimeV2(remaining, chars)]);
        }
    }

    private void StartBelt()
    {
        if (_beltRenderers.Count == 0)
        {
            return;
        }

        _beltOn = true;
        BeltScroll.Slide(_beltRenderers, _beltAnimSpeed);
        if (_belt is null || !_belt.IsRunning)
        {
            _belt = StartCoroutine(BeltAnimation());
        }
    }

    private void StopBelt() => _beltOn = false;

    private IEnumerator BeltAnimation()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (_beltOn)
            {
                BeltScroll.Slide(_beltRenderers, _beltAnimSpeed);
            }
        }
    }

    /// <summary>An item still on the line is kept as a chocolate on the output pile for the next start.</summary>
    private void KeepItemInFlight()
    {
        if (_inProcessCount <= 0 || _outputBulk is null || _outputBulk.StackIsFull)
        {
            return;
        }

        _outputBulk.SaveDataWithProcess(ObjectName.Chocolate, AromaType.Normal);
    }

    private void StopPath()
    {
        if (_inFlight.IsAlive())
        {
            _inFlight.Transform.KillTweens();
        }

        if (_hammer.IsAlive())
        {
            _hammer.KillTweens();
        }

        if (_mold.IsAlive())
        {
            _mold.KillTweens();
        }
    }
}
