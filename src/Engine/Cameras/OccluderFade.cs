using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Fades the models that stand between the camera on this object and what the live virtual camera follows
/// (roofs, signs, tree crowns), so the followed character and the ground at his feet stay in sight; they
/// come back when the view is clear again. Only the alpha of a model's tint is touched, and only the
/// drawing reads it: in a world that draws nothing (headless) the fade does no work.
/// </summary>
public sealed class OccluderFade : Behaviour
{
    /// <summary>The alpha of a model while it stands in the way.</summary>
    public float FadedAlpha = 0.3f;

    /// <summary>Alpha per second (real time) at which a model fades and comes back.</summary>
    public float FadeSpeed = 4f;

    /// <summary>How tall the followed character is: the view to his head must be clear too.</summary>
    public float TargetHeight = 1.8f;

    /// <summary>How far around his feet the ground stays in sight.</summary>
    public float FeetRadius = 0.8f;

    /// <summary>What to keep in sight; when empty, what the live virtual camera follows.</summary>
    public Transform? Target;

    private const int Sights = 7;

    // Room for what a level puts in the way at once, so the lists do not grow as the camera moves.
    private const int FadeRoom = 32;

    private readonly List<ModelRenderer> _fading = new(FadeRoom);
    private readonly HashSet<ModelRenderer> _inTheWay = new(FadeRoom);
    private readonly Vector3[] _sights = new Vector3[Sights];

    // The models on active objects outside what is kept in sight (its own tails and goods never hide it),
    // gathered again only when the registry, some object's activity or parent, or the followed object changed.
    private readonly List<ModelRenderer> _active = new(256);
    private int _activeEpoch = -1;
    private int _activeVersion = -1;
    private Transform? _activeTarget;
    private RenderRegistry? _registry;

    /// <summary>True while the model is faded or fading because it stands in the way.</summary>
    public bool IsInTheWay(ModelRenderer model) => _inTheWay.Contains(model);

    protected internal override void Awake() => _registry = new RenderRegistry(World.Current);

    protected internal override void LateUpdate()
    {
        _inTheWay.Clear();
        if (!World.Current.IsDrawn)
        {
            return;
        }

        var target = Target ?? CameraBrain.FindLive()?.Follow;
        if (target.IsAlive() && target!.GameObject.ActiveInHierarchy && _registry is not null)
        {
            FindModelsInTheWay(Transform.Position, target);
        }

        var step = FadeSpeed * Time.UnscaledDeltaTime;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var model = _fading[i];
            if (!model.IsAlive())
            {
                _fading.RemoveAt(i);
                continue;
            }

            var want = _inTheWay.Contains(model) ? FadedAlpha : 1f;
            var alpha = model.Tint.A;
            alpha = alpha < want ? MathF.Min(want, alpha + step) : MathF.Max(want, alpha - step);
            model.Tint = model.Tint.WithAlpha(alpha);
            if (alpha >= 1f && want >= 1f)
            {
                _fading[i] = _fading[^1];
                _fading.RemoveAt(_fading.Count - 1);
            }
        }
    }

    private void FindModelsInTheWay(Vector3 eye, Transform target)
    {
        var feet = target.Position + new Vector3(0f, 0.1f, 0f);
        _sights[0] = feet;
        _sights[1] = target.Position + new Vector3(0f, TargetHeight * 0.5f, 0f);
        _sights[2] = target.Position + new Vector3(0f, TargetHeight, 0f);
        _sights[3] = feet + new Vector3(FeetRadius, 0f, 0f);
        _sights[4] = feet - new Vector3(FeetRadius, 0f, 0f);
        _sights[5] = feet + new Vector3(0f, 0f, FeetRadius);
        _sights[6] = feet - new Vector3(0f, 0f, FeetRadius);

        // Every sight line lies in the box around the eye and the sight points: a model outside it is not in the way.
        var viewMin = eye;
        var viewMax = eye;
        for (var s = 0; s < Sights; s++)
        {
            viewMin = Vector3.Min(viewMin, _sights[s]);
            viewMax = Vector3.Max(viewMax, _sights[s]);
        }

        var models = ActiveModels(target);
        for (var i = 0; i < models.Count; i++)
        {
            var model = models[i];
            if (!model.Visible || model.Parts.Count == 0 || model.IsDestroyed)
            {
                continue;
            }

            model.GetWorldBounds(out var min, out var max);
            if (!Overlaps(min, max, viewMin, viewMax) || !Blocks(model, eye, viewMin, viewMax))
            {
                continue;
            }

            _inTheWay.Add(model);
            if (!_fading.Contains(model))
            {
                _fading.Add(model);
            }
        }
    }

    private List<ModelRenderer> ActiveModels(Transform target)
    {
        var registry = _registry!;
        var epoch = GameObject.HierarchyEpoch;
        if (epoch != _activeEpoch || registry.Version != _activeVersion || !ReferenceEquals(target, _activeTarget))
        {
            _activeEpoch = epoch;
            _activeVersion = registry.Version;
            _activeTarget = target;
            _active.Clear();
            var models = registry.Models;
            for (var i = 0; i < models.Count; i++)
            {
                var model = models[i];
                if (model.GameObject.ActiveInHierarchy && !model.Transform.IsChildOf(target))
                {
                    _active.Add(model);
                }
            }
        }

        return _active;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private bool Blocks(ModelRenderer model, Vector3 eye, Vector3 viewMin, Vector3 viewMax)
    {
        var world = model.Transform.LocalToWorldMatrix;
        var parts = model.Parts;
        for (var p = 0; p < parts.Count; p++)
        {
            ModelRenderer.PartBox(parts[p], world, out var min, out var max);
            if (!Overlaps(min, max, viewMin, viewMax))
            {
                continue;
            }

            for (var s = 0; s < Sights; s++)
            {
                if (SegmentHitsBox(eye, _sights[s], min, max))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Slab test of the segment from a to b against an axis-aligned box.</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        var enter = 0f;
        var leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = a[axis];
            var delta = d[axis];
            var low = min[axis];
            var high = max[axis];
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (start < low || start > high)
                {
                    return false;
                }

                continue;
            }

            var t0 = (low - start) / delta;
            var t1 = (high - start) / delta;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }
}
