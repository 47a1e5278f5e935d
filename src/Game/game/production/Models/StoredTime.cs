using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Scripts.Models;

/// <summary>
/// A local date-time stored as text in <see cref="StoredDateTime.Format"/>, kept in memory as its value (to
/// the whole second, as the text holds it) so that storing one makes no text; the text is written only
/// when the stats are saved. A stored text that cannot be read is kept as it was, and reads as unreadable.
/// </summary>
[JsonConverter(typeof(StoredTimeConverter))]
public readonly struct StoredTime : IEquatable<StoredTime>
{
    /// <summary>Characters the stored text takes at most.</summary>
    public const int MaxLength = 32;

    private readonly string? _unreadable;

    public StoredTime(DateTime local)
    {
        Local = new DateTime(local.Ticks - (local.Ticks % TimeSpan.TicksPerSecond), local.Kind);
        IsReadable = true;
        _unreadable = null;
    }

    private StoredTime(string? unreadable)
    {
        Local = default;
        IsReadable = false;
        _unreadable = unreadable;
    }

    /// <summary>The stored time; meaningful only when <see cref="IsReadable"/>.</summary>
    public DateTime Local { get; }

    public bool IsReadable { get; }

    /// <summary>The value of a stored text; a missing or unreadable text is kept as it was.</summary>
    public static StoredTime Parse(string? text) => StoredDateTime.TryRead(text, out var local) ? new StoredTime(local) : new StoredTime(text);

    /// <summary>Writes the stored text into <paramref name="into"/> and gives its length.</summary>
    public int Write(Span<char> into)
    {
        if (!IsReadable)
        {
            var text = _unreadable ?? string.Empty;
            var n = Math.Min(text.Length, into.Length);
            text.AsSpan(0, n).CopyTo(into);
            return n;
        }

        return Local.TryFormat(into, out var written, StoredDateTime.Format, CultureInfo.InvariantCulture) ? written : 0;
    }

    /// <summary>The stored text.</summary>
    public override string ToString() => IsReadable ? StoredDateTime.Write(Local) : _unreadable ?? string.Empty;

    public bool Equals(StoredTime other) => IsReadable == other.IsReadable && (IsReadable ? Local == other.Local : string.Equals(_unreadable, other._unreadable, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is StoredTime other && Equals(other);

    public override int GetHashCode() => IsReadable ? Local.GetHashCode() : (_unreadable?.GetHashCode(StringComparison.Ordinal) ?? 0);

    public static bool operator ==(StoredTime left, StoredTime right) => left.Equals(right);

    public static bool operator !=(StoredTime left, StoredTime right) => !left.Equals(right);
}

/// <summary>Reads and writes a <see cref="StoredTime"/> as its text.</summary>
internal sealed class StoredTimeConverter : JsonConverter<StoredTime>
{
    public override StoredTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return StoredTime.Parse(reader.GetString());
        }

        reader.Skip();
        return StoredTime.Parse(null);
    }

    public override void Write(Utf8JsonWriter writer, StoredTime value, JsonSerializerOptions options)
    {
        Span<char> chars = stackalloc char[StoredTime.MaxLength];
        var n = value.Write(chars);
        if (n == StoredTime.MaxLength && !value.IsReadable)
        {
            // An unreadable text longer than the buffer is written as it was.
            writer.WriteStringValue(value.ToString());
            return;
        }

        writer.WriteStringValue(chars[..n]);
    }
}
