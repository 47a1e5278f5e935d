using System.Numerics;
using Engine.Core;
using Engine.Ropes;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws every rope of the world as a tube along a smooth curve through its particles.</summary>
internal static class RopeRenderer
{
    private const int Subdivisions = 3;
    private const int Sides = 6;

    /// <summary>Call between BeginMode3D and EndMode3D.</summary>
    public static int Draw(World world)
    {
        var draws = 0;
        var ropes = RopeSystem.Of(world).Ropes;
        for (var r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            if (!rope.IsActiveAndEnabled || !rope.IsBuilt)
            {
                continue;
            }

            var points = rope.Points;
            var colour = WorldRenderer.ToRaylib(rope.Color);
            var radius = MathF.Max(0.005f, rope.Thickness);
            var previous = WorldRenderer.ToGpu(points[0]);
            for (var i = 0; i < points.Length - 1; i++)
            {
                var p0 = points[Math.Max(0, i - 1)];
                var p1 = points[i];
                var p2 = points[i + 1];
                var p3 = points[Math.Min(points.Length - 1, i + 2)];
                for (var s = 1; s <= Subdivisions; s++)
                {
                    var next = WorldRenderer.ToGpu(CatmullRom(p0, p1, p2, p3, s / (float)Subdivisions));
                    Raylib.DrawCylinderEx(previous, next, radius, radius, Sides, colour);
                    previous = next;
                    draws++;
                }
            }
        }

        return draws;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
