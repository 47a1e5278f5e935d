using System.Globalization;
using System.Text;

namespace Engine.Net;

/// <summary>
/// The fields of a URL-encoded form post, kept in the order they were added. Fields added as secret are
/// sent like any other but never appear in <see cref="ToString"/>, so a form can be logged safely.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly HashSet<string> _secretNames = new(StringComparer.Ordinal);

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public int Count => _fields.Count;

    public void Add(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public void Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public void Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Floats always go out with a point as the decimal separator.</summary>
    public void Add(string name, float value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public void Add(string name, double value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A field whose value must never be shown: it is masked in every text form of the form.</summary>
    public void AddSecret(string name, string? value)
    {
        Add(name, value);
        _secretNames.Add(name);
    }

    public bool Contains(string name)
    {
        foreach (var f in _fields)
        {
            if (f.Key == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? Get(string name)
    {
        foreach (var f in _fields)
        {
            if (f.Key == name)
            {
                return f.Value;
            }
        }

        return null;
    }

    public bool IsSecret(string name) => _secretNames.Contains(name);

    /// <summary>The fields for a log line, secret values masked.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(f.Key).Append('=').Append(_secretNames.Contains(f.Key) ? "***" : f.Value);
        }

        return sb.ToString();
    }
}
