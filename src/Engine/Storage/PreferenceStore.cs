using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The plain key-value preference store: typed entries (32-bit integers, floats, texts) kept in memory
/// and written as one JSON file in the data folder by <see cref="Save"/>. Each key holds one entry of
/// one type; reading it as another type gives the default. Writes are atomic and keep the previous copy.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    private static PreferenceStore? _default;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>The store of the data folder, opened on first use.</summary>
    public static PreferenceStore Default
    {
        get
        {
            var path = Path.Combine(DataFolder.Path, DefaultFileName);
            if (_default is null || _default.FilePath != path)
            {
                // A new data folder (an option, a test) brings its own preferences.
                _default = new PreferenceStore(path);
            }

            return _default;
        }
    }

    public string FilePath { get; }

    /// <summary>True when a change has not been written yet.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _entries.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(Check(key)))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store to its file when something changed.</summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }

        var root = new JsonObject();
        foreach (var (key, e) in _entries)
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                // Round-trip text keeps every float exactly, including infinities and NaN.
                Kind.Float => new JsonObject { ["float"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }

        AtomicFile.WriteAllText(FilePath, root.ToJsonString());
        IsDirty = false;
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(Check(key), out var old) && old == entry)
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        var parsed = AtomicFile.Read(FilePath, Parse, "Preferences");
        if (parsed is null)
        {
            return;
        }

        foreach (var (key, e) in parsed)
        {
            _entries[key] = e;
        }
    }

    private static Dictionary<string, Entry> Parse(string text)
    {
        if (JsonNode.Parse(text) is not JsonObject root)
        {
            throw new FormatException("the file does not hold a JSON object");
        }

        try
        {
            return ParseEntries(root);
        }
        catch (ArgumentException ex)
        {
            // The object's members are read lazily; a key given twice fails only then.
            throw new FormatException("the file holds a key twice", ex);
        }
    }

    private static Dictionary<string, Entry> ParseEntries(JsonObject root)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject typed || typed.Count != 1)
            {
                throw new FormatException("entry " + key + " is not a typed value");
            }

            var (kind, value) = typed.First();
            try
            {
                result[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, value!.GetValue<int>(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, ParseFloat(key, value!.GetValue<string>()), null),
                    "string" => new Entry(Kind.String, 0, 0f, value!.GetValue<string>()),
                    _ => throw new FormatException("entry " + key + " has the unknown type " + kind),
                };
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
            {
                throw new FormatException("entry " + key + " has a value of the wrong form", ex);
            }
        }

        return result;
    }

    /// <summary>A float's text; NaN and the infinities only by their names, never from digits too large for a float.</summary>
    private static float ParseFloat(string key, string text)
    {
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value) && text.Trim() is not ("NaN" or "Infinity" or "-Infinity"))
        {
            throw new FormatException("entry " + key + " holds the number " + text + ", which is out of range");
        }

        return value;
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
