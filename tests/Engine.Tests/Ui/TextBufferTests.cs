/*
 * Checks that a Text shows characters given through SetChars just as it shows a string, and that
 * TextLines breaks both into the same lines. The tests on Text cover switching between the two
 * sources, copying an object and loading a scene. The layout tests pass Chars to TextLines.Layout
 * with HalfWidths as the measure, so that expected lines, sizes and widths can be worked out by
 * hand, and Lines turns the resulting ranges back into strings.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class TextBufferTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, since xUnit creates an instance of the class per test, and in place
    /// before any test body makes an object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Every character is half the line height wide, a space a quarter: widths are easy to reckon.</summary>
    private sealed class HalfWidths : ITextMeasure
    {
        /// <summary>
        /// Widths simply add up. "ten chars!" at size 10 is nine characters of 5 and a space of
        /// 2.5, so 47.5.
        /// </summary>
        public float Measure(ReadOnlySpan<char> chars, float size)
        {
            var width = 0f;
            foreach (var c in chars)
            {
                width += c == ' ' ? size / 4f : size / 2f;
            }

            return width;
        }
    }

    private static Text NewText() => new GameObject("text").AddComponent<Text>();

    /// <summary>
    /// A line holds only a start and a length, so the characters passed here must be the ones that
    /// were laid out.
    /// </summary>
    private static List<string> Lines(TextLines lines, ReadOnlySpan<char> chars)
    {
        var shown = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            shown.Add(new string(chars.Slice(lines[i].Start, lines[i].Length)));
        }

        return shown;
    }

    [Fact]
    public void Buffered_characters_show_until_a_string_replaces_them_and_value_reads_what_shows()
    {
        var text = NewText();
        text.Value = "MAX";

        text.SetChars("1.500");
        Assert.Equal("1.500", text.Chars.ToString());
        Assert.Equal("1.500", text.Value);
        // Reading twice gives the same string object, so a read does not make a new string while
        // the characters stay as they are.
        Assert.Same(text.Value, text.Value);

        text.SetChars("12.3K and more than sixteen characters");
        Assert.Equal("12.3K and more than sixteen characters", text.Value);
        // Much shorter than the text before it, so characters left over from the longer one would
        // show here.
        text.SetChars("7");
        Assert.Equal("7", text.Value);

        // The same string as before the buffer is still a change back to it.
        text.Value = "MAX";
        Assert.Equal("MAX", text.Chars.ToString());
        // Null is accepted and reads back as an empty string, not as null.
        text.Value = null!;
        Assert.Equal(string.Empty, text.Value);
        Assert.True(text.Chars.IsEmpty);
    }

    [Fact]
    public void A_copy_shows_the_buffered_characters_of_its_original_and_has_a_buffer_of_its_own()
    {
        var text = NewText();
        text.SetChars("960");
        var copy = EngineObject.Instantiate(text.GameObject).GetComponent<Text>()!;
        Assert.Equal("960", copy.Value);

        // Writing to the copy must leave the original at "960"; if the two shared one buffer, the
        // next check would fail.
        copy.SetChars("12");
        Assert.Equal("960", text.Value);
        Assert.Equal("12", copy.Value);
    }

    [Fact]
    public void A_scene_file_sets_the_value_by_its_name()
    {
        // Recording starts before the parse, so that errors logged while reading the scene are
        // counted.
        using var log = Log.Record();
        var roots = SceneFile.Parse("""
            { "objects": [ { "id": 1, "name": "Label", "components": [
                { "type": "RectTransform" },
                { "type": "Text", "fields": { "Value": "Power: 3", "FontSize": 44, "BestFit": true } } ] } ] }
            """, "test")!;

        Assert.Equal(0, log.Count(LogSeverity.Error));
        var text = roots[0].GetComponent<Text>()!;
        Assert.Equal("Power: 3", text.Value);
        Assert.Equal(44f, text.FontSize);
        Assert.True(text.BestFit);
    }

    /// <summary>
    /// Without best fit the size stays at 10. "one two" takes 32.5 of the 40, and " three" would
    /// bring it to 60, so the line breaks there. The space at the break and spaces at the start are
    /// dropped, while those inside a line stay. A word too wide for the box, such as "unbreakable"
    /// at 55 in 20, stays whole.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, string[], float> Layouts => new()
    {
        // text, width, height, wrap, best fit, lines, size (line height 10: a letter 5 wide, a space 2.5)
        { "1.500", 100f, 100f, true, false, ["1.500"], 10f },
        { "one two three", 40f, 100f, true, false, ["one two", "three"], 10f },
        { "one two three", 40f, 100f, false, false, ["one two three"], 10f },
        { "  lead  double", 100f, 100f, true, false, ["lead  double"], 10f },
        { "a\n\nb c", 100f, 100f, true, false, ["a", string.Empty, "b c"], 10f },
        { "trailing\n", 100f, 100f, true, false, ["trailing", string.Empty], 10f },
        { "unbreakable", 20f, 100f, true, false, ["unbreakable"], 10f },
        // Best fit: 10 letters need 50 at size 10; 40 wide takes them at 8.1 (10 x 0.9 x 0.9).
        { "ten chars!", 40f, 100f, false, true, ["ten chars!"], 8.1f },
        // Never below half the asked size, fitting or not.
        { "ten chars!", 10f, 100f, false, true, ["ten chars!"], 5f },
        // Two lines of 10 do not fit 15 high; at 8.1 the words fit one line.
        { "one two", 28f, 15f, true, true, ["one two"], 8.1f },
        // At 7.29 two lines fit 15 high.
        { "one two", 20f, 15f, true, true, ["one", "two"], 7.29f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Buffered_characters_lay_out_as_the_same_string_does(string value, float width, float height, bool wrap, bool bestFit, string[] expected, float size)
    {
        var measure = new HalfWidths();
        var fromString = NewText();
        fromString.Value = value;
        var fromBuffer = NewText();
        fromBuffer.SetChars(value.AsSpan());

        var a = new TextLines();
        var b = new TextLines();
        // Each source gets a TextLines of its own, so neither result can come from the other's
        // run.
        a.Layout(fromString.Chars, width, height, 10f, wrap, bestFit, measure);
        b.Layout(fromBuffer.Chars, width, height, 10f, wrap, bestFit, measure);

        Assert.Equal(expected, Lines(a, fromString.Chars));
        Assert.Equal(expected, Lines(b, fromBuffer.Chars));
        // The size is compared to three places because best fit reaches it by repeated
        // multiplying. The two layouts do the same sums, so they must agree exactly.
        Assert.Equal(size, a.Size, 3);
        Assert.Equal(a.Size, b.Size);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i], b[i]);
            // The width is measured again at the fitted size, from the expected text, so it may
            // not include a space dropped at the break: "one two" is 32.5, not 35.
            Assert.Equal(measure.Measure(expected[i], a.Size), a[i].Width, 3);
        }
    }

    [Fact]
    public void Laying_out_again_replaces_the_lines()
    {
        var lines = new TextLines();
        var measure = new HalfWidths();
        lines.Layout("one two three", 40f, 100f, 10f, true, false, measure);
        Assert.Equal(2, lines.Count);

        // The same object goes from two lines to one, so a line left over from the first layout
        // would show in the count.
        lines.Layout("9", 40f, 100f, 10f, true, false, measure);
        Assert.Equal(["9"], Lines(lines, "9"));
        Assert.Equal(10f, lines.Size);
    }
}
