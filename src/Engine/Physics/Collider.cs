using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A collider takes part in the physics step while it is enabled and its object is
/// active in the scene; a trigger reports overlaps instead of pushing bodies apart.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool _enabled = true;

    // The world's physics starts with the first collider or body that joins its scene, so it hears of
    // every one; the scene's own thread makes it, never a worker building templates.
    internal override void JoiningScene(World world) => PhysicsWorld.Of(world);

    /// <summary>A trigger reports overlaps instead of pushing bodies apart (scene data, kept by copies).</summary>
    [field: SerializeField]
    public bool IsTrigger
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [field: SerializeField]
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    }

    /// <summary>
    /// Counts every write of a collider's trigger flag, centre or measures, so the physics step knows when the
    /// colliders it does not look at every step may have changed their shape.
    /// </summary>
    internal static int SettingsWritten { get; private protected set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                EnabledChanges++;
                NoteSwitch();
                OnEnabledChanged();
            }
        }
    }

    /// <summary>Counts every switch of a collider on or off, so the physics step knows when its list of active colliders may have changed.</summary>
    internal static int EnabledChanges { get; private set; }

    /// <summary>Room of <see cref="Switched"/>: more switches than this between two looks and it overflows.</summary>
    internal const int SwitchedRoom = 64;

    /// <summary>
    /// The colliders of a world's collider list switched on or off since the physics step last took them, in
    /// order (one may be there twice); <see cref="SwitchedOverflowed"/> once more were switched than the list
    /// has room for. The step takes them and clears the list.
    /// </summary>
    internal static List<Collider> Switched { get; } = new(SwitchedRoom);

    internal static bool SwitchedOverflowed { get; set; }

    private void NoteSwitch()
    {
        // A collider outside every world's list (a template being built) is no step's business.
        if (Slot < 0)
        {
            return;
        }

        if (Switched.Count < SwitchedRoom)
        {
            Switched.Add(this);
        }
        else
        {
            SwitchedOverflowed = true;
        }
    }

    // The world shape as last worked out, and the transform version and centre it was worked out from.
    private Shape _shape;
    private int _shapeVersion = -1;
    private Vector3 _shapeCenter;

    // Moves on every time the kept shape is worked out again (the first time makes it 1).
    private int _shapeStamp;

    private Rigidbody? _body;
    private bool _bodyKnown;

    /// <summary>
    /// The body this collider moves with: the nearest rigid body on its object or a parent. Looked up once
    /// and kept until the collider's object or a parent moves to another parent or gains or loses a body.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!_bodyKnown || (_body is not null && _body.IsDestroyed))
            {
                _body = GameObject.GetComponentInParent<Rigidbody>();
                _bodyKnown = true;
            }

            return _body;
        }
    }

    /// <summary>Whether the last full gather of the physics step found the collider active, and the body it found it on.</summary>
    internal bool InStep { get; set; }

    internal Rigidbody? StepBody { get; set; }

    /// <summary>
    /// On no body, the place of the collider's entry among the step's entries on no body when the entry was
    /// made (-1 before): a hint the step checks before it trusts it.
    /// </summary>
    internal int StaticEntry { get; set; } = -1;

    /// <summary>Where the collider sits in its world's collider list; -1 when it is not in it.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Makes the next <see cref="AttachedRigidbody"/> look the body up again.</summary>
    internal void ForgetBody()
    {
        _bodyKnown = false;
        _body = null;
    }

    /// <summary>Enabled, alive and on an object that is active in the scene.</summary>
    public bool IsActive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            CurrentShape(out var shape);
            return shape.Bounds;
        }
    }

    /// <summary>
    /// The shape in world space as it stands now: worked out again only when the transform (or a parent)
    /// moved or the collider's own measures changed since the last time.
    /// </summary>
    internal void CurrentShape(out Shape shape)
    {
        UpdateShape();
        shape = _shape;
    }

    /// <summary>
    /// Works the kept shape out again if the transform, the centre or the measures changed, and gives the
    /// stamp of the shape it keeps now: a copy taken under the same stamp still holds.
    /// </summary>
    internal int UpdateShape()
    {
        var t = Transform;
        if (t.Version != _shapeVersion || Center != _shapeCenter || !MeasuresKept())
        {
            GetShape(out _shape);
            _shapeVersion = t.Version;
            _shapeCenter = Center;
            KeepMeasures();
            _shapeStamp++;
        }

        return _shapeStamp;
    }

    /// <summary>The shape as <see cref="UpdateShape"/> last worked it out.</summary>
    internal ref readonly Shape KeptShape => ref _shape;

    /// <summary>True while the measures the kept shape was worked out from still hold.</summary>
    private protected abstract bool MeasuresKept();

    private protected abstract void KeepMeasures();

    /// <summary>Unique within the process; orders contact pairs.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    private static int _nextId;

    /// <summary>The shape in world space.</summary>
    internal abstract void GetShape(out Shape shape);

    protected virtual void OnEnabledChanged()
    {
    }

    /// <summary>The largest absolute component of the object's world scale.</summary>
    private protected float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

/// <summary>A box of the given size around the centre, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    [field: SerializeField]
    [field: NotNegative]
    public Vector3 Size
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    } = Vector3.One;

    private Vector3 _keptSize;

    private protected override bool MeasuresKept() => Size == _keptSize;

    private protected override void KeepMeasures() => _keptSize = Size;

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void GetShape(out Shape shape)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        shape = Shape.Box(
            t.TransformPoint(Center),
            rotation,
            Vector3.Abs(Size) * 0.5f * scale);
    }
}

/// <summary>A ball of the given radius around the centre.</summary>
public sealed class SphereCollider : Collider
{
    [field: SerializeField]
    [field: NotNegative]
    public float Radius
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    } = 0.5f;

    private float _keptRadius;

    private protected override bool MeasuresKept() => Radius == _keptRadius;

    private protected override void KeepMeasures() => _keptRadius = Radius;

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void GetShape(out Shape shape)
    {
        var c = Transform.TransformPoint(Center);
        shape = Shape.Round(c, c, MathF.Abs(Radius) * MaxScale());
    }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z) of the given whole height and radius.</summary>
public sealed class CapsuleCollider : Collider
{
    [field: SerializeField]
    [field: NotNegative]
    public float Radius
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    } = 0.5f;

    [field: SerializeField]
    [field: NotNegative]
    public float Height
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    } = 2f;

    [field: SerializeField]
    public int Direction
    {
        get;
        set
        {
            field = value;
            SettingsWritten++;
        }
    } = 1;

    private Vector3 _keptMeasures;
    private int _keptDirection;

    private protected override bool MeasuresKept() => Direction == _keptDirection && new Vector3(Radius, Height, 0f) == _keptMeasures;

    private protected override void KeepMeasures()
    {
        _keptMeasures = new Vector3(Radius, Height, 0f);
        _keptDirection = Direction;
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void GetShape(out Shape shape)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var axis = Direction switch
        {
            0 => Vector3.UnitX,
            2 => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        var (alongScale, radiusScale) = Direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var radius = MathF.Abs(Radius) * radiusScale;
        var half = MathF.Max(0f, (MathF.Abs(Height) * alongScale * 0.5f) - radius);
        var centre = t.TransformPoint(Center);
        var worldAxis = Vector3.Transform(axis, t.Rotation);
        shape = Shape.Round(centre - (worldAxis * half), centre + (worldAxis * half), radius);
    }
}
