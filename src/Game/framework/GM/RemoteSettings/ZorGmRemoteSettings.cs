using System.Globalization;
using Engine.Serialization;
using Engine.Storage;

namespace ZorvanGM.RemoteSettings;

/// <summary>
/// The remote settings of the game-management server: the table from the handshake reply, cached as
/// text in the plain preference store under "settings" so that an offline start finds the last table.
/// Numbers parse with the invariant culture; a value that does not parse as the asked type gives the
/// caller's default (logged with its key), never zero.
/// </summary>
public sealed class ZorGmRemoteSettings : ZorRemoteSettingsProvider
{
    private const string NotReceived = "KivRemoteSettings did NOT received!";

    private static readonly string _remoteSettingsKey = "settings";

    private static Dictionary<string, object?> _table = new(StringComparer.Ordinal);

    public ZorGmRemoteSettings()
    {
        ZorGm.Initialized += KivGmOnInitialized;
        ZorGm.StatusChanged += KivGmOnStatusChanged;
    }

    /// <summary>The preference key of the cached table.</summary>
    public static string RemoteSettingsKey => _remoteSettingsKey;

    /// <summary>The current table (read only by callers).</summary>
    public static IReadOnlyDictionary<string, object?> Table => _table;

    public override bool HasKey(string key)
    {
        if (!Check())
        {
            return false;
        }

        return _table.ContainsKey(key);
    }

    public override int GetInt(string key, int defaultValue)
    {
        if (!TryGetText(key, out var text))
        {
            return defaultValue;
        }

        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        return Malformed(key, text, "a whole number", defaultValue);
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!TryGetText(key, out var text))
        {
            return defaultValue;
        }

        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        return Malformed(key, text, "a number", defaultValue);
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetText(key, out var text))
        {
            return defaultValue;
        }

        if (bool.TryParse(text.Trim(), out var value))
        {
            return value;
        }

        return Malformed(key, text, "True or False", defaultValue);
    }

    public override string GetString(string key, string defaultValue) =>
        TryGetText(key, out var text) ? text : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        if (Check() && _table.TryGetValue(key, out var value) && value is Dictionary<string, object?> obj)
        {
            return obj;
        }

        return new Dictionary<string, object?>(defaultValue, StringComparer.Ordinal);
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        if (!Check() || !_table.TryGetValue(key, out var value))
        {
            return [.. defaultValue];
        }

        if (value is not List<object?> items)
        {
            Log.Error("Incoming object is NOT list!!!!");
            Engine.Core.Log.Warning("Remote setting '" + key + "' is not a list; its default is kept.");
            return [.. defaultValue];
        }

        var converted = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (TryConvert<T>(item, out var element))
            {
                converted.Add(element);
            }
        }

        return converted.Count > 0 ? converted : [.. defaultValue];
    }

    /// <summary>Delivers the cached table, or none when nothing was cached.</summary>
    public void InitializeInOfflineMode()
    {
        var store = PreferenceStore.Default;
        if (store.HasKey(_remoteSettingsKey))
        {
            _table = Parse(store.GetString(_remoteSettingsKey), "the cached remote settings");
            SetRemoteSettingsReceived(true);
        }
        else
        {
            SetRemoteSettingsReceived(false);
        }
    }

    /// <summary>Takes the offline road at once, without waiting for the client's status (used when the client has no configuration).</summary>
    internal void UseOfflineRoad()
    {
        ZorGm.StatusChanged -= KivGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    /// <summary>Forgets the table and listens to the client again, as at the start of a process (tests).</summary>
    internal void ResetForTests()
    {
        ZorGm.Initialized -= KivGmOnInitialized;
        ZorGm.StatusChanged -= KivGmOnStatusChanged;
        _table = new Dictionary<string, object?>(StringComparer.Ordinal);
        ResetState();
        ZorGm.Initialized += KivGmOnInitialized;
        ZorGm.StatusChanged += KivGmOnStatusChanged;
    }

    /// <summary>The table in the text; an unreadable text (not one JSON object, a number out of range) gives an empty table and a warning.</summary>
    private static Dictionary<string, object?> Parse(string? text, string what)
    {
        if (JsonObjectReader.ReadObject(text) is { } table)
        {
            return table;
        }

        Engine.Core.Log.Warning("Remote settings: " + what + " cannot be read (not one JSON object of readable values); every remote value keeps its default.");
        return new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    private static bool TryConvert<T>(object? item, out T element)
    {
        element = default!;
        try
        {
            var target = typeof(T);
            if (item is T same)
            {
                element = same;
                return true;
            }

            if (target == typeof(string))
            {
                element = (T)(object)JsonObjectReader.ToText(item);
                return true;
            }

            if (item is null || item is Dictionary<string, object?> || item is List<object?>)
            {
                return false;
            }

            var text = JsonObjectReader.ToText(item);
            element = (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(target) ?? target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private void KivGmOnInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        ZorGm.Initialized -= KivGmOnInitialized;
        ZorGm.StatusChanged -= KivGmOnStatusChanged;
        if (parameters is null || !parameters.TryGetValue(_remoteSettingsKey, out var settings) || settings is null)
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            InitializeInOfflineMode();
            return;
        }

        // The reply carries the table as a string holding JSON object text; it is cached as received.
        var text = settings as string ?? JsonObjectReader.ToJson(settings);
        _table = Parse(text, "the server's table");
        try
        {
            var store = PreferenceStore.Default;
            store.SetString(_remoteSettingsKey, text);
            store.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The table is in use all the same; only the next offline start misses it.
            Engine.Core.Log.Warning("Remote settings: the table could not be cached (" + ex.Message + ").");
        }

        SetRemoteSettingsReceived(true);
    }

    private void KivGmOnStatusChanged(InitializationStatus status)
    {
        if (status is InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed)
        {
            ZorGm.StatusChanged -= KivGmOnStatusChanged;
            InitializeInOfflineMode();
        }
    }

    private bool Check()
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceived);
            return false;
        }

        return true;
    }

    private bool TryGetText(string key, out string text)
    {
        text = string.Empty;
        if (!Check() || !_table.TryGetValue(key, out var value))
        {
            return false;
        }

        text = JsonObjectReader.ToText(value);
        return true;
    }

    private T Malformed<T>(string key, string text, string expected, T defaultValue)
    {
        var line = "Key: '" + key + "' has the value '" + ZorGmHelper.Clip(text) + "', which is not " + expected + "; the default " + Convert.ToString(defaultValue, CultureInfo.InvariantCulture) + " is kept.";
        Log.Error(line);
        Engine.Core.Log.Warning("Remote setting refused: " + line);
        return defaultValue;
    }
}
