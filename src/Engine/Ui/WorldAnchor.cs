using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Keeps an interface element over a point of the world: the target's position (or a fixed point) plus
/// an offset in metres, projected through the main camera, plus an offset in canvas units. Updated after
/// LateUpdate, so it follows cameras that move there.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    public Transform? Target;
    public Vector3 WorldPoint;
    public Vector3 WorldOffset;
    public Vector2 CanvasOffset;

    /// <summary>Hide the element's graphics while the point is behind the camera.</summary>
    public bool HideWhenBehind = true;

    // What the last follow was worked out from: while none of it changes, following again would give the
    // same place, so the layout leaves the element where it is.
    private bool _followed;
    private Camera? _camera;
    private bool _cameraSeen;
    private int _cameraVersion;
    private float _fieldOfView;
    private Vector2 _screen;
    private Transform? _target;
    private bool _targetAlive;
    private int _targetVersion;
    private Vector3 _worldPoint;
    private Vector3 _worldOffset;
    private Vector2 _canvasOffset;
    private Canvas? _root;
    private float _rootScale;
    private int _ownVersion;

    /// <summary>True while the followed point is behind the camera.</summary>
    public bool IsBehindCamera { get; private set; }

    /// <summary>The element the anchor moves, from its switching on to its switching off.</summary>
    internal RectTransform? Element { get; private set; }

    // What the interface's trees say of the element's place, kept while they stand (see
    // RectTransform.TreesVersion): the root canvas it sits directly under, with nothing between that could
    // move it, or null.
    internal int LayerTrees { get; set; } = -1;

    internal Canvas? LayerCanvas { get; set; }

    internal RectTransform? LayerElement { get; set; }

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _followed = false;
        Element = rect;
        rect.Anchor = this;
        UiSystem.Current.Register(this);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Current.Unregister(this);
        Element = null;
        var rect = GetComponent<RectTransform>();
        if (rect is not null && rect.Anchor == this)
        {
            rect.Anchor = null;
            IsBehindCamera = false;
        }
    }

    /// <summary>
    /// Follows the point as the main camera sees it (<paramref name="view"/> is that camera, taken once for
    /// the whole layout); true when the element moved.
    /// </summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Follow(Canvas root, in UiProjection.View view, Camera? camera)
    {
        var moved = false;
        var alive = Target.IsAlive();
        var scale = root.ScaleFactor;
        if (view.Seen)
        {
            var world = (alive ? Target!.Position : WorldPoint) + WorldOffset;
            var screen = view.ToScreen(world, out var behind);
            IsBehindCamera = behind;
            if (!behind)
            {
                // Placed in the root canvas's own space, which need not line up with the world's axes (a canvas
                // carried by a character turns with him); the element keeps its depth in that space.
                var canvasPoint = (screen / scale) + CanvasOffset;
                var depth = root.Transform.InverseTransformPoint(Transform.Position).Z;
                var before = Transform.LocalPosition;
                Transform.Position = root.Transform.TransformPoint(new Vector3(canvasPoint, depth));
                moved = !MathUtil.SameBits(before, Transform.LocalPosition);
            }
        }

        // The camera was read for the view and a live target just now: their versions stand for what was
        // read. The element's own (which also moves when the root canvas or any parent moves) is read after
        // the follow's move.
        _followed = true;
        _camera = camera;
        _cameraSeen = view.Seen;
        _cameraVersion = view.Seen ? camera!.Transform.Version : 0;
        _fieldOfView = view.Seen ? camera!.FieldOfView : 0f;
        _screen = view.Screen;
        _target = Target;
        _targetAlive = alive;
        _targetVersion = alive ? (view.Seen ? Target!.Version : Seen(Target!)) : 0;
        _worldPoint = WorldPoint;
        _worldOffset = WorldOffset;
        _canvasOffset = CanvasOffset;
        _root = root;
        _rootScale = scale;
        _ownVersion = Seen(Transform);
        return moved;
    }

    /// <summary>
    /// True when a follow now could place the element elsewhere than the last one did: the camera (seen as
    /// <paramref name="cameraVersion"/> of its transform), the screen, the target, the followed point, the
    /// root canvas's scale or the transform of the element or of any parent (the root canvas's too) changed.
    /// </summary>
    internal bool Stale(Camera? camera, bool cameraSeen, int cameraVersion, Vector2 screen)
    {
        if (!_followed || !ReferenceEquals(camera, _camera) || cameraSeen != _cameraSeen || cameraVersion != _cameraVersion || screen != _screen)
        {
            return true;
        }

        if (cameraSeen && !SameBits(camera!.FieldOfView, _fieldOfView))
        {
            return true;
        }

        var alive = Target.IsAlive();
        if (!ReferenceEquals(Target, _target) || alive != _targetAlive || (alive && Target!.Version != _targetVersion))
        {
            return true;
        }

        if (!MathUtil.SameBits(WorldPoint, _worldPoint) || !MathUtil.SameBits(WorldOffset, _worldOffset)
            || !SameBits(CanvasOffset.X, _canvasOffset.X) || !SameBits(CanvasOffset.Y, _canvasOffset.Y))
        {
            return true;
        }

        var root = _root!;
        return !root.IsAlive() || !SameBits(root.ScaleFactor, _rootScale) || Transform.Version != _ownVersion;
    }

    /// <summary>The element (with a parent) or a target that is itself an interface element moved since the last follow.</summary>
    internal bool MovedSinceFollow() =>
        Transform.Version != _ownVersion || (_targetAlive && Target.IsAlive() && Target!.Version != _targetVersion);

    // A transform's version moves on only once its matrix was read after the last move: read it, so that
    // the next move shows.
    private static int Seen(Transform t)
    {
        _ = t.LocalToWorldMatrix;
        return t.Version;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>Projection of world points onto the screen as the main camera sees them.</summary>
public static class UiProjection
{
    /// <summary>The screen position in pixels (origin lower-left) of a world point; <paramref name="behind"/> when it is not in front of the camera.</summary>
    public static Vector2 WorldToScreen(Camera camera, Vector3 world, Vector2 screenSize, out bool behind) =>
        new View(camera, screenSize).ToScreen(world, out behind);

    /// <summary>What a camera's projection needs, worked out once for many points.</summary>
    internal readonly struct View
    {
        private readonly Vector3 _eye;
        private readonly Quaternion _toCamera;
        private readonly float _tan;
        private readonly float _aspect;
        private readonly Vector2 _screen;

        public View(Camera? camera, Vector2 screenSize)
        {
            Seen = camera.IsAlive();
            _screen = screenSize;
            if (!Seen)
            {
                _eye = default;
                _toCamera = Quaternion.Identity;
                _tan = 1f;
                _aspect = 1f;
                return;
            }

            var t = camera!.Transform;
            _eye = t.Position;
            _toCamera = Quaternion.Inverse(t.Rotation);
            _tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            _aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        }

        /// <summary>False when there was no camera.</summary>
        public bool Seen { get; }

        public Vector2 Screen => _screen;

        // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Vector2 ToScreen(Vector3 world, out bool behind)
        {
            var local = Vector3.Transform(world - _eye, _toCamera);
            behind = local.Z <= 1e-4f;
            var z = Math.Max(local.Z, 1e-4f);
            var ndcX = local.X / (z * _tan * _aspect);
            var ndcY = local.Y / (z * _tan);
            return new Vector2((ndcX + 1f) * 0.5f * _screen.X, (ndcY + 1f) * 0.5f * _screen.Y);
        }
    }
}
