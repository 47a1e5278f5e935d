using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>Walkable ground: a box of <see cref="Size"/> (x and z) around the object, in world axes.</summary>
public sealed class NavSurface : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = new(10, 0, 10);

    protected internal override void OnEnable() => NavGrid.Current.Add(this);

    protected internal override void OnDisable() => NavGrid.Current.Remove(this);

    internal void GetArea(out Vector2 min, out Vector2 max) => NavBox.WorldArea(Transform, Center, Size, out min, out max);
}

/// <summary>
/// Something characters walk around: a box of <see cref="Size"/> around the object. The grid reads it
/// when it is built or when an area over it is updated.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected internal override void OnEnable() => NavGrid.Current.Add(this);

    protected internal override void OnDisable() => NavGrid.Current.Remove(this);

    internal void GetArea(out Vector2 min, out Vector2 max) => NavBox.WorldArea(Transform, Center, Size, out min, out max);

    /// <summary>The obstacle's world bounds (axis-aligned).</summary>
    public void GetBounds(out Vector3 min, out Vector3 max) => NavBox.WorldBounds(Transform, Center, Size, out min, out max);
}

internal static class NavBox
{
    public static void WorldArea(Transform t, Vector3 center, Vector3 size, out Vector2 min, out Vector2 max)
    {
        WorldBounds(t, center, size, out var a, out var b);
        min = new Vector2(a.X, a.Z);
        max = new Vector2(b.X, b.Z);
    }

    public static void WorldBounds(Transform t, Vector3 center, Vector3 size, out Vector3 min, out Vector3 max)
    {
        var m = t.LocalToWorldMatrix;
        var h = size * 0.5f;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
