using System.Globalization;

namespace ZorvanUtils;

/// <summary>
/// Short money and count texts: full numbers with a grouping point from −9.999 to 9.999, beyond that one
/// decimal rounded down and a unit letter (12.3K, 1.5M, 2.1B, and T for 64-bit values). The text is
/// the same on every device, whatever its culture.
/// </summary>
public static class KiloFormatter
{
    public static string KiloFormat(int num) => Format(num, allowTrillions: false);

    public static string KiloFormat(long num) => Format(num, allowTrillions: true);

    private static string Format(long num, bool allowTrillions)
    {
        if (num is >= -9_999 and <= 9_999)
        {
            return num.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '.');
        }

        // The magnitude as an unsigned value, so the most negative number has one too.
        var negative = num < 0;
        var magnitude = negative ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        var text = Short(magnitude, allowTrillions);
        return negative ? "-" + text : text;
    }

    private static string Short(ulong n, bool allowTrillions)
    {
        ulong unit;
        string letter;
        if (allowTrillions ? n < 1_000_000UL : n <= 999_999UL)
        {
            unit = 1_000UL;
            letter = "K";
        }
        else if (allowTrillions ? n < 1_000_000_000UL : n <= 999_999_999UL)
        {
            unit = 1_000_000UL;
            letter = "M";
        }
        else if (!allowTrillions || n < 1_000_000_000_000UL)
        {
            unit = 1_000_000_000UL;
            letter = "B";
        }
        else
        {
            unit = 1_000_000_000_000UL;
            letter = "T";
        }

        var tenths = decimal.Floor((decimal)n * 10m / unit) / 10m;
        return tenths.ToString("0.#", CultureInfo.InvariantCulture).Replace(',', '.') + letter;
    }
}
