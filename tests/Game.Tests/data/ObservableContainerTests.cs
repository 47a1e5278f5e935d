/*
 * Pins down when ObservableList and ObservableDict raise Changed, which elements they listen to,
 * and what JSON they are stored as. The event tests attach a counter after the setup, make changes
 * and compare the count, so a missing raise and an extra one both fail. The storage tests go
 * through JsonRecords and expect a `_list` array for lists and parallel `_keys` and `_values`
 * arrays for dictionaries, including input that is incomplete or malformed.
 */
using Game.Scripts.Models;
using Plugins.Utility;

namespace Game.Tests.data;

public sealed class ObservableContainerTests
{
    /// <summary>
    /// Touch raises PropertyChanged without altering anything, so a container's count moves on
    /// Touch only if the container is subscribed to this element.
    /// </summary>
    private sealed class Model : IObservableModel
    {
        public event Action? PropertyChanged;

        public void Touch() => PropertyChanged?.Invoke();
    }

    /// <summary>
    /// Each change runs on the list [1, 2], and the number is how often Changed must fire. Writing
    /// an equal element still counts as 1, so no equality check may suppress it. The refill gives
    /// 4, one for the clear and one for each add, as raises are not merged.
    /// </summary>
    public static TheoryData<string, Action<ObservableList<int>>, int> ListOperations => new()
    {
        { "add", l => l.Add(4), 1 },
        { "write an equal element", l => l[0] = l[0], 1 },
        { "remove present", l => l.Remove(2), 1 },
        { "remove absent", l => l.Remove(99), 0 },
        { "remove at", l => l.RemoveAt(0), 1 },
        { "clear", l => l.Clear(), 1 },
        { "refill by clear and three adds", l => { l.Clear(); l.Add(7); l.Add(8); l.Add(9); }, 4 },
    };

    [Theory]
    [MemberData(nameof(ListOperations))]
    public void A_list_raises_changed_once_per_change(string what, Action<ObservableList<int>> change, int expected)
    {
        var list = new ObservableList<int>();
        list.Add(1);
        list.Add(2);
        var count = 0;
        // Attached after the two setup adds, which therefore stay out of the count.
        list.Changed += () => count++;

        change(list);

        Assert.True(expected == count, what);
    }

    [Fact]
    public void Clearing_an_empty_container_still_raises_changed()
    {
        var list = new ObservableList<int>();
        var dict = new ObservableDict<string, int>();
        var count = 0;
        list.Changed += () => count++;
        dict.Changed += () => count++;

        list.Clear();
        dict.Clear();

        // One raise from each container, although neither had anything to remove.
        Assert.Equal(2, count);
    }

