using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Plugins.KivStats;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.Kit;

/// <summary>
/// A small playground of the player and a cacao forest, for trying the rope in the window before the
/// levels carry them. Standing in a tree's rope spot ties a rope; with the guided walk on, the player
/// walks to the first tree, ties, and walks away until the rope breaks.
/// </summary>
public static class RopeDemo
{
    public static void Start(bool guided)
    {
        PlayerStats.Initialize(PlayerData.Stats);
        new UpgradeData().Initialize();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        WorldKit.Ground(new Vector3(60, 1, 60), Color.FromBytes(120, 190, 90));
        var forest = WorldKit.Forest(new Vector3(-12, 0, 6), 3, 2, 6f, 5f);
        var joystick = WorldKit.Joystick();
        var player = WorldKit.Player(new Vector3(0, 0, -4), joystick);
        PlayerSpawner.AddInteractionHub(player, 1f, out _);
        WorldKit.Cameras(player, new Vector3(0, 12, -11));
        if (guided)
        {
            var pilot = player.GameObject.AddComponent<GuidedWalk>();
            pilot.Joystick = joystick;
            pilot.Tree = forest.Trees[1];
        }
    }

    /// <summary>Once the game's level has started, walks its player to the second front tree, ties, and pulls until the rope breaks.</summary>
    public static void GuideLevelPlayer()
    {
        void OnStarted()
        {
            CpiTemplate.Game.Scripts.Controllers.InGameController.GameStarted -= OnStarted;
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            var forest = EngineObject.FindFirstObjectOfType<CpiTemplate.Game.Scripts.Controllers.ForestController>();
            var joystick = player?.GetComponent<PlayerMovementBehaviour>()?.Joystick;
            if (player is null || forest is null || joystick is null || forest.Trees.Count < 2)
            {
                Log.Warning("The guided walk found no player, joystick or forest in the level.");
                return;
            }

            var pilot = player.GameObject.AddComponent<GuidedWalk>();
            pilot.Joystick = joystick;
            pilot.Tree = forest.Trees[1];
        }

        CpiTemplate.Game.Scripts.Controllers.InGameController.GameStarted += OnStarted;
    }

    /// <summary>Walks the player to a tree's rope spot, then straight away from it until the rope has broken.</summary>
    private sealed class GuidedWalk : Behaviour
    {
        private int _phase;
        private float _wait;

        public Joystick? Joystick;

        public TreeBehaviour? Tree;

        protected override void Update()
        {
            if (Joystick is null || Tree is null || GetComponent<PlayerBehaviour>()?.BaseRopeController is not { } ropes)
            {
                return;
            }

            var spot = Tree.InteractionArea?.Transform.Position ?? Tree.Transform.Position;
            var to = spot - Transform.Position;
            to.Y = 0f;
            switch (_phase)
            {
                case 0:
                    Joystick.Override = to.Length() > 0.3f ? Vector2.Normalize(new Vector2(to.X, to.Z)) : Vector2.Zero;
                    if (ropes.ConnectedTreeCount() > 0)
                    {
                        _phase = 1;
                        Joystick.Override = Vector2.Zero;
                    }

                    break;
                case 1:
                    _wait += Engine.Loop.Time.DeltaTime;
                    if (_wait > 0.5f)
                    {
                        _phase = 2;
                    }

                    break;
                case 2:
                    Joystick.Override = new Vector2(0.35f, -1f);
                    if (ropes.ConnectedTreeCount() == 0)
                    {
                        _phase = 3;
                        Joystick.Override = Vector2.Zero;
                    }

                    break;
                default:
                    Joystick.Override = null;
                    break;
            }
        }
    }
}
