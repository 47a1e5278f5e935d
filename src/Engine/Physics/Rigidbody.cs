using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force,

    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body the physics step moves: velocity, mass, linear drag and gravity. A kinematic body is moved only
/// by its transform; it still pushes dynamic bodies and sets off triggers. Bodies do not turn: rotation is
/// left to the object's own code.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField]
    private float _mass = 1f;

    [SerializeField]
    private bool _isKinematic;

    [SerializeField]
    private float _drag;

    [SerializeField]
    private bool _useGravity = true;

    [SerializeField]
    private float _friction = 0.4f;

    internal override void JoiningScene(World world) => PhysicsWorld.Of(world);

    /// <summary>Metres per second in world space.</summary>
    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be a positive number.");
    }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>A kinematic body keeps still unless its transform is moved; switching it on stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                KinematicSwitches++;
            }

            _isKinematic = value;
            if (value)
            {
                Velocity = Vector3.Zero;
                PendingAcceleration = Vector3.Zero;
            }
        }
    }

    /// <summary>Friction against what the body touches, from 0 (ice) up.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = value;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    internal Vector3 PendingAcceleration { get; set; }

    /// <summary>Where the body sits in its world's body list; -1 when it is not in it.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>The step whose entries <see cref="FirstEntry"/> points into.</summary>
    internal int EntryStep { get; set; } = -1;

    /// <summary>The first of this body's collider entries in the step's entry list; -1 for none.</summary>
    internal int FirstEntry { get; set; } = -1;

    internal float InverseMass => _isKinematic ? 0f : 1f / _mass;

    /// <summary>Counts every switch of a body to or from kinematic, so the physics step knows when its list of bodies it may move changed.</summary>
    internal static int KinematicSwitches { get; private set; }

    /// <summary>True for a body the step moves: not kinematic, alive and active.</summary>
    internal bool IsSimulated => !_isKinematic && !IsDestroyed && GameObject.ActiveInHierarchy;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>Moves the body to a point (kinematic bodies are moved this way).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
}
