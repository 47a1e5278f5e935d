using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;

    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Of(World.Current).Gravity;
        set => PhysicsWorld.Of(World.Current).Gravity = value;
    }

    /// <summary>
    /// Casts a ray against every active collider whose object's layer is in the mask; the nearest hit wins.
    /// Triggers are skipped unless asked for.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false) =>
        PhysicsWorld.Of(World.Current).Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
}
