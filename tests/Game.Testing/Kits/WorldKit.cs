using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Serialization;
using Game.Scripts.Models;

namespace Game.Testing.Kits;

/// <summary>
/// Small worlds for tests and benchmarks: ground, the joystick, the player, his cameras and a cacao
/// forest. All but the ground are the shipped templates, so a test exercises what the levels hold.
/// </summary>
public static class WorldKit
{
    public const string CacaoTreePath = "Templates/Props/CacaoTree";
    public const string SeedPath = "Templates/Items/Cacao";
    public const string RigidPodPath = "Templates/Items/Cacao_Rigid";

    public const string PlayerPath = "Templates/Characters/Player";
    public const string JoystickPath = "Templates/Ui/Joystick";
    public const string CameraRigPath = "Templates/Cameras/CameraRig";
    public const string MainCameraPath = "Templates/Cameras/MainCamera";

    /// <summary>A shipped template by its content path; fails loudly when the file is missing.</summary>
    public static GameObject Template(string path)
    {
        SceneFile.InstallLoader();
        return Resources.Load<GameObject>(path) ?? throw new InvalidOperationException("The template \"" + path + "\" was not found under " + Resources.ContentRoot + ".");
    }

    public static GameObject Ground(Vector3 size, Color colour)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<GroundBehaviour>();
        var model = go.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, size, colour);
        model.CastsShadow = false;
        return go;
    }

    /// <summary>The joystick, under a parent object that the player's movement shows and hides.</summary>
    public static Joystick Joystick() => EngineObject.Instantiate(Template(JoystickPath)).GetComponentInChildren<Joystick>(includeInactive: true)!;

    /// <summary>The pool entries of a seed and its falling pod; adds a pool when the scene has none.</summary>
    public static ObjectPoolController Pool(params ObjectPoolItem[] more)
    {
        var existing = ObjectPoolController.Instance;
        var items = new List<ObjectPoolItem>
        {
            new(ObjectName.Cacao, Template(SeedPath), 12),
            new(ObjectName.Cacao_Rigid, Template(RigidPodPath), 4),
        };
        items.AddRange(more);
        if (existing.IsAlive())
        {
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
        go.SetActive(false);
        var pool = go.AddComponent<ObjectPoolController>();
        pool.SetItems([.. items]);
        go.SetActive(true);
        return pool;
    }

    /// <summary>The shipped player (body, rig, movement, ropes, tails, hub and readouts) standing at the point, steered by the joystick.</summary>
    public static PlayerBehaviour Player(Vector3 at, Joystick? joystick)
    {
        var player = EngineObject.Instantiate(Template(PlayerPath), at, Quaternion.Identity).GetComponent<PlayerBehaviour>()!;
        player.GetComponent<PlayerMovementBehaviour>()!.Joystick = joystick;
        return player;
    }

    /// <summary>
    /// The shipped camera rig pointed at the player, and the shipped main camera when the scene has none;
    /// an <paramref name="offset"/> moves the game camera (the tutorial cameras keep their share of it).
    /// </summary>
    public static CameraController Cameras(PlayerBehaviour player, Vector3? offset = null)
    {
        if (EngineObject.FindFirstObjectOfType<Camera>() is null)
        {
            EngineObject.Instantiate(Template(MainCameraPath));
        }

        var rig = EngineObject.Instantiate(Template(CameraRigPath)).GetComponent<CameraController>()!;
        if (offset is { } o)
        {
            rig.GetCamFromEnum(Cams.Game)!.FollowOffset = o;
            rig.GetCamFromEnum(Cams.Tutorial)!.FollowOffset = o * 0.8f;
            rig.GetCamFromEnum(Cams.Tutorial2)!.FollowOffset = o * 0.8f;
        }

        rig.FollowPlayer(player);
        return rig;
    }

    /// <summary>A forest of rows of the shipped cacao tree, laid out by its own authoring step.</summary>
    public static ForestController Forest(Vector3 at, int perRow, int rows, float spacingX = 3f, float spacingZ = 3f)
    {
        Pool();
        var go = new GameObject("Forest");
        go.SetActive(false);
        go.Transform.Position = at;
        var forest = go.AddComponent<ForestController>()
            .Set("_forestSizes", new[] { perRow, rows })
            .Set("_treePerDistanceX", spacingX)
            .Set("_treePerDistanceZ", spacingZ)
            .Set("_treeTemplates", new List<GameObject> { Template(CacaoTreePath) });
        go.SetActive(true);
        forest.Setup();
        return forest;
    }
}
