/*
 * Tests a dictionary that is stored as two parallel arrays, m_keys and m_values, matched by index.
 * OnBeforeSerialize fills the arrays from the pairs, and OnAfterDeserialize rebuilds the pairs and
 * sets the arrays back to null. The first test goes through a scene file and the last through a
 * template copy, so the engine does the converting there; the tests between them call the two
 * methods or the dictionary directly. The small table and behaviour types exist to give the engine
 * concrete closed types to work on.
 */
using Engine.Core;
using Engine.Loop;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class SerializableDictionaryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A table as the game declares them; deliberately without the serialisable mark.</summary>
    public sealed class Table : SerializableDictionary<string, int>
    {
        public string[]? Keys_ => m_keys;

        public int[]? Values_ => m_values;

        /// <summary>
        /// Puts the table in the state a reader leaves it in before OnAfterDeserialize, including
        /// null or unequal arrays.
        /// </summary>
        public void SetArrays(string[]? keys, int[]? values)
        {
            m_keys = keys;
            m_values = values;
        }
    }

    public sealed class Nested : SerializableDictionary<string, Table>;

    public sealed class Refs : SerializableDictionary<string, GameObject>;

    [Serializable]
    public sealed class MarkedTable : SerializableDictionary<string, int>;

    [Serializable]
    public sealed class MarkedRefs : SerializableDictionary<string, GameObject>;

    /// <summary>
    /// Public fields whose names must match the keys under "fields" in the scene text, and whose
    /// nested type name is spelled there with a plus sign.
    /// </summary>
    public sealed class TableHolder : Behaviour
    {
        public MarkedTable Prices = new();

        public MarkedRefs Parts = new();
    }

    [Fact]
    public void A_scene_file_fills_the_tables_from_their_two_arrays_with_the_later_duplicate_winning()
    {
        // The reference 2 points to the child object, which is declared further down than the
        // component using it, so references have to resolve across the whole file.
        const string Scene = """
            { "objects": [ { "id": 1, "name": "Root",
                "components": [ { "type": "Game.Tests.framework.SerializableDictionaryTests+TableHolder", "fields": {
                  "Prices": { "m_keys": ["coin", "bar", "coin"], "m_values": [1, 2, 3] },
                  "Parts": { "m_keys": ["child"], "m_values": [ { "ref": 2 } ] } } } ],
                "children": [ { "id": 2, "name": "Child" } ] } ] }
            """;
        // Recording starts before the parse so that errors logged while the fields are filled are
        // counted.
        using var log = Log.Record();
        var root = Assert.Single(Engine.Serialization.SceneFile.Parse(Scene, "test")!);
        Assert.Equal(0, log.Count(LogSeverity.Error));
        var holder = root.GetComponent<TableHolder>()!;
        Assert.Equal(3, holder.Prices["coin"]);
        Assert.Equal(2, holder.Prices["bar"]);
        Assert.Equal(2, holder.Prices.Count);
        Assert.Same(root.Transform.GetChild(0).GameObject, holder.Parts["child"]);
    }

    private sealed class Owner : Behaviour
    {
        public Table Prices = new();

        public Nested Variations = new();

        public Refs Parts = new();
    }

    [Fact]
    public void Writing_and_reading_back_reproduces_the_pairs_and_drops_the_arrays()
    {
        var table = new Table { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        table.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b", "c" }, table.Keys_);
        Assert.Equal(new[] { 1, 2, 3 }, table.Values_);

        var read = new Table();
        read.SetArrays(table.Keys_, table.Values_);
        read.OnAfterDeserialize();
        // Both sides are sorted by key, so the round trip is judged by its pairs and not by their
        // order.
        Assert.Equal(table.OrderBy(p => p.Key), read.OrderBy(p => p.Key));
        Assert.Null(read.Keys_);
        Assert.Null(read.Values_);

        // An empty table writes empty arrays rather than null, and reading those gives an empty
        // table again.
        var empty = new Table();
        empty.OnBeforeSerialize();
        Assert.Empty(empty.Keys_!);
        Assert.Empty(empty.Values_!);
        empty.OnAfterDeserialize();
        Assert.Empty(empty);
        Assert.Null(empty.Keys_);
    }

    /// <summary>
    /// In the first case a is set to 1, b to 2, then a to 3, and the default entry is gone because
    /// a valid read replaces the contents. Three keys with two values, or no key array, change
    /// nothing, so default=9 survives.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "a" }, new[] { 1, 2, 3 }, "a=3,b=2")]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1, 2 }, "default=9")]
    [InlineData(null, new[] { 1 }, "default=9")]
    public void Reading_keeps_the_later_of_equal_keys_and_broken_arrays_leave_the_table_as_built(string[]? keys, int[]? values, string expected)
    {
        var table = new Table { ["default"] = 9 };
        table.SetArrays(keys, values);
        table.OnAfterDeserialize();
        Assert.Equal(expected, string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Dictionary_operations_have_the_standard_failures()
    {
        var table = new Table { { "a", 1 } };
        Assert.Throws<KeyNotFoundException>(() => table["missing"]);
        Assert.Throws<ArgumentException>(() => table.Add("a", 2));
        Assert.True(table.Remove("a"));
        Assert.False(table.Remove("a"));
        Assert.False(table.IsReadOnly);
    }

    [Fact]
    public void A_template_copy_gets_its_own_rebuilt_tables_with_references_inside_the_copy_remapped()
    {
        var template = GameObject.CreateTemplate("template");
        var part = GameObject.CreateTemplate("part");
        // The part has to be a child of the template: that puts it inside the copied hierarchy,
        // which is what lets the copied table point to the new child instead of this one.
        part.Transform.SetParent(template.Transform);
        var owner = template.AddComponent<Owner>();
        owner.Prices["coin"] = 5;
        owner.Variations["Default"] = new Table { ["x"] = 1 };
        owner.Parts["part"] = part;

        var copy = EngineObject.Instantiate(template).GetComponent<Owner>()!;
        Assert.NotSame(owner.Prices, copy.Prices);
        Assert.Equal(5, copy.Prices["coin"]);
        // A table held as a value inside another table must be copied too, or both owners would
        // share its entries.
        Assert.NotSame(owner.Variations["Default"], copy.Variations["Default"]);
        Assert.Equal(1, copy.Variations["Default"]["x"]);
        Assert.Same(copy.GameObject.Transform.GetChild(0).GameObject, copy.Parts["part"]);
        Assert.Null(copy.Prices.Keys_);

        // Writing to the copy and reading the source shows that the two do not share storage.
        copy.Prices["coin"] = 6;
        Assert.Equal(5, owner.Prices["coin"]);
    }
}
