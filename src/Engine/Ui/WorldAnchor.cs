using System.Numerics;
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

    /// <summary>True while the followed point is behind the camera.</summary>
    public bool IsBehindCamera { get; private set; }

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.Anchor = this;
    }

    protected internal override void OnDisable()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null && rect.Anchor == this)
        {
            rect.Anchor = null;
            IsBehindCamera = false;
        }
    }

    /// <summary>Follows the point as the main camera sees it (<paramref name="view"/> is that camera, taken once for the whole layout).</summary>
    internal void Follow(Canvas root, in UiProjection.View view)
    {
        if (!view.Seen)
        {
            return;
        }

        var world = (Target.IsAlive() ? Target.Position : WorldPoint) + WorldOffset;
        var screen = view.ToScreen(world, out var behind);
        IsBehindCamera = behind;
        if (behind)
        {
            return;
        }

        // Placed in the root canvas's own space, which need not line up with the world's axes (a canvas
        // carried by a character turns with him); the element keeps its depth in that space.
        var canvasPoint = (screen / root.ScaleFactor) + CanvasOffset;
        var depth = root.Transform.InverseTransformPoint(Transform.Position).Z;
        Transform.Position = root.Transform.TransformPoint(new Vector3(canvasPoint, depth));
    }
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
