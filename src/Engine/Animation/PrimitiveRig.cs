using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A humanoid made of primitives: bone objects at the joints (hips, spine, head, shoulders, hips of the
/// legs), each with its own model hanging from the joint. A renderer poses the bones by the animator's
/// states; the rig faces +Z and stands on its origin.
/// </summary>
public static class PrimitiveRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string LegL = "LegL";
    public const string LegR = "LegR";

    /// <summary>The bones in the order renderers read them.</summary>
    public static readonly string[] BoneNames = [Hips, Spine, Head, ArmL, ArmR, LegL, LegR];

    /// <summary>Colours of a rig's parts.</summary>
    public readonly record struct Look(Color Skin, Color Shirt, Color Trousers, Color Shoes);

    /// <summary>Builds the rig under <paramref name="parent"/> scaled to the given height, with an animator on the rig's root.</summary>
    public static Animator Build(Transform parent, Look look, float height = 1.8f)
    {
        var root = new GameObject("Rig");
        root.Transform.SetParent(parent, worldPositionStays: false);
        var k = height / 1.8f;
        root.Transform.LocalScale = new Vector3(k);

        var hips = Bone(root.Transform, Hips, new Vector3(0, 0.95f, 0));
        Part(hips, PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.2f, 0.26f), look.Trousers);

        var spine = Bone(hips, Spine, new Vector3(0, 0.1f, 0));
        Part(spine, PrimitiveShape.Box, new Vector3(0, 0.3f, 0), new Vector3(0.46f, 0.58f, 0.28f), look.Shirt);

        var head = Bone(spine, Head, new Vector3(0, 0.62f, 0));
        Part(head, PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.32f, 0.3f), look.Skin);
        Part(head, PrimitiveShape.Box, new Vector3(0, 0.18f, 0.14f), new Vector3(0.2f, 0.05f, 0.04f), Color.Black);

        foreach (var (name, side) in new[] { (ArmL, -1f), (ArmR, 1f) })
        {
            var arm = Bone(spine, name, new Vector3(0.3f * side, 0.54f, 0));
            Part(arm, PrimitiveShape.Capsule, new Vector3(0, -0.28f, 0), new Vector3(0.13f, 0.56f, 0.13f), look.Shirt);
            Part(arm, PrimitiveShape.Sphere, new Vector3(0, -0.6f, 0), new Vector3(0.13f, 0.13f, 0.13f), look.Skin);
        }

        foreach (var (name, side) in new[] { (LegL, -1f), (LegR, 1f) })
        {
            var leg = Bone(hips, name, new Vector3(0.12f * side, -0.02f, 0));
            Part(leg, PrimitiveShape.Capsule, new Vector3(0, -0.44f, 0), new Vector3(0.17f, 0.86f, 0.17f), look.Trousers);
            Part(leg, PrimitiveShape.Box, new Vector3(0, -0.88f, 0.05f), new Vector3(0.17f, 0.1f, 0.28f), look.Shoes);
        }

        return root.AddComponent<Animator>();
    }

    private static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        go.AddComponent<ModelRenderer>();
        return go.Transform;
    }

    private static void Part(Transform bone, PrimitiveShape shape, Vector3 offset, Vector3 size, Color colour) =>
        bone.GameObject.GetComponent<ModelRenderer>()!.AddPart(shape, offset, size, colour);
}
