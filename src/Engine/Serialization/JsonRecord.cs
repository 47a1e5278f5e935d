using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// Writes and reads plain data records as JSON. A record's members are its public instance fields and its
/// non-public fields marked [SerializeField], base class first, each in declaration order, under their own
/// names; properties are not written. Enumerations are their integer values. Records that implement
/// <see cref="ISerializationCallbackReceiver"/> are called before writing and after reading. The type
/// always comes from the caller: nothing in the data can choose one.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Serialize(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Reads a record; false (and the default) when the text is empty, malformed or of another shape.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text does not hold one.</summary>
    public static T Deserialize<T>(string text) =>
        TryDeserialize<T>(text, out var value) ? value! : throw new JsonException("The text does not hold a " + typeof(T).Name + ".");

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseFields);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            MaxDepth = 64,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = false,
        };
        options.Converters.Add(new FiniteFloatConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void UseFields(JsonTypeInfo info)
    {
        var type = info.Type;
        if (info.Kind != JsonTypeInfoKind.Object || type.Assembly == typeof(object).Assembly)
        {
            return;
        }

        info.Properties.Clear();
        foreach (var field in RecordFields(type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            info.Properties.Add(property);
        }

        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(type))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
    }

    private static List<FieldInfo> RecordFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute)) || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    fields.Add(f);
                }
            }
        }

        return fields;
    }
}
