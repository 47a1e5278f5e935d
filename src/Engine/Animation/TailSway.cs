using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Loop;

namespace Engine.Animation;

/// <summary>
/// Waves a chain of bones (a tree's crown, a tail) back and forth. The waving speed sets both how fast and
/// how far it swings, so easing the speed to 0 lets the chain settle. Each bone swings a little later than
/// the one before it; the rest pose is taken when waving starts and given back when it stops.
/// </summary>
public sealed class TailSway : Behaviour
{
    // The rest pose of the bones in use; the array only grows, so a chain whose bone count changes
    // between swings does not make a new one each time.
    private Quaternion[] _rest = [];
    private int _restCount;
    private float _phase;

    /// <summary>The bones from the root outwards; empty means this object's own transform.</summary>
    public List<Transform> Bones = [];

    /// <summary>Swings per second at full speed; also scales the swing.</summary>
    public float WavingSpeed;

    /// <summary>The waving speed at which the full angle is reached.</summary>
    public float FullSwingSpeed = 5f;

    /// <summary>Largest swing of each bone in degrees.</summary>
    public float Angle = 6f;

    /// <summary>Delay of each bone behind the previous one, in radians of the swing.</summary>
    public float Lag = 0.6f;

    /// <summary>Horizontal direction the chain swings along (local axis of the bones' rotation).</summary>
    public Vector3 SwingAxis = Vector3.UnitZ;

    public bool IsWaving { get; private set; }

    // The rest pose has room from the start, so the first wave after a break allocates nothing. A still
    // chain rests from the late pass until it starts waving.
    protected internal override void Awake()
    {
        ReserveBones(Math.Max(1, Bones.Count));
        RestFromLateUpdate(!IsWaving);
    }

    /// <summary>Makes room for the rest pose of up to <paramref name="bones"/> bones, so a chain that grows later takes no new room when it swings.</summary>
    public void ReserveBones(int bones)
    {
        if (_rest.Length < bones)
        {
            _rest = new Quaternion[bones];
        }

        Bones.EnsureCapacity(bones);
    }

    public void StartWaving()
    {
        if (IsWaving)
        {
            return;
        }

        var n = Bones.Count == 0 ? 1 : Bones.Count;
        if (_rest.Length < n)
        {
            _rest = new Quaternion[n];
        }

        _restCount = n;

        for (var i = 0; i < n; i++)
        {
            _rest[i] = Bone(i)?.LocalRotation ?? Quaternion.Identity;
        }

        _phase = 0f;
        IsWaving = true;
        RestFromLateUpdate(false);
    }

    public void StopWaving()
    {
        if (!IsWaving)
        {
            return;
        }

        IsWaving = false;
        RestFromLateUpdate(true);
        for (var i = 0; i < _restCount; i++)
        {
            var bone = Bone(i);
            if (bone.IsAlive())
            {
                bone.LocalRotation = _rest[i];
            }
        }
    }

    protected internal override void OnDisable() => StopWaving();

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void LateUpdate()
    {
        if (!IsWaving)
        {
            return;
        }

        var speed = MathF.Max(0f, WavingSpeed);
        _phase += Time.DeltaTime * speed * MathF.Tau * 0.25f;
        var scale = FullSwingSpeed > 0f ? Math.Clamp(speed / FullSwingSpeed, 0f, 1f) : 1f;
        var axis = SwingAxis.LengthSquared() > 1e-6f ? Vector3.Normalize(SwingAxis) : Vector3.UnitZ;
        for (var i = 0; i < _restCount; i++)
        {
            var bone = Bone(i);
            if (!bone.IsAlive())
            {
                continue;
            }

            var degrees = Angle * scale * MathF.Sin(_phase - (i * Lag));
            bone.LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Current swing of the first bone in degrees (0 when still).</summary>
    public float CurrentSwing => IsWaving ? Angle * (FullSwingSpeed > 0f ? Math.Clamp(WavingSpeed / FullSwingSpeed, 0f, 1f) : 1f) * MathF.Sin(_phase) : 0f;

    private Transform? Bone(int i) => Bones.Count == 0 ? Transform : (i < Bones.Count ? Bones[i] : null);
}
