using System.Numerics;
using System.Runtime.CompilerServices;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using Engine.Cameras;
using Engine.Core;
using Engine.Loop;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>The virtual cameras the game switches between.</summary>
public enum Cams
{
    Game = 0,
    Tutorial2 = 1,
    Tutorial = 2,
}

/// <summary>
/// Switches the view between the game camera and the two tutorial cameras; a tutorial camera pointed at
/// a spot hands the view back to the game camera 2 s later by itself.
/// </summary>
public sealed class CameraController : SingletonBehaviour<CameraController>
{
    [SerializeField]
    private VirtualCamera? _vCamGame;

    [SerializeField]
    private VirtualCamera? _vCamTutorial;

    [SerializeField]
    private VirtualCamera? _vCamTutorial2;

    [SerializeField]
    private PlayerMovementBehaviour? _playerMovementBehaviour;

    /// <summary>Real seconds a tutorial view lasts before the game camera takes over again.</summary>
    private const double ReturnSeconds = 2;

    private VirtualCamera? _activeCamera;

    // The pending hand-backs to the game camera, oldest first, each due at a real time and never in the frame
    // it was asked for: a list with room made up front, so pointing the view at a spot makes no routine.
    private readonly List<PendingReturn> _returns = new(4);

    // Whether the newest hand-back still waits; only that one can be called off.
    private bool _newestPending;

    public VirtualCamera? ActiveCamera => _activeCamera;

    public PlayerMovementBehaviour? PlayerMovementBehaviour => _playerMovementBehaviour;

    protected override void OnAwake() => ChangeActivateCamera(Cams.Game);

    /// <summary>Points the game camera at the level's player, from behind him at its follow offset.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FollowPlayer(PlayerBehaviour player)
    {
        _playerMovementBehaviour = player.GetComponent<PlayerMovementBehaviour>();
        if (!_vCamGame.IsAlive())
        {
            Log.Error("Content error: the camera rig " + Name + " has no game camera.");
            return;
        }

        _vCamGame.Follow = player.Transform;
        _vCamGame.LookAt = player.Transform;
        _vCamGame.Transform.Position = player.Transform.Position + _vCamGame.FollowOffset;
        if (_vCamGame.GetComponent<GameCameraBehaviour>() is { } game)
        {
            game.Player = player;
        }
    }

    protected override void OnDisable() => DropReturns();

    protected override void OnDestroy() => DropReturns();

    /// <summary>Hands the view back to the game camera for each hand-back that is due, in the order they were asked for.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        const double Epsilon = 1e-6;
        while (_returns.Count > 0)
        {
            var next = _returns[0];
            if (next.AskedInFrame >= Time.FrameCount || Time.RealtimeAsDouble + Epsilon < next.DueAt)
            {
                return;
            }

            _returns.RemoveAt(0);
            if (_returns.Count == 0)
            {
                _newestPending = false;
            }

            ChangeActivateCamera(Cams.Game);
        }
    }

    public VirtualCamera? GetCamFromEnum(Cams camtoActivate) => camtoActivate switch
    {
        Cams.Game => _vCamGame,
        Cams.Tutorial2 => _vCamTutorial2,
        Cams.Tutorial => _vCamTutorial,
        _ => throw new ArgumentOutOfRangeException(nameof(camtoActivate)),
    };

    public void ChangeActivateCamera(Cams camToActivate)
    {
        var cam = GetCamFromEnum(camToActivate);
        if (camToActivate == Cams.Game && _activeCamera.IsAlive())
        {
            _activeCamera.Enabled = false;
        }

        if (cam.IsAlive())
        {
            // Switching off and on again makes it the newest camera, so it is the live one.
            cam.Enabled = false;
            cam.Enabled = true;
        }

        _activeCamera = cam;
    }

    public void ChangeActivateCameraForTutorial(Cams camToActivate, Transform cameraPos)
    {
        if (camToActivate == Cams.Tutorial2)
        {
            KillReturn();
        }

        var cam = GetCamFromEnum(camToActivate);
        if (cam.IsAlive())
        {
            cam.Follow = cameraPos;
            cam.LookAt ??= cameraPos;
        }

        ChangeActivateCamera(camToActivate);
        if (!IsActiveAndEnabled)
        {
            // A switched-off controller hands nothing back (its routine would never have run), and the
            // hand-back that was newest is no longer the one a later call can call off.
            _newestPending = false;
            return;
        }

        _returns.Add(new PendingReturn(Time.RealtimeAsDouble + ReturnSeconds, Time.FrameCount));
        _newestPending = true;
    }

    /// <summary>Calls off the newest hand-back while it still waits; older ones keep their time.</summary>
    private void KillReturn()
    {
        if (_newestPending)
        {
            _returns.RemoveAt(_returns.Count - 1);
            _newestPending = false;
        }
    }

    private void DropReturns()
    {
        _returns.Clear();
        _newestPending = false;
    }

    private readonly record struct PendingReturn(double DueAt, int AskedInFrame);
}

