/*
 * Pins the JSON text form of StoredTime values held in an ObservableDict. Text that cannot be read
 * as a time must still survive a round trip unchanged.
 */
using Game.Scripts.Models;
using Plugins.Utility;

namespace Game.Tests.Production;

public sealed class StoredTimeTests
{
    /// <summary>
    /// The last two rows are not in year-first form with seconds, so they count as unreadable, yet
    /// ToString and the JSON return the same characters.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26 23:59:07", true)]
    [InlineData("2026-01-02 03:04:05", true)]
    [InlineData("26/12/2026 23:59", false)]
    [InlineData("", false)]
    public void A_stored_time_is_written_back_as_the_text_it_was_read_from(string text, bool readable)
    {
        var json = "{\"_keys\":[\"Level2-OrangeTree0\"],\"_values\":[\"" + text + "\"]}";

        var read = JsonRecords.FromJson<ObservableDict<string, StoredTime>>(json);

        Assert.Equal(readable, read["Level2-OrangeTree0"].IsReadable);
        Assert.Equal(text, read["Level2-OrangeTree0"].ToString());
        Assert.Equal(json, JsonRecords.ToJson(read));
    }

    [Fact]
    public void A_time_stored_in_play_keeps_the_whole_second_and_the_stored_text_form()
    {
        // The 870 milliseconds are cut off, not rounded: 9.870 seconds is stored as 09.
        var dict = new ObservableDict<string, StoredTime> { ["Level2-BananaTree1"] = new StoredTime(new DateTime(2026, 12, 26, 23, 5, 9, 870, DateTimeKind.Local)) };

        Assert.Equal("{\"_keys\":[\"Level2-BananaTree1\"],\"_values\":[\"2026-12-26 23:05:09\"]}", JsonRecords.ToJson(dict));
        Assert.Equal(new DateTime(2026, 12, 26, 23, 5, 9, DateTimeKind.Local), dict["Level2-BananaTree1"].Local);
    }
}
