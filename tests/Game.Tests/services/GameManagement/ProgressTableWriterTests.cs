/*
 * Checks the two pieces behind the stored progress tables: the key of a finished step, which is
 * its name followed by its status, and the writer that turns keyed rows into JSON. The writer must
 * match JsonRecord character for character, including escaped names, and sum rows merged under one
 * key. Clear makes it ready for another table.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Serialization;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class ProgressTableWriterTests
{
    // A finished record's key is its step's name and its status, whatever the name.
    [Theory]
    [InlineData("L001", 1, "L0011")]
    [InlineData("L037", 0, "L0370")]
    [InlineData("L123456789", 1, "L1234567891")]
    [InlineData("L0001", 1, "L00011")]
    [InlineData("L00a", 0, "L00a0")]
    [InlineData("L-01", 1, "L-011")]
    [InlineData("L001", 2, "L0012")]
    [InlineData("GameStart", 1, "GameStart1")]
    public void A_finished_record_is_keyed_by_its_step_name_and_status(string name, int status, string key)
    {
        // Uses StepNames for one level number first, so the keys are checked after it has already
        // handed out a name, including for names such as L0001 or L00a that merely resemble level
        // steps.
        _ = StepNames.Of(37);
        Assert.Equal(key, new PlayerProgress { stepName = name, status = status }.Key);
        Assert.Equal(key, StepNames.KeyOf(name, status));
    }

    [Theory]
    [InlineData("L001", "L0011")]
    [InlineData("GameStart", "GameStart1")]
    [InlineData("Level <2> & \"more\" \u00fc\n", "Level <2> & \"more\" \u00fc\n1")]
    public void A_table_is_written_as_the_record_serializer_writes_it_with_merged_rows_summed(string name, string key)
    {
        var writer = new ProgressTableWriter();
        var first = new PlayerProgress { stepName = name, stepCount = 2, stepDuration = -7, status = 1 };
        var second = new PlayerProgress { stepName = "L002", stepCount = 1, stepDuration = int.MaxValue, status = 0 };
        writer.Add(key, first);
        // Merging under a key with no row yet adds one, while the next merge finds the first row
        // and sums into it: count 2 + 2 = 4, duration -7 - 7 = -14. The row keeps its place, so
        // the order stays that of first appearance.
        writer.Merge("L0020", second);
        writer.Merge(key, first);

        var expected = JsonRecord.Serialize(new Table
        {
            m_keys = [key, "L0020"],
            m_values = [new PlayerProgress { stepName = name, stepCount = 4, stepDuration = -14, status = 1 }, second],
        });
        Assert.Equal(expected, writer.Write().ToString());
        Assert.Equal(expected, writer.WriteEscaped().ToString());

        // A table written again after a clear holds only what was added since.
        writer.Clear();
        writer.Add("L0020", second);
        Assert.Equal(JsonRecord.Serialize(new Table { m_keys = ["L0020"], m_values = [second] }), writer.Write().ToString());
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The stored form names these fields.")]
    private sealed class Table
    {
        public string[]? m_keys;
        public PlayerProgress[]? m_values;
    }
}
