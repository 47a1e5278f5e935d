using System.Text.Json;

namespace ZorvanGM;

/// <summary>
/// Writes merged impressions in their stored form, {"impressionDataList":[{"g":...,"n":...,"f":...,"c":...,
/// "r":...},...]}, as the record serializer writes an <see cref="ImpressionDataContainer"/>, straight through a
/// JSON writer kept from one write to the next: the first ad of a run no longer has the serializer describe the
/// records (about 25 ms on the main thread, in the frame that shows the ad).
/// </summary>
internal sealed class ImpressionTextWriter
{
    private static readonly JsonEncodedText ListName = JsonEncodedText.Encode("impressionDataList");

    private readonly KeptJsonText _text = new(1024, 1024);

    /// <summary>The text of the impressions in their order; valid until the next write.</summary>
    public ReadOnlySpan<char> Write(Dictionary<string, ImpressionData>.ValueCollection impressions)
    {
        var json = _text.Begin();
        json.WriteStartObject();
        json.WriteStartArray(ListName);
        foreach (var impression in impressions)
        {
            impression.WriteTo(json);
        }

        json.WriteEndArray();
        json.WriteEndObject();
        return _text.End();
    }
}
