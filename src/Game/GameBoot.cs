using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game;

/// <summary>Builds the game's scene in the current world. The desktop host and the tests start here.</summary>
public static class GameBoot
{
    /// <summary>Options the host passes in from its command line.</summary>
    public sealed record Options
    {
        public int? StartLevel { get; init; }
    }

    public static void Start(Options options)
    {
        _ = options;

        // The game-management client: the start of the game waits on its gate.
        new GameObject("ZorGmController").AddComponent<ZorvanGames.ZorGmController>();

        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 14, -12);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();

        var ground = new GameObject("Ground");
        ground.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Plane, Vector3.Zero, new Vector3(20, 1, 30), Color.FromBytes(120, 190, 90));

        var tree = new GameObject("Tree");
        tree.Transform.Position = new Vector3(-3, 0, 3);
        var model = tree.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Cylinder, new Vector3(0, 1, 0), new Vector3(0.4f, 2, 0.4f), Color.FromBytes(120, 80, 50));
        model.AddPart(PrimitiveShape.Sphere, new Vector3(0, 2.6f, 0), new Vector3(2.2f, 2.2f, 2.2f), Color.FromBytes(60, 140, 60));

        var crate = new GameObject("Factory");
        crate.Transform.Position = new Vector3(3, 0, -1);
        crate.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Box, new Vector3(0, 1, 0), new Vector3(3, 2, 2), Color.FromBytes(200, 120, 70));
    }
}
