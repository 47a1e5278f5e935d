using System.Globalization;
using Engine.Ui;

namespace ZorvanUtils;

/// <summary>
/// Short money and count texts: full numbers with a grouping point from −9.999 to 9.999, beyond that one
/// decimal rounded down and a unit letter (12.3K, 1.5M, 2.1B, and T for 64-bit values). The text is
/// the same on every device, whatever its culture. Each text can be written into a span, so a counter
/// shows a changing number without a new string.
/// </summary>
public static class KiloFormatter
{
    /// <summary>The most characters a text takes ("-9223372T" is the longest).</summary>
    public const int MaxLength = 16;

    public static string KiloFormat(int num) => KiloFormat((long)num);

    public static string KiloFormat(long num)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..KiloFormat(num, text)]);
    }

    /// <summary>Writes the text of <paramref name="num"/> into <paramref name="destination"/> (at least <see cref="MaxLength"/> long); returns its length.</summary>
    public static int KiloFormat(long num, Span<char> destination)
    {
        var at = 0;
        if (num < 0)
        {
            destination[at++] = '-';
        }

        // The magnitude as an unsigned value, so the most negative number has one too.
        var magnitude = num < 0 ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        if (magnitude <= 9_999UL)
        {
            if (magnitude >= 1_000UL)
            {
                at += Digits(magnitude / 1_000UL, destination[at..]);
                destination[at++] = '.';
                magnitude %= 1_000UL;
                destination[at++] = (char)('0' + (int)(magnitude / 100UL));
                destination[at++] = (char)('0' + (int)(magnitude / 10UL % 10UL));
                destination[at++] = (char)('0' + (int)(magnitude % 10UL));
                return at;
            }

            return at + Digits(magnitude, destination[at..]);
        }

        var (unit, letter) = magnitude switch
        {
            < 1_000_000UL => (1_000UL, 'K'),
            < 1_000_000_000UL => (1_000_000UL, 'M'),
            < 1_000_000_000_000UL => (1_000_000_000UL, 'B'),
            _ => (1_000_000_000_000UL, 'T'),
        };

        // One decimal, rounded down; a zero decimal is left out.
        var tenths = magnitude / (unit / 10UL);
        at += Digits(tenths / 10UL, destination[at..]);
        if (tenths % 10UL != 0)
        {
            destination[at++] = '.';
            destination[at++] = (char)('0' + (int)(tenths % 10UL));
        }

        destination[at++] = letter;
        return at;
    }

    /// <summary>Shows the text of <paramref name="num"/> in <paramref name="text"/> through its character buffer.</summary>
    public static void ShowKilo(this Text text, long num)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> chars = stackalloc char[MaxLength];
        text.SetChars(chars[..KiloFormat(num, chars)]);
    }

    private static int Digits(ulong value, Span<char> destination)
    {
        value.TryFormat(destination, out var written, default, CultureInfo.InvariantCulture);
        return written;
    }
}
