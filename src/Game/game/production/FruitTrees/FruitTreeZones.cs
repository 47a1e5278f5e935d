using System.Collections;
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

    private Tween? _startUp;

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
            _startUp = Tweening.DelayedCall(StartUpDelay, () =>
            {
                if (_collider.IsAlive())
                {
                    _collider.Enabled = true;
                }
            });
        }
    }

    protected override void OnDestroy() => _startUp?.Kill();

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
        t.RotateTo(point.Rotation, 0.3f).OnComplete(() =>
        {
            if (OrangeTree.IsAlive() && character.IsAlive())
            {
                OrangeTree.ToggleShake(true, character);
            }
        });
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

    private static readonly WaitForSeconds OneSecond = new(1f);

    [SerializeField]
    protected BananaTreeBehaviour? _bananaTree;

    protected Routine? _releaseBananaRoutine;

    protected Collider? _collider;

    protected bool _isActive;

    private Tween? _startUp;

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
            _startUp = Tweening.DelayedCall(StartUpDelay, () =>
            {
                if (_collider.IsAlive())
                {
                    _collider.Enabled = true;
                }
            });
        }
    }

    protected override void OnDestroy() => _startUp?.Kill();

    public void StartRelease()
    {
        if (_isActive)
        {
            return;
        }

        _isActive = true;
        _releaseBananaRoutine = StartCoroutine(Release());
    }

    public void StopRelease()
    {
        _isActive = false;
        _releaseBananaRoutine?.Stop();
        _releaseBananaRoutine = null;
    }

    protected override void OnDisable() => StopRelease();

    private IEnumerator Release()
    {
        while (_isActive)
        {
            _bananaTree?.ReleaseRandomBanana(1);
            yield return OneSecond;
        }
    }
}
