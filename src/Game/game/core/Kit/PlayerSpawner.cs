using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Input;

namespace CpiTemplate.Game.Scripts.Kit;

/// <summary>
/// Where a level's player stands: when the level wakes it puts the player, the joystick and the camera
/// rig from their templates here, hands the joystick to the player's movement and points the cameras
/// at him. Everything stays under this object, so it goes with the level.
/// </summary>
public sealed class PlayerSpawner : Behaviour
{
    [SerializeField]
    private GameObject? _playerTemplate;

    [SerializeField]
    private GameObject? _joystickTemplate;

    [SerializeField]
    private GameObject? _cameraRigTemplate;

    public PlayerBehaviour? Player { get; private set; }

    protected override void Awake()
    {
        if (_playerTemplate is null || _joystickTemplate is null || _cameraRigTemplate is null)
        {
            Log.Error("Content error: the player spawner " + Name + " needs its player, joystick and camera rig templates.");
            return;
        }

        var joystick = Instantiate(_joystickTemplate, Transform, false).GetComponentInChildren<Joystick>(includeInactive: true);
        var player = Instantiate(_playerTemplate, Transform, false).GetComponent<PlayerBehaviour>();
        if (player is null)
        {
            Log.Error("Content error: the player template of " + Name + " has no PlayerBehaviour.");
            return;
        }

        if (player.GetComponent<PlayerMovementBehaviour>() is { } movement)
        {
            movement.Joystick = joystick;
        }

        Instantiate(_cameraRigTemplate, Transform, false).GetComponent<CameraController>()?.FollowPlayer(player);
        Player = player;
    }
}
