namespace Engine.Ui;

/// <summary>Measures the width of a run of characters in the interface font.</summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="chars"/> drawn at line height <paramref name="size"/>.</summary>
    float Measure(ReadOnlySpan<char> chars, float size);
}

/// <summary>One laid-out line: a run of the text's characters and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// The lines of a text in a rectangle: paragraphs at '\n', with word wrap broken at spaces where the next
/// word would pass the width, and with best fit the size shrunk by tenths (down to half the asked size)
/// until every line fits. Lines are runs of the laid-out characters, so laying out again reuses the list
/// and a steady text lays out without allocating.
/// </summary>
public sealed class TextLines
{
    private readonly List<TextLine> _lines;

    public TextLines()
        : this(0)
    {
    }

    /// <summary>Lines with room for <paramref name="capacity"/> lines, so laying out that many grows nothing.</summary>
    public TextLines(int capacity) => _lines = new List<TextLine>(capacity);

    /// <summary>How many lines there are, top to bottom.</summary>
    public int Count => _lines.Count;

    public TextLine this[int index] => _lines[index];

    /// <summary>The line height the text is drawn at.</summary>
    public float Size { get; private set; }

    /// <summary>Lays out <paramref name="chars"/> at <paramref name="size"/> in a rectangle of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Layout(ReadOnlySpan<char> chars, float width, float height, float size, bool wrap, bool bestFit, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var s = size;
        while (true)
        {
            Size = s;
            Break(chars, width, s, wrap, measure);
            if (!bestFit || s <= size / 2f || Fits(width, height))
            {
                return;
            }

            s = MathF.Max(s * 0.9f, size / 2f);
        }
    }

    private bool Fits(float width, float height)
    {
        if (Size * _lines.Count > height)
        {
            return false;
        }

        for (var i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Width > width)
            {
                return false;
            }
        }

        return true;
    }

    private void Break(ReadOnlySpan<char> chars, float width, float size, bool wrap, ITextMeasure measure)
    {
        _lines.Clear();
        var start = 0;
        while (true)
        {
            var end = chars[start..].IndexOf('\n');
            end = end < 0 ? chars.Length : start + end;
            BreakParagraph(chars, start, end, width, size, wrap, measure);
            if (end == chars.Length)
            {
                return;
            }

            start = end + 1;
        }
    }

    /// <summary>
    /// One paragraph: the line grows word by word (a word is what lies between spaces, maybe nothing),
    /// and starts anew with the word that would make a non-empty line too wide.
    /// </summary>
    private void BreakParagraph(ReadOnlySpan<char> chars, int start, int end, float width, float size, bool wrap, ITextMeasure measure)
    {
        if (!wrap)
        {
            Add(chars, start, end - start, size, measure);
            return;
        }

        var lineStart = start;
        var lineLength = 0;
        var wordStart = start;
        while (true)
        {
            var space = chars[wordStart..end].IndexOf(' ');
            var wordEnd = space < 0 ? end : wordStart + space;
            if (lineLength == 0)
            {
                // An empty line takes the word as it is: leading spaces do not start a line.
                lineStart = wordStart;
                lineLength = wordEnd - wordStart;
            }
            else
            {
                var candidate = wordEnd - lineStart;
                if (measure.Measure(chars.Slice(lineStart, candidate), size) > width)
                {
                    Add(chars, lineStart, lineLength, size, measure);
                    lineStart = wordStart;
                    lineLength = wordEnd - wordStart;
                }
                else
                {
                    lineLength = candidate;
                }
            }

            if (wordEnd == end)
            {
                break;
            }

            wordStart = wordEnd + 1;
        }

        Add(chars, lineStart, lineLength, size, measure);
    }

    private void Add(ReadOnlySpan<char> chars, int start, int length, float size, ITextMeasure measure) =>
        _lines.Add(new TextLine(start, length, measure.Measure(chars.Slice(start, length), size)));
}
