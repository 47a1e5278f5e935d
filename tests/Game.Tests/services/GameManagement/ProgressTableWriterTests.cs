using System.Diagnostics.CodeAnalysis;
using Engine.Serialization;
using ZorvanGM;

namespace Game.Tests.Services.GameManagement;

public sealed class ProgressTableWriterTests
{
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
