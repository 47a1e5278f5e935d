/*
 * Holds ImpressionTextWriter to the exact text that JsonRecord makes of the same impressions.
 * Expected values come from the serializer at run time, so the two must agree on escaping, number
 * forms and null texts. One writer is reused for writes of two, one and no entries, which shows
 * that nothing of an earlier write stays behind.
 */
using Engine.Serialization;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class ImpressionTextWriterTests
{
    /// <summary>
    /// The rows cover what two JSON writers could treat differently: quotes, angle brackets, a
    /// backslash, a tab, a newline and an emoji, then very small, very large and 17-digit doubles,
    /// and the non-finite values that a JSON number cannot express.
    /// </summary>
    [Theory]
    [InlineData("unity", "ad-unit-7", "", 2, 3.75)]
    [InlineData("NaN", "banner", "", 1, 0d)]
    [InlineData("net <1> & \"2\" \\ \u00fc \U0001F600 \n", "f'+`", "group\t1", -3, -0.1)]
    [InlineData("n", "f", "g", int.MaxValue, 1e-7)]
    [InlineData("n", "f", "g", 0, 1e21)]
    [InlineData("n", "f", "g", 1, 0.30000000000000004)]
    [InlineData("n", "f", "g", 1, double.NaN)]
    [InlineData("n", "f", "g", 1, double.PositiveInfinity)]
    [InlineData("n", "f", "g", 1, double.NegativeInfinity)]
    public void Impressions_are_written_as_the_record_serializer_writes_them(string network, string format, string group, int count, double revenue)
    {
        var impressions = new Dictionary<string, ImpressionData>(StringComparer.Ordinal)
        {
            ["a"] = new(network, format, count, revenue, group),
            ["b"] = new("second", "banner", 1, 4),
        };

        var expected = JsonRecord.Serialize(new ImpressionDataContainer { impressionDataList = [.. impressions.Values] });
        var writer = new ImpressionTextWriter();
        Assert.Equal(expected, writer.Write(impressions.Values).ToString());

        // The writer is kept: a second, shorter write holds only its own entries.
        impressions.Remove("a");
        Assert.Equal(JsonRecord.Serialize(new ImpressionDataContainer { impressionDataList = [.. impressions.Values] }), writer.Write(impressions.Values).ToString());
        impressions.Clear();
        Assert.Equal("""{"impressionDataList":[]}""", writer.Write(impressions.Values).ToString());
    }

    [Fact]
    public void An_entry_read_with_missing_texts_is_written_back_as_it_was_read()
    {
        Assert.True(JsonRecord.TryDeserialize<ImpressionDataContainer>("""{"impressionDataList":[{"g":null,"n":"x","c":2,"r":1.5}]}""", out var read));
        var impressions = new Dictionary<string, ImpressionData>(StringComparer.Ordinal) { ["x"] = read!.impressionDataList![0] };
        // The null text survives the read, so the writer has to render it just as the serializer
        // does.
        Assert.Equal(JsonRecord.Serialize(read), new ImpressionTextWriter().Write(impressions.Values).ToString());
    }
}
