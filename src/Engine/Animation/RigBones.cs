using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The bone objects of a primitive rig, found once by name, with their rest turns; a pose turns them from
/// rest. Made with its animator and filled at the first look-up, so that look-up allocates nothing.
/// </summary>
internal sealed class RigBones
{
    private readonly Transform?[] _bones = new Transform?[RigPose.Bones];
    private readonly Quaternion[] _rest = new Quaternion[RigPose.Bones];

    // What each bone was last turned to, and the pose angles that gave it: a bone whose angles hold and
    // that nobody turned since is left alone (most bones keep still in most poses).
    private readonly Vector3[] _shownAngles = new Vector3[RigPose.Bones];
    private readonly Quaternion[] _shown = new Quaternion[RigPose.Bones];
    private readonly bool[] _shownKnown = new bool[RigPose.Bones];
    private Vector3 _hipsRest;

    public bool IsEmpty { get; private set; } = true;

    /// <summary>Whether <see cref="Find"/> has looked the bones up.</summary>
    public bool IsFound { get; private set; }

    /// <summary>Looks the bones up under <paramref name="root"/> by name and keeps their rest turns.</summary>
    public void Find(Transform root)
    {
        IsFound = true;
        IsEmpty = true;
        for (var i = 0; i < RigPose.Bones; i++)
        {
            var bone = FindDeep(root, PrimitiveRig.BoneNames[i]);
            _bones[i] = bone;
            _rest[i] = bone?.LocalRotation ?? Quaternion.Identity;
            _shownKnown[i] = false;
            IsEmpty &= bone is null;
        }

        _hipsRest = _bones[0]?.LocalPosition ?? Vector3.Zero;
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(in RigPose pose)
    {
        for (var i = 0; i < RigPose.Bones; i++)
        {
            var bone = _bones[i];
            if (!bone.IsAlive())
            {
                continue;
            }

            var angles = pose[i];
            if (_shownKnown[i] && MathUtil.SameBits(angles, _shownAngles[i]) && MathUtil.SameBits(bone.LocalRotation, _shown[i]))
            {
                continue;
            }

            var e = angles * MathUtil.Deg2Rad;
            bone.LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z);
            _shownAngles[i] = angles;
            _shown[i] = bone.LocalRotation;
            _shownKnown[i] = true;
        }

        if (_bones[0].IsAlive())
        {
            _bones[0]!.LocalPosition = _hipsRest - new Vector3(0f, pose.Drop, 0f);
        }
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
