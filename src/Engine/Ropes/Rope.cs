using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Ropes;

/// <summary>Which end of a rope.</summary>
public enum RopeEnd
{
    Start,
    End,
}

/// <summary>
/// A rope of particles between two pinned ends. It is laid along its spawn points (or straight between
/// its pins) when first stepped; the distance along the spawn points is its rest length. The ends follow
/// what they are pinned to, and the stiffness (0 to 1) says how hard each segment pulls back towards its
/// rest length, so a soft rope stretches and its current length grows as the ends move apart.
/// </summary>
public sealed class Rope : Behaviour
{
    private readonly List<Vector3> _spawnPoints = [];
    private Vector3[] _points = [];
    private Vector3[] _previous = [];
    private PinPoint _start;
    private PinPoint _end;
    private bool _built;

    // Laid out at least once, so the particle arrays hold positions.
    private bool _laidOut;

    [SerializeField]
    private float _stiffness = 1f;

    /// <summary>Number of particles, counting both ends (at least 2).</summary>
    public int ParticleCount = 16;

    /// <summary>Constraint passes per physics step.</summary>
    public int Iterations = 12;

    /// <summary>Share of each particle's speed lost per step.</summary>
    [NotNegative]
    public float Damping = 0.1f;

    /// <summary>Radius of the drawn rope, in metres.</summary>
    [NotNegative]
    public float Thickness = 0.04f;

    /// <summary>Gravity scale for the particles (1 = the physics gravity).</summary>
    public float GravityScale = 1f;

    /// <summary>The rope's own colour.</summary>
    public Color Color = new(1f, 0.92f, 0.57f);

