using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Reads JSON text into plain values: objects as dictionaries (a later duplicate key wins), arrays as
/// lists, strings, numbers (without a decimal point or exponent as 64-bit integers, otherwise doubles),
/// booleans and null. Nothing in the data picks a type. A number too large for a double (1e400) makes
/// the text unreadable: it is never read as infinity.
/// </summary>
public static class JsonObjectReader
{
    private const int MaxDepth = 64;

    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The members of the JSON object in the text; null when the text is not one JSON object.</summary>
    public static Dictionary<string, object?>? ReadObject(string? text) =>
        TryRead(text, out var value) ? value as Dictionary<string, object?> : null;

    /// <summary>Reads any JSON value; false when the text is not exactly one well-formed value.</summary>
    public static bool TryRead(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), Options);
            if (!reader.Read())
            {
                return false;
            }

            value = ReadValue(ref reader);
            return !reader.Read();
        }
        catch (JsonException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// The text form of a read value: a string as it is, integers and doubles in invariant form, booleans
    /// as "True"/"False", null as empty, objects and arrays as JSON text.
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => ToJson(value),
    };

    /// <summary>Writes a read value (or plain values of the same kinds) back as JSON text.</summary>
    public static string ToJson(object? value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            Write(writer, value, 0);
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    obj[key] = ReadValue(ref reader);
                }

                return obj;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader));
                }

                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
        var isWhole = Array.IndexOf(raw, (byte)'.') < 0 && Array.IndexOf(raw, (byte)'e') < 0 && Array.IndexOf(raw, (byte)'E') < 0;
        if (isWhole && reader.TryGetInt64(out var whole))
        {
            return whole;
        }

        var real = reader.GetDouble();
        if (!double.IsFinite(real))
        {
            throw new JsonException("The number " + Encoding.UTF8.GetString(raw) + " is out of range.");
        }

        return real;
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("The value nests too deeply to be written as JSON.");
        }

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case IDictionary<string, object?> dict:
                writer.WriteStartObject();
                foreach (var pair in dict)
                {
                    writer.WritePropertyName(pair.Key);
                    Write(writer, pair.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item, depth + 1);
                }

                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
