using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Serialization;

/// <summary>
/// Floats in records: a JSON number past the type's range (1e400) is refused as unreadable instead of
/// read as infinity; NaN and the infinities travel only by their names in quotes, as they are written.
/// </summary>
public sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        (float)FiniteNumbers.Read(ref reader, single: true);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The same rule for doubles.</summary>
public sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        FiniteNumbers.Read(ref reader, single: false);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}

internal static class FiniteNumbers
{
    public static double Read(ref Utf8JsonReader reader, bool single)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var text => throw new JsonException("\"" + text + "\" is not a number."),
            };
        }

        var value = single ? reader.GetSingle() : reader.GetDouble();
        if (!double.IsFinite(value))
        {
            throw new JsonException("A number is out of range.");
        }

        return value;
    }
}
