using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    /// <summary>The writer options under which a <see cref="Utf8JsonWriter"/> writes with <see cref="WriteJson"/> exactly what <see cref="ToJson"/> gives.</summary>
    public static JsonWriterOptions WriterOptions => new() { Encoder = Options.Encoder, Indented = Options.WriteIndented, SkipValidation = true };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The UTF-8 of <see cref="ToJson"/>'s text, made without the text.</summary>
    public static byte[] ToUtf8Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Writes <paramref name="value"/> as <see cref="ToJson"/> does, as UTF-8 into <paramref name="writer"/> (made with <see cref="WriterOptions"/>).</summary>
    public static void WriteJson<T>(Utf8JsonWriter writer, T value) => JsonSerializer.Serialize(writer, value, Options);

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
                items = StoredItems.Read<T>(ref reader, options);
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
        StoredItems.Write(writer, value.Items, options);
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
                    dict.StoredKeys = StoredItems.Read<TKey>(ref reader, options)?.ToArray();
                    break;
                case "_values":
                    dict.StoredValues = StoredItems.Read<TValue>(ref reader, options)?.ToArray();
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
        WriteStored(writer, value.StoredKeys ?? [], value.StoredValues ?? [], options);
    }

    /// <summary>A map's stored form from its keys and values in order (a save's copy of a map is written this way too).</summary>
    internal static void WriteStored(Utf8JsonWriter writer, TKey[] keys, TValue[] values, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("_keys");
        StoredItems.Write(writer, keys, options);
        writer.WritePropertyName("_values");
        StoredItems.Write(writer, values, options);
        writer.WriteEndObject();
    }
}

/// <summary>
/// The item lists inside the stored containers. Empty lists and lists of whole numbers or texts are
/// written and read here, token for token as the serializer does; other items go through the serializer.
/// A start whose containers are empty or plain then never builds the serializer's description of their
/// item types, which costs more than everything else the first save does.
/// </summary>
internal static class StoredItems
{
    public static void Write<T>(Utf8JsonWriter writer, List<T> items, JsonSerializerOptions options)
    {
        if (!TryWrite(writer, CollectionsMarshal.AsSpan(items)))
        {
            JsonSerializer.Serialize(writer, items, options);
        }
    }

    public static void Write<T>(Utf8JsonWriter writer, T[] items, JsonSerializerOptions options)
    {
        if (!TryWrite(writer, items.AsSpan()))
        {
            JsonSerializer.Serialize(writer, items, options);
        }
    }

    /// <summary>The list at the reader (null for a JSON null), read as <c>List&lt;T&gt;</c> would be.</summary>
    public static List<T>? Read<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray || !(IsPlain<T>() || IsEmptyArray(reader)))
        {
            return JsonSerializer.Deserialize<List<T>>(ref reader, options);
        }

        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(ReadItem<T>(ref reader));
        }

        return list;
    }

    private static bool IsPlain<T>() => typeof(T) == typeof(int) || typeof(T) == typeof(string);

    private static bool TryWrite<T>(Utf8JsonWriter writer, ReadOnlySpan<T> items)
    {
        if (items.Length > 0 && !IsPlain<T>())
        {
            return false;
        }

        writer.WriteStartArray();
        if (typeof(T) == typeof(int))
        {
            foreach (var item in items)
            {
                writer.WriteNumberValue(Unsafe.As<T, int>(ref Unsafe.AsRef(in item)));
            }
        }
        else if (typeof(T) == typeof(string))
        {
            foreach (var item in items)
            {
                if (Unsafe.As<T, string?>(ref Unsafe.AsRef(in item)) is { } text)
                {
                    writer.WriteStringValue(text);
                }
                else
                {
                    writer.WriteNullValue();
                }
            }
        }

        writer.WriteEndArray();
        return true;
    }

    private static bool IsEmptyArray(Utf8JsonReader ahead) => ahead.Read() && ahead.TokenType == JsonTokenType.EndArray;

    private static T ReadItem<T>(ref Utf8JsonReader reader)
    {
        if (typeof(T) == typeof(int))
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException("A whole number was expected, not " + reader.TokenType + ".");
            }

            var n = reader.GetInt32();
            return Unsafe.As<int, T>(ref n);
        }

        if (typeof(T) == typeof(string))
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null))
            {
                throw new JsonException("A text was expected, not " + reader.TokenType + ".");
            }

            var text = reader.GetString();
            return Unsafe.As<string?, T>(ref text);
        }

        throw new JsonException("An item was expected where the list ends.");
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
