using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A character that walks the navigation grid to a destination. It has no frame update of its own:
/// its driver calls <see cref="Tick"/> once a frame, which first searches a new path when the
/// destination moved (or the repath interval ran out), then moves and turns for the frame's time.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Metres per second.</summary>
    [NotNegative]
    public float MaxSpeed = 3f;

    /// <summary>Degrees per second the character turns towards its walking direction.</summary>
    [NotNegative]
    public float RotationSpeed = 540f;

    /// <summary>Distance to the destination that counts as arrived.</summary>
    [NotNegative]
    public float EndReachedDistance = 0.2f;

    /// <summary>Seconds between path searches while the destination keeps moving.</summary>
    [NotNegative]
    public float RepathInterval = 0.5f;

    private readonly List<Vector3> _path = [];
    private int _corner;
    private Vector3 _destination = new(float.PositiveInfinity);
    private Vector3 _searchedFor = new(float.PositiveInfinity);
    private float _sinceSearch = float.PositiveInfinity;
    private bool _reachedRaised;

    /// <summary>Raised once when the agent arrives at its destination.</summary>
    public event Action? TargetReached;

    /// <summary>While true the agent stands still (the path is still kept and searched).</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent turns its object along the path.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>True from a destination change until the path to it has been searched.</summary>
    public bool PathPending { get; private set; }

    /// <summary>True once at the destination (until it changes).</summary>
    public bool ReachedDestination { get; private set; }

    /// <summary>False when the last search found no way to the destination.</summary>
    public bool HasPath => _path.Count > 0;

    public float Velocity { get; private set; }

    public IReadOnlyList<Vector3> Path => _path;

    public Vector3 Destination
    {
        get => _destination;
        set
        {
            if (Vector3.DistanceSquared(value, _destination) < 1e-6f)
            {
                return;
            }

            _destination = value;
            ReachedDestination = false;
            _reachedRaised = false;
            PathPending = true;
        }
    }

    /// <summary>Searches a path at the next tick even if the destination did not move.</summary>
    public void SearchPath()
    {
        if (float.IsFinite(_destination.X))
        {
            PathPending = true;
            _sinceSearch = float.PositiveInfinity;
        }
    }

    /// <summary>Sets the object's position and drops the current path.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _path.Clear();
        _corner = 0;
        SearchPath();
    }

    /// <summary>One frame of the agent: path search by the repath rule, then movement and turning.</summary>
    public void Tick(float deltaTime)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(_destination.X))
        {
            Velocity = 0;
            return;
        }

        _sinceSearch += deltaTime;
        var moved = Vector3.DistanceSquared(_destination, _searchedFor) > 0.01f;
        if (PathPending || (moved && _sinceSearch >= RepathInterval))
        {
            Search();
        }

        if (IsStopped || ReachedDestination)
        {
            Velocity = 0;
            return;
        }

        var position = Transform.Position;
        var remaining = MaxSpeed * deltaTime;
        var direction = Vector3.Zero;
        while (remaining > 0 && _corner < _path.Count)
        {
            var target = _path[_corner];
            target.Y = position.Y;
            var to = target - position;
            var distance = to.Length();
            if (distance <= remaining)
            {
                if (distance > 1e-5f)
                {
                    direction = to / distance;
                }

                position = target;
                remaining -= distance;
                _corner++;
            }
            else
            {
                direction = to / distance;
                position += direction * remaining;
                remaining = 0;
            }
        }

        Velocity = deltaTime > 0 ? (MaxSpeed * deltaTime - remaining) / deltaTime : 0;
        Transform.Position = position;
        if (UpdateRotation && direction.LengthSquared() > 1e-6f)
        {
            var want = MathUtil.LookRotation(new Vector3(direction.X, 0, direction.Z), Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, RotationSpeed * deltaTime);
        }

        var flat = new Vector2(_destination.X - position.X, _destination.Z - position.Z);
        var atEnd = _path.Count > 0 && _corner >= _path.Count;
        if (flat.Length() <= EndReachedDistance || atEnd)
        {
            ReachedDestination = true;
            if (!_reachedRaised)
            {
                _reachedRaised = true;
                TargetReached?.Invoke();
            }
        }
    }

    private void Search()
    {
        PathPending = false;
        _sinceSearch = 0;
        _searchedFor = _destination;
        _corner = 0;
        NavGrid.Current.FindPath(Transform.Position, _destination, _path);
    }
}

/// <summary>Keeps an agent's destination on a target's position; its driver calls <see cref="Tick"/>.</summary>
public sealed class NavDestinationSetter : Behaviour
{
    public Transform? Target;

    private NavAgent? _agent;

    public NavAgent? Agent => _agent.IsAlive() ? _agent : _agent = GetComponent<NavAgent>();

    public void Tick()
    {
        var agent = Agent;
        if (agent is not null && Target.IsAlive())
        {
            agent.Destination = Target.Position;
        }
    }
}
