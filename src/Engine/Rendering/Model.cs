using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The primitive shapes a model is built from.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}

/// <summary>An RGBA colour with components from 0 to 1.</summary>
[Serializable]
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>One primitive of a model, placed relative to its object.</summary>
[Serializable]
public sealed class ModelPart
{
    public PrimitiveShape Shape;
    public Vector3 Offset;
    public Vector3 Size = Vector3.One;
    public Vector3 EulerAngles;
    public Color Color = Color.White;

    /// <summary>Name of a rig bone the part follows (empty for the object itself).</summary>
    public string Bone = string.Empty;

    /// <summary>Index into the renderer's <see cref="ModelRenderer.Materials"/>; -1 for none.</summary>
    public int Material = -1;
}

/// <summary>
/// A surface of a model with texture offsets by property name. A material with stripes shows them across
/// the parts that use it, moved along the part by the fraction of its "_BaseMap" offset.
/// </summary>
[Serializable]
public sealed class Material
{
    /// <summary>The texture property whose offset moves the stripes.</summary>
    public const string BaseMap = "_BaseMap";

    public string Name = string.Empty;

    /// <summary>Stripes across a part (0 for a plain surface).</summary>
    public int Stripes;

    public Color StripeColor = Color.Black;

    private string[] _offsetNames = [];
    private Vector2[] _offsets = [];

    public Vector2 GetTextureOffset(string property)
    {
        for (var i = 0; i < _offsetNames.Length; i++)
        {
            if (string.Equals(_offsetNames[i], property, StringComparison.Ordinal))
            {
                return _offsets[i];
            }
        }

        return Vector2.Zero;
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        for (var i = 0; i < _offsetNames.Length; i++)
        {
            if (string.Equals(_offsetNames[i], property, StringComparison.Ordinal))
            {
                _offsets[i] = offset;
                return;
            }
        }

        Array.Resize(ref _offsetNames, _offsetNames.Length + 1);
        Array.Resize(ref _offsets, _offsets.Length + 1);
        _offsetNames[^1] = property;
        _offsets[^1] = offset;
    }
}

/// <summary>Draws its object as a set of coloured primitives.</summary>
public sealed class ModelRenderer : Component
{
    public List<ModelPart> Parts = [];

    /// <summary>Colour multiplied into every part (for flashes and fades).</summary>
    public Color Tint = Color.White;

    public bool Visible = true;

    public bool CastsShadow = true;

    /// <summary>The surfaces that parts refer to by index.</summary>
    public List<Material> Materials = [];

    // The world box around every part, kept while the transform has not moved and the part count holds.
    private int _boundsVersion = -1;
    private int _boundsParts = -1;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    /// <summary>
    /// The world-aligned box around every part (a turned part by its enclosing sphere), computed again only
    /// after the object moved or its parts were added or removed; a part resized in place shows after the
    /// object next moves.
    /// </summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var transform = Transform;
        if (transform.Version != _boundsVersion || Parts.Count != _boundsParts)
        {
            var world = transform.LocalToWorldMatrix;
            _boundsVersion = transform.Version;
            _boundsParts = Parts.Count;
            _boundsMin = new Vector3(float.MaxValue);
            _boundsMax = new Vector3(float.MinValue);
            for (var p = 0; p < Parts.Count; p++)
            {
                PartBox(Parts[p], world, out var partMin, out var partMax);
                _boundsMin = Vector3.Min(_boundsMin, partMin);
                _boundsMax = Vector3.Max(_boundsMax, partMax);
            }
        }

        min = _boundsMin;
        max = _boundsMax;
    }

    /// <summary>The world-aligned box of one part under the object's matrix (a turned part by its enclosing sphere).</summary>
    public static void PartBox(ModelPart part, Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        var half = part.Size * 0.5f;
        if (part.EulerAngles != Vector3.Zero)
        {
            half = new Vector3(half.Length());
        }

        var centre = Vector3.Transform(part.Offset, world);

        // The box's extents along the world axes, through the absolute rotation and scale.
        var extents = new Vector3(
            (MathF.Abs(world.M11) * half.X) + (MathF.Abs(world.M21) * half.Y) + (MathF.Abs(world.M31) * half.Z),
            (MathF.Abs(world.M12) * half.X) + (MathF.Abs(world.M22) * half.Y) + (MathF.Abs(world.M32) * half.Z),
            (MathF.Abs(world.M13) * half.X) + (MathF.Abs(world.M23) * half.Y) + (MathF.Abs(world.M33) * half.Z));
        min = centre - extents;
        max = centre + extents;
    }

    public ModelPart AddPart(PrimitiveShape shape, Vector3 offset, Vector3 size, Color color)
    {
        var part = new ModelPart { Shape = shape, Offset = offset, Size = size, Color = color };
        Parts.Add(part);

        // What keeps the model's box from its transform's moves (the occluder fade) hears of the new part as of a move.
        AttachedTransform?.NoteMoved();
        return part;
    }
}
