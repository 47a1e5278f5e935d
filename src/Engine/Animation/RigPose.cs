/*
 * Computes the body pose of a primitive rig as bone angles from an animator's states and times.
 * Evaluate turns the base layer's state into a pose through Of, cross-fades it with the previous
 * state during a transition, then lays the higher layers over it with RigPose.Lerp and a bone
 * mask. Of builds a pose from zero using fixed angles and sine waves of time, partly through
 * Breathe, Stride and Carry, whose place in the sequence matters because some add and others
 * overwrite. Nothing is stored between calls, so the same kind and time give the same pose.
 * RigBones.Apply reads the result by bone index and turns the bones from rest.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>One pose of a primitive rig: a turn per bone (degrees about x, then z) and how far the hips drop.</summary>
public struct RigPose
{
    /// <summary>
    /// Sizes the arrays in RigBones and bounds its loops over PrimitiveRig.BoneNames, so this
    /// count, that list, the indexer and the masks must change together.
    /// </summary>
    public const int Bones = 7;

    /// <summary>
    /// Limbs hang down and the rig faces +Z, so a negative X swings a limb forward while a positive
    /// X leans the spine forward. Positive Z moves a hanging limb towards +X, which is outwards on
    /// the right and inwards on the left. RigBones.Apply reads no Y.
    /// </summary>
    public Vector3 Hips;
    public Vector3 Spine;
    public Vector3 Head;
    public Vector3 ArmL;
    public Vector3 ArmR;
    public Vector3 LegL;
    public Vector3 LegR;
    /// <summary>
    /// Subtracted from the hips' rest height in the rig's local units, so a positive value lowers
    /// the whole body and scales with the rig.
    /// </summary>
    public float Drop;

    /// <summary>
    /// The numbering follows PrimitiveRig.BoneNames. An index outside 0 to 6 does not throw: it
    /// reads or writes LegR.
    /// </summary>
    public Vector3 this[int i]
    {
        readonly get => i switch
        {
            0 => Hips,
            1 => Spine,
            2 => Head,
            3 => ArmL,
            4 => ArmR,
            5 => LegL,
            _ => LegR,
        };
        set
        {
            switch (i)
            {
                case 0: Hips = value; break;
                case 1: Spine = value; break;
                case 2: Head = value; break;
                case 3: ArmL = value; break;
                case 4: ArmR = value; break;
                case 5: LegL = value; break;
                default: LegR = value; break;
            }
        }
    }

    /// <summary>Blends towards b by t on the bones in the mask (bit i = bone i).</summary>
    public static RigPose Lerp(in RigPose a, in RigPose b, float t, int mask = 0x7F)
    {
        // Keeps a weight outside 0 to 1 from overshooting either pose.
        t = Math.Clamp(t, 0f, 1f);
        // Starts as a copy of a, so bones outside the mask keep a's angles.
        var r = a;
        for (var i = 0; i < Bones; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                r[i] = Vector3.Lerp(a[i], b[i], t);
            }
        }

        // Drop moves the hips, so it follows bit 0. With LegMask and t = 0.5, drops of 0.42 and 0
        // give 0.21; with ArmMask the drop of a stays.
        if ((mask & 1) != 0)
        {
            r.Drop = a.Drop + ((b.Drop - a.Drop) * t);
        }

        return r;
    }
}

/// <summary>
/// The poses of a primitive rig by state: the base layer (cross-faded) poses the whole body, layer 1 the
/// legs (the run under a pull), layers 2 and up the arms.
/// </summary>
public static class RigPoses
{
    /// <summary>
    /// Bits 0, 5 and 6 are the hips and both legs. Including the hips lets a leg layer bring its
    /// Drop along.
    /// </summary>
    public const int LegMask = (1 << 0) | (1 << 5) | (1 << 6);
    public const int ArmMask = (1 << 3) | (1 << 4);

    /// <summary>The pose an animator stands in now.</summary>
    public static RigPose Evaluate(Animator animator)
    {
        animator.Playing(0, previous: false, out var kind, out var time);
        // A base layer without a state gives None, which Of poses as idle.
        var pose = Of(kind, time);
        if (animator.IsInTransition(0))
        {
            animator.Playing(0, previous: true, out var previousKind, out var previousTime);
            // The previous pose comes first, so blend 0 shows the old state and blend 1 the new
            // one.
            pose = RigPose.Lerp(Of(previousKind, previousTime), pose, animator.GetBlend(0));
        }

        // Ascending order lets a higher layer cover a lower one: at weight 1, layer 3 replaces the
        // arms layer 2 set. Only the current state is read here, so state changes within these
        // layers are not cross-faded.
        for (var layer = 1; layer < animator.LayerCount; layer++)
        {
            var weight = animator.GetLayerWeight(layer);
            if (weight <= 0f)
            {
                continue;
            }

            animator.Playing(layer, previous: false, out var layerKind, out var layerTime);
            // Only None is left out; an unknown state name gives Idle and still lays idle limbs
            // over the body.
            if (layerKind == RigPoseKind.None)
            {
                continue;
            }

            pose = RigPose.Lerp(pose, Of(layerKind, layerTime), weight, layer == 1 ? LegMask : ArmMask);
        }

        return pose;
    }

    /// <summary>The pose of a named state at a time into it; unknown states stand idle.</summary>
    public static RigPose Of(string state, float time) => Of(KindOf(state), time);

    /// <summary>Which pose a state name gives, found once when a state is played rather than every frame.</summary>
    internal static RigPoseKind KindOf(string? state) => state switch
    {
        null or "" => RigPoseKind.None,
        "Walking" => RigPoseKind.Walking,
        "CarryingWalking" => RigPoseKind.CarryingWalking,
        "Running" => RigPoseKind.Running,
        "Carrying" => RigPoseKind.Carrying,
        "Pulling" or "PullingIdle" => RigPoseKind.Pulling,
        "TieUp" => RigPoseKind.TieUp,
        "Sitting" => RigPoseKind.Sitting,
        "SittingWorking" => RigPoseKind.SittingWorking,
        "Sitting Drinking" => RigPoseKind.SittingDrinking,
        "StandingWorking" => RigPoseKind.StandingWorking,
        "Waving" => RigPoseKind.Waving,
        "Angry" or "StoreAngry" or "Yelling" => RigPoseKind.Angry,
        "Dizzy Idle" or "Yawn" => RigPoseKind.Dizzy,
        "Fire" => RigPoseKind.Fire,
        _ => RigPoseKind.Idle,
    };

    internal static RigPose Of(RigPoseKind state, float time)
    {
        // Starts at zero, so a bone that a case does not set stays at its rest turn.
        var p = default(RigPose);
        switch (state)
        {
            case RigPoseKind.Walking:
            case RigPoseKind.CarryingWalking:
                Stride(ref p, time, 1.7f, 32f, 26f, 0.03f);
                if (state == RigPoseKind.CarryingWalking)
                {
                    // Must follow Stride, since it replaces the arm swing and keeps the legs and
                    // bob.
                    Carry(ref p);
                }

                break;
            case RigPoseKind.Running:
                Stride(ref p, time, 2.6f, 50f, 48f, 0.06f);
                p.Spine.X = 12f;
                break;
            case RigPoseKind.Carrying:
                Breathe(ref p, time);
                // Replaces the arm angles from Breathe; the spine's breathing remains.
                Carry(ref p);
                break;
            case RigPoseKind.Pulling:
                Breathe(ref p, time);
                p.Spine.X = -18f;
                p.Head.X = 8f;
                p.ArmL = new Vector3(-75f, 0f, -8f);
                p.ArmR = new Vector3(-75f, 0f, 8f);
                p.LegL = new Vector3(-14f, 0f, -6f);
                p.LegR = new Vector3(10f, 0f, 6f);
                break;
            case RigPoseKind.TieUp:
                // Two cycles per unit of time, applied with opposite signs: at the peak of 15 the
                // arms stand at -95 and -125 degrees.
                var tie = MathF.Sin(time * MathF.Tau * 2f) * 15f;
                p.ArmL = new Vector3(-110f + tie, 0f, -10f);
                p.ArmR = new Vector3(-110f - tie, 0f, 10f);
                p.Spine.X = 10f;
                break;
            case RigPoseKind.Sitting:
            case RigPoseKind.SittingWorking:
            case RigPoseKind.SittingDrinking:
                p.Drop = 0.42f;
                p.LegL = new Vector3(-90f, 0f, -4f);
                p.LegR = new Vector3(-90f, 0f, 4f);
                p.ArmL = new Vector3(-35f, 0f, -6f);
                p.ArmR = new Vector3(-35f, 0f, 6f);
                if (state == RigPoseKind.SittingWorking)
                {
                    var work = MathF.Sin(time * MathF.Tau * 2f) * 12f;
                    // Works from the sitting arms at -35: with work at 12, the left becomes -67
                    // and the right -43.
                    p.ArmL.X -= 20f + work;
                    p.ArmR.X -= 20f - work;
                }
                else if (state == RigPoseKind.SittingDrinking)
                {
                    // Replaces only the right arm, which moves between -150 and -130 degrees; the
                    // left keeps its sitting angle.
                    p.ArmR = new Vector3(-140f + (MathF.Sin(time * MathF.Tau * 0.5f) * 10f), 0f, -20f);
                }

                break;
            case RigPoseKind.StandingWorking:
                var hammer = MathF.Sin(time * MathF.Tau * 2f) * 20f;
                p.ArmL = new Vector3(-60f + hammer, 0f, -6f);
                p.ArmR = new Vector3(-60f - hammer, 0f, 6f);
                p.Spine.X = 8f;
                break;
            case RigPoseKind.Waving:
                Breathe(ref p, time);
                // Z between 130 and 170 degrees lifts the right arm outwards and up, while the
                // left arm and spine keep breathing.
                p.ArmR = new Vector3(0f, 0f, 150f + (MathF.Sin(time * MathF.Tau * 2f) * 20f));
                break;
            case RigPoseKind.Angry:
                Breathe(ref p, time);
                p.ArmL = new Vector3(-20f, 0f, -40f);
                p.ArmR = new Vector3(-20f, 0f, 40f);
                p.Head.X = -10f + (MathF.Sin(time * MathF.Tau * 3f) * 6f);
                p.Spine.Z = MathF.Sin(time * MathF.Tau * 1.5f) * 5f;
                break;
            case RigPoseKind.Dizzy:
                Breathe(ref p, time);
                p.Head = new Vector3(14f, 0f, 20f + (MathF.Sin(time * MathF.Tau * 0.4f) * 6f));
                p.Spine.Z = MathF.Sin(time * MathF.Tau * 0.4f) * 4f;
                break;
            case RigPoseKind.Fire:
                p.ArmL = new Vector3(-90f, 0f, -4f);
                p.ArmR = new Vector3(-90f, 0f, 4f);
                break;
            default:
                Breathe(ref p, time);
                break;
        }

        return p;
    }

    /// <summary>
    /// Adds to the pose, so it must run before a case assigns the same angles. One cycle takes two
    /// units of time, and from a zero pose the arms stand 2.5 to 5.5 degrees outwards.
    /// </summary>
    private static void Breathe(ref RigPose p, float time)
    {
        var b = MathF.Sin(time * MathF.Tau * 0.5f);
        p.Spine.X += b * 1.5f;
        p.ArmL.Z += -4f - (b * 1.5f);
        p.ArmR.Z += 4f + (b * 1.5f);
    }

    /// <summary>
    /// Swings each arm against the leg on its own side: walking at s = 1 gives LegL 32, LegR -32,
    /// ArmL -26 and ArmR 26. It assigns rather than adds, so later changes to arms or drop must
    /// come after it.
    /// </summary>
    private static void Stride(ref RigPose p, float time, float rate, float legs, float arms, float bob)
    {
        var s = MathF.Sin(time * MathF.Tau * rate);
        p.LegL.X = s * legs;
        p.LegR.X = -s * legs;
        p.ArmL.X = -s * arms;
        p.ArmR.X = s * arms;
        p.ArmL.Z = -5f;
        p.ArmR.Z = 5f;
        // The absolute value keeps the drop between 0 and bob and makes it peak twice per stride
        // cycle.
        p.Drop = MathF.Abs(MathF.Cos(time * MathF.Tau * rate)) * bob;
    }

    private static void Carry(ref RigPose p)
    {
        p.ArmL = new Vector3(-80f, 0f, -4f);
        p.ArmR = new Vector3(-80f, 0f, 4f);
    }
}

/// <summary>The poses a state name can give (names that give the same pose share one).</summary>
internal enum RigPoseKind : byte
{
    /// <summary>No state: the base layer stands idle, another layer is left out.</summary>
    None,

    /// <summary>A state without a pose of its own: stands idle.</summary>
    Idle,
    Walking,
    CarryingWalking,
    Running,
    Carrying,
    Pulling,
    TieUp,
    Sitting,
    SittingWorking,
    SittingDrinking,
    StandingWorking,
    Waving,
    Angry,
    Dizzy,
    Fire,
}
