using System.Numerics;
using Engine.Core;
using Color = Engine.Rendering.Color;

namespace Engine.Ui;

/// <summary>One graphic to draw, in drawing order, with its corners in screen pixels (origin lower-left).</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;

    /// <summary>The graphic's colour with the state tint and the canvas groups' alpha applied.</summary>
    public Color Color;

    /// <summary>The mask rectangle in screen pixels, when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
    public bool Clipped;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale;

    /// <summary>False for a mask whose own graphic is hidden: it clips but does not draw.</summary>
    public bool Visible;

    internal bool Hittable;

    public readonly bool IsAxisAligned =>
        MathF.Abs(BottomLeft.X - TopLeft.X) < 0.01f && MathF.Abs(BottomLeft.Y - BottomRight.Y) < 0.01f;

    public readonly UiRect Bounds
    {
        get
        {
            var minX = MathF.Min(MathF.Min(BottomLeft.X, TopLeft.X), MathF.Min(TopRight.X, BottomRight.X));
            var maxX = MathF.Max(MathF.Max(BottomLeft.X, TopLeft.X), MathF.Max(TopRight.X, BottomRight.X));
            var minY = MathF.Min(MathF.Min(BottomLeft.Y, TopLeft.Y), MathF.Min(TopRight.Y, BottomRight.Y));
            var maxY = MathF.Max(MathF.Max(BottomLeft.Y, TopLeft.Y), MathF.Max(TopRight.Y, BottomRight.Y));
            return new UiRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public readonly bool Contains(Vector2 p)
    {
        if (Clipped && !Clip.Contains(p))
        {
            return false;
        }

        // Inside a convex quad: on the same side of all four edges.
        var a = Cross(BottomLeft, TopLeft, p);
        var b = Cross(TopLeft, TopRight, p);
        var c = Cross(TopRight, BottomRight, p);
        var d = Cross(BottomRight, BottomLeft, p);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}

/// <summary>
/// The interface of one world: keeps its canvases, lays their elements out, builds the drawing list in
/// canvas and sibling order, and sends pointer events (press, release, click, drag) to the handlers above
/// the topmost graphic under the pointer. The layout and drawing list are rebuilt after Update while the
/// pointer is in use (before it is handled) and after LateUpdate (for drawing). The layout follows what
/// changed: elements mark themselves when their layout values, position, parent, activity or components
/// change, and world anchors when their camera, target, screen or transform moved; a rebuild with nothing
/// marked only looks at each canvas's size. The drawing list is kept between builds: while no interface
/// tree changed and no rectangle did, a build works each graphic's item out again from what the last full
/// walk found (its colour, tint, groups, mask and anchor read afresh; its corners only when its transform
/// or canvas moved) instead of walking every element again.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private static World? _world;
    private static UiSystem? _current;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _layers = [];
    private readonly List<Canvas> _laidOutLayers = new(32);

    // The world anchors switched on: spots and machines switch theirs on in play, so the list takes room
    // for a whole level's at once rather than growing in a frame.
    private readonly List<WorldAnchor> _anchors = new(128);
    private readonly List<UiDrawItem> _items = new(256);
    private readonly PointerEventData _pointer = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private bool _pressing;
    // The drawing list is kept between builds as the elements it came from, in drawing order: each graphic,
    // canvas group and mask the last full build met, with what it gives the elements below it. While the
    // interface's trees stand (no element switched, moved to another parent or among its siblings, given or
    // stripped of parts, no world anchor switched, the same layers) and no rectangle changed, a build only
    // works each item out again from these, and the corners only of those whose transform or canvas moved.
    private readonly List<DrawNode> _nodes = new(256);
    private readonly List<DrawLayer> _drawLayers = new(32);
    private bool _kept;
    private int _keptTrees;
    private int _resized;
    private bool _itemsStale;
    private UiProjection.View _view;

    // The layer being walked: what every element of it shares.
    private Canvas? _walkLayer;
    private Canvas? _walkRoot;
    private Matrix4x4 _walkToCanvas;
    private float _walkScale;
    private int _walkLayerIndex;
    private List<UiDrawItem>? _collectItems;
    private List<DrawNode>? _collectNodes;
    private Engine.Rendering.Camera? _camera;

    // Elements with children that the walk moved (placed or followed to a new point): world anchors below
    // them may have to follow again.
    private int _movedParents;

    // The same, for the world anchors followed at once before the walk.
    private int _movedEarly;
    private Vector2 _lastPosition;
    private GameObject? _pressObject;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private GameObject? _dragObject;

    // The calls of the pointer events, made with the system: the first touch of a run makes none.
    private readonly Action<IPointerDownHandler, PointerEventData> _callDown = static (h, e) => h.OnPointerDown(e);
    private readonly Action<IPointerUpHandler, PointerEventData> _callUp = static (h, e) => h.OnPointerUp(e);
    private readonly Action<IPointerClickHandler, PointerEventData> _callClick = static (h, e) => h.OnPointerClick(e);
    private readonly Action<IBeginDragHandler, PointerEventData> _callBeginDrag = static (h, e) => h.OnBeginDrag(e);
    private readonly Action<IDragHandler, PointerEventData> _callDrag = static (h, e) => h.OnDrag(e);
    private readonly Action<IEndDragHandler, PointerEventData> _callEndDrag = static (h, e) => h.OnEndDrag(e);

    /// <summary>The interface of the current world, added to it on first use.</summary>
    public static UiSystem Current
    {
        get
        {
            var world = World.Current;
            if (_current is not null && ReferenceEquals(_world, world))
            {
                return _current;
            }

            var system = world.GetSystem<UiSystem>();
            if (system is null)
            {
                system = new UiSystem();
                world.AddSystem(system);
            }

            _world = world;
            _current = system;
            return system;
        }
    }

    /// <summary>Pixels the pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics of the last rebuild, in drawing order (back to front).</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            BuildStaleItems();
            return _items;
        }
    }

    // The late rebuild of a frame that nothing draws laid the interface out without building the list;
    // it is built from that layout when first asked for.
    private void BuildStaleItems()
    {
        if (_itemsStale)
        {
            Rebuild(layout: false, items: true);
        }
    }

    /// <summary>False when a canvas group above the object switches interaction off.</summary>
    public static bool GroupsAllowInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(WorldAnchor anchor)
    {
        if (!_anchors.Contains(anchor))
        {
            _anchors.Add(anchor);
        }
    }

    internal void Unregister(WorldAnchor anchor) => _anchors.Remove(anchor);

    /// <summary>
    /// Lays every element out at each rebuild as if none had been laid out before, instead of only what
    /// changed since the last one: the reference the change-driven layout is checked against.
    /// </summary>
    internal bool LayOutEverything { get; set; }

    public WorldPhases Phases => WorldPhases.AfterUpdate | WorldPhases.AfterLateUpdate;

    public void OnPhase(WorldPhase phase)
    {
        if (phase == WorldPhase.AfterUpdate)
        {
            // Hit tests need this frame's layout; without pointer activity the late rebuild is enough.
            if (_pressing || Engine.Input.Input.PointerDown || Engine.Input.Input.PointerHeld || Engine.Input.Input.PointerUp)
            {
                Rebuild();
                ProcessPointer();
            }
        }
        else if (phase == WorldPhase.AfterLateUpdate)
        {
            // Only the drawing reads the list after the frame: a world that nothing draws lays its
            // interface out and builds the list when someone asks for it.
            Rebuild(layout: true, items: World.Current.IsDrawn);
        }
    }

    /// <summary>Lays out every canvas and rebuilds the drawing list.</summary>
    public void Rebuild() => Rebuild(layout: true, items: true);

    private void Rebuild(bool layout, bool items)
    {
        _view = new UiProjection.View(Engine.Rendering.Camera.Main, Engine.Input.Input.ScreenSize);
        _camera = Engine.Rendering.Camera.Main;
        _itemsStale = !items;
        _layers.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting))
            {
                InsertSorted(c);
            }
        }

        if (layout)
        {
            // The layout redoes only what changed since the last one: the marks the elements keep, the world
            // anchors whose camera, target or screen moved, and everything when the canvases changed.
            var everything = LayOutEverything || !SameLayers();
            MarkStaleAnchors(everything);
            var movedEarly = _movedEarly;
            _movedEarly = 0;
            Walk(everything);
            _movedParents += movedEarly;

            // A world anchor below an element the walk moved follows again in the same rebuild (its point in
            // the canvas depends on its parents' places). Each pass goes one world anchor deeper; eight cover
            // any interface we build.
            for (var pass = 0; _movedParents > 0 && pass < 8 && MarkMovedAnchors(); pass++)
            {
                Walk(everything: false);
            }
        }

        // The drawing list is built from the final layout.
        if (items)
        {
            BuildItems();
        }
    }

    private void Walk(bool everything)
    {
        _movedParents = 0;
        var screen = Engine.Input.Input.ScreenSize;
        foreach (var layer in _layers)
        {
            var root = layer.RootCanvas;
            var scale = root.ScaleFactor;
            var isRoot = ReferenceEquals(root, layer);

            // A root canvas with nothing marked in it, at the screen size and scale of its last layout, has
            // nothing to lay out.
            if (!everything && isRoot && layer.RectTransform.Unmarked && layer.LaidOutAt(screen, scale))
            {
                continue;
            }

            var marks = everything ? Everything : None;
            if (!isRoot)
            {
                // A canvas drawn apart inside another is placed from its parents, which another layer lays
                // out: it is laid out whole each time.
                marks = Everything;
                layer.RectTransform.PlaceChain();
            }

            _walkLayer = layer;
            _walkRoot = root;
            Walk(layer.Transform, null, default, marks);
            if (isRoot)
            {
                layer.NoteLaidOut(screen, scale);
            }
        }

        _walkLayer = null;
        _walkRoot = null;
    }

    private bool SameLayers()
    {
        var same = _layers.Count == _laidOutLayers.Count;
        for (var i = 0; same && i < _layers.Count; i++)
        {
            same = ReferenceEquals(_layers[i], _laidOutLayers[i]);
        }

        if (!same)
        {
            _laidOutLayers.Clear();
            _laidOutLayers.AddRange(_layers);
        }

        return same;
    }

    /// <summary>
    /// After a walk that moved elements: marks the world anchors that moved with them (nothing else they
    /// follow from changes in a walk); true when any was newly marked.
    /// </summary>
    private bool MarkMovedAnchors()
    {
        var any = false;
        for (var i = 0; i < _anchors.Count; i++)
        {
            var anchor = _anchors[i];
            var rect = ElementOf(anchor);
            if (rect is not null && !rect.FollowDirty && anchor.MovedSinceFollow())
            {
                rect.MarkFollow();
                any = true;
            }
        }

        return any;
    }

    /// <summary>
    /// Marks the world anchors that would follow to another point now, for the walk to follow them where it
    /// reaches them. One that the walk would only follow (directly under a root canvas whose size holds,
    /// nothing else marked) follows at once instead, as the walk would, without a walk to it.
    /// </summary>
    private void MarkStaleAnchors(bool everything)
    {
        var screen = Engine.Input.Input.ScreenSize;
        var cameraSeen = _camera.IsAlive();

        // The view of this rebuild read the camera, so its version stands for where it is now.
        var cameraVersion = cameraSeen ? _camera!.Transform.Version : 0;
        for (var i = 0; i < _anchors.Count; i++)
        {
            var anchor = _anchors[i];
            var rect = ElementOf(anchor);
            if (rect is null || rect.FollowDirty || !anchor.Stale(_camera, cameraSeen, cameraVersion, screen))
            {
                continue;
            }

            var root = everything ? null : LayerAbove(anchor, rect, screen);
            if (root is null)
            {
                rect.MarkFollow();
                continue;
            }

            var t = rect.Transform;
            var before = t.LocalPosition;
            rect.Follow(anchor, root, _view, _camera);
            if (t.ChildCount > 0 && !MathUtil.SameBits(before, t.LocalPosition))
            {
                _movedEarly++;
            }
        }
    }

    /// <summary>The element a world anchor moves, while the anchor is the element's: the object's element, which the anchor took when switched on.</summary>
    private static RectTransform? ElementOf(WorldAnchor anchor)
    {
        var rect = anchor.Element;
        return rect is not null && !rect.IsDestroyed && ReferenceEquals(rect.Anchor, anchor) ? rect : null;
    }

    /// <summary>
    /// The root canvas a world-anchored element sits directly under, when a walk would do nothing there
    /// but follow the anchor: the canvas is a layer laid out at this screen size and scale with nothing
    /// marked that reaches the element, the element is no canvas itself and has no other marks. What
    /// only the trees decide (the element is no canvas, its parent is a canvas's element without an anchor)
    /// is kept with the anchor while the trees stand.
    /// </summary>
    private static Canvas? LayerAbove(WorldAnchor anchor, RectTransform rect, Vector2 screen)
    {
        if (!rect.Unmarked || !anchor.IsActiveAndEnabled)
        {
            return null;
        }

        if (anchor.LayerTrees != RectTransform.TreesVersion)
        {
            anchor.LayerTrees = RectTransform.TreesVersion;
            anchor.LayerCanvas = null;
            anchor.LayerElement = null;
            if (rect.OwnCanvas is null && rect.Transform.Parent is { } parent)
            {
                var above = RectTransform.Of(parent.GameObject);
                if (above?.OwnCanvas is { } found && above.Anchor is null)
                {
                    anchor.LayerCanvas = found;
                    anchor.LayerElement = above;
                }
            }
        }

        var canvas = anchor.LayerCanvas;
        if (canvas is null || anchor.LayerElement!.TreeDirty || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || !canvas.LaidOutAt(screen, canvas.ScaleFactor))
        {
            return null;
        }

        return canvas;
    }

    /// <summary>The topmost graphic under the screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        BuildStaleItems();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Hittable && item.Contains(screenPoint))
            {
                return item.Graphic;
            }
        }

        return null;
    }

    private const int None = 0;

    // Everything from here down is laid out again.
    private const int Everything = 1;

    // The parent's rectangle changed: the element's place is worked out again.
    private const int ParentResized = 2;

    // Goes down from a layer's element, handing each child its parent's rectangle (null at the layer's own
    // element, which works its place out from its parents). The layout goes only where the marks lead: an
    // element is placed again when it, its parent's rectangle or its tree changed, and a world anchor
    // follows when it was marked stale; a subtree with nothing marked is left as it is.
    private void Walk(Transform t, RectTransform? parent, UiRect parentRect, int marks)
    {
        if (WalkedRect(t) is not { } rect)
        {
            return;
        }

        var anchor = rect.Anchor;
        var anchored = anchor is not null && anchor.IsActiveAndEnabled;
        if (rect.TreeDirty)
        {
            marks |= Everything;
        }

        var place = marks != None || rect.PlaceDirty;
        var follow = anchored && (place || rect.FollowDirty);
        if (parent is not null && !place && !follow && !rect.ChildDirty)
        {
            return; // nothing here or below changed
        }

        UiRect own;
        var before = t.LocalPosition;
        if (parent is null)
        {
            // The layer's own element: a root canvas only takes note of its transform.
            if (place)
            {
                rect.Place();
            }

            own = rect.Rect;
        }
        else
        {
            if (place)
            {
                rect.PlaceUnder(parent, parentRect);
            }

            own = rect.RectUnder(parentRect);
        }

        var childMarks = marks & Everything;
        if (follow)
        {
            rect.Follow(anchor!, _walkRoot!, _view, _camera);
        }

        if (t.ChildCount > 0 && !MathUtil.SameBits(before, t.LocalPosition))
        {
            _movedParents++;
        }

        if (!SameRect(own, rect.LaidOutRect))
        {
            rect.LaidOutRect = own;
            childMarks |= ParentResized;
            _resized++;
        }

        rect.ClearOwnMarks();
        if (place)
        {
            rect.OwnButton?.RefreshTint();
        }

        var descend = childMarks != None || rect.ChildDirty;
        rect.ClearChildMarks();
        if (!descend)
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), rect, own, childMarks);
        }
    }

    /// <summary>A graphic, canvas group or mask of the kept drawing list.</summary>
    private struct DrawNode
    {
        public Transform Transform;
        public Graphic? Graphic;
        public CanvasGroup? Group;
        public Mask? Mask;
        public WorldAnchor? Anchor;

        // The node whose group or mask the element is under (-1: none below its layer) and its layer.
        public int Above;
        public int Layer;
        public UiRect Own;

        // The corners as last worked out, and the transforms' versions and the scale they came from.
        public UiDrawItem Corners;
        public int Version;
        public int RootVersion;
        public float Scale;

        // What the element hands down: the groups' alpha and raycast blocking and the masks' clip.
        public float Alpha;
        public bool Blocks;
        public UiRect Clip;
        public bool Clipped;
    }

    private struct DrawLayer
    {
        public Canvas Canvas;
        public Canvas Root;
        public bool IsRoot;
    }

    private void BuildItems()
    {
        if (LayOutEverything || !_kept || _keptTrees != RectTransform.TreesVersion || _resized != 0 || !SameDrawLayers())
        {
            CollectItems();
        }
        else
        {
            PatchItems();
        }
    }

    private bool SameDrawLayers()
    {
        if (_layers.Count != _drawLayers.Count)
        {
            return false;
        }

        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var kept = _drawLayers[i];
            if (!ReferenceEquals(layer, kept.Canvas) || !ReferenceEquals(layer.RootCanvas, kept.Root))
            {
                return false;
            }
        }

        return true;
    }

    // Builds the whole list, walking every element of every layer, and keeps what it met.
    private void CollectItems()
    {
        _keptTrees = RectTransform.TreesVersion;
        _resized = 0;
        _kept = true;
        CollectItems(_items, _nodes, _drawLayers);
    }

    /// <summary>The drawing list built afresh from the current layout by a walk of every element, leaving the kept list as it is: the reference the kept list is checked against.</summary>
    internal List<UiDrawItem> DrawListAfresh()
    {
        var items = new List<UiDrawItem>();
        CollectItems(items, [], []);
        return items;
    }

    private void CollectItems(List<UiDrawItem> items, List<DrawNode> nodes, List<DrawLayer> layers)
    {
        items.Clear();
        nodes.Clear();
        layers.Clear();
        _collectItems = items;
        _collectNodes = nodes;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var root = layer.RootCanvas;
            var isRoot = ReferenceEquals(root, layer);
            layers.Add(new DrawLayer { Canvas = layer, Root = root, IsRoot = isRoot });
            var alpha = 1f;
            var blocks = true;
            if (!isRoot)
            {
                GroupsAbove(layer.Transform.Parent, ref alpha, ref blocks);
            }

            _walkLayer = layer;
            _walkRoot = root;
            _walkToCanvas = root.Transform.WorldToLocalMatrix;
            _walkScale = root.ScaleFactor;
            _walkLayerIndex = i;
            Collect(layer.Transform, null, default, -1, alpha, blocks, default, false);
        }

        _walkLayer = null;
        _walkRoot = null;
        _collectItems = null;
        _collectNodes = null;
    }

    // The element a walk of the current layer visits at this transform: none when it is switched off,
    // is no interface element, or is a canvas drawn as a layer of its own.
    private RectTransform? WalkedRect(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return null;
        }

        var rect = RectTransform.Of(go);
        var canvas = rect?.OwnCanvas;
        return canvas is not null && !ReferenceEquals(canvas, _walkLayer) && canvas.OverrideSorting && canvas.IsActiveAndEnabled ? null : rect;
    }

    // The drawing list's half of a walk: visits every element below a layer's in drawing order.
    private void Collect(Transform t, RectTransform? parent, UiRect parentRect, int above, float alpha, bool blocks, UiRect clip, bool clipped)
    {
        if (WalkedRect(t) is not { } rect)
        {
            return;
        }

        var own = parent is null ? rect.Rect : rect.RectUnder(parentRect);
        var group = rect.OwnGroup;
        var graphic = rect.OwnGraphic;
        var mask = rect.OwnMask;
        if (graphic is not null || group is not null || mask is not null)
        {
            var node = new DrawNode
            {
                Transform = t,
                Graphic = graphic,
                Group = group,
                Mask = mask,
                Anchor = rect.Anchor,
                Above = above,
                Layer = _walkLayerIndex,
                Own = own,
                Alpha = alpha,
                Blocks = blocks,
                Clip = clip,
                Clipped = clipped,
            };
            var root = _walkRoot!.Transform;
            node.Corners = Corners(t, own, _walkToCanvas, _walkScale);
            node.Version = t.Version;
            node.RootVersion = root.Version;
            node.Scale = _walkScale;
            Draw(ref node, _collectItems!);
            _collectNodes!.Add(node);
            alpha = node.Alpha;
            blocks = node.Blocks;
            clip = node.Clip;
            clipped = node.Clipped;
            if (group is not null || mask is not null)
            {
                above = _collectNodes!.Count - 1;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), rect, own, above, alpha, blocks, clip, clipped);
        }
    }

    // Works every kept node's item out again, in order, each from the state its group or mask node above hands down.
    private void PatchItems()
    {
        _items.Clear();
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes);
        var layerAt = -1;
        var alpha = 1f;
        var blocks = true;
        var toCanvas = default(Matrix4x4);
        var scale = 0f;
        var rootVersion = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            ref var node = ref nodes[i];
            if (node.Layer != layerAt)
            {
                layerAt = node.Layer;
                var layer = _drawLayers[layerAt];
                var root = layer.Root;
                alpha = 1f;
                blocks = true;
                if (!layer.IsRoot)
                {
                    GroupsAbove(layer.Canvas.Transform.Parent, ref alpha, ref blocks);
                }

                toCanvas = root.Transform.WorldToLocalMatrix;
                rootVersion = root.Transform.Version;
                scale = root.ScaleFactor;
            }

            if (node.Above < 0)
            {
                node.Alpha = alpha;
                node.Blocks = blocks;
                node.Clip = default;
                node.Clipped = false;
            }
            else
            {
                ref var above = ref nodes[node.Above];
                node.Alpha = above.Alpha;
                node.Blocks = above.Blocks;
                node.Clip = above.Clip;
                node.Clipped = above.Clipped;
            }

            var t = node.Transform;
            if (t.Version != node.Version || rootVersion != node.RootVersion || BitConverter.SingleToInt32Bits(scale) != BitConverter.SingleToInt32Bits(node.Scale))
            {
                node.Corners = Corners(t, node.Own, toCanvas, scale);
                node.Version = t.Version;
                node.RootVersion = rootVersion;
                node.Scale = scale;
            }

            Draw(ref node, _items);
        }
    }

    // Adds the node's item to the list, as a walk that reaches it with the node's state does, and leaves in
    // the node what it hands down.
    private static void Draw(ref DrawNode node, List<UiDrawItem> items)
    {
        var group = node.Group;
        if (group is not null && group.IsActiveAndEnabled)
        {
            node.Alpha = group.IgnoreParentGroups ? group.Alpha : node.Alpha * group.Alpha;
            node.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : node.Blocks && group.BlocksRaycasts;
        }

        var anchor = node.Anchor;
        var hidden = anchor is not null && anchor.IsBehindCamera && anchor.HideWhenBehind && anchor.IsActiveAndEnabled;
        var graphic = node.Graphic;
        var mask = node.Mask;
        var masking = mask is not null && mask.IsActiveAndEnabled;
        if (graphic is not null && graphic.IsActiveAndEnabled && !hidden)
        {
            var item = node.Corners;
            item.Graphic = graphic;
            var c = graphic.Color;
            var tint = graphic.StateTint;
            item.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * node.Alpha);
            item.Clip = node.Clip;
            item.Clipped = node.Clipped;
            item.Scale = node.Scale;
            item.Visible = !masking || mask!.ShowMaskGraphic;
            item.Hittable = graphic.RaycastTarget && node.Blocks;
            items.Add(item);
        }

        if (masking)
        {
            var bounds = node.Corners.Bounds;
            node.Clip = node.Clipped ? node.Clip.Intersect(bounds) : bounds;
            node.Clipped = true;
        }
    }

    private static bool SameRect(UiRect a, UiRect b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Width) == BitConverter.SingleToInt32Bits(b.Width)
        && BitConverter.SingleToInt32Bits(a.Height) == BitConverter.SingleToInt32Bits(b.Height);

    private static UiDrawItem Corners(Transform t, UiRect r, in Matrix4x4 toCanvas, float scale)
    {
        var m = t.LocalToWorldMatrix * toCanvas;
        return new UiDrawItem
        {
            BottomLeft = Project(r.X, r.Y, m, scale),
            TopLeft = Project(r.X, r.Y + r.Height, m, scale),
            TopRight = Project(r.X + r.Width, r.Y + r.Height, m, scale),
            BottomRight = Project(r.X + r.Width, r.Y, m, scale),
        };
    }

    private static Vector2 Project(float x, float y, Matrix4x4 m, float scale)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X * scale, p.Y * scale);
    }

    private static void GroupsAbove(Transform? t, ref float alpha, ref bool blocks)
    {
        for (; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups)
                {
                    return;
                }
            }
        }
    }

    // After the canvases of lower or equal order that came before it (moved down in place: a handful of
    // canvases, mostly in order already).
    private void InsertSorted(Canvas c)
    {
        var i = _layers.Count;
        _layers.Add(c);
        while (i > 0 && _layers[i - 1].SortingOrder > c.SortingOrder)
        {
            _layers[i] = _layers[i - 1];
            i--;
        }

        _layers[i] = c;
    }

    private void ProcessPointer()
    {
        var down = Engine.Input.Input.PointerDown;
        var held = Engine.Input.Input.PointerHeld;
        var up = Engine.Input.Input.PointerUp;
        var pos = Engine.Input.Input.PointerPosition;
        if (down)
        {
            var hit = Raycast(pos)?.GameObject;
            _pointer.PressPosition = pos;
            _pointer.Position = pos;
            _pointer.Delta = Vector2.Zero;
            _pointer.Dragging = false;
            _pointer.Hit = hit;
            var downHandler = FindHandler<IPointerDownHandler>(hit, out var downObject);
            _clickHandler = FindHandler<IPointerClickHandler>(hit, out var clickObject);
            _dragHandler = FindHandler<IDragHandler>(hit, out _dragObject);
            _pressObject = downObject ?? clickObject;
            _pointer.PointerPress = _pressObject;
            _pressing = true;
            _lastPosition = pos;
            Call(downHandler, _callDown);
            return;
        }

        if (!_pressing)
        {
            return;
        }

        _pointer.Position = pos;
        _pointer.Delta = pos - _lastPosition;
        _lastPosition = pos;
        if (held && _dragHandler is not null)
        {
            if (!_pointer.Dragging && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold)
            {
                _pointer.Dragging = true;
                Call(FindHandler<IBeginDragHandler>(_dragObject, out _), _callBeginDrag);
            }

            if (_pointer.Dragging && _pointer.Delta != Vector2.Zero)
            {
                Call(_dragHandler, _callDrag);
            }
        }

        if (!up && held)
        {
            return;
        }

        var release = Raycast(pos)?.GameObject;
        _pointer.Hit = release;
        Call(FindHandler<IPointerUpHandler>(_pressObject, out _), _callUp);
        var clickNow = FindHandler<IPointerClickHandler>(release, out _);
        if (_clickHandler is not null && ReferenceEquals(clickNow, _clickHandler))
        {
            Call(_clickHandler, _callClick);
        }

        if (_pointer.Dragging)
        {
            Call(FindHandler<IEndDragHandler>(_dragObject, out _), _callEndDrag);
        }

        _pointer.Dragging = false;
        _pressing = false;
        _pressObject = null;
        _clickHandler = null;
        _dragHandler = null;
        _dragObject = null;
    }

    private void Call<T>(T? handler, Action<T, PointerEventData> call)
        where T : class
    {
        if (handler is null || (handler is Behaviour b && (!b.IsAlive() || !b.IsActiveAndEnabled)))
        {
            return;
        }

        try
        {
            call(handler, _pointer);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A pointer handler failed");
        }
    }

    /// <summary>The first enabled component of type T on the object or above it.</summary>
    private static T? FindHandler<T>(GameObject? start, out GameObject? owner)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i] is Behaviour b && b.IsActiveAndEnabled)
                {
                    owner = t.GameObject;
                    return handler;
                }
            }
        }

        owner = null;
        return null;
    }
}
