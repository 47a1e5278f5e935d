using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Kit;

/// <summary>
/// Where a level's player stands: when the level wakes it builds the player there (body, rig, movement,
/// ropes, carried stacks and interaction hub), the joystick and the cameras that follow it, all under
/// this object so they go with the level.
/// </summary>
public sealed class PlayerSpawner : Behaviour
{
    [SerializeField]
    private float _initialSpeed = PlayerParts.PlayerSpeed;

    [SerializeField]
    private float _tenseRopeSpeed = PlayerParts.PlayerSpeed * 0.35f;

    [SerializeField]
    private float _slowdownStartPercent = 0.5f;

    [SerializeField]
    private float _progressDuration = 1f;

    [SerializeField]
    private int _tailCount = 5;

    [SerializeField]
    private Vector3 _cameraOffset = new(0f, 12f, -11f);

    private GameObject? _ui;

    public PlayerBehaviour? Player { get; private set; }

    /// <summary>The player's readout canvas stands at the scene's root; it goes with the level.</summary>
    protected override void OnDestroy()
    {
        if (_ui.IsAlive())
        {
            Destroy(_ui);
        }
    }

    protected override void Awake()
    {
        var joystick = PlayerParts.Joystick();
        joystick.Transform.Parent!.SetParent(Transform, false);
        var player = PlayerParts.Player(Transform.Position, joystick, _initialSpeed, _tenseRopeSpeed, _slowdownStartPercent);
        player.Transform.SetParent(Transform, worldPositionStays: true);
        player.Transform.Rotation = Transform.Rotation;
        CarrierRig.AddTails<PlayerStackController, PlayerTailStackBehaviour>(player.GameObject, _tailCount, "PlayerTail", new Vector3(0, 1, -0.6f), 0.5f);
        player.GameObject.AddComponent<StackFullTextBehaviour>();
        AddInteractionHub(player, _progressDuration, out _ui);
        var cameras = PlayerParts.Cameras(player, _cameraOffset);
        cameras.Transform.SetParent(Transform, worldPositionStays: true);
        Player = player;
    }

    /// <summary>
    /// The player's interaction hub, which puts its progress bar over the player's head on the interface
    /// canvas, and the rope length readout above the player on a canvas of its own.
    /// </summary>
    internal static PlayerProgressBehaviour AddInteractionHub(PlayerBehaviour player, float progressDuration, out GameObject ui)
    {
        ui = new GameObject("PlayerUi");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var readout = new GameObject("RopeLengthText");
        readout.Transform.SetParent(ui.Transform, false);
        readout.AddComponent<RectTransform>().SizeDelta = new Vector2(160f, 44f);
        var anchor = readout.AddComponent<WorldAnchor>();
        anchor.Target = player.Transform;
        anchor.WorldOffset = new Vector3(0f, 3.3f, 0f);
        var text = readout.AddComponent<Text>();
        text.FontSize = 34f;
        text.RaycastTarget = false;
        readout.SetActive(false);
        player.BaseRopeController?.Set("_lengthText", text);

        var hand = new GameObject("Hand");
        hand.Transform.SetParent(player.Transform, false);
        hand.SetActive(false);
        var hub = player.GameObject.AddComponent<PlayerProgressBehaviour>();
        hub.Setup(null, progressDuration, hand);
        return hub;
    }
}
