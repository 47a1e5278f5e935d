using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle in an element's own space: its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public UiRect Intersect(UiRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new UiRect(x0, y0, Math.Max(x1 - x0, 0f), Math.Max(y1 - y0, 0f));
    }
}

/// <summary>
/// The layout of an interface element inside its parent element: anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), a size added to the anchored span, and the position of
/// the pivot from the anchors. Units are canvas units of the reference resolution; +Y is up.
/// The object's transform carries the result: its local position is the pivot's place in the parent's
/// space, so world-space moves, tweens of the transform and re-parenting with the world position kept
/// all keep the element where it shows on screen. When the parent's rectangle changes (the window is
/// resized), the anchored position is kept and the local position follows.
/// </summary>
public sealed class RectTransform : Component, ILayoutElement
{
    [field: SerializeField]
    public Vector2 AnchorMin
    {
        get;
        set => Change(ref field, value);
    } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 AnchorMax
    {
        get;
        set => Change(ref field, value);
    } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 Pivot
    {
        get;
        set => Change(ref field, value);
    } = new(0.5f, 0.5f);

    /// <summary>Size on top of the anchored span of the parent (the whole size when both anchors meet).</summary>
    [field: SerializeField]
    public Vector2 SizeDelta
    {
        get;
        set => Change(ref field, value);
    } = new(100f, 100f);

    [SerializeField]
    private Vector2 _anchoredPosition;

    private RectTransform? _lastParent;

    // Look-ups kept until the object's (or the parent's) components change.
    private int _partsVersion = -1;
    private Canvas? _canvas;
    private CanvasGroup? _group;
    private Button? _button;
    private Graphic? _graphic;
    private Mask? _mask;
    private Transform? _parentSeen;
    private int _parentVersion = -1;
    private RectTransform? _parentRect;
    private Vector2 _lastReference;
    private Vector3 _written;
    private bool _placed;

    // What the interface's layout walk must redo here: the element's own place (its layout values or its
    // position changed), everything below it (it was reparented, switched on or off, or its components
    // changed), the world point it follows, or something further down. A new element is laid out whole.
    private bool _placeDirty = true;
    private bool _treeDirty = true;
    private bool _followDirty = true;
    private bool _childDirty = true;

    // Set while the element's own layout writes its transform, which is no change to lay out again.
    private bool _quiet;