    [Fact]
    public void A_listener_reads_the_new_content_and_bad_positions_change_nothing()
    {
        var list = new ObservableList<string>();
        var seen = new List<int>();
        // Recording Count inside the listener shows whether the element is already stored when the
        // event fires.
        list.Changed += () => seen.Add(list.Count);

        list.Add("a");
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3] = "x");
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(5));
        // The array has one slot and copying starts at index 1, which leaves no room for the
        // single element.
        Assert.Throws<ArgumentException>(() => list.CopyTo(new string[1], 1));

        // The single 1 proves two things: the add was visible to its listener, and the three
        // refused calls raised nothing.
        Assert.Equal([1], seen);
        Assert.Contains("a", list);
        Assert.DoesNotContain("A", list);
    }

    [Fact]
    public void Removing_a_truck_record_removes_only_the_first_equal_one_and_add_moves_it_to_the_end()
    {
        var first = new TruckInformation { TruckKey = 1, NormalCount = 3 };
        var second = new TruckInformation { TruckKey = 2, NormalCount = 3 };
        var list = new ObservableList<TruckInformation>();
        list.Add(first);
        list.Add(second);
        list.Add(first);

        // The `with { }` copy equals first by value, so the match rests on equality. From [first,
        // second, first] the leading entry goes, leaving [second, first], and the next add lands
        // at the end.
        Assert.True(list.Remove(first with { }));
        list.Add(first with { NormalCollectedCount = 1 });

        Assert.Equal([second, first, first with { NormalCollectedCount = 1 }], list.ToList());
        Assert.False(list.Remove(first with { NormalCount = 4 }));
    }

    [Fact]
    public void A_dictionary_raises_changed_on_every_write_but_not_on_failures_or_absent_removes()
    {
        var dict = new ObservableDict<string, int>();
        var count = 0;
        dict.Changed += () => count++;

        dict["a"] = 1;
        dict["a"] = 1;
        dict.Add("b", 2);
        // Add refuses a key already present and leaves its value at 2, unlike the indexer, which
        // overwrites.
        Assert.Throws<ArgumentException>(() => dict.Add("b", 3));
        Assert.False(dict.Remove("zz"));
        Assert.Throws<KeyNotFoundException>(() => dict["zz"]);
        // Removal by pair is reached through the interface and is unsupported: it throws even
        // though the pair is present, so "a" is still there for the removal by key below.
        Assert.Throws<NotImplementedException>(() => ((ICollection<KeyValuePair<string, int>>)dict).Remove(new("a", 1)));
        Assert.True(dict.Remove("a"));

        // The four are the two writes to "a", the add of "b" and the removal of "a"; an equal
        // rewrite counts like any other.
        Assert.Equal(4, count);
        Assert.Equal(2, dict["b"]);
        Assert.Contains(new KeyValuePair<string, int>("b", 2), dict);
        Assert.DoesNotContain(new KeyValuePair<string, int>("b", 3), dict);
    }

    [Fact]
    public void Copies_hold_the_same_content_and_raise_nothing()
    {
        var list = new ObservableList<int>();
        list.Add(3);
        list.Add(1);
        var dict = new ObservableDict<int, int>();
        dict[5] = 6;

        var raised = 0;
        var listCopy = new ObservableList<int>(list);
        var dictCopy = new ObservableDict<int, int>(dict);
        listCopy.Changed += () => raised++;
        dictCopy.Changed += () => raised++;

        Assert.Equal([3, 1], listCopy.ToList());
        Assert.Equal(6, dictCopy[5]);
        Assert.Equal([new KeyValuePair<int, int>(5, 6)], dictCopy.ToList());
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Model_elements_are_followed_while_they_are_held()
    {
        var model = new Model();
        var list = new ObservableList<Model>();
        var count = 0;
        list.Changed += () => count++;

        list.Add(model);
        model.Touch();
        list.Remove(model);
        model.Touch();

        // Add, the touch while held, and Remove make three; the touch after removal must not
        // arrive.
        Assert.Equal(3, count);
    }

    [Fact]
    public void Model_elements_put_in_by_position_or_key_or_read_back_are_followed_and_the_ones_they_replace_are_not()
    {
        var (first, second) = (new Model(), new Model());
        // The initializer adds first before any listener is attached, so both counts start from
        // zero.
        var list = new ObservableList<Model> { first };
        var dict = new ObservableDict<string, Model>();
        var (listCount, dictCount) = (0, 0);
        list.Changed += () => listCount++;
        dict.Changed += () => dictCount++;

        var seen = new List<(int List, int Dict)>();
        list[0] = second;
        dict["a"] = first;
        dict["a"] = second;
        seen.Add((listCount, dictCount));
        first.Touch();
        seen.Add((listCount, dictCount));
        second.Touch();
        seen.Add((listCount, dictCount));
        list.RemoveAt(0);
        dict.Remove("a");
        second.Touch();
        seen.Add((listCount, dictCount));
        // One list write and two dictionary writes give (1, 2). Touching first, by now replaced in
        // both, changes nothing. Touching second reaches both, giving (2, 3). The two removals
        // give (3, 4), and the last touch of second adds nothing.
        Assert.Equal([(1, 2), (1, 2), (2, 3), (3, 4)], seen);

        // Elements created while reading JSON must be subscribed to as well, or a later Touch on
        // them would go unnoticed.
        var loadedList = JsonRecords.FromJson<ObservableList<Model>>("{\"_list\":[{}]}");
        var loadedDict = JsonRecords.FromJson<ObservableDict<string, Model>>("{\"_keys\":[\"a\"],\"_values\":[{}]}");
        (listCount, dictCount) = (0, 0);
        loadedList.Changed += () => listCount++;
        loadedDict.Changed += () => dictCount++;
        loadedList[0].Touch();
        loadedDict["a"].Touch();
        Assert.Equal((1, 1), (listCount, dictCount));
    }

    /// <summary>
    /// Keys decide which entries exist: with keys 1, 2, 3 and the lone value 10, keys 2 and 3 get
    /// 0. For the repeated key 4 the later value 2 replaces 1, and absent arrays read as empty.
    /// </summary>
    public static TheoryData<string, string> StoredDictionaries => new()
    {
        { "{\"_keys\":[1,2,3],\"_values\":[10]}", "1=10 2=0 3=0" },
        { "{\"_keys\":[4,4],\"_values\":[1,2]}", "4=2" },
        { "{\"_keys\":[],\"_values\":[]}", string.Empty },
        { "{}", string.Empty },
    };

    [Theory]
    [MemberData(nameof(StoredDictionaries))]
    public void A_stored_dictionary_reads_missing_values_as_defaults_and_later_duplicates_win(string stored, string expected)
    {
        var dict = JsonRecords.FromJson<ObservableDict<int, int>>(stored);

        // Sorting by key keeps the expected text independent of the dictionary's enumeration
        // order.
        Assert.Equal(expected, string.Join(" ", dict.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void An_empty_dictionary_is_written_with_empty_arrays_and_reads_back_empty()
    {
        var dict = new ObservableDict<string, string>();

        var text = JsonRecords.ToJson(dict);

        Assert.Equal("{\"_keys\":[],\"_values\":[]}", text);
        Assert.Empty(JsonRecords.FromJson<ObservableDict<string, string>>(text));
    }

    public static TheoryData<string, string[]?> StoredTexts => new()
    {
        { "plain", ["a", "b"] },
        { "escaped", ["quote \" and back\\slash", "<tag> & \u00e9\u4e2d", "line\nbreak\ttab"] },
        { "with a missing text", ["x", null!, "y"] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Lists_and_dictionaries_of_texts_are_written_as_the_serializer_writes_their_items_and_read_back(string what, string[]? items)
    {
        var list = new ObservableList<string>();
        var dict = new ObservableDict<string, string>();
        for (var i = 0; i < items!.Length; i++)
        {
            list.Add(items[i]);
            // The index makes each key unique, so Add cannot throw for a duplicate, even where
            // texts repeat.
            dict.Add("k" + i, items[i]);
        }

        var listText = JsonRecords.ToJson(list);
        var dictText = JsonRecords.ToJson(dict);

        Assert.True(listText == "{\"_list\":" + SerializerForm(items) + "}", what + ": " + listText);
        // The expected arrays come from the dictionary's own Keys and Values, so the stored order
        // must follow its enumeration and pair up by position.
        Assert.Equal("{\"_keys\":" + SerializerForm(dict.Keys.ToArray()) + ",\"_values\":" + SerializerForm(dict.Values.ToArray()) + "}", dictText);
        Assert.Equal(items, JsonRecords.FromJson<ObservableList<string>>(listText));
        Assert.Equal(dict.OrderBy(p => p.Key), JsonRecords.FromJson<ObservableDict<string, string>>(dictText).OrderBy(p => p.Key));
    }

    [Fact]
    public void Lists_of_whole_numbers_and_empty_lists_of_records_keep_the_serializer_form()
    {
        int[] numbers = [0, -7, int.MaxValue, int.MinValue, 42];
        var list = new ObservableList<int>();
        var dict = new ObservableDict<int, int>();
        foreach (var n in numbers)
        {
            list.Add(n);
            // Values stay distinct at the extremes: int.MaxValue maps to int.MinValue, and in an
            // unchecked context int.MinValue negates to itself, then wraps to int.MaxValue.
            dict[n] = -n - 1;
        }

        Assert.Equal("{\"_list\":" + SerializerForm(numbers) + "}", JsonRecords.ToJson(list));
        Assert.Equal(numbers, JsonRecords.FromJson<ObservableList<int>>(JsonRecords.ToJson(list)));
        Assert.Equal(dict.OrderBy(p => p.Key), JsonRecords.FromJson<ObservableDict<int, int>>(JsonRecords.ToJson(dict)).OrderBy(p => p.Key));

        Assert.Equal("{\"_list\":[]}", JsonRecords.ToJson(new ObservableList<TruckInformation>()));
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", JsonRecords.ToJson(new ObservableDict<string, CollectableInformationList>()));
        // The spaces matter: an empty array must be recognised with whitespace around it, not just
        // in the compact form that ToJson writes.
        Assert.Empty(JsonRecords.FromJson<ObservableList<TruckInformation>>("{\"_list\" : [ ]}"));
        Assert.Empty(JsonRecords.FromJson<ObservableDict<string, CollectableInformationList>>("{\"_keys\":[],\"_values\":[]}"));
    }

    /// <summary>
    /// A null expectation marks text that must be refused. Among those, 3000000000 is a whole
    /// number but exceeds int.MaxValue, 2147483647, and [1,] fails on its trailing comma. A null
    /// list is accepted and reads as empty.
    /// </summary>
    [Theory]
    [InlineData("{\"_list\" : [ 1 , 2 ]}", "1 2")]
    [InlineData("{\"_list\":null}", "")]
    [InlineData("{\"_list\":[]}", "")]
    [InlineData("{\"_list\":[\"1\"]}", null)]
    [InlineData("{\"_list\":[1.5]}", null)]
    [InlineData("{\"_list\":[3000000000]}", null)]
    [InlineData("{\"_list\":[[1]]}", null)]
    [InlineData("{\"_list\":{}}", null)]
    [InlineData("{\"_list\":[1,]}", null)]
    public void A_stored_list_of_whole_numbers_reads_what_the_serializer_reads_and_refuses_the_rest(string stored, string? expected)
    {
        if (expected is null)
        {
            // Assert.Throws wants exactly this type, so a JsonException escaping from the
            // serializer would fail the row.
            Assert.Throws<FormatException>(() => JsonRecords.FromJson<ObservableList<int>>(stored));
            return;
        }

        Assert.Equal(expected, string.Join(" ", JsonRecords.FromJson<ObservableList<int>>(stored)));
    }

    // The text the serializer itself writes for the items, past the list's own converter.
    private static string SerializerForm<T>(T[] items) => System.Text.Json.JsonSerializer.Serialize(new List<T>(items), JsonRecords.Options);
}
