using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel times <see cref="Canvas.ConstantScale"/>.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions and scales with the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface drawn over the world. Its rectangle covers the screen and is measured in
/// units of the reference resolution: the scale factor blends the width and height ratios (in log space)
/// by <see cref="MatchWidthOrHeight"/>, 0 following the width, 1 the height. Root canvases draw in
/// <see cref="SortingOrder"/> order; a canvas inside another draws with it unless it overrides the sorting.
/// The canvas's own object is the origin of canvas space, with (0, 0) at the screen's lower-left corner.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    public float MatchWidthOrHeight;
    public float ConstantScale = 1f;
    public int SortingOrder;

    /// <summary>For a canvas inside another: draw it as its own layer at its sorting order.</summary>
    public bool OverrideSorting;

    private RectTransform? _rect;
    private Canvas? _root;
    private int _rootVersion;
    private bool _isRoot;
    private int _isRootVersion = -1;

    // The last scale worked out and what it was worked out from: the blend costs a logarithm and a power,
    // and every element's size asks for it.
    private Vector2 _scaledScreen = new(float.NaN);
    private Vector2 _scaledReference;
    private float _scaledMatch;
    private float _scale = 1f;

    // The screen and scale of the last layout of the canvas as a root: its rectangle follows from them.
    private Vector2 _laidOutScreen = new(float.NaN);
    private float _laidOutScale = float.NaN;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when no interface element is above this canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            // Kept while the tree stands, like the root canvas.
            var version = GameObject.StructureVersion;
            if (version != _isRootVersion)
            {
                _isRoot = Transform.Parent is not { } parent || RectTransform.Of(parent.GameObject) is null;
                _isRootVersion = version;
            }

            return _isRoot;
        }
    }

    /// <summary>The canvas this one draws in: itself when it is a root canvas.</summary>
    public Canvas RootCanvas
    {
        get
        {
            // The walk up is kept while the tree stands: it only depends on the parents and their components.
            var version = GameObject.StructureVersion;
            if (_root is null || version != _rootVersion)
            {
                _root = FindRootCanvas();
                _rootVersion = version;
            }

            return _root;
        }
    }

    private Canvas FindRootCanvas()
    {
        var root = this;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = RectTransform.Of(t.GameObject);
            var c = rect is not null ? rect.OwnCanvas : t.GameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                root = c;
            }
        }

        return root;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas)
            {
                return RootCanvas.ScaleFactor;
            }

            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ConstantScale > 0f ? ConstantScale : 1f;
            }

            var screen = Engine.Input.Input.ScreenSize;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            if (screen != _scaledScreen || ReferenceResolution != _scaledReference || MatchWidthOrHeight != _scaledMatch)
            {
                _scaledScreen = screen;
                _scaledReference = ReferenceResolution;
                _scaledMatch = MatchWidthOrHeight;
                _scale = BlendedScale(screen, ReferenceResolution, MatchWidthOrHeight);
            }

            return _scale;
        }
    }

    /// <summary>The canvas was laid out as a root at this screen size and scale.</summary>
    internal void NoteLaidOut(Vector2 screen, float scale)
    {
        _laidOutScreen = screen;
        _laidOutScale = scale;
    }

    /// <summary>True when the canvas was last laid out as a root at this screen size and scale, so its rectangle is the same.</summary>
    internal bool LaidOutAt(Vector2 screen, float scale) =>
        BitConverter.SingleToInt32Bits(screen.X) == BitConverter.SingleToInt32Bits(_laidOutScreen.X)
        && BitConverter.SingleToInt32Bits(screen.Y) == BitConverter.SingleToInt32Bits(_laidOutScreen.Y)
        && BitConverter.SingleToInt32Bits(scale) == BitConverter.SingleToInt32Bits(_laidOutScale);

    private static float BlendedScale(Vector2 screen, Vector2 reference, float match)
    {
        var w = MathF.Log2(screen.X / reference.X);
        var h = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, w + ((h - w) * m));
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => Engine.Input.Input.ScreenSize / ScaleFactor;

    /// <summary>A screen position in pixels (origin lower-left) to the root canvas's space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / RootCanvas.ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * RootCanvas.ScaleFactor;

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable() => UiSystem.Current.Register(this);

    protected internal override void OnDisable() => UiSystem.Current.Unregister(this);
}
