using System.Numerics;
using System.Runtime.InteropServices;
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
public sealed class OccluderFade : Behaviour, IMoveListener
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

    // What changes in a frame of play (goods moving, pods falling) fits in this room; more than that is a
    // scene being built, and then every model is gathered again.
    private const int ChangeRoom = 256;

    // The models on active objects outside what is kept in sight (its own tails and goods never hide it).
    // They are gathered in full at the first look and when the followed object changes; after that only the
    // subtrees whose activity or parent changed and the models that joined the scene are looked at again,
    // and a model that goes is taken out at once. Order does not matter: each model fades on its own.
    // Each keeps its world box beside it, worked out again when its transform says it moved (or got a
    // part), so a look tests the boxes in one pass and goes to the models only where a box meets the view.
    private readonly List<Seen> _active = new(256);
    private readonly List<Box> _boxes = new(256);
    private readonly List<int> _moved = new(256);
    private readonly Dictionary<ModelRenderer, int> _activeAt = new(256);
    private readonly List<GameObject> _changedTrees = new(ChangeRoom);
    private readonly List<ModelRenderer> _joined = new(ChangeRoom);
    private readonly Action<GameObject> _onActivation;
    private readonly Action<Transform> _onParent;
    private readonly Action<Component> _onAdded;
    private readonly Action<Component> _onDestroyed;
    private bool _gatherAll = true;
    private Transform? _activeTarget;
    private RenderRegistry? _registry;
    private World? _world;

    public OccluderFade()
    {
        _onActivation = TreeChanged;
        _onParent = ParentChanged;
        _onAdded = ComponentAdded;
        _onDestroyed = ComponentDestroyed;
    }

    /// <summary>A model looked at; its world box as last worked out is at the same place in the list of boxes, which a look goes through.</summary>
    private struct Seen
    {
        public ModelRenderer Model;
        public Transform Transform;

        // Its transform told of a move since the box was worked out.
        public bool Moved;

        // Its transform tells another of its moves (a second model on the object, another fade): the box
        // is worked out again at each look.
        public bool Asks;
    }

    private struct Box
    {
        public Vector3 Min;
        public Vector3 Max;
    }

    /// <summary>True while the model is faded or fading because it stands in the way.</summary>
    public bool IsInTheWay(ModelRenderer model) => _inTheWay.Contains(model);

    protected internal override void Awake()
    {
        _world = World.Current;
        _registry = new RenderRegistry(_world);
        _world.ActivationChanged += _onActivation;
        _world.ParentChanged += _onParent;
        _world.ComponentAdded += _onAdded;
        _world.ComponentDestroyed += _onDestroyed;
    }

    protected internal override void OnDestroy()
    {
        StopListening();
        if (_world is { } world)
        {
            world.ActivationChanged -= _onActivation;
            world.ParentChanged -= _onParent;
            world.ComponentAdded -= _onAdded;
            world.ComponentDestroyed -= _onDestroyed;
        }
    }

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

        ActiveModels(target);
        var boxes = CollectionsMarshal.AsSpan(_boxes);
        for (var i = 0; i < boxes.Length; i++)
        {
            ref var box = ref boxes[i];
            if (!Overlaps(box.Min, box.Max, viewMin, viewMax))
            {
                continue;
            }

            var model = _active[i].Model;
            if (!model.Visible || model.Parts.Count == 0 || model.IsDestroyed || !Blocks(model, eye, viewMin, viewMax))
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

    private void ActiveModels(Transform target)
    {
        if (_gatherAll || !ReferenceEquals(target, _activeTarget))
        {
            GatherAll(target);
            return;
        }

        for (var i = 0; i < _changedTrees.Count; i++)
        {
            var go = _changedTrees[i];
            if (!go.IsDestroyed)
            {
                Recheck(go.Transform, go.Transform.IsChildOf(target), target);
            }
        }

        for (var i = 0; i < _joined.Count; i++)
        {
            var model = _joined[i];
            Recheck(model, model.Transform.IsChildOf(target));
        }

        _changedTrees.Clear();
        _joined.Clear();
        var seen = CollectionsMarshal.AsSpan(_active);
        var boxes = CollectionsMarshal.AsSpan(_boxes);
        for (var i = 0; i < _moved.Count; i++)
        {
            var at = _moved[i];
            if (at < seen.Length && seen[at].Moved)
            {
                ref var entry = ref seen[at];
                entry.Moved = false;
                ref var box = ref boxes[at];
                entry.Model.GetWorldBounds(out box.Min, out box.Max);
            }
        }

        _moved.Clear();
        for (var i = 0; i < _asking; i++)
        {
            var at = _askingAt[i];
            ref var box = ref boxes[at];
            seen[at].Model.GetWorldBounds(out box.Min, out box.Max);
        }
    }

    private void GatherAll(Transform target)
    {
        _gatherAll = false;
        _activeTarget = target;
        _changedTrees.Clear();
        _joined.Clear();
        StopListening();
        var models = _registry!.Models;
        for (var i = 0; i < models.Count; i++)
        {
            var model = models[i];
            if (model.GameObject.ActiveInHierarchy && !model.Transform.IsChildOf(target))
            {
                Add(model);
            }
        }
    }

    private void StopListening()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i].Transform;
            if (ReferenceEquals(t.MoveListener, this) && t.MoveListenerSlot == i)
            {
                t.MoveListener = null;
            }
        }

        _active.Clear();
        _boxes.Clear();
        _activeAt.Clear();
        _moved.Clear();
        _asking = 0;
    }

    private void Add(ModelRenderer model)
    {
        var at = _active.Count;
        if (!_activeAt.TryAdd(model, at))
        {
            return;
        }

        var t = model.Transform;
        var entry = new Seen { Model = model, Transform = t };
        if (t.MoveListener is null)
        {
            t.MoveListener = this;
            t.MoveListenerSlot = at;
        }
        else
        {
            entry.Asks = true;
            AddAsking(at);
        }

        var box = default(Box);
        model.GetWorldBounds(out box.Min, out box.Max);
        _active.Add(entry);
        _boxes.Add(box);
    }

    void IMoveListener.Moved(int slot)
    {
        if (slot < _active.Count)
        {
            ref var entry = ref CollectionsMarshal.AsSpan(_active)[slot];
            if (!entry.Moved)
            {
                entry.Moved = true;
                _moved.Add(slot);
            }
        }
    }

    /// <summary>Looks again at every model in the subtree of <paramref name="t"/>.</summary>
    private void Recheck(Transform t, bool underTarget, Transform target)
    {
        underTarget |= ReferenceEquals(t, target);
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ModelRenderer model)
            {
                Recheck(model, underTarget);
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Recheck(children[i], underTarget, target);
        }
    }

    private void Recheck(ModelRenderer model, bool underTarget)
    {
        if (!underTarget && !model.IsDestroyed && model.GameObject.ActiveInHierarchy)
        {
            Add(model);
        }
        else
        {
            Remove(model);
        }
    }

    private void Remove(ModelRenderer model)
    {
        if (!_activeAt.Remove(model, out var at))
        {
            return;
        }

        var seen = CollectionsMarshal.AsSpan(_active);
        var gone = seen[at];
        if (gone.Asks)
        {
            RemoveAsking(at);
        }
        else if (ReferenceEquals(gone.Transform.MoveListener, this))
        {
            gone.Transform.MoveListener = null;
        }

        var last = seen.Length - 1;
        if (at != last)
        {
            ref var moved = ref seen[last];
            seen[at] = moved;
            _boxes[at] = _boxes[last];
            _activeAt[moved.Model] = at;
            if (moved.Asks)
            {
                RemoveAsking(last);
                AddAsking(at);
            }
            else
            {
                moved.Transform.MoveListenerSlot = at;
            }

            if (seen[at].Moved)
            {
                _moved.Add(at);
            }
        }

        _active.RemoveAt(last);
        _boxes.RemoveAt(last);
    }

    // The entries whose boxes are worked out at every look, by their place in the list.
    private int[] _askingAt = new int[16];
    private int _asking;

    private void AddAsking(int at)
    {
        if (_asking == _askingAt.Length)
        {
            Array.Resize(ref _askingAt, _asking * 2);
        }

        _askingAt[_asking++] = at;
    }

    private void RemoveAsking(int at)
    {
        for (var i = 0; i < _asking; i++)
        {
            if (_askingAt[i] == at)
            {
                _askingAt[i] = _askingAt[--_asking];
                return;
            }
        }
    }

    // The world's notices, kept until the next look; without a look (nothing draws) the room fills once and
    // the next look gathers everything.
    private void TreeChanged(GameObject go)
    {
        if (_gatherAll)
        {
            return;
        }

        if (_changedTrees.Count == ChangeRoom)
        {
            _gatherAll = true;
            return;
        }

        _changedTrees.Add(go);
    }

    private void ParentChanged(Transform t) => TreeChanged(t.GameObject);

    private void ComponentAdded(Component c)
    {
        if (c is not ModelRenderer model || _gatherAll)
        {
            return;
        }

        if (_joined.Count == ChangeRoom)
        {
            _gatherAll = true;
            return;
        }

        _joined.Add(model);
    }

    private void ComponentDestroyed(Component c)
    {
        if (c is ModelRenderer model && !_gatherAll)
        {
            Remove(model);
        }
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
