/*
 * Checks how the stat classes clamp, store and announce their values, both the plain kinds and
 * those kept as JSON text (list, dictionary, object). A typical test builds a stat, changes it
 * through Set, Reconstruct or the live object that Get returns, then checks Current, IsDirty and
 * how often Changed was raised. The tests need no running host, save folder or shared static
 * state. Expected JSON is compared character by character, so a change of spacing or member order
 * in the stored form makes them fail.
 */
using System.Text.Json;
using Game.Scripts.Models;
using Plugins.KivStats.Models;
using Plugins.Utility;
using Quillfen.Plugins.KivStats.Models;
using UpgradeSystem.Scripts;

namespace Game.Tests.data;

public sealed class StatKindTests
{
    /// <summary>
    /// A change is judged after the clamp, not on the value passed in. With a minimum of 0 and a
    /// held 0, writing -5 clamps to 0 and counts as no change, so Set returns false, nothing is
    /// raised and the stat stays clean. With a minimum of -1, writing -2 moves 0 to -1 and does
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, int.MaxValue, 0, -5, 0, false)]
    [InlineData(1, 4, 1, 7, 4, true)]
    [InlineData(1, 4, 4, 4, 4, false)]
    [InlineData(-1, int.MaxValue, 0, -1, -1, true)]
    [InlineData(-1, int.MaxValue, 0, -2, -1, true)]
    public void An_int_stat_clamps_every_write_and_reports_only_real_changes(int min, int max, int start, int written, int stored, bool changed)
    {
        var stat = new IntStat(min, max, start);
        var raised = 0;
        stat.Changed += () => raised++;

        var result = stat.Set(written);

        Assert.Equal(stored, stat.Current);
        Assert.Equal(changed, result);
        Assert.Equal(changed ? 1 : 0, raised);
        Assert.Equal(changed, stat.IsDirty);
    }

    [Fact]
    public void Long_float_bool_and_date_stats_clamp_and_ignore_equal_writes()
    {
        var longStat = new LongStat(0, 10);
        var floatStat = new FloatStat(0f, 1f, 0.5f);
        var boolStat = new BoolStat(true);
        var dateStat = new DateStat();

        Assert.True(longStat.Set(long.MaxValue));
        Assert.Equal(10, longStat.Current);
        Assert.True(floatStat.Set(-3f));
        Assert.Equal(0f, floatStat.Current);
        // The write of -3 was clamped to 0, so this 0 equals the held value and is ignored.
        Assert.False(floatStat.Set(0f));
        Assert.False(boolStat.Set(true));
        Assert.True(boolStat.Set(false));
        Assert.Equal(0, dateStat.Current);
        Assert.Equal(0, dateStat.Min);
        Assert.True(dateStat.Set(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified)));
        // DateTime equality compares ticks, so this covers the date and time of day but not the
        // Kind.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified), dateStat.Get<DateTime>());
    }

    /// <summary>
    /// Types must match exactly, without widening or upcasting: an int stat refuses a long, and a
    /// string stat cannot be read even as object. A list stat refuses to be read as its text or as
    /// an element, and refuses a list instance as a value to set.
    /// </summary>
    [Fact]
    public void A_read_or_write_of_another_type_fails_and_changes_nothing()
    {
        var intStat = new IntStat(0, 10, 3);
        var boolStat = new BoolStat(false);
        var text = new StringStat("a");
        var list = new ListStat<int>("[1]");

        Assert.Throws<InvalidCastException>(() => intStat.Get<float>());
        Assert.Throws<InvalidCastException>(() => intStat.Set(4L));
        Assert.Throws<InvalidCastException>(() => boolStat.Set(1));
        Assert.Throws<InvalidCastException>(() => text.Get<object>());
        Assert.Throws<InvalidCastException>(() => list.Get<int>());
        Assert.Throws<InvalidCastException>(() => list.Get<string>());
        Assert.Throws<InvalidCastException>(() => list.Get<ObservableList<string>>());
        Assert.Throws<InvalidCastException>(() => list.Set(new ObservableList<int>()));

        Assert.Equal(3, intStat.Current);
        Assert.False(intStat.IsDirty || boolStat.IsDirty || list.IsDirty);
    }

    /// <summary>
    /// The value is stored before Changed is raised, so the listener already reads 5. Setting
    /// IsDirty to true raises again although the stat is dirty from the write, while clearing it
    /// raises nothing, hence two entries.
    /// </summary>
    [Fact]
    public void A_listener_reads_the_new_value_and_each_dirty_mark_raises_changed()
    {
        var stat = new IntStat(0, 100);
        var seen = new List<int>();
        stat.Changed += () => seen.Add(stat.Get<int>());

        stat.Set(5);
        stat.IsDirty = true;
        stat.IsDirty = false;

        Assert.Equal([5, 5], seen);
    }

    [Fact]
    public void Bounds_asked_of_a_type_without_them_name_the_type()
    {
        Assert.Equal("Given Type: Boolean is NOT numerical", new CustomStatException(typeof(bool)).Message);
    }

    /// <summary>
    /// An empty default gives an empty list, a bare array such as [1] is wrapped in an object under
    /// _list, and an object form loses its extra spaces. Taking the default leaves the stat clean.
    /// </summary>
    [Theory]
    [InlineData("", "{\"_list\":[]}")]
    [InlineData("[0,0,0,0,0,0]", "{\"_list\":[0,0,0,0,0,0]}")]
    [InlineData("[1]", "{\"_list\":[1]}")]
    [InlineData("{ \"_list\" : [ 2, 3 ] }", "{\"_list\":[2,3]}")]
    public void A_list_default_is_stored_in_the_normalised_object_form(string defaultText, string stored)
    {
        var stat = new ListStat<int>(defaultText);

        Assert.Equal(stored, stat.Current);
        Assert.False(stat.IsDirty);
    }

    /// <summary>
    /// A list default is wrapped only when its text does not mention _list. Here the sole element
    /// is that very word, so the array stays bare and fails to read as an object. A dictionary
    /// default gets no wrapping for a bare array.
    /// </summary>
    [Fact]
    public void A_bare_array_default_that_mentions_the_list_member_is_not_wrapped_and_fails()
    {
        Assert.Throws<FormatException>(() => new ListStat<string>("[\"_list\"]"));
        Assert.Throws<FormatException>(() => new DictStat<int, int>("[1,2]"));
    }

    [Fact]
    public void Changes_of_the_live_list_mark_the_stat_dirty_and_its_text_follows_the_last_of_them_when_read()
    {
        var stat = new ListStat<UpgradeLevelData>(string.Empty);
        var raised = 0;
        stat.Changed += () => raised++;
        var live = stat.Get<ObservableList<UpgradeLevelData>>();

        live.Add(new UpgradeLevelData("Power", 2));
        live.Add(new UpgradeLevelData("Speed", 1));
        live.RemoveAt(1);

        Assert.True(stat.IsDirty);
        // Two adds and one removal raise once each. The text below shows only the end result,
        // without the entry that was added and removed.
        Assert.Equal(3, raised);
        Assert.Equal("{\"_list\":[{\"UpgradeKey\":\"Power\",\"UpgradeLevel\":2}]}", stat.Current);
    }

    [Fact]
    public void Set_of_the_held_text_is_ignored_and_of_other_text_refills_the_same_live_list()
    {
        var stat = new ListStat<int>("[1,2]");
        var live = stat.Get<ObservableList<int>>();
        var raised = 0;
        stat.Changed += () => raised++;

        Assert.False(stat.Set("{\"_list\":[1,2]}"));
        Assert.Equal(0, raised);

        Assert.True(stat.Set("{ \"_list\": [7, 8, 9] }"));

        Assert.Equal([7, 8, 9], live.ToList());
        Assert.Equal("{\"_list\":[7,8,9]}", stat.Current);
        // One Set that refills three items raises Changed five times, so a listener must cope with
        // several calls for a single write.
        Assert.Equal(5, raised);
    }

    /// <summary>
    /// Reconstruct loads saved text: it keeps the spacing as given, leaves the stat clean and puts
    /// a new live list in place. The 99 added to the list taken earlier therefore reaches neither
    /// the text nor the dirty flag.
    /// </summary>
    [Fact]
    public void Reconstruct_keeps_the_stored_text_exactly_and_detaches_a_list_taken_before()
    {
        var stat = new ListStat<int>("[0]");
        var before = stat.Get<ObservableList<int>>();

        stat.Reconstruct("{ \"_list\": [4,5] }");
        before.Add(99);

        Assert.Equal("{ \"_list\": [4,5] }", stat.Current);
        Assert.False(stat.IsDirty);
        Assert.Equal([4, 5], stat.Get<ObservableList<int>>().ToList());

        // The first change after a load rewrites the text in the normalised form, so the space
        // after the colon disappears.
        stat.Get<ObservableList<int>>().Add(6);
        Assert.Equal("{\"_list\":[4,5,6]}", stat.Current);
    }

    /// <summary>
    /// An empty text is accepted as a constructor default but refused by Reconstruct. After the
    /// failure the old list is still attached, so adding 4 to the default [3] gives [3,4] and marks
    /// the stat dirty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"_list\":[1,")]
    [InlineData("{\"_list\":[\"x\"]}")]
    [InlineData("null")]
    public void A_stored_text_that_does_not_read_leaves_the_list_stat_working(string stored)
    {
        var stat = new ListStat<int>("[3]");

        Assert.Throws<FormatException>(() => stat.Reconstruct(stored));
        stat.Get<ObservableList<int>>().Add(4);

        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_list\":[3,4]}", stat.Current);
    }

    [Fact]
    public void A_dictionary_stat_stores_its_pairs_as_two_arrays_and_empties_back_to_the_empty_form()
    {
        var stat = new DictStat<int, int>(string.Empty);
        var dict = stat.Get<ObservableDict<int, int>>();
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", stat.Current);

        dict[3] = 7;
        Assert.Equal("{\"_keys\":[3],\"_values\":[7]}", stat.Current);
        Assert.False(dict.Remove(4));
        // The flag is still set from adding the pair, so it is cleared first; only then can the
        // second failed removal show that removing an absent key does not dirty the stat.
        stat.IsDirty = false;
        Assert.False(dict.Remove(4));
        Assert.False(stat.IsDirty);

        dict.Remove(3);
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", stat.Current);
        Assert.True(stat.IsDirty);
    }

    [Fact]
    public void A_dictionary_stat_reconstructs_from_stored_text_and_refuses_unreadable_text()
    {
        var stat = new DictStat<string, CollectableInformationList>(string.Empty);
        const string stored = "{\"_keys\":[\"pile\"],\"_values\":[{\"CollectibleList\":[{\"ObjectName\":8,\"AromaType\":0}]}]}";

        stat.Reconstruct(stored);
        var pile = stat.Get<ObservableDict<string, CollectableInformationList>>()["pile"];
        Assert.Equal(new CollectableInformation(ObjectName.Chocolate, AromaType.Normal), Assert.Single(pile.CollectibleList));
        Assert.Equal(stored, stat.Current);

        // A null key makes the text unreadable, and the refusal leaves the earlier stored text in
        // place.
        Assert.Throws<FormatException>(() => stat.Reconstruct("{\"_keys\":[null],\"_values\":[null]}"));
        Assert.Equal(stored, stat.Current);
        Assert.False(stat.Set("{\"_keys\":[\"pile\"],\"_values\":[{\"CollectibleList\":[{\"ObjectName\":8,\"AromaType\":0}]}]}"));
    }

    /// <summary>
    /// JSON has no literal for NaN or infinity, and JsonDocument.Parse would throw on a bare one.
    /// Parsing the text therefore proves it is valid JSON, and the second stat proves the values
    /// come back.
    /// </summary>
    [Fact]
    public void Floats_that_are_not_numbers_are_stored_as_valid_json_and_read_back()
    {
        var stat = new DictStat<string, float>(string.Empty);
        var dict = stat.Get<ObservableDict<string, float>>();
        dict["worker"] = float.NaN;
        dict["courier"] = float.PositiveInfinity;
        dict["packager"] = 12.25f;

        using var parsed = JsonDocument.Parse(stat.Current);
        var back = new DictStat<string, float>(string.Empty);
        back.Reconstruct(stat.Current);
        var read = back.Get<ObservableDict<string, float>>();

        Assert.Equal(JsonValueKind.Object, parsed.RootElement.ValueKind);
        Assert.True(float.IsNaN(read["worker"]));
        Assert.Equal(float.PositiveInfinity, read["courier"]);
        Assert.Equal(12.25f, read["packager"]);
    }

    private sealed class Settings : IObservableModel
    {
        public int Volume;

        public event Action? PropertyChanged;

        public void SetVolume(int volume)
        {
            // The field must be written before the event is raised, because the listener in the
            // test below reads the stat's text from inside that event.
            Volume = volume;
            PropertyChanged?.Invoke();
        }
    }

    [Fact]
    public void An_object_stat_stores_its_model_and_follows_its_changes()
    {
        var stat = new ObjectStat<Settings>(string.Empty);
        var model = stat.Get<Settings>();
        // The model exists from the start, but the text stays empty until the first change.
        Assert.Equal(string.Empty, stat.Current);

        var seen = new List<string>();
        stat.Changed += () => seen.Add(stat.Current);
        model.SetVolume(3);
        Assert.Equal(["{\"Volume\":3}"], seen);

        // Handing back the held model, or text equal to the current one, is no change. Only the
        // text with 9 is taken.
        Assert.False(stat.Set(model));
        Assert.False(stat.Set("{\"Volume\":3}"));
        Assert.True(stat.Set("{\"Volume\":9}"));
        Assert.Equal(9, stat.Get<Settings>().Volume);

        var error = Assert.Throws<InvalidCastException>(() => stat.Set(5));
        Assert.Equal("Cannot cast value of type Int32 to type Settings", error.Message);
        // Settings implements this interface, yet the read fails because the requested type must
        // be the stat's exact model type.
        Assert.Throws<InvalidCastException>(() => stat.Get<IObservableModel>());
    }
}
