using System.Numerics;
using System.Runtime.CompilerServices;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Core;
using Engine.Input;
using Engine.Loop;

namespace CpiTemplate.Game.Scripts.Behaviours.Characters;

/// <summary>The player character: its pet, its scythe and its count of breaks made with several ropes tied.</summary>
public class PlayerBehaviour : CharacterBehaviour
{
    [SerializeField]
    private TimothyBehaviour? _timothy;

    [SerializeField]
    private GameObject? _scythe;

    /// <summary>Rope breaks made while two or more ropes were tied; every third counts towards progress.</summary>
    public int CompletedMultipleRopeCount;

    public TimothyBehaviour? Timothy => _timothy;

    /// <summary>The interaction hub on the player's object.</summary>
    public PlayerProgressBehaviour? PlayerProgressBehaviour => GetComponent<PlayerProgressBehaviour>();

    /// <summary>The carried stacks on the player's object.</summary>
    public CpiTemplate.Game.Scripts.Controllers.PlayerStackController? PlayerStackController => GetComponent<CpiTemplate.Game.Scripts.Controllers.PlayerStackController>();

    protected override void Initialize()
    {
        base.Initialize();
        if (BaseRopeController is PlayerRopeController ropes)
        {
            ropes.Initialize(this);
        }
        else
        {
            Log.Error("Content error: the player " + Name + " needs a player rope controller.");
        }
    }

    public void ToggleScythe(bool state)
    {
        if (_scythe.IsAlive())
        {
            _scythe.SetActive(state);
        }
    }
}

/// <summary>
/// Moves the player by the on-screen joystick on every physics step, turns it along its way (or sideways
/// to the tree while pulling), and slows it while its ropes are taut.
/// </summary>
public class PlayerMovementBehaviour : CharacterMovementBehaviour
{
    /// <summary>Below this joystick length the player stands still.</summary>
    public const float DeadZone = 0.2f;

    [SerializeField]
    private float _tenseRopeSpeed = 2f;

    [SerializeField]
    private float _slowdownStartPercent = 0.5f;

    [SerializeField]
    private Joystick? _variableJoystick;

    private PlayerBehaviour? _playerBehaviour;
    private PlayerAnimationController? _playerAnimationController;
    private float _currentSlowdownRatio;
    private float _movementBoostMultiply = 1f;
    private bool _listening;
    private bool _popupOpened;
    private ZorvanNavigation.PopupManager? _popups;
    private ZorvanNavigation.ContentBase? _helperPopup;

    /// <summary>The helper upgrade popup whose opening the first move after it closes.</summary>
    public const string HelperUpgradePopup = "UpgradePopupHelper";

    // The easing of the slowdown back to 0: from where it was, over 1 s, restarted on every rope update.
    private bool _easing;
    private float _easeFrom;
    private float _easeElapsed;

    /// <summary>Raised on every physics step in which the joystick moves the player.</summary>
    public static event Action? PlayerMoved;

    public float CurrentSlowdownRatio => _currentSlowdownRatio;

    public float MovementBoostMultiply => _movementBoostMultiply;

    public Joystick? Joystick
    {
        get => _variableJoystick;
        set => _variableJoystick = value;
    }

    protected override void Start()
    {
        _playerBehaviour = GetComponent<PlayerBehaviour>();
        _playerAnimationController = GetComponent<CharacterAnimationController>() as PlayerAnimationController;
        if (_playerAnimationController is null)
        {
            Log.Error("Content error: the player " + Name + " needs the player's animation wrapper.");
        }

        if (!_listening)
        {
            PlayerRopeController.RopesUpdated += OnRopesUpdated;
            _listening = true;
        }

        _popups = EngineObject.FindFirstObjectOfType<ZorvanNavigation.PopupManager>();
        if (_popups is not null && _popups.Definitions.TryGetValue(HelperUpgradePopup, out var view) && view is not null)
        {
            _helperPopup = view;
            view.Opened += OnHelperPopupOpened;
        }
    }

    private void OnHelperPopupOpened() => _popupOpened = true;

    protected override void OnDisable() => _easing = false;

