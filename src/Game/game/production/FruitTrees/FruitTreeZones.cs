using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>The spot in front of an orange tree where the player stands to shake it; its marker is white while he does.</summary>
public class OrangeTreeInteractionBehaviour : Behaviour
{
    /// <summary>Real seconds from creation until the spot reacts.</summary>
    public const float StartUpDelay = 1.5f;

    public static readonly Color FreeColor = new(0.3f, 0.85f, 0.35f);

    [SerializeField]
    protected Transform? _shakePoint;

    [SerializeField]
    protected ModelRenderer? _interactionRenderer;

    protected Collider? _collider;

    private Tween _startUp;

    public OrangeTreeBehaviour? OrangeTree { get; private set; }

    public Color MarkerColor => _interactionRenderer?.Tint ?? Color.White;

    protected override void Awake()
    {
        OrangeTree = GetComponentInParent<OrangeTreeBehaviour>();
        _collider = GetComponent<Collider>();
        if (_interactionRenderer is not null)
        {
            _interactionRenderer.Tint = FreeColor;
        }

        if (_collider is not null)
        {
            _collider.Enabled = false;
            _startUp = Tweening.DelayedCall(StartUpDelay, static c => OrangeTreeInteractionBehaviour.ArmZone(c), _collider);
        }
    }

    protected override void OnDestroy() => _startUp.Kill();

    /// <summary>Turns the zone's trigger on once the start-up wait is over.</summary>
    internal static void ArmZone(Collider collider)
    {
        if (collider.IsAlive())
        {
            collider.Enabled = true;
        }
    }

    /// <summary>Brings the character to the shake point and turns him as it faces; the shake starts when the turn ends.</summary>
    public void BeReadyForShake(CharacterBehaviour character)
    {
        if (_interactionRenderer is not null)
        {
            _interactionRenderer.Tint = Color.White;
        }

        var point = _shakePoint ?? Transform;
        var t = character.Transform;
        var p = point.Position;
        t.MoveTo(new Vector3(p.X, 0f, p.Z), 0.25f);
        t.RotateTo(point.Rotation, 0.3f).OnComplete(static (zone, c) => zone.OnTurned(c), this, character);
    }

    private void OnTurned(CharacterBehaviour character)
    {
        if (OrangeTree.IsAlive() && character.IsAlive())
        {
            OrangeTree.ToggleShake(true, character);
        }
    }

    public void StopShake(CharacterBehaviour character)
    {
        if (_interactionRenderer is not null)
        {
            _interactionRenderer.Tint = FreeColor;
        }

        Tweening.Kill(character.Transform);
        OrangeTree?.ToggleShake(false, character);
    }
}

/// <summary>The harvesting area of a banana tree: one banana at once and one more a second while the player stands in it.</summary>
public class BananaTreeInteractionBehaviour : Behaviour
{
    /// <summary>Real seconds from creation until the area reacts.</summary>
    public const float StartUpDelay = 2.5f;

    /// <summary>Game seconds between two bananas.</summary>
    public const float ReleaseInterval = 1f;

    [SerializeField]
    protected BananaTreeBehaviour? _bananaTree;

    /// <summary>The game time of the next banana while the area is active; checked every frame, so standing in the area allocates nothing.</summary>
    protected double _releaseBananaRoutine;

    protected Collider? _collider;

    protected bool _isActive;

    private Tween _startUp;

    public BananaTreeBehaviour? BananaTree => _bananaTree;

    /// <summary>Bananas are dropping.</summary>
    public bool IsReleasing => _isActive;

    protected override void Awake()
    {
        _bananaTree = GetComponentInParent<BananaTreeBehaviour>();
        _collider = GetComponent<Collider>();
        if (_collider is not null)
        {
            _collider.Enabled = false;
            _startUp = Tweening.DelayedCall(StartUpDelay, static c => OrangeTreeInteractionBehaviour.ArmZone(c), _collider);
        }
    }

    protected override void OnDestroy() => _startUp.Kill();

    public void StartRelease()
    {
        if (_isActive)
        {
            return;
        }

        _isActive = true;
        _bananaTree?.ReleaseRandomBanana(1);
        _releaseBananaRoutine = Time.GameTimeAsDouble + ReleaseInterval;
    }

    public void StopRelease() => _isActive = false;

    protected override void OnDisable() => StopRelease();

    protected override void Update()
    {
        while (_isActive && Time.GameTimeAsDouble >= _releaseBananaRoutine)
        {
            _bananaTree?.ReleaseRandomBanana(1);
            _releaseBananaRoutine += ReleaseInterval;
        }
    }
}
