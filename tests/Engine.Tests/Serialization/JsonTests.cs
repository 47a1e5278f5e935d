/*
 * Tests two ways of reading JSON: JsonObjectReader, which turns text into dictionaries, lists and
 * plain values, and JsonRecord, which writes and reads the fields of typed objects. Both answer
 * bad text with null or false rather than an exception, and much of the code pins down which texts
 * count as bad. The nested record types exist to give the serializer one member for each rule it
 * follows.
 */
using System.Globalization;
using Engine.Core;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class JsonObjectReaderTests
{
    [Fact]
    public void Reads_members_with_integers_as_long_and_decimals_as_double()
    {
        // A number becomes a long only if it is written without a point or exponent and fits. So
        // 2.0 and 1e3 become doubles, and so does 9223372036854775808, which is one more than the
        // largest long.
        var obj = JsonObjectReader.ReadObject(
            """{"i":45,"neg":-3,"d":1.5,"whole":2.0,"exp":1e3,"big":9223372036854775808,"s":"x","t":true,"f":false,"n":null,"o":{"a":[1,"b",{}]}}""");

        Assert.NotNull(obj);
        Assert.Equal(45L, obj["i"]);
        Assert.Equal(-3L, obj["neg"]);
        Assert.Equal(1.5, obj["d"]);
        Assert.Equal(2.0, obj["whole"]);
        Assert.IsType<double>(obj["exp"]);
        Assert.IsType<double>(obj["big"]);
        Assert.Equal("x", obj["s"]);
        Assert.Equal(true, obj["t"]);
        Assert.Equal(false, obj["f"]);
        Assert.True(obj.ContainsKey("n"));
        Assert.Null(obj["n"]);
        var nested = Assert.IsType<Dictionary<string, object?>>(obj["o"]);
        var list = Assert.IsType<List<object?>>(nested["a"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal("b", list[1]);
        Assert.IsType<Dictionary<string, object?>>(list[2]);
    }

    [Fact]
    public void A_later_duplicate_key_wins()
    {
        Assert.Equal(2L, JsonObjectReader.ReadObject("""{"a":1,"a":2}""")!["a"]);
    }

    /// <summary>
    /// One bad value spoils the whole text, however deep it sits: 1e400 is beyond the range of a
    /// double, so even the nested case gives null rather than an object with a hole or an infinity.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("<html>oops</html>")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{} {}")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1e400}")]
    [InlineData("{\"a\":{\"b\":[-1e400]}}")]
    public void Text_that_is_not_one_JSON_object_gives_none(string? text)
    {
        Assert.Null(JsonObjectReader.ReadObject(text));
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_overflowing()
    {
        // The brackets balance, so the text is well formed and only its depth can be the reason
        // for refusing it.
        var text = new string('[', 10_000) + new string(']', 10_000);
        Assert.False(JsonObjectReader.TryRead(text, out _));
        Assert.Null(JsonObjectReader.ReadObject("{\"a\":" + text + "}"));
    }

    [Theory]
    [InlineData("{\"v\":45}", "45")]
    [InlineData("{\"v\":1.5}", "1.5")]
    [InlineData("{\"v\":\"1.5\"}", "1.5")]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":null}", "")]
    [InlineData("{\"v\":{\"a\":[1,\"x\"]}}", "{\"a\":[1,\"x\"]}")]
    public void Values_have_an_invariant_text_form(string json, string text)
    {
        var previous = CultureInfo.CurrentCulture;
        // French writes 1.5 with a comma, so a conversion that used the current culture would fail
        // here. The finally block puts the old culture back so that later code does not inherit
        // it.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Assert.Equal(text, JsonObjectReader.ToText(JsonObjectReader.ReadObject(json)!["v"]));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

public sealed class JsonRecordTests
{
    public enum Kind
    {
        None,
        Seed,
        Bar,
    }

    public class BaseRecord
    {
        public int First;
    }

    /// <summary>
    /// Mixes members that must be saved with ones that must not: public fields and the marked
    /// private field are written, while the unmarked private field and the properties stay out. The
    /// two counters record how often the serializer calls back.
    /// </summary>
    public sealed class Record : BaseRecord, ISerializationCallbackReceiver
    {
        public string? Name;
        public Kind Kind;
        public float Ratio;
        public List<int> Items = [];
        [SerializeField]
        private int _hidden;
        private int _notSaved;

        public int Property { get; set; } = 9;

        public int BeforeCalls { get; private set; }

        public int AfterCalls { get; private set; }

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        public int NotSaved
        {
            get => _notSaved;
            set => _notSaved = value;
        }

        public void OnBeforeSerialize() => BeforeCalls++;

        public void OnAfterDeserialize() => AfterCalls++;
    }

    /// <summary>
    /// Declares its field as the base type, so a reader has to decide between that and a type named
    /// in the data.
    /// </summary>
    public sealed class Holder
    {
        public BaseRecord? Inner;
    }

    [Fact]
    public void Writes_public_and_marked_fields_base_first_in_declaration_order()
    {
        // NotSaved and Property get values other than their defaults, so their absence from the
        // text comes from the rules for members and not from skipping defaults.
        var r = new Record { First = 1, Name = "a", Kind = Kind.Bar, Ratio = 0.5f, Items = [3, 4], Hidden = 7, NotSaved = 8, Property = 5 };

        var text = JsonRecord.Serialize(r);

        // The enum is written as its number, so Bar becomes 2.
        Assert.Equal("""{"First":1,"Name":"a","Kind":2,"Ratio":0.5,"Items":[3,4],"_hidden":7}""", text);
        Assert.Equal(1, r.BeforeCalls);
    }

    [Fact]
    public void Reads_back_what_it_wrote_and_calls_the_record_after_reading()
    {
        var text = JsonRecord.Serialize(new Record { First = 1, Name = "a", Kind = Kind.Seed, Items = [3], Hidden = 7 });

        Assert.True(JsonRecord.TryDeserialize<Record>(text, out var back));

        Assert.Equal(1, back!.First);
        Assert.Equal("a", back.Name);
        Assert.Equal(Kind.Seed, back.Kind);
        Assert.Equal([3], back.Items);
        Assert.Equal(7, back.Hidden);
        Assert.Equal(1, back.AfterCalls);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.25f)]
    public void Floats_read_back_exactly_and_those_that_are_no_number_travel_by_name(float ratio)
    {
        var text = JsonRecord.Serialize(new Record { Ratio = ratio });

        Assert.True(JsonRecord.TryDeserialize<Record>(text, out var back));
        // This compares with Equals, under which NaN equals NaN; the == operator would make that
        // case fail.
        Assert.Equal(ratio, back!.Ratio);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_skipped()
    {
        Assert.True(JsonRecord.TryDeserialize<Record>("""{"Name":"b","Other":{"x":1}}""", out var r));
        Assert.Equal("b", r!.Name);
        Assert.Equal(0, r.First);
        // The list is empty rather than null, so the field initializers ran before the members
        // were read.
        Assert.Empty(r.Items);
    }

    [Fact]
    public void A_type_name_in_the_data_chooses_nothing()
    {
        // The named type exists and fits the field, so only a reader that ignores the name creates
        // a BaseRecord. Name is then an unknown member and is skipped.
        var text = """{"Inner":{"$type":"Engine.Tests.Serialization.JsonRecordTests+Record","First":3,"Name":"x"}}""";

        Assert.True(JsonRecord.TryDeserialize<Holder>(text, out var h));
        Assert.Equal(typeof(BaseRecord), h!.Inner!.GetType());
        Assert.Equal(3, h.Inner.First);
    }

    /// <summary>
    /// The text null is valid JSON but holds no record, and 1e39 fits a double but not a float,
    /// whose largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"First\":\"one\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"Ratio\":1e39}")]
    [InlineData("{\"Ratio\":\"fast\"}")]
    public void Text_that_does_not_hold_the_record_is_refused(string? text)
    {
        Assert.False(JsonRecord.TryDeserialize<Record>(text, out var r));
        Assert.Null(r);
    }
}
