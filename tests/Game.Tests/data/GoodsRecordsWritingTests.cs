/*
 * Checks that goods records come out as the same JSON text by two routes. Each theory row builds a
 * live map, has the copier move its entries into key and value arrays, writes those arrays through
 * a Utf8JsonWriter, and compares the result with JsonRecords.ToJson of the same map. A separate
 * test pins the record property names, their order and the enums' underlying type, so a changed
 * record fails here.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Game.Scripts.Models;
using Plugins.KivStats.Models;
using Plugins.Utility;

namespace Game.Tests.data;

/// <summary>The goods records' copy for a save is written by hand: it must give the serializer's text exactly.</summary>
public sealed class GoodsRecordsWritingTests
{
    /// <summary>
    /// Item i gets kind i % 19 and flavour i % 6: 40 items run through kinds 0 to 18 twice, then
    /// reach 0 and 1 again.
    /// </summary>
    private static CollectableInformationList Record(int items, List<int>? worths) => new()
    {
        CollectibleList = [.. Enumerable.Range(0, items).Select(i => new CollectableInformation((ObjectName)(i % 19), (AromaType)(i % 6)))],
        CurrencyValues = worths,
    };

    public static TheoryData<string, Func<ObservableDict<string, CollectableInformationList>>> Maps => new()
    {
        { "empty", () => [] },
        { "an empty record", () => new() { ["pile"] = new CollectableInformationList() } },
        { "every kind and flavour, with worths", () => new() { ["a"] = Record(40, [0, -1, int.MaxValue, int.MinValue]), ["b"] = Record(3, null) } },
        { "no worths and empty worths", () => new() { ["none"] = Record(2, null), ["empty"] = Record(2, []) } },
        { "a missing record and a missing list", () => new() { ["gone"] = null!, ["no list"] = new CollectableInformationList { CollectibleList = null! } } },
        { "names to escape", () => new() { ["pile \"ü\" 😀 <&>\n"] = Record(1, [5]) } },
        { "numbers no name has", () => new() { ["odd"] = new CollectableInformationList { CollectibleList = [new((ObjectName)99, (AromaType)(-3))] } } },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_copy_of_the_goods_records_is_written_as_the_serializer_writes_the_live_map(string what, Func<ObservableDict<string, CollectableInformationList>> make)
    {
        var live = make();
        var copier = SavedEntriesCopier<string, CollectableInformationList>.ForKind()!;
        var keys = new string[live.Count];
        var values = new CollectableInformationList[live.Count];
        // Copy's result bounds the slices passed to Write below.
        var count = copier.Copy(live, keys, values);

        var utf8 = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its pending bytes into utf8, so this block has to end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(utf8, JsonRecords.WriterOptions))
        {
            copier.Write(writer, keys.AsSpan(0, count), values.AsSpan(0, count));
        }

        var text = Encoding.UTF8.GetString(utf8.WrittenSpan);
        Assert.Equal(JsonRecords.ToJson(live), text);
        Assert.True(JsonRecords.FromJson<ObservableDict<string, CollectableInformationList>>(text).Count == live.Count, what);
    }

    [Fact]
    public void The_records_hold_the_fields_the_hand_written_text_writes_and_no_others()
    {
        // A field added to a record must be written by the goods' copy too: this fails until it is.
        Assert.Equal(["CollectibleList", "CurrencyValues"], JsonRecords.Options.GetTypeInfo(typeof(CollectableInformationList)).Properties.Select(p => p.Name));
        // Sequence equality covers order too, so swapping the two properties fails as surely as
        // adding one.
        Assert.Equal(["ObjectName", "AromaType"], JsonRecords.Options.GetTypeInfo(typeof(CollectableInformation)).Properties.Select(p => p.Name));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ObjectName)));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(AromaType)));
    }
}
