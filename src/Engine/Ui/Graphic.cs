using Engine.Core;
using Color = Engine.Rendering.Color;

namespace Engine.Ui;

/// <summary>An element that draws something in its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers above it).</summary>
    public bool RaycastTarget = true;

    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A multiplier the element's own controls set (a pressed or disabled button).</summary>
    public Color StateTint { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = new Color(Color.R, Color.G, Color.B, value);
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
    }
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A filled shape: a rectangle, a rounded rectangle or a circle (an ellipse in a non-square rectangle).
/// With <see cref="Filled"/>, only <see cref="FillAmount"/> of it shows, for bars and gauges.
/// </summary>
public sealed class Image : Graphic
{
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    [NotNegative]
    public float CornerRadius = 16f;

    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (bottom, top for radial), 1 from the right (top, bottom for radial).</summary>
    public int FillOrigin;

    public bool FillClockwise = true;

    [SerializeField]
    private float _fillAmount = 1f;

    /// <summary>The shown share, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text drawn with the interface font in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = string.Empty;

    /// <summary>Line height in canvas units.</summary>
    [NotNegative]
    public float FontSize = 36f;

    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap = true;

    /// <summary>Shrinks the font (down to half) until the text fits the rectangle.</summary>
    public bool BestFit;

    public Text()
    {
        RaycastTarget = false;
    }
}
