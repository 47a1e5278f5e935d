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
/// its rectangle changes, so a steady interface draws without allocating.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    private const int AtlasSize = 64;
    private const float Spacing = 0f;

    private readonly Dictionary<UiText, TextLayout> _layouts = [];
    private readonly List<UiText> _stale = [];
    private Font _font;
    private bool _ownFont;
    private bool _scissor;
    private UiRect _scissorRect;
    private int _screenHeight;

    public CanvasRenderer()
    {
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
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        var b = item.Bounds;
        var layout = Layout(text, b, item.Scale);
        var color = WorldRenderer.ToRaylib(item.Color);
        var lineHeight = layout.Size;
        var total = lineHeight * layout.Lines.Count;
        var (h, v) = Split(text.Alignment);
        var top = v switch
        {
            0 => _screenHeight - (b.Y + b.Height),
            1 => _screenHeight - (b.Y + b.Height) + ((b.Height - total) / 2f),
            _ => _screenHeight - b.Y - total,
        };
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var x = h switch
            {
                0 => b.X,
                1 => b.X + ((b.Width - line.Width) / 2f),
                _ => b.X + b.Width - line.Width,
            };
            fixed (byte* p = line.Utf8)
            {
                Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), layout.Size, Spacing, color);
            }
        }
    }

    private TextLayout Layout(UiText text, UiRect bounds, float scale)
    {
        var size = MathF.Max(text.FontSize * scale, 1f);
        if (_layouts.TryGetValue(text, out var cached) && cached.Matches(text, bounds, size))
        {
            cached.Used = true;
            return cached;
        }

        var layout = new TextLayout(text.Value, bounds.Width, bounds.Height, size, text.WordWrap, text.BestFit);
        var s = size;
        while (true)
        {
            layout.Size = s;
            Break(layout, text.Value, bounds.Width, s, text.WordWrap);
            if (!text.BestFit || s <= size / 2f || Fits(layout, bounds))
            {
                break;
            }

            s = MathF.Max(s * 0.9f, size / 2f);
        }

        layout.Used = true;
        _layouts[text] = layout;
        return layout;
    }

    private static bool Fits(TextLayout layout, UiRect bounds)
    {
        if (layout.Size * layout.Lines.Count > bounds.Height)
        {
            return false;
        }

        foreach (var line in layout.Lines)
        {
            if (line.Width > bounds.Width)
            {
                return false;
            }
        }

        return true;
    }

    private void Break(TextLayout layout, string value, float width, float size, bool wrap)
    {
        layout.Lines.Clear();
        foreach (var paragraph in value.Split('\n'))
        {
            if (!wrap)
            {
                layout.Lines.Add(MakeLine(paragraph, size));
                continue;
            }

            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(candidate, size) > width)
                {
                    layout.Lines.Add(MakeLine(current.ToString(), size));
                    current.Clear().Append(word);
                }
                else
                {
                    current.Clear().Append(candidate);
                }
            }

            layout.Lines.Add(MakeLine(current.ToString(), size));
        }
    }

    private TextLine MakeLine(string text, float size) => new(Utf8(text), Measure(text, size));

    private float Measure(string text, float size)
    {
        fixed (byte* p = Utf8(text))
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing).X;
        }
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    private static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    private void ForgetDeadTexts()
    {
        if (_layouts.Count < 64)
        {
            return;
        }

        _stale.Clear();
        foreach (var (text, layout) in _layouts)
        {
            if (!layout.Used || !text.IsAlive())
            {
                _stale.Add(text);
            }

            layout.Used = false;
        }

        foreach (var text in _stale)
        {
            _layouts.Remove(text);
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

    private readonly record struct TextLine(byte[] Utf8, float Width);

    private sealed class TextLayout
    {
        private readonly string _value;
        private readonly float _width;
        private readonly float _height;
        private readonly float _requested;
        private readonly bool _wrap;
        private readonly bool _bestFit;

        public TextLayout(string value, float width, float height, float requested, bool wrap, bool bestFit)
        {
            _value = value;
            _width = width;
            _height = height;
            _requested = requested;
            _wrap = wrap;
            _bestFit = bestFit;
            Size = requested;
        }

        public List<TextLine> Lines { get; } = [];

        public float Size { get; set; }

        public bool Used { get; set; }

        public bool Matches(UiText text, UiRect bounds, float size) =>
            string.Equals(text.Value, _value, StringComparison.Ordinal)
            && MathF.Abs(bounds.Width - _width) < 0.5f && MathF.Abs(bounds.Height - _height) < 0.5f
            && MathF.Abs(size - _requested) < 0.01f && text.WordWrap == _wrap && text.BestFit == _bestFit;
    }
}
