/*
 * Assembles a playable scene from code: ground, joystick, player, cameras, seed pool and cacao
 * forest. Two kinds of object come out: live ones that join the scene, and templates such as the
 * seed, pod, rope and tree, which are handed to a component that holds them. Private component
 * fields are filled through Set by their string names, so renaming such a field means changing the
 * string here too. The player has to exist before Cameras is called, since the cameras follow it,
 * while Forest sees to the pool by itself. The class keeps no state of its own; calls meet only
 * through ObjectPoolController.Instance and whatever camera the scene already has.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Cameras;
using Engine.Core;
using Engine.Effects;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Kit;

/// <summary>
/// Builds the player, its cameras, the joystick and a cacao forest in code, with the same components and
/// scene fields a level file gives them. Objects are built switched off and woken once their fields are set.
/// </summary>
public static class WorldKit
{
    public static readonly Color SeedColor = Color.FromBytes(150, 86, 40);
    public static readonly Color PodColor = Color.FromBytes(226, 160, 40);

    /// <summary>The player's top speed is its speed over its drag.</summary>
    public const float PlayerSpeed = 30f;
    /// <summary>
    /// Used as the rigidbody's drag, so it sets the top speed together with PlayerSpeed: 30 / 6 = 5
    /// units per second. Changing either one alone changes how fast the player walks.
    /// </summary>
    public const float PlayerDrag = 6f;

    public static GameObject Ground(Vector3 size, Color colour)
    {
        var go = new GameObject("Ground");
        // The box is centred on its object, so with a thickness of 1 its upper face lies at y = 0,
        // the height the player and trees stand on. Another size.Y moves the surface: a thickness
        // of 2 would put it at 0.5.
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<GroundBehaviour>();
        var model = go.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, size, colour);
        model.CastsShadow = false;
        return go;
    }

    /// <summary>The joystick, under a parent object that the player's movement shows and hides.</summary>
    public static Joystick Joystick()
    {
        var root = new GameObject("JoystickRoot");
        var go = new GameObject("Joystick");
        go.Transform.SetParent(root.Transform, false);
        return go.AddComponent<Joystick>();
    }

    /// <summary>The pool entries of a seed and its falling pod; adds a pool when the scene has none.</summary>
    public static ObjectPoolController Pool(params ObjectPoolItem[] more)
    {
        var existing = ObjectPoolController.Instance;
        var items = new List<ObjectPoolItem>
        {
            new(ObjectName.Cacao, SeedTemplate(), 12),
            new(ObjectName.Cacao_Rigid, RigidPodTemplate(), 4),
        };
        // Order matters in the merge below, where the first entry for a name wins: the pool's own,
        // then the two defaults, then the caller's extras.
        items.AddRange(more);
        if (existing.IsAlive())
        {
            // Works on a copy of the pool's list and adds only names it lacks, so entries already
            // set up keep their template and count, and calling this again adds nothing new.
            var merged = existing.Items.ToList();
            foreach (var item in items)
            {
                if (!merged.Exists(m => m.ObjectName == item.ObjectName))
                {
                    merged.Add(item);
                }
            }

            existing.SetItems([.. merged]);
            return existing;
        }

        var go = new GameObject("ObjectPool");
        // Kept off until the items are in, so the pool does not wake with an empty list.
        go.SetActive(false);
        var pool = go.AddComponent<ObjectPoolController>();
        pool.SetItems([.. items]);
        go.SetActive(true);
        return pool;
    }

    public static GameObject SeedTemplate()
    {
        var go = GameObject.CreateTemplate("CacaoSeed");
        var model = go.AddComponent<ModelRenderer>();
        // Raised by half its 0.3 height, so the seed rests on its object's origin instead of
        // sinking halfway into the ground.
        model.AddPart(PrimitiveShape.Sphere, new Vector3(0f, 0.15f, 0f), new Vector3(0.22f, 0.3f, 0.22f), PodColor);
        var collider = go.AddComponent<SphereCollider>();
        // A trigger reports overlaps without blocking, so the player can walk through a seed.
        collider.IsTrigger = true;
        collider.Radius = 0.3f;
        go.AddComponent<CacaoCollectibleBehaviour>()
            .Set("_objectName", ObjectName.Cacao)
            .Set("_renderer", model);
        return go;
    }

    public static GameObject RigidPodTemplate()
    {
        var go = GameObject.CreateTemplate("CacaoRigid");
        go.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f, 0.3f, 0.22f), PodColor);
        // Solid, unlike the seed's collider, so the falling pod can land on the ground. The radius
        // is half the pod's 0.3 height, and the model is centred on the origin to match it.
        go.AddComponent<SphereCollider>().Radius = 0.15f;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = 1f;
        return go;
    }

    public static BaseRopeBehaviour RopeTemplate(bool player)
    {
        // The root is a template, so Child makes the simulation and the knot templates as well.
        // The flag changes only the root's name and which behaviour is added; both kinds get the
        // same rope and knot.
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
        // Switched off first because adding a component to an active object would wake it before
        // its fields are set.
        go.SetActive(false);
        go.Tag = "Player";
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = PlayerDrag;
        body.Mass = 60f;
        // With no friction, drag alone slows the body on the ground, which keeps the speed over
        // drag rule true.
        body.Friction = 0f;
        var capsule = go.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height, so the capsule spans 0 to 1.8 and the given point is where the
        // feet are.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;

        PrimitiveRig.Build(go.Transform, new PrimitiveRig.Look(Color.FromBytes(240, 196, 160), Color.FromBytes(60, 140, 230), Color.FromBytes(50, 60, 90), Color.FromBytes(60, 40, 30)));
        go.AddComponent<PlayerAnimationController>();
        // The default tense speed is 30 * 0.35 = 10.5, or 1.75 units per second after drag. A null
        // joystick is accepted here; one can be assigned later through the movement's Joystick
        // property.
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
        // Added last, so the body, movement, animation and rope components are already on the
        // object when it wakes.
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
        // Starts the camera at its follow position, so the first frames do not show it travelling
        // from the origin.
        game.Transform.Position = player.Transform.Position + offset;
        game.GameObject.AddComponent<GameCameraBehaviour>().Set("_playerBehaviour", player);
        // Has no target yet and sits nearer along the same direction: an offset of (0, 12, -11)
        // becomes (0, 9.6, -8.8).
        var tutorial = VirtualCam(rig, "TutorialCamera", null, offset * 0.8f, 10);
        // All three cameras share priority 10, so priority cannot choose between them; disabling
        // the tutorial ones leaves the game camera in charge.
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
        // One transform serves as both the follow and the aim target; null leaves the camera
        // without either until a target is assigned.
        cam.Follow = follow;
        cam.LookAt = follow;
        cam.FollowOffset = offset;
        cam.Priority = priority;
        cam.FieldOfView = 45f;
        return cam;
    }

    /// <summary>A cacao tree template: trunk, crown with pod holders, a rope spot with its trigger, and the fallen crown.</summary>
    public static GameObject CacaoTreeTemplate(int holders = 10, bool golden = false)
    {
        var go = GameObject.CreateTemplate("CacaoTree");
        var trunkCollider = go.AddComponent<CapsuleCollider>();
        trunkCollider.Center = new Vector3(0f, 1.2f, 0f);
        trunkCollider.Radius = 0.3f;
        trunkCollider.Height = 2.4f;

        var armature = Child(go, "Armature", Vector3.Zero);
        var trunk = armature.AddComponent<ModelRenderer>();
        trunk.AddPart(PrimitiveShape.Cylinder, new Vector3(0f, 1.1f, 0f), new Vector3(0.35f, 2.2f, 0.35f), Color.FromBytes(120, 80, 50));
        // Placed at the trunk's top, since a 2.2 high cylinder centred at 1.1 ends at 2.2. As a
        // child of the armature, it moves with it.
        var crown = Child(armature, "Crown", new Vector3(0f, 2.2f, 0f));
        var leaves = crown.AddComponent<ModelRenderer>();
        leaves.AddPart(PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(2.2f, 1.8f, 2.2f), golden ? Color.FromBytes(220, 190, 60) : Color.FromBytes(60, 140, 60));
        var sway = go.AddComponent<TailSway>();
        sway.Bones.Add(crown.Transform);
        // Left off, so the crown stays still until the sway is enabled.
        sway.Enabled = false;

        var holderList = new List<TreeSeedHolderBehaviour>();
        for (var i = 0; i < holders; i++)
        {
            // Spreads the holders evenly on a ring of radius 1.05, at heights that cycle through
            // -0.2, 0.1 and 0.4. With 10 holders they are 36 degrees apart, so holder 4 sits at
            // 144 degrees and height 0.1. Zero holders skips the loop, so nothing is divided by
            // zero and the list stays empty.
            var angle = i * MathF.Tau / holders;
            var h = Child(crown, "Holder" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(MathF.Cos(angle) * 1.05f, -0.2f + (0.3f * (i % 3)), MathF.Sin(angle) * 1.05f));
            holderList.Add(h.AddComponent<TreeSeedHolderBehaviour>());
        }

        // A child of the root and not of the armature, so moving or hiding the armature leaves it
        // alone. It starts hidden.
        var top = Child(go, "FallenCrown", new Vector3(0f, 2.2f, 0f));
        top.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1.6f, 2f), Color.FromBytes(70, 120, 50));
        top.SetActive(false);

        // Lies 1.6 in front of the trunk, far enough for the player's 0.35 radius capsule to stand
        // on it without touching the 0.3 radius trunk. RopeDemo's guided walk steers to this
        // object's position.
        var spot = Child(go, "RopeSpot", new Vector3(0f, 0.02f, -1.6f));
        var marker = spot.AddComponent<ModelRenderer>();
        marker.AddPart(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.3f, 0.04f, 1.3f), new Color(1f, 1f, 1f, 0.7f));
        marker.CastsShadow = false;
        var zone = spot.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.3f, 2f, 1.3f);
        // Lifts the 2 high zone so that it reaches up from the marker instead of half below it.
        zone.Center = new Vector3(0f, 1f, 0f);
        var interaction = spot.AddComponent<TreeInteractionBehaviour>();

        var pull = Child(go, "PullParticle", new Vector3(0f, 2.4f, 0f));
        pull.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.5f), new Color(0.6f, 0.9f, 0.4f, 0.6f));
        var leavesEffect = Child(go, "LeavesParticle", new Vector3(0f, 2.6f, 0f));
        leavesEffect.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.2f), new Color(0.4f, 0.8f, 0.3f, 0.5f));

        go.AddComponent<CacaoTreeBehaviour>()
            .Set("_treeSeedHolders", holderList)
            .Set("_treeSkinnedMeshRenderer", trunk)
            .Set("_leavesSkinnedMeshRenderer", leaves)
            .Set("_armature", armature.Transform)
            .Set("_interactionArea", interaction)
            .Set("_treeOffset", new Vector3(0f, 1.2f, 0f))
            .Set("_tailAnimator", sway)
            .Set("_pullParticle", pull.AddComponent<ParticleEffect>())
            .Set("_leavesParticle", leavesEffect.AddComponent<ParticleEffect>())
            .Set("_topTree", top)
            .Set("_goldenTree", golden);
        return go;
    }

    /// <summary>A forest of rows of cacao trees, laid out by its own authoring step.</summary>
    public static ForestController Forest(Vector3 at, int perRow, int rows, float spacingX = 3f, float spacingZ = 3f, int holders = 10)
    {
        // Comes first so that the seed and pod entries exist before any tree is set up.
        Pool();
        var go = new GameObject("Forest");
        go.SetActive(false);
        go.Transform.Position = at;
        var forest = go.AddComponent<ForestController>()
            .Set("_forestSizes", new[] { perRow, rows })
            .Set("_treePerDistanceX", spacingX)
            .Set("_treePerDistanceZ", spacingZ)
            .Set("_treeTemplates", new List<GameObject> { CacaoTreeTemplate(holders) });
        go.SetActive(true);
        // Runs after waking and before returning, because callers use the trees at once: RopeDemo
        // reads Trees[1] straight from the result.
        forest.Setup();
        return forest;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        // A child has to be of its parent's kind: a live object under a template would end up in
        // the scene by itself. The position is local to the parent.
        var go = parent.InScene ? new GameObject(name) : GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
