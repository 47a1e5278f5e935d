using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can show. With a follow target it stands at the
/// target's position plus <see cref="FollowOffset"/> (world space), eased by <see cref="Damping"/>; with a
/// look-at target it faces it, else it keeps its own rotation. Among the switched-on cameras the highest
/// priority is live; on equal priority the one switched on last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private bool _placed;

    public int Priority = 10;

    public Transform? Follow;

    public Transform? LookAt;

    /// <summary>From the follow target to the camera, in world space.</summary>
    public Vector3 FollowOffset = new(0f, 10f, -10f);

    /// <summary>Seconds to cover most of the way to a moved target; 0 follows rigidly.</summary>
    public float Damping;

    public float FieldOfView = 50f;

    /// <summary>Order in which cameras were switched on, newest highest.</summary>
    internal long ActivationStamp { get; private set; }

    protected internal override void OnEnable()
    {
        ActivationStamp = CameraBrain.NextStamp();
        _placed = false;
        CameraBrain.Register(this);
    }

    protected internal override void OnDisable() => CameraBrain.Unregister(this);

    /// <summary>Moves the camera object to where it should stand now.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdatePlacement(float dt)
    {
        var t = Transform;
        if (Follow.IsAlive())
        {
            var target = Follow.Position + FollowOffset;
            if (!_placed || Damping <= 0f || !(dt > 0f))
            {
                t.Position = target;
            }
            else
            {
                var k = 1f - MathF.Exp(-dt * 4f / Damping);
                t.Position = Vector3.Lerp(t.Position, target, k);
            }
        }

        if (LookAt.IsAlive())
        {
            var forward = LookAt.Position - t.Position;
            if (forward.LengthSquared() > 1e-8f)
            {
                t.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
            }
        }

        _placed = true;
    }

    /// <summary>Places the camera at once, skipping the damping.</summary>
    public void Snap()
    {
        _placed = false;
        UpdatePlacement(0f);
    }
}

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the live virtual camera, blending over
/// <see cref="BlendTime"/> seconds of real time (eased in and out) when the live camera changes.
/// It runs after every LateUpdate, so followers moved there are seen in the same frame.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<VirtualCamera> Cameras = [];
    private static long _stamp;

    private VirtualCamera? _live;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _fromFov;
    private float _blendElapsed;
    private float _blendDuration;

    [NotNegative]
    public float BlendTime = 1f;

    public VirtualCamera? ActiveCamera => _live;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>The virtual cameras switched on, in the order they were switched on.</summary>
    public static IReadOnlyList<VirtualCamera> All => Cameras;

    internal static long NextStamp() => ++_stamp;

    internal static void Register(VirtualCamera cam)
    {
        if (IndexOf(cam) < 0)
        {
            Cameras.Add(cam);
        }
    }

    internal static void Unregister(VirtualCamera cam)
    {
        var i = IndexOf(cam);
        if (i >= 0)
        {
            Cameras.RemoveAt(i);
        }
    }

    // Compared by reference: the list's own search would set up a comparer at the first switch between cameras.
    private static int IndexOf(VirtualCamera cam)
    {
        for (var i = 0; i < Cameras.Count; i++)
        {
            if (ReferenceEquals(Cameras[i], cam))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The camera that should be live now: highest priority, newest on a tie.</summary>
    public static VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
            {
                best = c;
            }
        }

        return best;
    }

    protected internal override void OnEnable()
    {
        _live = null;
        CameraBrainSystem.Of(World.Current).Add(this);
    }

    protected internal override void OnDisable() => CameraBrainSystem.Of(World.Current).Remove(this);

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Drive()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c.IsAlive() && c.IsActiveAndEnabled)
            {
                c.UpdatePlacement(Time.DeltaTime);
            }
        }

        var live = FindLive();
        if (live is null)
        {
            return;
        }

        var t = Transform;
        var camera = GetComponent<Camera>();
        if (!ReferenceEquals(live, _live))
        {
            var first = _live is null;
            _live = live;
            _fromPosition = t.Position;
            _fromRotation = t.Rotation;
            _fromFov = camera?.FieldOfView ?? live.FieldOfView;
            _blendElapsed = 0f;
            _blendDuration = first ? 0f : MathF.Max(0f, BlendTime);
        }
        else if (IsBlending)
        {
            _blendElapsed += dt;
        }

        var target = live.Transform;
        if (IsBlending)
        {
            var x = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            var k = x * x * (3f - (2f * x));
            t.Position = Vector3.Lerp(_fromPosition, target.Position, k);
            t.Rotation = Quaternion.Slerp(_fromRotation, target.Rotation, k);
            if (camera is not null)
            {
                camera.FieldOfView = MathUtil.Lerp(_fromFov, live.FieldOfView, k);
            }
        }
        else
        {
            t.Position = target.Position;
            t.Rotation = target.Rotation;
            if (camera is not null)
            {
                camera.FieldOfView = live.FieldOfView;
            }
        }
    }
}

/// <summary>Runs the world's camera brains after LateUpdate.</summary>
internal sealed class CameraBrainSystem : IWorldSystem
{
    private readonly List<CameraBrain> _brains = [];

    private CameraBrainSystem(World world) => world.AddSystem(this);

    public static CameraBrainSystem Of(World world) => world.GetSystem<CameraBrainSystem>() ?? new CameraBrainSystem(world);

    public void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain))
        {
            _brains.Add(brain);
        }
    }

    public void Remove(CameraBrain brain) => _brains.Remove(brain);

    public WorldPhases Phases => WorldPhases.AfterLateUpdate;

    public void OnPhase(WorldPhase phase)
    {
        if (phase != WorldPhase.AfterLateUpdate)
        {
            return;
        }

        for (var i = 0; i < _brains.Count; i++)
        {
            if (_brains[i].IsAlive() && _brains[i].IsActiveAndEnabled)
            {
                _brains[i].Drive();
            }
        }
    }
}
