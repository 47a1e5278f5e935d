using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose derived on
/// demand. +Y is up and +Z is forward; rotations are quaternions.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    // The inverse of the world matrix, worked out on first use after each refresh.
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _inverseKnown;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself, so that engine walks enumerate without allocating.</summary>
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    /// <summary>
    /// Makes room for <paramref name="more"/> children beyond those it has, so an object that goods pass
    /// through in play (and whose put-away items stay under it) does not grow its child list then.
    /// </summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + Math.Max(0, more));

    /// <summary>
    /// A change counter: it bumps when this transform or a parent moves after its matrix was last read, so a
    /// value kept beside what was computed from the matrix tells whether the transform has moved since.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set on a transform whose moves someone follows without asking it every frame (the physics step, for
    /// the colliders on no body): its every move then counts in <see cref="WatchedMoves"/>.
    /// </summary>
    internal bool Watched { get; set; }

    /// <summary>Counts the moves of watched transforms (and of their children): each time one of them goes from worked out to moved.</summary>
    internal static int WatchedMoves { get; private set; }

    /// <summary>Room of <see cref="MovedWatched"/>: more moves than this between two looks and it overflows.</summary>
    internal const int MovedWatchedRoom = 64;

    /// <summary>
    /// The watched transforms counted in <see cref="WatchedMoves"/> since the physics step last took them, in
    /// the order they moved (one may be there twice); <see cref="MovedWatchedOverflowed"/> once more moved
    /// than the list has room for. The step takes them and clears the list.
    /// </summary>
    internal static List<Transform> MovedWatched { get; } = new(MovedWatchedRoom);

    internal static bool MovedWatchedOverflowed { get; set; }

    /// <summary>The interface element of the object, told of the changes its layout depends on.</summary>
    internal ILayoutElement? Element { get; set; }

    /// <summary>
    /// One that keeps what it worked out from the transform's matrix and is told of each move instead of
    /// asking every frame (each time the transform goes from worked out to moved, as <see cref="Version"/>
    /// counts), with the number it knows the transform by.
    /// </summary>
    internal IMoveListener? MoveListener { get; set; }

    internal int MoveListenerSlot { get; set; }

    /// <summary>Tells the move listener that what it keeps from the transform is out of date, as a move would.</summary>
    internal void NoteMoved() => MoveListener?.Moved(MoveListenerSlot);

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            Guard(value);

            // Writing back the value it holds (as layout and followers do every frame) leaves the transform
            // and its children as they were.
            if (MathUtil.SameBits(value, _localPosition))
            {
                return;
            }

            _localPosition = value;
            MarkDirty();
            Element?.Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Normalised(value);
            if (MathUtil.SameBits(q, _localRotation))
            {
                return;
            }

            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            Guard(value);
            if (MathUtil.SameBits(value, _localScale))
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseKnown)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseKnown = true;
            }

            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            Guard(value);
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Normalised(value);
            LocalRotation = Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
        }
    }

    /// <summary>The world scale, as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
            {
                Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
            }
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns forward toward the target with the given world up.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves this transform under a new parent (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its own child.");
            }
        }

        var go = GameObject;
        if (parent is not null && go.InScene && !parent.GameObject.InScene)
        {
            throw new InvalidOperationException("A scene object cannot be put under a template.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = go.ActiveInHierarchy;
        var wasInScene = go.InScene;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else if (wasInScene)
        {
            World.Current.RemoveRoot(go);
        }

        Parent = parent;
        GameObject.HierarchyChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!wasInScene && parent.GameObject.InScene)
            {
                World.Current.EnterScene(go);
            }
        }
        else if (go.InScene)
        {
            World.Current.AddRoot(go);
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        MarkDirty();
        Element?.TreeChanged();
        if (go.InScene)
        {
            World.Current.OnParentChanged(this);
        }

        if (go.InScene && wasActive != go.ActiveInHierarchy)
        {
            World.Current.OnHierarchyActivationChanged(go);
        }
    }

    public int GetSiblingIndex() => Parent is null ? World.Current.RootIndexOf(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        GameObject.StructureChanged();
        Element?.Restructured();
        if (Parent is null)
        {
            World.Current.SetRootIndex(GameObject, index);
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void ClearParentForDestroy()
    {
        Parent = null;
        GameObject.HierarchyChanged();
    }

    // A dirty transform's children are all dirty too: a child refreshes its parent before itself, and a
    // transform that moves under a new parent marks itself. So only the first change walks the children.
    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        Version++;
        if (Watched)
        {
            NoteWatchedMove();
            WatchedMoves++;
        }

        MoveListener?.Moved(MoveListenerSlot);

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void NoteWatchedMove()
    {
        if (MovedWatched.Count < MovedWatchedRoom)
        {
            MovedWatched.Add(this);
        }
        else
        {
            MovedWatchedOverflowed = true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty)
        {
            Recompute();
        }
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
        _inverseKnown = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion Normalised(Quaternion q)
    {
        var len = q.LengthSquared();
        if (!float.IsFinite(len) || len < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.Normalize(q);
    }

    // Small enough to be inlined into the setters that every frame's writes go through; the throw lives apart.
    private static void Guard(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            NotFinite(v);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void NotFinite(Vector3 v) => throw new ArgumentException("A transform cannot take a value that is not a finite number: " + v + ".");
}

/// <summary>Hears of the moves of the transforms it listens to, by the number it gave each.</summary>
internal interface IMoveListener
{
    void Moved(int slot);
}

/// <summary>What an object's interface element hears of its object, so that it lays itself out again only after a change.</summary>
internal interface ILayoutElement
{
    /// <summary>The local position was changed (by anyone but the element's own layout).</summary>
    void Moved();

    /// <summary>The object's parent, activity or components changed.</summary>
    void TreeChanged();

    /// <summary>The object moved among its siblings or its element is being taken off: nothing to lay out, but the tree is not the one drawn.</summary>
    void Restructured();
}
