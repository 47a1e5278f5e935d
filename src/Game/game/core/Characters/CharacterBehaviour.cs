using System.Collections;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;

namespace CpiTemplate.Game.Scripts.Behaviours.Characters;

/// <summary>
/// The character part shared by the player, the helpers and the customers: finds its movement, animation
/// and rope parts on the same object, and colours its run smoke by the ground underfoot.
/// </summary>
public class CharacterBehaviour : Behaviour
{
    [SerializeField]
    protected ParticleEffect? _runParticle;

    protected ModelRenderer? _runParticleRenderer;

    public CharacterMovementBehaviour? CharacterMovementBehaviour { get; protected set; }

    public CharacterAnimationController? CharacterAnimationController { get; protected set; }

    public BaseRopeController? BaseRopeController { get; protected set; }

    public Rigidbody? Rigidbody { get; protected set; }

    protected override void Awake() => Initialize();

    /// <summary>The creation step; subclasses run it first.</summary>
    protected virtual void Initialize()
    {
        if (_runParticle.IsAlive())
        {
            _runParticleRenderer = _runParticle.GetComponentInChildren<ModelRenderer>(includeInactive: true);
            StartCoroutine(RunSmoke());
        }

        Rigidbody = GetComponent<Rigidbody>();
        CharacterAnimationController = GetComponent<CharacterAnimationController>();
        CharacterAnimationController?.PlayIdle();
        CharacterMovementBehaviour = GetComponent<CharacterMovementBehaviour>();
        CharacterMovementBehaviour?.Initialize(this);
        BaseRopeController = GetComponent<BaseRopeController>();
    }

    protected override void OnDestroy() => StopAllCoroutines();

    private IEnumerator RunSmoke()
    {
        var wait = new WaitForSeconds(0.3f);
        while (true)
        {
            yield return wait;
            if (Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 5f)
                && hit.Collider.GetComponent<GroundBehaviour>() is { } ground
                && _runParticleRenderer.IsAlive())
            {
                _runParticleRenderer.Tint = ground.RunSmokeMaterial;
            }
        }
    }
}

/// <summary>Walkable ground: the colour of the run smoke raised on it.</summary>
public class GroundBehaviour : Behaviour
{
    [SerializeField]
    private Color _runSmokeMaterial = Color.White;

    public Color RunSmokeMaterial => _runSmokeMaterial;
}

/// <summary>The movement part shared by every walking character.</summary>
public class CharacterMovementBehaviour : Behaviour
{
    protected float _characterSpeed;

    [SerializeField]
    protected float _initialSpeed = 5f;

    protected CharacterBehaviour? _characterBehaviour;
    protected bool _isInitialized;
    protected bool _canMove;

    public float CharacterSpeed => _characterSpeed;

    public bool CanMove => _canMove;

    public void Initialize(CharacterBehaviour character)
    {
        _characterBehaviour = character;
        _characterSpeed = _initialSpeed;
        _isInitialized = true;
        _canMove = true;
    }

    public virtual void ToggleMovement(bool state, bool changeKinematic = true) => _canMove = state;
}