/// <summary>
/// Pulls the game camera back and sideways while the player holds taut ropes, so the trees at the far end
/// stay in view, and eases it back to rest once the ropes are gone.
/// </summary>
public sealed class GameCameraBehaviour : Behaviour
{
    [SerializeField]
    private PlayerBehaviour? _playerBehaviour;

    [SerializeField]
    private float _lengthMultiplier = 0.1f;

    [SerializeField]
    private float _xDifferenceMultiplier = 1f;

    [SerializeField]
    private float _baseSmoothing = 10f;

    private VirtualCamera? _transposer;
    private Vector3 _defaultFollowOffset;
    private Vector3 _playerToCamDirection;
    private readonly List<PlayerRopeBehaviour> _activeRopes = new(8);
    private float _maxRopeLength;
    private float _maxRopeXDifference;
    private bool _playerIsLeftOnTree;
    private bool _isDefault = true;
    private bool _listening;

    /// <summary>The player whose ropes pull the camera back; bound when the level spawns him.</summary>
    public PlayerBehaviour? Player
    {
        get => _playerBehaviour;
        set => _playerBehaviour = value;
    }

    public Vector3 FollowOffset => _transposer?.FollowOffset ?? Vector3.Zero;

    public Vector3 DefaultFollowOffset => _defaultFollowOffset;

    public bool IsDefault => _isDefault;

    protected override void Start()
    {
        _transposer = GetComponent<VirtualCamera>();
        _defaultFollowOffset = _transposer?.FollowOffset ?? Vector3.Zero;
        var player = _playerBehaviour.IsAlive() ? _playerBehaviour.Transform.Position : Vector3.Zero;
        _playerToCamDirection = MathUtil.SafeNormalize(Transform.Position - player);
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            PlayerRopeController.PlayerRopeConnectionAdded += OnRopeAdded;
            PlayerRopeController.PlayerRopeConnectionRemoved += OnRopeRemoved;
            _listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            PlayerRopeController.PlayerRopeConnectionAdded -= OnRopeAdded;
            PlayerRopeController.PlayerRopeConnectionRemoved -= OnRopeRemoved;
            _listening = false;
        }
    }

    public void OnRopeAdded(PlayerRopeBehaviour rope)
    {
        if (!_activeRopes.Contains(rope))
        {
            _activeRopes.Add(rope);
        }

        CalculateRopeFigures();
    }

    public void OnRopeRemoved(PlayerRopeBehaviour rope)
    {
        _activeRopes.Remove(rope);
        CalculateRopeFigures();
    }

    private void CalculateRopeFigures()
    {
        var longest = 0f;
        var spread = 0f;
        var player = _playerBehaviour.IsAlive() ? _playerBehaviour.Transform.Position : Vector3.Zero;
        for (var i = 0; i < _activeRopes.Count; i++)
        {
            var rope = _activeRopes[i];
            if (!rope.IsAlive())
            {
                continue;
            }

            // The rope's tree end: the rope object itself travels with the player it hangs under.
            var x = rope.AnchorPosition.X;
            if (rope.LastLength > longest)
            {
                _playerIsLeftOnTree = x > player.X;
                longest = rope.LastLength;
            }

            spread = MathF.Max(spread, MathF.Abs(x - player.X));
        }

        _maxRopeLength = longest;
        _maxRopeXDifference = spread;
    }

    protected override void Update()
    {
        if (_transposer is null)
        {
            return;
        }

        var t = Math.Clamp(_baseSmoothing * Time.FixedDeltaTime, 0f, 1f);
        var offset = _transposer.FollowOffset;
        if (_activeRopes.Count > 0)
        {
            CalculateRopeFigures();
            var l = _maxRopeLength;
            var x = _maxRopeXDifference;
            var s = _playerIsLeftOnTree ? 0.5f : -0.5f;
            var k = l * _lengthMultiplier * x * _xDifferenceMultiplier;
            var target = new Vector3(
                x * l * s / 10f,
                _defaultFollowOffset.Y + (_playerToCamDirection.Y * k),
                _defaultFollowOffset.Z + (_playerToCamDirection.Z * k));
            _transposer.FollowOffset = offset + ((target - offset) * t);
            _isDefault = false;
        }
        else if (!_isDefault)
        {
            offset += (_defaultFollowOffset - offset) * t;
            if (Vector3.Distance(offset, _defaultFollowOffset) < 1f)
            {
                offset = _defaultFollowOffset;
                _isDefault = true;
            }

            _transposer.FollowOffset = offset;
        }
    }
}
