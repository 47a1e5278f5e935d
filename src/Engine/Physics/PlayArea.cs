using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The part of the world moving bodies belong in: a rectangle over the ground. Walls among the level's
/// colliders keep bodies in; a body that still ends outside it (through a wall, or below the ground) is put
/// back on the ground just inside the nearest edge, at rest.
/// </summary>
public sealed class PlayArea : Behaviour
{
    /// <summary>The middle of the area; its Y is the height of the ground.</summary>
    public Vector3 Center;

    /// <summary>The area's width (X) and depth (Z); Y is not used.</summary>
    public Vector3 Size = new(30f, 0f, 60f);

    /// <summary>How far below the ground a body counts as fallen through it.</summary>
    public float FallDepth = 1.5f;

    /// <summary>How far inside the edge a body is put back.</summary>
    public float Margin = 1f;

    private PhysicsWorld? _physics;

    /// <summary>How many times a body was put back.</summary>
    public int PutBackCount { get; private set; }

    public float MinX => Center.X - (Size.X * 0.5f);

    public float MaxX => Center.X + (Size.X * 0.5f);

    public float MinZ => Center.Z - (Size.Z * 0.5f);

    public float MaxZ => Center.Z + (Size.Z * 0.5f);

    /// <summary>True when the point lies over the area and not below the ground.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= MinX && point.X <= MaxX && point.Z >= MinZ && point.Z <= MaxZ && point.Y >= Center.Y - FallDepth;

    /// <summary>The point on the ground inside the area nearest to <paramref name="point"/>, at least the margin from every edge.</summary>
    public Vector3 PutBackPoint(Vector3 point)
    {
        var margin = MathF.Min(Margin, MathF.Min(Size.X, Size.Z) * 0.5f);
        var x = Math.Clamp(point.X, MinX + margin, MaxX - margin);
        var z = Math.Clamp(point.Z, MinZ + margin, MaxZ - margin);
        var y = point.Y < Center.Y ? Center.Y : point.Y;
        return new Vector3(x, y, z);
    }

    protected internal override void Awake() => _physics = PhysicsWorld.Of(World.Current);

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void FixedUpdate()
    {
        var bodies = _physics?.SimulatedBodies;
        if (bodies is null)
        {
            return;
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsSimulated)
            {
                continue;
            }

            var at = body.Transform.Position;
            if (Contains(at))
            {
                continue;
            }

            var back = PutBackPoint(at);
            body.Transform.Position = back;
            body.Velocity = Vector3.Zero;
            PutBackCount++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} left the play area at {1} and was put back at {2}.", body.GameObject.Name, at, back));
        }
    }
}