    /// <summary>The rectangle the last layout walk gave the element, to tell its children whether it changed.</summary>
    internal UiRect LaidOutRect { get; set; } = new(float.NaN, float.NaN, float.NaN, float.NaN);

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Place();
            return _anchoredPosition;
        }
        set
        {
            Place();
            _anchoredPosition = value;
            Write();
        }
    }

    /// <summary>The parent element, or null when the parent is not an interface element.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p is null)
            {
                return null;
            }

            var version = p.GameObject.ComponentsVersion;
            if (!ReferenceEquals(p, _parentSeen) || version != _parentVersion)
            {
                _parentSeen = p;
                _parentVersion = version;
                _parentRect = p.GameObject.GetComponent<RectTransform>();
            }

            return _parentRect;
        }
    }

    /// <summary>The element of an object (its rect transform), looked up again only after its components change.</summary>
    internal static RectTransform? Of(GameObject go)
    {
        if (go.ElementSlotVersion != go.ComponentsVersion)
        {
            go.ElementSlot = go.GetComponent<RectTransform>();
            go.ElementSlotVersion = go.ComponentsVersion;
        }

        return go.ElementSlot as RectTransform;
    }

    internal Canvas? OwnCanvas
    {
        get
        {
            RefreshParts();
            return _canvas;
        }
    }

    internal CanvasGroup? OwnGroup
    {
        get
        {
            RefreshParts();
            return _group;
        }
    }

    internal Button? OwnButton
    {
        get
        {
            RefreshParts();
            return _button;
        }
    }

    internal Graphic? OwnGraphic
    {
        get
        {
            RefreshParts();
            return _graphic;
        }
    }

    internal Mask? OwnMask
    {
        get
        {
            RefreshParts();
            return _mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefreshParts()
    {
        if (GameObject.ComponentsVersion != _partsVersion)
        {
            LookUpParts();
        }
    }

    private void LookUpParts()
    {
        var go = GameObject;
        _partsVersion = go.ComponentsVersion;
        _canvas = go.GetComponent<Canvas>();
        _group = go.GetComponent<CanvasGroup>();
        _button = go.GetComponent<Button>();
        _graphic = go.GetComponent<Graphic>();
        _mask = go.GetComponent<Mask>();
    }

    /// <summary>The element's width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = OwnCanvas;
            if (canvas is not null && canvas.IsRootCanvas)
            {
                return canvas.Size;
            }

            var parent = ParentRect;
            var span = parent is null ? Vector2.Zero : parent.Size * (AnchorMax - AnchorMin);
            return span + SizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space, around its pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            var pivot = RootPivot();
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal WorldAnchor? Anchor
    {
        get;
        set
        {
            if (!ReferenceEquals(field, value))
            {
                TreesVersion++;
            }

            field = value;
            MarkFollow();
        }
    }

    /// <summary>
    /// Moves on whenever an interface tree may have changed: an element switched, moved to another parent or
    /// among its siblings, destroyed, given or stripped of parts, or its world anchor switched. The kept
    /// drawing list holds while it stands.
    /// </summary>
    internal static int TreesVersion { get; private set; }

    /// <summary>The element's own place must be worked out again.</summary>
    internal bool PlaceDirty => _placeDirty || _treeDirty;

    /// <summary>Everything from the element down must be laid out again.</summary>
    internal bool TreeDirty => _treeDirty;

    internal bool FollowDirty => _followDirty;

    /// <summary>Something below the element must be laid out again.</summary>
    internal bool ChildDirty => _childDirty;

    /// <summary>Nothing here or below is marked for the layout.</summary>
    internal bool Unmarked => !(_placeDirty || _treeDirty || _followDirty || _childDirty);

    /// <summary>The walk has laid the element out: its own marks are done with.</summary>
    internal void ClearOwnMarks()
    {
        _placeDirty = false;
        _treeDirty = false;
        _followDirty = false;
    }

    /// <summary>The walk goes down to the children: marks made from now on are for the next walk.</summary>
    internal void ClearChildMarks() => _childDirty = false;

    /// <summary>Runs the world anchor's follow as the element's own layout: its move is no change to lay out again.</summary>
    internal bool Follow(WorldAnchor anchor, Canvas root, in UiProjection.View view, Camera? camera)
    {
        _quiet = true;
        try
        {
            return anchor.Follow(root, view, camera);
        }
        finally
        {
            _quiet = false;
        }
    }

    internal void MarkPlace()
    {
        _placeDirty = true;
        MarkParents();
    }

    internal void MarkFollow()
    {
        _followDirty = true;
        MarkParents();
    }

    void ILayoutElement.Moved()
    {
        if (!_quiet)
        {
            MarkPlace();
        }
    }

    void ILayoutElement.TreeChanged()
    {
        TreesVersion++;
        _treeDirty = true;
        MarkParents();
    }

    void ILayoutElement.Restructured() => TreesVersion++;

    // Leaves a trail to the element from its layer: every element above it has something below to lay out.
    // An element whose mark is already set has its trail up too, as far as a walk can reach it.
    private void MarkParents()
    {
        for (var t = AttachedTransform?.Parent; t is not null; t = t.Parent)
        {
            var p = Of(t.GameObject);
            if (p is null || p._childDirty)
            {
                return;
            }

            p._childDirty = true;
        }
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (BitConverter.SingleToInt32Bits(field.X) == BitConverter.SingleToInt32Bits(value.X)
            && BitConverter.SingleToInt32Bits(field.Y) == BitConverter.SingleToInt32Bits(value.Y))
        {
            return;
        }

        field = value;
        if (AttachedTransform is not null)
        {
            MarkPlace();
        }
    }

    /// <summary>Changes the size delta so that the element gets this size under its current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var span = parent is null ? Vector2.Zero : parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = size - span;
    }

    /// <summary>Anchors the element to fill its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        PlaceChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    /// <summary>
    /// Moves the element under another parent. With <paramref name="worldPositionStays"/> it keeps its place
    /// on screen (its anchored position is worked out again under the new parent).
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        PlaceChain();
        (parent is null ? null : Of(parent.GameObject))?.PlaceChain();
        Transform.SetParent(parent, worldPositionStays);
        Place();
    }

    /// <summary>Brings this element and its parents up to date with the layout.</summary>
    public void PlaceChain()
    {
        ParentRect?.PlaceChain();
        Place();
    }

    /// <summary>
    /// Brings the transform in line with the layout: picks up a move of the transform made by anyone else
    /// (or a change of parent), then writes the pivot's place under the current anchors.
    /// </summary>
    internal void Place()
    {
        var canvas = OwnCanvas;
        if (canvas is not null && canvas.IsRootCanvas)
        {
            _placed = true;
            _lastParent = null;
            _lastReference = Vector2.Zero;
            _written = Transform.LocalPosition;
            return;
        }

        var parent = ParentRect;
        PlaceAt(parent, parent is null ? Vector2.Zero : ReferenceIn(parent.Rect));
    }

    /// <summary>
    /// <see cref="Place"/> for an element under an interface parent whose rectangle the caller has at hand
    /// (the layout walk goes down from the canvas): the same placement, without asking every parent up the
    /// chain for its size again.
    /// </summary>
    internal void PlaceUnder(RectTransform parent, UiRect parentRect) => PlaceAt(parent, ReferenceIn(parentRect));

    /// <summary><see cref="Rect"/> under an interface parent with the given rectangle.</summary>
    internal UiRect RectUnder(UiRect parentRect)
    {
        var size = (new Vector2(parentRect.Width, parentRect.Height) * (AnchorMax - AnchorMin)) + SizeDelta;
        return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    private void PlaceAt(RectTransform? parent, Vector2 reference)
    {
        var local = Transform.LocalPosition;
        if (!_placed)
        {
            _placed = true;
        }
        else if (!ReferenceEquals(parent, _lastParent))
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }
        else if (local != _written)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - _lastReference;
        }

        _lastParent = parent;
        _lastReference = reference;
        Write();
    }

    private void Write()
    {
        var t = Transform;
        var local = t.LocalPosition;
        var want = new Vector3(_lastReference + _anchoredPosition, local.Z);
        if (want != local)
        {
            _quiet = true;
            try
            {
                t.LocalPosition = want;
            }
            finally
            {
                _quiet = false;
            }

            local = t.LocalPosition;
        }

        _written = local;
    }

    /// <summary>The anchors' reference point (the anchored rectangle at the pivot's fraction) in the parent's space.</summary>
    private Vector2 ReferenceIn(UiRect pr)
    {
        var min = pr.Min + (new Vector2(pr.Width, pr.Height) * AnchorMin);
        var max = pr.Min + (new Vector2(pr.Width, pr.Height) * AnchorMax);
        return min + ((max - min) * Pivot);
    }

    private Vector2 RootPivot()
    {
        var canvas = OwnCanvas;
        return canvas is not null && canvas.IsRootCanvas ? Vector2.Zero : Pivot;
    }
}
