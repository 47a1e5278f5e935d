using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Configs;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>
/// A gift money bag beside a machine: closed and invisible until opened; the player walking into an open
/// bag takes its coins once, and the bag vanishes.
/// </summary>
public class MoneyBagBehaviour : Behaviour
{
    /// <summary>What a bag pays whose id names no machine with a price of its own.</summary>
    public const int DefaultValue = 1200;

    [SerializeField]
    protected string _id = string.Empty;

    [SerializeField]
    protected Transform? _bagTop;

    [SerializeField]
    protected Transform? _model;

    [SerializeField]
    protected ParticleEffect? _shinyParticle;

    [SerializeField]
    protected ParticleEffect? _pufParticle;

    private int _currencyValue;
    private Vector3 _defaultSize = Vector3.One;
    private Collider? _collider;
    private bool _initialized;
    private bool _taken;

    /// <summary>The player took a bag.</summary>
    public static event Action? MoneyTook;

    public string Id => _id;

    public int CurrencyValue => _currencyValue;

    /// <summary>The bag's coins by its id: the first factory's and the second factory's prices, else 1200.</summary>
    public static int ValueOf(string id) => id switch
    {
        "Factory1" => GameConfig.Factory1Price,
        "Factory2" => GameConfig.Factory2Price,
        _ => DefaultValue,
    };

    /// <summary>Whether the bag of this id was taken in an earlier visit (the two factories' bags are remembered).</summary>
    public static bool WasTaken(string id) => id switch
    {
        "Factory1" => PlayerData.Instance.Level1FactoryMoneyTook,
        "Factory2" => PlayerData.Instance.Level2FactoryMoneyTook,
        _ => false,
    };

    protected override void Start()
    {
        _currencyValue = ValueOf(_id);
        if (_id.Contains("Mixer", StringComparison.Ordinal))
        {
            Destroy(GameObject);
            return;
        }

        Initialize();
    }

    protected override void OnDestroy()
    {
        Transform.KillTweens();
        if (_model is not null)
        {
            _model.KillTweens();
        }

        if (_bagTop is not null)
        {
            _bagTop.KillTweens();
        }
    }

    /// <summary>Shows the bag and opens its lid; its trigger is on from then on.</summary>
    public void Open(bool animationEnable)
    {
        if (_taken)
        {
            return;
        }

        Initialize();
        var lid = new Vector3(0f, 0f, -60f);
        if (!animationEnable)
        {
            if (_bagTop is not null)
            {
                _bagTop.LocalRotation = MathUtil.FromEulerDegrees(lid);
            }

            if (_model is not null)
            {
                _model.LocalScale = _defaultSize;
            }

            SetCollider(true);
            return;
        }

        _shinyParticle?.Play();
        if (_model is null)
        {
            SetCollider(true);
            return;
        }

        _model.ScaleTo(_defaultSize, 0.3f).OnComplete(() =>
        {
            _bagTop?.LocalRotateTo(lid, 0.5f);
            SetCollider(true);
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken || other.GetComponentInParent<PlayerBehaviour>() is null)
        {
            return;
        }

        _taken = true;
        SetCollider(false);
        _shinyParticle?.Stop();
        MoneyTook?.Invoke();
        CurrencyWallet.Credit(_currencyValue);
        if (_id == "Factory2")
        {
            PlayerData.Instance.Level2FactoryMoneyTook = true;
        }
        else if (_id == "Factory1")
        {
            PlayerData.Instance.Level1FactoryMoneyTook = true;
        }

        var model = _model ?? Transform;
        model.ScaleTo(1.2f, 0.2f).OnComplete(() => model.ScaleTo(0f, 0.3f).OnComplete(() =>
        {
            _pufParticle?.Play();
            CurrencyCollectibleBehaviour.RaiseCurrencyCollected(Transform.Position, 0);
            Destroy(GameObject, 1f);
        }));
    }

    private void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        _collider = GetComponent<Collider>();
        SetCollider(false);
        if (_model is not null)
        {
            _defaultSize = _model.LocalScale;
            _model.LocalScale = Vector3.Zero;
        }
    }

    private void SetCollider(bool on)
    {
        if (_collider is not null)
        {
            _collider.Enabled = on;
        }
    }
}

/// <summary>
/// A storage zone on a pile: after the player's timed progress, either the pile gives all it can to the
/// carrier (<c>_flag</c> true) or the carrier gives the pile all its items of the pile's kind.
/// </summary>
public class ChocolateBarStorageTextBehaviour : Behaviour
{
    [SerializeField]
    protected bool _flag;

    [SerializeField]
    protected CollectibleBulkBehaviour? _bulkBehaviour;

    private StackController? _stackController;

    public CollectibleBulkBehaviour? Bulk => _bulkBehaviour;

    public bool GivesToCarrier => _flag;

    /// <summary>Sets the zone's pile and mode (for zones built in tests).</summary>
    public void Setup(CollectibleBulkBehaviour bulk, bool giveMode)
    {
        _bulkBehaviour = bulk;
        _flag = giveMode;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<StackController>() is not { } carrier)
        {
            return;
        }

        _stackController = carrier;
        _bulkBehaviour?.SetCollectibleBulk(_flag);
    }

    /// <summary>Whether the progress may start: never while the carrier animates; else the pile has an item, or the carrier holds its kind.</summary>
    public virtual bool CanActionStart(StackController stackController)
    {
        _stackController = stackController;
        if (_bulkBehaviour is null || stackController.IsAnimPlaying)
        {
            return false;
        }

        if (_flag)
        {
            return _bulkBehaviour.HasStack;
        }

        if (stackController.StackIsEmpty)
        {
            return false;
        }

        return stackController.GetStackForDecrease(_bulkBehaviour.GetObjectName, true, GameObject.InstanceId) is not null;
    }

    /// <summary>The progress finished: the goods move.</summary>
    public virtual void OnPlayerActionCompleted()
    {
        if (_bulkBehaviour is null || _stackController is null)
        {
            return;
        }

        _bulkBehaviour.SetCollectibleBulk(_flag);
        if (_flag)
        {
            _bulkBehaviour.GetAllCollectible(_stackController);
        }
        else
        {
            _bulkBehaviour.PutAllCollectible(_stackController);
        }
    }
}

/// <summary>A decorative chocolate fountain whose surface flows without end.</summary>
public class ChocolateFountainBehaviour : Behaviour
{
    protected override void Awake()
    {
        var materials = GetComponent<ModelRenderer>()?.Materials;
        if (materials is { Count: > 1 })
        {
            materials[1].TextureOffsetTo(Material.BaseMap, new Vector2(0f, 1f), 5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
    }

    protected override void OnDestroy()
    {
        var materials = GetComponent<ModelRenderer>()?.Materials;
        if (materials is { Count: > 1 })
        {
            Tweening.Kill(materials[1]);
        }
    }
}
