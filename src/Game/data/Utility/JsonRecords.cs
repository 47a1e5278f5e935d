using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;

namespace Plugins.Utility;

/// <summary>
/// The JSON form of plain records: public fields in declaration order, compact, enumerations as numbers.
/// Floats that are not numbers are written as their names in quotes, so the text stays valid JSON.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = false,
        Converters = { new Engine.Serialization.FiniteFloatConverter(), new Engine.Serialization.FiniteDoubleConverter() },

        // The stats' containers and the upgrade file are described at build time, so the start does not reflect over them;
        // any other record is still read and written by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(StoredRecordsContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads <paramref name="text"/>; a text that is not a <typeparamref name="T"/> fails with a FormatException.</summary>
    public static T FromJson<T>(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new FormatException("An empty text holds no " + typeof(T).Name + ".");
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ??
                throw new FormatException("The text holds no " + typeof(T).Name + ".");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException("The text is not a valid " + typeof(T).Name + ": " + ex.Message, ex);
        }
    }
}

/// <summary>Writes and reads the observable containers in their stored field form.</summary>
internal sealed class ObservableJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType &&
        (typeToConvert.GetGenericTypeDefinition() == typeof(ObservableList<>) ||
         typeToConvert.GetGenericTypeDefinition() == typeof(ObservableDict<,>));

    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var args = typeToConvert.GetGenericArguments();
        var converter = typeToConvert.GetGenericTypeDefinition() == typeof(ObservableList<>)
            ? typeof(ObservableListConverter<>).MakeGenericType(args)
            : typeof(ObservableDictConverter<,>).MakeGenericType(args);
        return (JsonConverter?)Activator.CreateInstance(converter);
    }
}

internal sealed class ObservableListConverter<T> : JsonConverter<ObservableList<T>>
{
    public override ObservableList<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A list is stored as an object with \"_list\".");
        }

        List<T>? items = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            if (name == "_list")
            {
                items = JsonSerializer.Deserialize<List<T>>(ref reader, options);
            }
            else
            {
                reader.Skip();
            }
        }

        return new ObservableList<T>(items ?? []);
    }

    public override void Write(Utf8JsonWriter writer, ObservableList<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("_list");
        JsonSerializer.Serialize(writer, value.Items, options);
        writer.WriteEndObject();
    }
}

internal sealed class ObservableDictConverter<TKey, TValue> : JsonConverter<ObservableDict<TKey, TValue>>
    where TKey : notnull
{
    public override ObservableDict<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A dictionary is stored as an object with \"_keys\" and \"_values\".");
        }

        var dict = new ObservableDict<TKey, TValue>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "_keys":
                    dict.StoredKeys = JsonSerializer.Deserialize<TKey[]>(ref reader, options);
                    break;
                case "_values":
                    dict.StoredValues = JsonSerializer.Deserialize<TValue[]>(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        dict.OnAfterDeserialize();
        return dict;
    }

    public override void Write(Utf8JsonWriter writer, ObservableDict<TKey, TValue> value, JsonSerializerOptions options)
    {
        value.OnBeforeSerialize();
        writer.WriteStartObject();
        writer.WritePropertyName("_keys");
        JsonSerializer.Serialize(writer, value.StoredKeys ?? [], options);
        writer.WritePropertyName("_values");
        JsonSerializer.Serialize(writer, value.StoredValues ?? [], options);
        writer.WriteEndObject();
    }
}

/// <summary>The stored forms of the player's stats and the packaged upgrade file, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ObservableList<int>))]
[JsonSerializable(typeof(ObservableList<string>))]
[JsonSerializable(typeof(ObservableList<TruckInformation>))]
[JsonSerializable(typeof(ObservableList<UpgradeLevelData>))]
[JsonSerializable(typeof(ObservableDict<int, int>))]
[JsonSerializable(typeof(ObservableDict<string, int>))]
[JsonSerializable(typeof(ObservableDict<string, float>))]
[JsonSerializable(typeof(ObservableDict<string, string>))]
[JsonSerializable(typeof(ObservableDict<string, StoredTime>))]
[JsonSerializable(typeof(ObservableDict<string, CollectableInformationList>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<TruckInformation>))]
[JsonSerializable(typeof(List<UpgradeLevelData>))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(StoredTime[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(CollectableInformationList[]))]
[JsonSerializable(typeof(UpgradeDataSerializer.UpgradeFile))]
internal sealed partial class StoredRecordsContext : JsonSerializerContext;
