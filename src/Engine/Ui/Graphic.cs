using System.Numerics;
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

/// <summary>
/// Text drawn with the interface font in the element's rectangle. It shows either the string
/// <see cref="Value"/> or characters written into the text's own buffer with <see cref="SetChars"/>:
/// a number or short text that changes often is shown without a new string for each change.
/// </summary>
public sealed class Text : Graphic, ISerializationCallbackReceiver
{
    private char[] _chars = [];
    private int _length;
    private bool _buffered;
    private string? _bufferedValue;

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

    /// <summary>
    /// The shown text as a string. Setting it replaces buffered characters; reading it while buffered
    /// characters show makes their string once per change.
    /// </summary>
    [field: SerializeField]
    public string Value
    {
        get => _buffered ? _bufferedValue ??= new string(_chars, 0, _length) : field;
        set
        {
            field = value ?? string.Empty;
            _buffered = false;
            _bufferedValue = null;
        }
    } = string.Empty;

    /// <summary>The shown characters, from the buffer or from <see cref="Value"/>.</summary>
    public ReadOnlySpan<char> Chars => _buffered ? _chars.AsSpan(0, _length) : Value.AsSpan();

    /// <summary>Makes the character buffer hold <paramref name="count"/> characters, so the first <see cref="SetChars"/> in play takes no room.</summary>
    public void ReserveChars(int count)
    {
        if (_chars.Length < count)
        {
            _chars = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count))];
        }
    }

    /// <summary>
    /// Shows <paramref name="chars"/> without making a string: they are copied into the text's own buffer,
    /// which grows only when a longer text than any before arrives. Characters equal to the shown ones change nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < chars.Length)
        {
            _chars = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)chars.Length))];
        }

        chars.CopyTo(_chars);
        _length = chars.Length;
        _buffered = true;
        _bufferedValue = null;
    }

    /// <summary>A copy takes the shown text, buffered characters too.</summary>
    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
        if (_buffered)
        {
            Value = Value;
        }
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
    }
}
