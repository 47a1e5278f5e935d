using System.Globalization;
using ZorvanUtils;

namespace ZorvanGM.RemoteSettings;

/// <summary>
/// One remote-settings key bound to a built-in default. The value starts as the default and follows
/// every delivered table that holds the key. With an empty key it is a plain constant.
/// Dispose it when its owner goes, so it stops following the table.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private static readonly ZorLog Log = new("RemoteVariable", DebugLevels.Info);

    private bool _subscribed;

    protected RemoteVariable(string? remoteKey) => RemoteKey = remoteKey ?? string.Empty;

    /// <summary>Raised each time the value is taken from a delivered table.</summary>
    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }

    public string RemoteKey { get; }

    public object DefaultValue => BoxedDefault;

    public object Value => BoxedValue;

    protected abstract object BoxedDefault { get; }

    protected abstract object BoxedValue { get; }

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? string.Empty;

    public abstract string ConvertToString();

    public override string ToString() => ConvertToString();

    /// <summary>Takes the value from the table when the table holds the key (the argument is not used).</summary>
    public void TryUpdateValue(bool isSuccess)
    {
        _ = isSuccess;
        var provider = ZorGm.RemoteSettings;
        if (!provider.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!provider.HasKey(RemoteKey))
        {
            Log.Error("Key: '" + RemoteKey + "' does not exist in KivRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            ZorGm.RemoteSettings.RemoteSettingsReceived -= TryUpdateValue;
            _subscribed = false;
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void UpdateValue();

    /// <summary>Called by the typed constructors once the default is in place.</summary>
    protected void Bind()
    {
        if (string.IsNullOrEmpty(RemoteKey))
        {
            return;
        }

        TryUpdateValue(true);
        ZorGm.RemoteSettings.RemoteSettingsReceived += TryUpdateValue;
        _subscribed = true;
    }

    protected static ZorRemoteSettingsProvider Provider => ZorGm.RemoteSettings;
}

/// <summary>A remote value of one type: starts as its default and is read from each delivered table by its kind.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
    where T : notnull
{
    protected RemoteVariable(string? remoteKey, T defaultValue)
        : base(remoteKey)
    {
        Default = defaultValue;
        Value = defaultValue;
        Bind();
    }

    public T Default { get; }

    public new T Value { get; private set; }

    protected override object BoxedDefault => Default;

    protected override object BoxedValue => Value;

    protected override void UpdateValue() => Value = Read(Default);

    /// <summary>The table's value of the key as this kind, or <paramref name="fallback"/>.</summary>
    protected abstract T Read(T fallback);
}

/// <summary>A remote whole number.</summary>
public sealed class RemoteInt(string? remoteKey, int defaultValue) : RemoteVariable<int>(remoteKey, defaultValue)
{
    public static implicit operator int(RemoteInt variable) => variable.Value;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override int Read(int fallback) => Provider.GetInt(RemoteKey, fallback);
}

/// <summary>A remote number with a fraction.</summary>
public sealed class RemoteFloat(string? remoteKey, float defaultValue) : RemoteVariable<float>(remoteKey, defaultValue)
{
    public static implicit operator float(RemoteFloat variable) => variable.Value;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override float Read(float fallback) => Provider.GetFloat(RemoteKey, fallback);
}

/// <summary>A remote switch.</summary>
public sealed class RemoteBool(string? remoteKey, bool defaultValue) : RemoteVariable<bool>(remoteKey, defaultValue)
{
    public static implicit operator bool(RemoteBool variable) => variable.Value;

    public override string ConvertToString() => Value ? "True" : "False";

    protected override bool Read(bool fallback) => Provider.GetBool(RemoteKey, fallback);
}

/// <summary>A remote text (may be empty).</summary>
public sealed class RemoteString(string? remoteKey, string? defaultValue) : RemoteVariable<string>(remoteKey, defaultValue ?? string.Empty)
{
    public static implicit operator string(RemoteString variable) => variable.Value;

    public override string ConvertToString() => Value;

    protected override string Read(string fallback) => Provider.GetString(RemoteKey, fallback);
}
