/*
 * Describes colliders as world-space shapes and works out whether two overlap, how to separate
 * them, and where a ray first meets one. The Round and Box factories fill a Shape, including its
 * bounds, and the static methods of Narrow then only read it. Test and Ray choose a routine by the
 * shapes' kinds; the round routines rest on nearest-point helpers, while box pairs use separating
 * axes and box rays use slabs. No state is kept between calls, and the normal, depth and distance
 * handed out have meaning only when the method returns true.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

internal enum ShapeKind
{
    /// <summary>A segment swept by a radius: a sphere when both ends meet, else a capsule.</summary>
    Round,
    Box,
}

/// <summary>A collider's shape in world space, as the narrow phase needs it.</summary>
internal struct Shape
{
    /// <summary>
    /// Decides which of the fields below are filled: a round shape leaves Half and the axes at
    /// zero, and a box leaves B and Radius at zero.
    /// </summary>
    public ShapeKind Kind;

    // Round: segment A-B and radius. Box: centre in A, half extents in Half, axes X/Y/Z.
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 Half;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    /// <summary>
    /// Computed once by the factories, so changing another field afterwards does not update it. The
    /// tests in Narrow do not read it.
    /// </summary>
    public Bounds Bounds;

    public static Shape Round(Vector3 a, Vector3 b, float radius)
    {
        // Growing the box around both ends by the radius on every axis encloses the whole capsule,
        // since each of its points lies within the radius of the segment.
        var r = new Vector3(radius);
        return new Shape
        {
            Kind = ShapeKind.Round,
            A = a,
            B = b,
            Radius = radius,
            Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r),
        };
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Shape Box(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        // The rotation must be a unit quaternion: the projections and clamps elsewhere treat these
        // axes as having length 1.
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each world extent sums what the three rotated half edges contribute to it. A box with
        // halves of 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along X, and still 1
        // along Y.
        var extent = (Vector3.Abs(ax) * half.X) + (Vector3.Abs(ay) * half.Y) + (Vector3.Abs(az) * half.Z);
        return new Shape
        {
            Kind = ShapeKind.Box,
            A = centre,
            Half = half,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Bounds = new Bounds(centre, extent * 2f),
        };
    }

    public readonly Vector3 Centre => Kind == ShapeKind.Box ? A : (A + B) * 0.5f;

    /// <summary>
    /// Pairs with HalfOn: the same index must go to both. Any index other than 0 or 1 gives Z.
    /// </summary>
    public readonly Vector3 Axis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    public readonly float HalfOn(int i) => i switch
    {
        0 => Half.X,
        1 => Half.Y,
        _ => Half.Z,
    };

    /// <summary>The point of a box nearest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestOnBox(Vector3 p)
    {
        // Works in the box's own axes: each coordinate is clamped to its half extent and the point
        // rebuilt from them. Half extents must not be negative, because Math.Clamp throws when its
        // minimum exceeds its maximum.
        var d = p - A;
        var x = Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X);
        var y = Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
        return A + (AxisX * x) + (AxisY * y) + (AxisZ * z);
    }
}

/// <summary>Overlap and penetration tests between shapes, and ray tests against one shape.</summary>
internal static class Narrow
{
    /// <summary>
    /// Compared with plain lengths in some places and with squared lengths in others; against a
    /// squared length it means about 0.001 units.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// True when the shapes overlap. The normal points from b towards a: moving a by normal × depth
    /// separates them.
    /// </summary>
    public static bool Test(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round)
        {
            return RoundRound(a, b, out normal, out depth);
        }

        if (a.Kind == ShapeKind.Round)
        {
            return RoundBox(a, b, out normal, out depth);
        }

        if (b.Kind == ShapeKind.Round)
        {
            // RoundBox wants the round shape first, so its normal points from the box (a) to the
            // round shape (b). Negating it restores the promised direction from b towards a.
            var hit = RoundBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    private static bool RoundRound(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        // Two capsules overlap exactly when their core segments come closer than the sum of the
        // radii. Merely touching counts as apart.
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var p, out var q);
        var d = p - q;
        var dist = d.Length();
        var reach = a.Radius + b.Radius;
        if (dist >= reach)
        {
            normal = Vector3.Zero;
            depth = 0f;
            return false;
        }

        // When the core segments cross there is no direction between the nearest points, so the
        // line between the centres serves instead. With radii of 0.5 each and a distance of 0.8,
        // the depth is 0.2.
        normal = dist > Epsilon ? d / dist : FallbackNormal(a.Centre - b.Centre);
        depth = reach - dist;
        return true;
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RoundBox(in Shape round, in Shape box, out Vector3 normal, out float depth)
    {
        // Alternate between the nearest point of the box and of the segment; both are convex, so this
        // settles on the nearest pair within a few rounds.
        var p = (round.A + round.B) * 0.5f;
        var q = box.ClosestOnBox(p);
        for (var i = 0; i < 4; i++)
        {
            p = ClosestOnSegment(round.A, round.B, q);
            q = box.ClosestOnBox(p);
        }

        // A point inside the box is its own nearest point, so a distance near zero means the
        // segment reaches the box, and dividing by it would give no usable normal.
        var d = p - q;
        var dist = d.Length();
        if (dist > Epsilon)
        {
            if (dist >= round.Radius)
            {
                normal = Vector3.Zero;
                depth = 0f;
                return false;
            }

            normal = d / dist;
            depth = round.Radius - dist;
            return true;
        }

        // The segment reaches inside the box: push out along the face nearest to the point.
        var local = p - box.A;
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var axis = 0; axis < 3; axis++)
        {
            var ax = box.Axis(axis);
            var c = Vector3.Dot(local, ax);
            // Distance from the point to the nearer face on this axis; the smallest gap is the
            // shortest way out. At 0.8 along an axis with half extent 1 the gap is 0.2, and a
            // radius of 0.5 makes the depth 0.7 before any extra.
            var gap = box.HalfOn(axis) - MathF.Abs(c);
            if (gap < best)
            {
                best = gap;
                normal = c >= 0f ? ax : -ax;
            }
        }

        // The segment's far end may lie deeper along that normal than the chosen point.
        var reachA = Vector3.Dot(round.A - p, normal);
        var reachB = Vector3.Dot(round.B - p, normal);
        // How far the deeper end lies behind the point along the normal, or 0 if neither does. An
        // end at -0.3 adds 0.3, so the whole segment clears the face and not just the chosen
        // point.
        var extra = MathF.Max(0f, -MathF.Min(reachA, reachB));
        depth = best + round.Radius + extra;
        return true;
    }

    private static bool BoxBox(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = float.MaxValue;
        var t = a.A - b.A;
        // Separating axis test: three face axes of a, three of b, then the nine cross products of
        // their edges. One axis without overlap proves the boxes apart; if all overlap, the
        // smallest overlap gives the push.
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3)
            {
                axis = a.Axis(i);
            }
            else if (i < 6)
            {
                axis = b.Axis(i - 3);
            }
            else
            {
                // Indices 6 to 14 run through all pairs: 10 gives (10 - 6) / 3 = 1 and (10 - 6) %
                // 3 = 1, the Y axis of both.
                axis = Vector3.Cross(a.Axis((i - 6) / 3), b.Axis((i - 6) % 3));
                var len = axis.Length();
                // Nearly parallel edges give a cross product too short to normalise reliably, and
                // the face axes already cover that case.
                if (len < 1e-4f)
                {
                    continue;
                }

                axis /= len;
            }

            var ra = Project(a, axis);
            var rb = Project(b, axis);
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap <= 0f)
            {
                normal = Vector3.Zero;
                depth = 0f;
                return false;
            }

            // A later axis must be better by a clear amount, so near ties keep the earlier one and
            // rounding does not replace a face normal with an edge normal.
            if (overlap < depth - 1e-5f)
            {
                depth = overlap;
                // The offset t runs from b to a, so its sign on the axis turns the normal towards
                // a.
                normal = dist >= 0f ? axis : -axis;
            }
        }

        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must have unit length for the
    /// overlaps to be real distances.
    /// </summary>
    private static float Project(in Shape box, Vector3 axis) =>
        (box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)))
        + (box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)))
        + (box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>
    /// Stands in when two segments meet; coinciding centres give straight up, so the result is
    /// always a usable direction.
    /// </summary>
    private static Vector3 FallbackNormal(Vector3 d)
    {
        var len = d.Length();
        return len > Epsilon ? d / len : Vector3.UnitY;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short is treated as a point, which also avoids dividing by zero for
        // spheres.
        if (len2 < Epsilon)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Nearest points of two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // The denominator nears zero for parallel segments, where any starting point will
                // do, so s starts at 0 and the steps below correct it.
                s = denom > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // If t leaves the segment it is pinned to that end and s is solved again for it.
                // For (0,0,0)-(2,0,0) and (3,1,0)-(5,1,0), s = 0 gives t = -1.5, so t becomes 0
                // and s clamps from 1.5 to 1: the nearest points are (2,0,0) and (3,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>Distance along a unit ray to the shape's surface; false when it misses within max.</summary>
    public static bool Ray(in Shape s, Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        return s.Kind == ShapeKind.Box
            ? RayBox(s, origin, dir, max, out distance, out normal)
            : RayRound(s, origin, dir, max, out distance, out normal);
    }

    private static bool RayBox(in Shape s, Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        // The ray is inside the box only while it is between both faces on all three axes; tMin
        // and tMax narrow to that shared stretch, which starts at 0 and so ignores whatever lies
        // behind the origin.
        var tMin = 0f;
        var tMax = max;
        normal = Vector3.Zero;
        var local = origin - s.A;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var h = s.HalfOn(i);
            var o = Vector3.Dot(local, axis);
            var d = Vector3.Dot(dir, axis);
            if (MathF.Abs(o) > h)
            {
                inside = false;
            }

            // The ray runs along this pair of faces and never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit.
            if (MathF.Abs(d) < Epsilon)
            {
                if (MathF.Abs(o) > h)
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var n = -axis;
            // Orders the crossings as entry, then exit. With h = 1, o = 3 and d = -1 they come out
            // as 4 and 2, so they swap and the ray enters through the positive face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                n = axis;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                normal = n;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }

        // A start inside or on the surface hits at distance 0, with the normal facing back along
        // the ray because no face was entered.
        if (inside)
        {
            distance = 0f;
            normal = -dir;
            return true;
        }

        distance = tMin;
        return true;
    }

    private static bool RayRound(in Shape s, Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        var best = float.MaxValue;
        normal = Vector3.Zero;
        var r2 = s.Radius * s.Radius;
        if ((ClosestOnSegment(s.A, s.B, origin) - origin).LengthSquared() <= r2)
        {
            distance = 0f;
            normal = -dir;
            return true;
        }

        var bestNormal = Vector3.Zero;
        // Tests the sphere at each end. The direction must have unit length, as the quadratic
        // leaves out its leading factor: from 5 units away, straight at a radius of 1, b = -5 and
        // disc = 1, so t = 4.
        foreach (var c in (ReadOnlySpan<Vector3>)[s.A, s.B])
        {
            var oc = origin - c;
            var b = Vector3.Dot(oc, dir);
            var disc = (b * b) - (oc.LengthSquared() - r2);
            if (disc >= 0f)
            {
                var t = -b - MathF.Sqrt(disc);
                if (t >= 0f && t < best)
                {
                    best = t;
                    bestNormal = Vector3.Normalize(origin + (dir * t) - c);
                }
            }
        }

        // The side of the capsule: a cylinder around A-B.
        var axis = s.B - s.A;
        var len = axis.Length();
        if (len > Epsilon)
        {
            var u = axis / len;
            var oc = origin - s.A;
            // Removing the parts along the axis reduces the cylinder to a circle. When almost
            // nothing of the direction is left, the ray runs along the capsule and can only enter
            // through an end sphere.
            var dPerp = dir - (u * Vector3.Dot(dir, u));
            var oPerp = oc - (u * Vector3.Dot(oc, u));
            var a = dPerp.LengthSquared();
            var b = 2f * Vector3.Dot(dPerp, oPerp);
            var c = oPerp.LengthSquared() - r2;
            var disc = (b * b) - (4f * a * c);
            if (a > Epsilon && disc >= 0f)
            {
                var t = (-b - MathF.Sqrt(disc)) / (2f * a);
                if (t >= 0f && t < best)
                {
                    var hit = origin + (dir * t);
                    var along = Vector3.Dot(hit - s.A, u);
                    // The quadratic describes an endless cylinder, so hits past either end are
                    // dropped; the spheres cover those places.
                    if (along >= 0f && along <= len)
                    {
                        best = t;
                        var n = hit - (s.A + (u * along));
                        bestNormal = n / MathF.Max(n.Length(), Epsilon);
                    }
                }
            }
        }

        // On a miss this may be float.MaxValue or a hit beyond max, so the return value must be
        // checked first.
        distance = best;
        normal = bestNormal;
        return best <= max;
    }
}