    public float Stiffness
    {
        get => _stiffness;
        set => _stiffness = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1f) : 1f;
    }

    /// <summary>Length of the rope at rest, fixed when it is laid out.</summary>
    public float RestLength { get; private set; }

    /// <summary>The rope's length now: the sum of its segments, in world units.</summary>
    public float CurrentLength { get; private set; }

    /// <summary>Particle positions in world space (empty until the rope is laid out).</summary>
    public ReadOnlySpan<Vector3> Points => _laidOut ? _points : [];

    public bool IsBuilt => _built;

    public IReadOnlyList<Vector3> SpawnPoints => _spawnPoints;

    /// <summary>Adds a world point to lay the rope along; the rope is laid out again at the next step.</summary>
    public void AddSpawnPoint(Vector3 worldPoint)
    {
        _spawnPoints.Add(worldPoint);
        _built = false;
    }

    public void ClearSpawnPoints()
    {
        _spawnPoints.Clear();
        _built = false;
    }

    /// <summary>
    /// Puts the rope back as it was made, to be tied again: no pins, no spawn points, not laid out (its
    /// particle arrays are kept).
    /// </summary>
    public void ResetToFresh()
    {
        _start = default;
        _end = default;
        _spawnPoints.Clear();
        _built = false;
        _laidOut = false;
        RestLength = 0f;
        CurrentLength = 0f;
    }

    /// <summary>Pins an end to a body: the end follows the body at a point in the body's local space.</summary>
    public void Pin(RopeEnd end, Rigidbody body, Vector3 localPoint = default) => SetPin(end, new PinPoint(body.Transform, localPoint));

    /// <summary>Pins an end to a transform at a local point.</summary>
    public void Pin(RopeEnd end, Transform target, Vector3 localPoint = default) => SetPin(end, new PinPoint(target, localPoint));

    public void Unpin(RopeEnd end) => SetPin(end, default);

    public bool IsPinned(RopeEnd end) => (end == RopeEnd.Start ? _start : _end).Target.IsAlive();

    /// <summary>World position of an end: its pin when pinned, else its particle.</summary>
    public Vector3 EndPosition(RopeEnd end)
    {
        var pin = end == RopeEnd.Start ? _start : _end;
        if (pin.Target.IsAlive())
        {
            return pin.Target.TransformPoint(pin.LocalPoint);
        }

        return !_laidOut ? Transform.Position : (end == RopeEnd.Start ? _points[0] : _points[^1]);
    }

    private void SetPin(RopeEnd end, PinPoint pin)
    {
        if (end == RopeEnd.Start)
        {
            _start = pin;
        }
        else
        {
            _end = pin;
        }
    }

    protected internal override void OnEnable()
    {
        // The particle arrays are made with the rope, not in the physics step that first lays it out.
        if (!_laidOut)
        {
            Reserve();
        }

        RopeSystem.Of(World.Current).Add(this);
    }

    protected internal override void OnDisable() => RopeSystem.Of(World.Current).Remove(this);

    /// <summary>Lays the rope out along its spawn points, or straight between its ends when it has fewer than two.</summary>
    public void Build()
    {
        var n = Reserve();
        if (_spawnPoints.Count >= 2)
        {
            LayAlong(_spawnPoints);
        }
        else
        {
            var a = _spawnPoints.Count == 1 ? _spawnPoints[0] : EndPosition(RopeEnd.Start);
            var b = EndPosition(RopeEnd.End);
            for (var i = 0; i < n; i++)
            {
                _points[i] = Vector3.Lerp(a, b, i / (float)(n - 1));
            }
        }

        RestLength = 0f;
        for (var i = 1; i < n; i++)
        {
            RestLength += Vector3.Distance(_points[i - 1], _points[i]);
        }

        RestLength = MathF.Max(RestLength, 0.01f);
        Array.Copy(_points, _previous, n);
        _built = true;
        _laidOut = true;
        CurrentLength = MeasureLength();
    }

    private int Reserve()
    {
        var n = Math.Max(2, ParticleCount);
        if (_points.Length != n)
        {
            _points = new Vector3[n];
            _previous = new Vector3[n];
        }

        return n;
    }

    private void LayAlong(List<Vector3> path)
    {
        var total = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            total += Vector3.Distance(path[i - 1], path[i]);
        }

        var n = _points.Length;
        var seg = 0;
        var segStart = 0f;
        for (var i = 0; i < n; i++)
        {
            var want = total * i / (n - 1);
            while (seg < path.Count - 2 && segStart + Vector3.Distance(path[seg], path[seg + 1]) < want)
            {
                segStart += Vector3.Distance(path[seg], path[seg + 1]);
                seg++;
            }

            var len = Vector3.Distance(path[seg], path[seg + 1]);
            var t = len > 1e-6f ? Math.Clamp((want - segStart) / len, 0f, 1f) : 0f;
            _points[i] = Vector3.Lerp(path[seg], path[seg + 1], t);
        }
    }

    /// <summary>One simulation step of the given length.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(float dt, Vector3 gravity)
    {
        if (!_built)
        {
            Build();
        }

        var n = _points.Length;
        var pull = gravity * (GravityScale * dt * dt);
        var keep = 1f - Math.Clamp(Damping, 0f, 1f);
        for (var i = 0; i < n; i++)
        {
            var p = _points[i];
            var v = (p - _previous[i]) * keep;
            _previous[i] = p;
            _points[i] = p + v + pull;
        }

        var startPinned = _start.Target.IsAlive();
        var endPinned = _end.Target.IsAlive();
        var segment = RestLength / (n - 1);

        // Nothing moves the pins while the rope is stepped: their places are worked out once.
        var startPoint = startPinned ? _start.Target!.TransformPoint(_start.LocalPoint) : default;
        var endPoint = endPinned ? _end.Target!.TransformPoint(_end.LocalPoint) : default;
        var points = _points.AsSpan(0, n);
        for (var k = 0; k < Iterations; k++)
        {
            if (startPinned)
            {
                points[0] = startPoint;
            }

            if (endPinned)
            {
                points[n - 1] = endPoint;
            }

            Pull(points, 0, startPinned, n == 2 && endPinned, segment);
            if (n > 3)
            {
                // Between two free particles each takes half the correction. The particle the last segment
                // moved is carried to the next one in a local rather than read back from the array it was
                // just written to.
                var current = points[1];
                for (var i = 1; i < n - 2; i++)
                {
                    var next = points[i + 1];
                    var delta = next - current;
                    var d = delta.Length();
                    if (d >= 1e-6f)
                    {
                        var correction = delta * ((d - segment) / d * _stiffness / 2f);
                        current += correction;
                        next -= correction;
                    }

                    points[i] = current;
                    current = next;
                }

                points[n - 2] = current;
            }

            if (n > 2)
            {
                Pull(points, n - 2, false, endPinned, segment);
            }
        }

        if (startPinned)
        {
            points[0] = startPoint;
        }

        if (endPinned)
        {
            points[n - 1] = endPoint;
        }

        for (var i = 0; i < n; i++)
        {
            if (!float.IsFinite(_points[i].X) || !float.IsFinite(_points[i].Y) || !float.IsFinite(_points[i].Z))
            {
                Build();
                break;
            }
        }

        CurrentLength = MeasureLength();
    }

    /// <summary>Pulls the two particles of segment <paramref name="i"/> towards its rest length; a pinned one keeps its place.</summary>
    private void Pull(Span<Vector3> points, int i, bool firstPinned, bool secondPinned, float segment)
    {
        var wa = firstPinned ? 0f : 1f;
        var wb = secondPinned ? 0f : 1f;
        var sum = wa + wb;
        if (sum <= 0f)
        {
            return;
        }

        var delta = points[i + 1] - points[i];
        var d = delta.Length();
        if (d < 1e-6f)
        {
            return;
        }

        var correction = delta * ((d - segment) / d * _stiffness / sum);
        points[i] += correction * wa;
        points[i + 1] -= correction * wb;
    }

    private float MeasureLength()
    {
        var total = 0f;
        for (var i = 1; i < _points.Length; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
        }

        return total;
    }

    private readonly record struct PinPoint(Transform? Target, Vector3 LocalPoint);
}

/// <summary>Steps the ropes of a world inside each fixed step, after the bodies have moved.</summary>
public sealed class RopeSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Rope> _ropes = [];
    private readonly PhysicsWorld _physics;

    private RopeSystem(World world)
    {
        _world = world;
        _physics = PhysicsWorld.Of(world);
        world.AddSystem(this);
    }

    /// <summary>The ropes being simulated, in the order they were switched on.</summary>
    public IReadOnlyList<Rope> Ropes => _ropes;

    public static RopeSystem Of(World world) => world.GetSystem<RopeSystem>() ?? new RopeSystem(world);

    internal void Add(Rope rope)
    {
        if (!_ropes.Contains(rope))
        {
            _ropes.Add(rope);
        }
    }

    internal void Remove(Rope rope) => _ropes.Remove(rope);

    public WorldPhases Phases => WorldPhases.FixedStep;

    public void OnPhase(WorldPhase phase)
    {
        if (phase != WorldPhase.FixedStep)
        {
            return;
        }

        var dt = _world.Clock.FixedDeltaTime;
        var gravity = _physics.Gravity;
        for (var i = 0; i < _ropes.Count; i++)
        {
            var rope = _ropes[i];
            if (rope.IsAlive() && rope.IsActiveAndEnabled)
            {
                rope.Simulate(dt, gravity);
            }
        }
    }
}
