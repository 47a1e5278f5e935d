using System.Globalization;

namespace Engine.Ui;

/// <summary>
/// Writes a short text into a span of characters, numbers in the invariant culture, for
/// <see cref="Text.SetChars"/>: a readout that changes often is composed without a string.
/// A text longer than the span throws.
/// </summary>
public ref struct CharWriter(Span<char> destination)
{
    private readonly Span<char> _destination = destination;

    /// <summary>The characters written so far.</summary>
    public int Length { get; private set; }

    public readonly ReadOnlySpan<char> Written => _destination[..Length];

    public void Append(char c)
    {
        _destination[Length] = c;
        Length++;
    }

    public void Append(ReadOnlySpan<char> chars)
    {
        chars.CopyTo(_destination[Length..]);
        Length += chars.Length;
    }

    public void Append(long value) => Advance(value.TryFormat(_destination[Length..], out var written, default, CultureInfo.InvariantCulture), written);

    /// <summary>The float in its shortest round-trip form, as <c>ToString(CultureInfo.InvariantCulture)</c> writes it.</summary>
    public void Append(float value) => Advance(value.TryFormat(_destination[Length..], out var written, default, CultureInfo.InvariantCulture), written);

    private void Advance(bool fitted, int written)
    {
        if (!fitted)
        {
            throw new ArgumentException("The text does not fit its " + _destination.Length + " characters.");
        }

        Length += written;
    }
}
