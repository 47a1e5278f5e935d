using System.Numerics;
using System.Text;
using Desktop.Rendering;
using Engine.Core;
using Engine.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiImage = Engine.Ui.Image;
using UiText = Engine.Ui.Text;

namespace Desktop.Ui;

/// <summary>
/// Draws the interface of the current world over the 3D view: the drawing list of <see cref="UiSystem"/>
/// in order, shapes with Raylib's 2D calls and text with the font shipped in content/fonts. Masks become
/// scissor rectangles. Text layouts (line breaks and measured widths) are kept until the text, its size or
/// its rectangle changes, and laid out again into the same arrays, so a steady interface draws without
/// allocating, and so does a text whose buffered characters change. Layouts are made up front and the
/// layouts of texts that are gone are used again, so a text shown for the first time in play (a timer that
/// starts, a button label) allocates nothing either.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    private const int AtlasSize = 64;
    private const float Spacing = 0f;

    /// <summary>Layouts made with the renderer, and the most kept from gone texts; a text seen for the first time takes one.</summary>
    private const int SpareLayouts = 64;

    private readonly Dictionary<UiText, TextLayout> _layouts = new(2 * SpareLayouts);
    private readonly Stack<TextLayout> _spare = new(SpareLayouts);
    private readonly List<UiText> _stale = new(SpareLayouts);
    private readonly FontMeasure _measure;
    private Font _font;
    private bool _ownFont;
    private bool _scissor;
    private UiRect _scissorRect;
    private int _screenHeight;

    public CanvasRenderer()
    {
        _measure = new FontMeasure(this);
        for (var i = 0; i < SpareLayouts; i++)
        {
            _spare.Push(new TextLayout());
        }

        var path = Resources.ContentFile(FontFile);
        if (path is not null && File.Exists(path))
        {
            var codepoints = new int[224];
            for (var i = 0; i < codepoints.Length; i++)
            {
                codepoints[i] = 32 + i;
            }

            _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            Log.Warning("The interface font " + FontFile + " was not found; the built-in font is used.");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>The interface font, for the other overlays the window draws.</summary>
    internal Font Font => _font;

    /// <summary>Graphics drawn by the last call.</summary>
    public int ItemsDrawn { get; private set; }

    public void Draw()
    {
        ItemsDrawn = 0;
        _screenHeight = Raylib.GetScreenHeight();
        var list = UiSystem.Current.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!item.Visible || item.Color.A <= 0.002f || !item.Graphic.IsAlive())
            {
                continue;
            }

            SetClip(item.Clipped, item.Clip);
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, in item);
                    break;
                case UiText text:
                    DrawText(text, in item);
                    break;
            }

            ItemsDrawn++;
        }

        SetClip(false, default);
        ForgetDeadTexts();
    }

    public void Dispose()
    {
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
            _ownFont = false;
        }
    }

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        var color = WorldRenderer.ToRaylib(item.Color);
        if (!item.IsAxisAligned)
        {
            DrawQuad(in item, color);
            return;
        }

        var b = item.Bounds;
        var rect = new Rectangle(b.X, _screenHeight - (b.Y + b.Height), b.Width, b.Height);
        if (image.Filled && image.FillAmount < 1f)
        {
            if (image.FillAmount <= 0f)
            {
                return;
            }

            if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(image, rect, in item, color);
                return;
            }

            // Clip the whole shape to the filled part, so rounded ends keep their shape.
            var part = FilledPart(image, b);
            var restore = PushClip(part, in item);
            DrawShape(image, rect, item.Scale, color);
            PopClip(restore, in item);
            return;
        }

        DrawShape(image, rect, item.Scale, color);
    }

    private static void DrawShape(UiImage image, Rectangle rect, float scale, RColor color)
    {
        switch (image.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse(
                    (int)MathF.Round(rect.X + (rect.Width / 2f)),
                    (int)MathF.Round(rect.Y + (rect.Height / 2f)),
                    rect.Width / 2f,
                    rect.Height / 2f,
                    color);
                break;
            case ImageShape.RoundedRectangle:
                {
                    var shorter = MathF.Min(rect.Width, rect.Height);
                    var roundness = shorter <= 0f ? 0f : Math.Clamp(2f * image.CornerRadius * scale / shorter, 0f, 1f);
                    Raylib.DrawRectangleRounded(rect, roundness, 12, color);
                    break;
                }

            default:
                Raylib.DrawRectangleRec(rect, color);
                break;
        }
    }

    private static UiRect FilledPart(UiImage image, UiRect b)
    {
        var f = image.FillAmount;
        if (image.FillMethod == FillMethod.Vertical)
        {
            var h = b.Height * f;
            return image.FillOrigin == 1 ? new UiRect(b.X, b.Y + b.Height - h, b.Width, h) : new UiRect(b.X, b.Y, b.Width, h);
        }

        var w = b.Width * f;
        return image.FillOrigin == 1 ? new UiRect(b.X + b.Width - w, b.Y, w, b.Height) : new UiRect(b.X, b.Y, w, b.Height);
    }

    private void DrawRadial(UiImage image, Rectangle rect, in UiDrawItem item, RColor color)
    {
        var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        var start = image.FillOrigin == 1 ? 90f : -90f;
        var sweep = 360f * image.FillAmount;
        var from = image.FillClockwise ? start : start - sweep;
        var to = image.FillClockwise ? start + sweep : start;
        if (image.Shape == ImageShape.Circle && MathF.Abs(rect.Width - rect.Height) < 1f)
        {
            Raylib.DrawCircleSector(center, rect.Width / 2f, from, to, 48, color);
            return;
        }

        // Other shapes: a large sector cut to the rectangle.
        var restore = PushClip(item.Bounds, in item);
        var radius = MathF.Sqrt((rect.Width * rect.Width) + (rect.Height * rect.Height));
        Raylib.DrawCircleSector(center, radius, from, to, 48, color);
        PopClip(restore, in item);
    }

    private void DrawQuad(in UiDrawItem item, RColor color)
    {
        var a = ToRaylib(item.BottomLeft);
        var b = ToRaylib(item.TopLeft);
        var c = ToRaylib(item.TopRight);
        var d = ToRaylib(item.BottomRight);
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Raylib wants counter-clockwise vertices on screen (y down).
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    private void DrawText(UiText text, in UiDrawItem item)
    {
        if (text.Chars.IsEmpty)
        {
            return;
        }

        var b = item.Bounds;
        var layout = Layout(text, b, item.Scale);
        var lines = layout.Lines;
        var color = WorldRenderer.ToRaylib(item.Color);
        var lineHeight = lines.Size;
        var total = lineHeight * lines.Count;
        var (h, v) = Split(text.Alignment);
        var top = v switch
        {
            0 => _screenHeight - (b.Y + b.Height),
            1 => _screenHeight - (b.Y + b.Height) + ((b.Height - total) / 2f),
            _ => _screenHeight - b.Y - total,
        };
        fixed (byte* utf8 = layout.Utf8)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var x = h switch
                {
                    0 => b.X,
                    1 => b.X + ((b.Width - line.Width) / 2f),
                    _ => b.X + b.Width - line.Width,
                };
                Raylib.DrawTextEx(_font, (sbyte*)(utf8 + layout.Starts[i]), new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), lines.Size, Spacing, color);
            }
        }
    }

    private TextLayout Layout(UiText text, UiRect bounds, float scale)
    {
        var size = MathF.Max(text.FontSize * scale, 1f);
        var chars = text.Chars;
        if (_layouts.TryGetValue(text, out var layout))
        {
            if (layout.Matches(text, chars, bounds, size))
            {
                return layout;
            }
        }
        else
        {
            layout = _spare.Count > 0 ? _spare.Pop() : new TextLayout();
            _layouts[text] = layout;
        }

        layout.Remember(text, chars, bounds, size);
        layout.Lines.Layout(chars, bounds.Width, bounds.Height, size, text.WordWrap, text.BestFit, _measure);
        layout.Encode(chars);
        return layout;
    }

    private static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    private void ForgetDeadTexts()
    {
        if (_layouts.Count < 64)
        {
            return;
        }

        _stale.Clear();
        foreach (var text in _layouts.Keys)
        {
            // A text that is only hidden keeps its layout, so showing it again lays nothing out anew.
            if (!text.IsAlive())
            {
                _stale.Add(text);
            }
        }

        foreach (var text in _stale)
        {
            if (_layouts.Remove(text, out var layout) && _spare.Count < SpareLayouts)
            {
                _spare.Push(layout);
            }
        }
    }

    private Vector2 ToRaylib(Vector2 p) => new(p.X, _screenHeight - p.Y);

    private (bool Had, UiRect Rect) PushClip(UiRect part, in UiDrawItem item)
    {
        var saved = (item.Clipped, item.Clip);
        SetClip(true, item.Clipped ? item.Clip.Intersect(part) : part);
        return saved;
    }

    private void PopClip((bool Had, UiRect Rect) saved, in UiDrawItem item) => SetClip(saved.Had, saved.Rect);

    private void SetClip(bool on, UiRect rect)
    {
        if (on == _scissor && (!on || rect == _scissorRect))
        {
            return;
        }

        if (_scissor)
        {
            Raylib.EndScissorMode();
        }

        _scissor = on;
        _scissorRect = rect;
        if (on)
        {
            var x = (int)MathF.Floor(rect.X);
            var y = (int)MathF.Floor(_screenHeight - (rect.Y + rect.Height));
            Raylib.BeginScissorMode(x, y, Math.Max((int)MathF.Ceiling(rect.Width), 0), Math.Max((int)MathF.Ceiling(rect.Height), 0));
        }
    }

    /// <summary>Measures with the interface font, through a reused buffer of UTF-8.</summary>
    private sealed class FontMeasure(CanvasRenderer owner) : ITextMeasure
    {
        private byte[] _utf8 = new byte[64];

        public float Measure(ReadOnlySpan<char> chars, float size)
        {
            var needed = Encoding.UTF8.GetByteCount(chars) + 1;
            if (_utf8.Length < needed)
            {
                _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
            }

            var n = Encoding.UTF8.GetBytes(chars, _utf8);
            _utf8[n] = 0;
            fixed (byte* p = _utf8)
            {
                return Raylib.MeasureTextEx(owner._font, (sbyte*)p, size, Spacing).X;
            }
        }
    }

    /// <summary>
    /// A text's kept layout: its lines, each line's UTF-8 (ended by a 0) in one reused array, and what it
    /// was laid out for. A changed text, size or rectangle lays out again into the same arrays.
    /// </summary>
    private sealed class TextLayout
    {
        private const int LineRoom = 4;

        private char[] _chars = new char[32];
        private int _length;
        private float _width;
        private float _height;
        private float _requested;
        private bool _wrap;
        private bool _bestFit;

        public TextLines Lines { get; } = new(LineRoom);

        public byte[] Utf8 { get; private set; } = new byte[64];

        /// <summary>Where each line starts in <see cref="Utf8"/>.</summary>
        public List<int> Starts { get; } = new(LineRoom);

        public bool Matches(UiText text, ReadOnlySpan<char> chars, UiRect bounds, float size) =>
            chars.SequenceEqual(_chars.AsSpan(0, _length))
            && MathF.Abs(bounds.Width - _width) < 0.5f && MathF.Abs(bounds.Height - _height) < 0.5f
            && MathF.Abs(size - _requested) < 0.01f && text.WordWrap == _wrap && text.BestFit == _bestFit;

        public void Remember(UiText text, ReadOnlySpan<char> chars, UiRect bounds, float size)
        {
            if (_chars.Length < chars.Length)
            {
                _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
            }

            chars.CopyTo(_chars);
            _length = chars.Length;
            _width = bounds.Width;
            _height = bounds.Height;
            _requested = size;
            _wrap = text.WordWrap;
            _bestFit = text.BestFit;
        }

        /// <summary>Writes every line's UTF-8 after the other, each ended by a 0.</summary>
        public void Encode(ReadOnlySpan<char> chars)
        {
            var needed = Lines.Count;
            for (var i = 0; i < Lines.Count; i++)
            {
                needed += Encoding.UTF8.GetByteCount(chars.Slice(Lines[i].Start, Lines[i].Length));
            }

            if (Utf8.Length < needed)
            {
                Utf8 = new byte[Math.Max(needed, Utf8.Length * 2)];
            }

            Starts.Clear();
            var at = 0;
            for (var i = 0; i < Lines.Count; i++)
            {
                Starts.Add(at);
                at += Encoding.UTF8.GetBytes(chars.Slice(Lines[i].Start, Lines[i].Length), Utf8.AsSpan(at));
                Utf8[at++] = 0;
            }
        }
    }
}