    protected override void OnDestroy()
    {
        if (_listening)
        {
            PlayerRopeController.RopesUpdated -= OnRopesUpdated;
            _listening = false;
        }

        if (_helperPopup is not null)
        {
            _helperPopup.Opened -= OnHelperPopupOpened;
            _helperPopup = null;
        }
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        if (!_isInitialized || !_canMove)
        {
            return;
        }

        var axes = _variableJoystick.IsAlive() ? _variableJoystick.Direction : Vector2.Zero;
        var d = new Vector3(axes.X, 0f, axes.Y);
        var length = d.Length();
        var animation = _characterBehaviour?.CharacterAnimationController;
        if (length < DeadZone)
        {
            animation?.PlayIdle();
            return;
        }

        var dt = Time.FixedDeltaTime;
        _characterBehaviour?.Rigidbody?.AddForce(d * (_characterSpeed * _movementBoostMultiply * dt), Engine.Physics.ForceMode.VelocityChange);

        var ropes = _characterBehaviour?.BaseRopeController;
        var tree = ropes?.GetConnectedTree();
        if (animation is not null && animation.IsTied && tree.IsAlive())
        {
            var toTree = tree.Position - Transform.Position;
            toTree.Y = 0f;
            if (toTree.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(toTree), Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            }
        }
        else
        {
            var look = MathUtil.LookRotation(d / length, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(dt * _characterSpeed, 0f, 1f));
        }

        PlayerMoved?.Invoke();
        animation?.PlayMove(Math.Clamp(length, 0.5f, 2.5f));
        if (_popupOpened)
        {
            // The first move after the helper upgrade popup opened closes whatever popup is up then.
            _popupOpened = false;
            if (_popups.IsAlive())
            {
                _popups.Close();
            }
        }
    }

    protected override void Update()
    {
        if (!_easing)
        {
            return;
        }

        _easeElapsed += Time.DeltaTime;
        var k = Math.Clamp(_easeElapsed, 0f, 1f);
        UpdateMovementSpeed(_easeFrom * (1f - k));
        if (k >= 1f)
        {
            _easing = false;
        }
    }

    public override void ToggleMovement(bool state, bool changeKinematic = true)
    {
        _canMove = state;
        var body = _characterBehaviour?.Rigidbody ?? GetComponent<Engine.Physics.Rigidbody>();
        if (changeKinematic && body is not null)
        {
            body.IsKinematic = !state;
        }

        if (!state)
        {
            _variableJoystick?.Release();
            _characterBehaviour?.CharacterAnimationController?.PlayIdle();
        }

        if (_variableJoystick.IsAlive())
        {
            var shown = _variableJoystick.Transform.Parent?.GameObject ?? _variableJoystick.GameObject;
            shown.SetActive(state);
        }
    }

    public void ToggleTimothyEffect(bool state) => _movementBoostMultiply = state ? 1.1f : 1f;

    /// <summary>How much the longest rope slows the player, from its stretch and the number of ropes.</summary>
    public float CalculateMovementSpeedRatio(List<BaseRopeBehaviour> ropes)
    {
        var max = RopeServices.TryReadUpgrade(RopeServices.RopeLengthKey, out var r) ? r.Value : BaseRopeController.DefaultMaxRopeLength;
        BaseRopeBehaviour? longest = null;
        foreach (var rope in ropes)
        {
            if (longest is null || rope.LastLength > longest.LastLength)
            {
                longest = rope;
            }
        }

        if (longest is null)
        {
            return 0f;
        }

        var p = max > 0f ? Math.Clamp(longest.LastLength * 100f / max, 0f, 100f) / 100f : 1f;
        if (p < _slowdownStartPercent)
        {
            return 0f;
        }

        var span = 1f - _slowdownStartPercent;
        var rise = span > 0f ? Math.Clamp((p - _slowdownStartPercent) * 100f / span, 0f, 100f) / 100f : 1f;
        return rise + ((ropes.Count - 1) * -0.3f);
    }

    public void UpdateMovementSpeed(float slowdownRatio)
    {
        _currentSlowdownRatio = slowdownRatio;
        var k = Math.Clamp(slowdownRatio, 0f, 1f);
        _characterSpeed = MathUtil.Lerp(_initialSpeed, _tenseRopeSpeed, k);
        _playerAnimationController?.UpdateRunAnimationSpeed(MathUtil.Lerp(1f, 0.5f, k));
    }

    private void OnRopesUpdated(List<BaseRopeBehaviour> ropes)
    {
        if (ropes.Count > 0)
        {
            _easing = false;
            UpdateMovementSpeed(CalculateMovementSpeedRatio(ropes));
        }
        else
        {
            _easeFrom = _currentSlowdownRatio;
            _easeElapsed = 0f;
            _easing = true;
        }
    }
}
