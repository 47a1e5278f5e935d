using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Cameras;
using Engine.Core;
using Engine.Effects;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;

namespace CpiTemplate.Game.Scripts.Kit;

/// <summary>
/// Builds the player, its cameras and the joystick in code, with the same components and scene fields a
/// level file gives them. Objects are built switched off and woken once their fields are set.
/// </summary>
internal static class PlayerParts
{
    /// <summary>The player's top speed is its speed over its drag.</summary>
    public const float PlayerSpeed = 30f;
    public const float PlayerDrag = 6f;

    /// <summary>The joystick, under a parent object that the player's movement shows and hides.</summary>
    public static Joystick Joystick()
    {
        var root = new GameObject("JoystickRoot");
        var go = new GameObject("Joystick");
        go.Transform.SetParent(root.Transform, false);
        return go.AddComponent<Joystick>();
    }

    public static BaseRopeBehaviour RopeTemplate(bool player)
    {
        var go = GameObject.CreateTemplate(player ? "PlayerRope" : "Rope");
        var sim = Child(go, "RopeSimulation", Vector3.Zero);
        var rope = sim.AddComponent<Rope>();
        rope.ParticleCount = 20;
        rope.Thickness = 0.05f;
        var knot = Child(go, "RopeNode", Vector3.Zero);
        knot.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.25f), Color.White);
        BaseRopeBehaviour behaviour = player ? go.AddComponent<PlayerRopeBehaviour>() : go.AddComponent<BaseRopeBehaviour>();
        behaviour.Set("_rope", rope).Set("_ropeNode", knot);
        return behaviour;
    }

    /// <summary>The player with its body, rig, movement and ropes, standing at the given point.</summary>
    public static PlayerBehaviour Player(Vector3 at, Joystick? joystick, float initialSpeed = PlayerSpeed, float tenseRopeSpeed = PlayerSpeed * 0.35f, float slowdownStartPercent = 0.5f)
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        go.Tag = "Player";
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = PlayerDrag;
        body.Mass = 60f;
        body.Friction = 0f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;

        PrimitiveRig.Build(go.Transform, new PrimitiveRig.Look(Color.FromBytes(240, 196, 160), Color.FromBytes(60, 140, 230), Color.FromBytes(50, 60, 90), Color.FromBytes(60, 40, 30)));
        go.AddComponent<PlayerAnimationController>();
        go.AddComponent<PlayerMovementBehaviour>()
            .Set("_initialSpeed", initialSpeed)
            .Set("_tenseRopeSpeed", tenseRopeSpeed)
            .Set("_slowdownStartPercent", slowdownStartPercent)
            .Set("_variableJoystick", joystick);
        var particle = new GameObject("TieParticle");
        particle.Transform.SetParent(go.Transform, false);
        particle.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.6f), new Color(1f, 1f, 0.8f, 0.5f));
        var effect = particle.AddComponent<ParticleEffect>();
        go.AddComponent<PlayerRopeController>()
            .Set("_ropePrefab", RopeTemplate(player: true))
            .Set("_particle", effect);
        var player = go.AddComponent<PlayerBehaviour>();
        go.SetActive(true);
        return player;
    }

    /// <summary>The main camera driven by the game camera and the two tutorial cameras, with their controller.</summary>
    public static CameraController Cameras(PlayerBehaviour player, Vector3 offset)
    {
        // The scene's camera when it has one, else a new one; the brain drives it from the virtual cameras.
        var camera = EngineObject.FindFirstObjectOfType<Camera>() ?? new GameObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 45f;
        (camera.GetComponent<CameraBrain>() ?? camera.GameObject.AddComponent<CameraBrain>()).BlendTime = 1f;

        var rig = new GameObject("Cameras");
        rig.SetActive(false);
        var game = VirtualCam(rig, "GameCamera", player.Transform, offset, 10);
        game.Transform.Position = player.Transform.Position + offset;
        game.GameObject.AddComponent<GameCameraBehaviour>().Set("_playerBehaviour", player);
        var tutorial = VirtualCam(rig, "TutorialCamera", null, offset * 0.8f, 10);
        tutorial.Enabled = false;
        var tutorial2 = VirtualCam(rig, "Tutorial2Camera", null, offset * 0.8f, 10);
        tutorial2.Enabled = false;
        var controller = rig.AddComponent<CameraController>()
            .Set("_vCamGame", game)
            .Set("_vCamTutorial", tutorial)
            .Set("_vCamTutorial2", tutorial2)
            .Set("_playerMovementBehaviour", player.GetComponent<PlayerMovementBehaviour>());
        rig.SetActive(true);
        return controller;
    }

    private static VirtualCamera VirtualCam(GameObject parent, string name, Transform? follow, Vector3 offset, int priority)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Follow = follow;
        cam.LookAt = follow;
        cam.FollowOffset = offset;
        cam.Priority = priority;
        cam.FieldOfView = 45f;
        return cam;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = parent.InScene ? new GameObject(name) : GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
