/*
 * Checks how remote values and their provider behave when a settings table is delivered, without a
 * handshake or a server. A test puts JSON into the store's cache entry and starts the provider in
 * offline mode, which updates existing values at once; the provider's Initialized event follows
 * only when the host runs. The rest covers parsing, fallbacks, missing keys, disposed values and
 * unreadable tables. Provider and store are shared statics, so each test builds its own test bed.
 */
using System.Globalization;
using Engine.Core;
using ZorvanGM;
using ZorvanGM.RemoteSettings;

namespace Game.Tests.Framework.GM;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly GmTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept in a field, because the bed resets the client's
    /// statics.
    /// </summary>
    private static ZorGmRemoteSettings Provider => (ZorGmRemoteSettings)ZorGm.RemoteSettings;

    /// <summary>
    /// Replaces the cached text and delivers it through the offline path. Values have changed when
    /// this returns, but Initialized is still pending until the host runs.
    /// </summary>
    private static void DeliverCached(string json)
    {
        GmTestBed.Store.SetString(ZorGmRemoteSettings.RemoteSettingsKey, json);
        Provider.InitializeInOfflineMode();
    }

    [Fact]
    public void A_value_follows_a_delivered_table_and_the_provider_initialises_one_fixed_step_later()
    {
        var price = new RemoteInt("price", 10);
        var updates = 0;
        price.ValueUpdated += () => updates++;
        var initialized = new List<bool>();
        Provider.Initialized += initialized.Add;

        // The cast uses the conversion to int, which gives the same number as Value.
        Assert.Equal(10, (int)price);
        Assert.False(price.IsUpdated);

        DeliverCached("""{"price":"45"}""");

        Assert.Equal(45, price.Value);
        Assert.True(price.IsUpdated);
        Assert.Equal(1, updates);
        Assert.Empty(initialized);
        Assert.False(Provider.IsInitialized);

        // A single frame is not enough, because the event waits for a fixed step; running 0.05
        // seconds includes one.
        _bed.Host.Frame();
        Assert.Empty(initialized);
        _bed.Host.Run(0.05);
        Assert.Equal([true], initialized);
        Assert.True(Provider.IsInitialized);
    }

    /// <summary>
    /// Spaces around a number and the case of a bool are accepted. Refused are a fraction for an
    /// int, 99999999999 because it exceeds int.MaxValue, "1e999" because it is beyond float, and
    /// NaN. A refused text leaves the default: 10, 2.5 or true.
    /// </summary>
    [Theory]
    [InlineData("int", "45", 45, false)]
    [InlineData("int", " 7 ", 7, false)]
    [InlineData("int", "abc", 10, true)]
    [InlineData("int", "1.5", 10, true)]
    [InlineData("int", "99999999999", 10, true)]
    [InlineData("float", "1.5", 1.5f, false)]
    [InlineData("float", "1,5", 2.5f, true)]
    [InlineData("float", "1e999", 2.5f, true)]
    [InlineData("float", "NaN", 2.5f, true)]
    [InlineData("bool", "true", true, false)]
    [InlineData("bool", "FALSE", false, false)]
    [InlineData("bool", "yes", true, true)]
    public void Texts_parse_invariantly_and_a_malformed_one_keeps_the_default(string kind, string text, object expected, bool malformed)
    {
        var previous = CultureInfo.CurrentCulture;
        // Under German rules "1,5" would read as one and a half, so its refusal shows that parsing
        // ignores the device culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var key = kind + "-" + text;
            using RemoteVariable variable = kind switch
            {
                "int" => new RemoteInt(key, 10),
                "float" => new RemoteFloat(key, 2.5f),
                _ => new RemoteBool(key, true),
            };

            DeliverCached("{\"" + key + "\":\"" + text + "\"}");

            Assert.Equal(expected, variable.Value);
            // A malformed text must leave both an error and a warning that name the key, and a
            // readable one must leave neither.
            Assert.Equal(malformed, _bed.Log.Contains("Key: '" + key + "' has the value", LogSeverity.Error));
            Assert.Equal(malformed, _bed.Log.Contains("Remote setting refused: Key: '" + key + "'", LogSeverity.Warning));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Numbers_in_the_table_read_as_text_and_as_numbers()
    {
        // Two values of different types follow the same key "n", so one JSON number has to serve
        // as text and as an int.
        var asText = new RemoteString("n", "none");
        var asFloat = new RemoteFloat("f", 0f);
        var asInt = new RemoteInt("n", 0);

        DeliverCached("""{"n":12,"f":0.25}""");

        Assert.Equal("12", asText.Value);
        Assert.Equal(12, asInt.Value);
        Assert.Equal(0.25f, asFloat.Value);
        Assert.Equal("0.25", asFloat.ConvertToString());
        Assert.Equal("12", (string)(RemoteVariable)asInt);
    }

    [Fact]
    public void A_value_made_after_the_delivery_takes_the_table_value_at_once()
    {
        DeliverCached("""{"text":"hello"}""");

        var text = new RemoteString("text", "default");

        Assert.Equal("hello", text.Value);
        Assert.True(text.IsUpdated);
    }

    [Fact]
    public void A_missing_key_logs_and_keeps_the_earlier_value()
    {
        var price = new RemoteInt("price", 10);
        DeliverCached("""{"price":5}""");
        Assert.Equal(5, price.Value);

        // The second table replaces the first and lacks the key. The value stays at 5 from the
        // earlier delivery and does not return to its default of 10.
        DeliverCached("""{"other":1}""");

        Assert.Equal(5, price.Value);
        Assert.True(_bed.Log.Contains("Key: 'price' does not exist in KivRemoteSettings.", LogSeverity.Error));
    }

    [Fact]
    public void An_empty_key_is_a_constant_and_a_disposed_value_stops_following()
    {
        var constant = new RemoteInt(string.Empty, 3);
        var disposed = new RemoteInt("price", 10);
        disposed.Dispose();

        // The table does hold an entry under the empty key, so the constant keeps its 3 because it
        // follows nothing, not because the entry is missing.
        DeliverCached("""{"":1,"price":5}""");

        Assert.Equal(3, constant.Value);
        Assert.False(constant.IsUpdated);
        Assert.Equal(10, disposed.Value);
    }

    [Fact]
    public void Without_a_cached_table_the_offline_delivery_keeps_every_default()
    {
        var price = new RemoteInt("price", 10);
        var initialized = new List<bool>();
        Provider.Initialized += initialized.Add;

        Provider.InitializeInOfflineMode();
        _bed.Host.Run(0.1);

        Assert.Equal([false], initialized);
        Assert.Equal(10, price.Value);
        Assert.False(price.IsUpdated);
        // The 7 is the fallback passed to this call; the default of 10 belongs to the RemoteInt
        // and is unknown to the provider.
        Assert.Equal(7, Provider.GetInt("price", 7));
        Assert.True(_bed.Log.Contains("KivRemoteSettings did NOT received!", LogSeverity.Error));
    }

    /// <summary>
    /// The first text is not JSON. The second is well formed, but 1e400 is larger than a double can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("<html>")]
    [InlineData("{\"price\":1e400,\"other\":\"3\"}")]
    public void A_cached_text_that_is_not_an_object_of_readable_values_gives_an_empty_table(string cached)
    {
        var price = new RemoteInt("price", 10);

        DeliverCached(cached);

        // An unreadable cache still counts as received, so callers must not take this flag as
        // proof that a key exists.
        Assert.True(Provider.IsRemoteSettingsReceived);
        Assert.False(Provider.HasKey("price"));
        Assert.Equal(10, price.Value);
        Assert.True(_bed.Log.Contains("the cached remote settings cannot be read", LogSeverity.Warning));
    }

    [Fact]
    public void Arrays_convert_element_by_element_and_objects_come_whole()
    {
        DeliverCached("""{"list":[1,"2","x",3.5],"empty":["x"],"notList":5,"obj":{"a":1}}""");

        // Of the four elements, 1 and "2" convert to int, while "x" and 3.5 are left out. The
        // fallback list is returned when no element converts, as for "empty", or when the entry is
        // not an array.
        Assert.Equal([1, 2], Provider.GetArray("list", new List<int> { 9 }));
        Assert.Equal(["1", "2", "x", "3.5"], Provider.GetArray("list", new List<string>()));
        Assert.Equal([9], Provider.GetArray("empty", new List<int> { 9 }));
        Assert.Equal([9], Provider.GetArray("notList", new List<int> { 9 }));
        Assert.True(_bed.Log.Contains("Incoming object is NOT list!!!!", LogSeverity.Error));
        // A whole number inside a JSON object arrives as a long, hence 1L.
        Assert.Equal(1L, Provider.GetObject("obj", [])["a"]);
        Assert.Empty(Provider.GetObject("list", []));
    }

    [Fact]
    public void A_second_delivery_inside_the_wait_raises_no_second_initialised()
    {
        var initialized = new List<bool>();
        Provider.Initialized += initialized.Add;
        var price = new RemoteInt("price", 10);
        var updates = 0;
        price.ValueUpdated += () => updates++;

        // Both deliveries come before the host runs. Each one updates the value, but they share a
        // single pending Initialized event.
        DeliverCached("""{"price":1}""");
        DeliverCached("""{"price":2}""");
        _bed.Host.Run(0.1);

        Assert.Equal(2, price.Value);
        Assert.Equal(2, updates);
        Assert.Single(initialized);
    }
}
