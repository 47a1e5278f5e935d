using System.Buffers;
using System.Text;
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

    private readonly ArrayBufferWriter<byte> _bytes = new(1024);
    private readonly Utf8JsonWriter _json;
    private char[] _chars = new char[1024];

    public ImpressionTextWriter() => _json = new Utf8JsonWriter(_bytes);

    /// <summary>The text of the impressions in their order; valid until the next write.</summary>
    public ReadOnlySpan<char> Write(Dictionary<string, ImpressionData>.ValueCollection impressions)
    {
        _bytes.ResetWrittenCount();
        _json.Reset(_bytes);
        _json.WriteStartObject();
        _json.WriteStartArray(ListName);
        foreach (var impression in impressions)
        {
            impression.WriteTo(_json);
        }

        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();

        var bytes = _bytes.WrittenSpan;
        var length = Encoding.UTF8.GetCharCount(bytes);
        if (_chars.Length < length)
        {
            _chars = new char[Math.Max(length, _chars.Length * 2)];
        }

        var written = Encoding.UTF8.GetChars(bytes, _chars);
        return _chars.AsSpan(0, written);
    }
}
