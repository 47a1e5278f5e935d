/*
 * Converts plain numbers and texts to ScientificFloat, and varies, rounds and formats such values
 * for display. The numeric conversions go through exponent text, which FromExponentText splits
 * into prefix and power; the ScientificFloat constructor then brings the pair to normal form.
 * Round and FloorToInt share Reshape, which changes the object it is given, while Random returns a
 * new one. Beautify picks among plain, suffixed and exponent notation by the size of the power.
 */
using System.Globalization;
using System.Text;

namespace Tovard.FloatingPoint;

public static class Extensions
{
    /// <summary>
    /// The last power that two letters can name: 2042 / 3 = 680, and 680 − 5 = 675 = 25 × 26 + 25,
    /// which is "zz". At 2043 the first letter would run past z.
    /// </summary>
    private const int LastLetteredPower = 2042;

    /// <summary>The source of <see cref="Random(ScientificFloat, float, float)"/>'s draws; tests may seed it.</summary>
    public static Random RandomSource { get; set; } = new();

    /// <summary>
    /// The E6 format keeps seven significant digits, so 1234.5678 becomes "1.234568E+003", then
    /// 1.234568 and 3. NaN and infinity pass the zero test and throw FormatException in
    /// FromExponentText.
    /// </summary>
    public static ScientificFloat Scientify(this float value) =>
        MathF.Abs(value) <= float.Epsilon ? new ScientificFloat() : FromExponentText(value.ToString("E6", CultureInfo.InvariantCulture));

    public static ScientificFloat Scientify(this double value) =>
        Math.Abs(value) <= double.Epsilon ? new ScientificFloat() : FromExponentText(value.ToString("E6", CultureInfo.InvariantCulture));

    public static ScientificFloat Scientify(this decimal value) =>
        value == 0m ? new ScientificFloat() : FromExponentText(value.ToString("E6", CultureInfo.InvariantCulture));

    /// <summary>A text of decimal digits (e.g. "1234567" gives 1.23456 × 10^6); zero when it is not a number.</summary>
    public static ScientificFloat ParseScientificFloat(this string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return new ScientificFloat();
        }

        // Six characters are enough for the prefix; the full length still sets the power below.
        var head = s.Length > 6 ? s[..6] : s;
        if (!float.TryParse(head, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || (v == 0f && s.Length == 1) || !float.IsFinite(v))
        {
            return new ScientificFloat();
        }

        var d = Math.Max(0, Math.Min(5, s.Length - 1));
        // Dividing by 10^d undoes the digits already in the head: "1234567" gives 123456 / 10^5
        // with power 6. A leading sign counts as a character, but the constructor evens that out:
        // "-12" gives −0.12 and power 2, stored as −1.2 and 1.
        return new ScientificFloat(v / MathF.Pow(10f, d), s.Length - 1);
    }

    /// <summary>A text of a prefix, the letter e and a power (e.g. "15e2" gives 1.5 × 10^3).</summary>
    public static ScientificFloat ParseScientificFloatString(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var parts = s.ToLowerInvariant().Split('e');
        if (parts.Length < 2)
        {
            throw new FormatException("\"" + s + "\" has no power part.");
        }

        var prefix = float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        var power = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return prefix == 0f && power == 0 ? new ScientificFloat() : new ScientificFloat(prefix, power);
    }

    /// <summary>The value times a factor drawn uniformly between 1 − min and 1 + max.</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max)
    {
        var low = 1f - min;
        // With min 0.1 and max 0.2, low is 0.9 and the span 0.3, so the factor runs from 0.9 to
        // 1.2.
        var factor = low + (float)(RandomSource.NextDouble() * (1f + max - low));
        return value * new ScientificFloat(factor, 0);
    }

    /// <summary>Rounds the prefix in place to the smaller of the digits and the power's magnitude; not renormalised.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits = 3) =>
        Reshape(value, digits, static x => Math.Round(x, MidpointRounding.ToEven));

    /// <summary>As <see cref="Round"/>, rounding down.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits = 3) =>
        Reshape(value, digits, Math.Floor);

    public static double ToDouble(this ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Binds to the internal instance method, which wins over this extension, so the call does
        // not recurse.
        return value.ToDouble();
    }

    /// <summary>Short display text: 999, 1.23k, 12.35m, 1.5aa.</summary>
    public static string Beautify(this ScientificFloat data, int decimalPlaces = 2)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = "0." + new string('#', Math.Max(0, decimalPlaces));
        if (data.Power < 3)
        {
            // Below a thousand the value is shown as a whole number and decimalPlaces has no
            // effect.
            return data.ToDouble().ToString("n0", CultureInfo.InvariantCulture);
        }

        if (data.Power > LastLetteredPower)
        {
            // Past the two-letter units the power is shown as it is.
            return data.Prefix.ToString(format, CultureInfo.InvariantCulture) + "e" + data.Power.ToString(CultureInfo.InvariantCulture);
        }

        // The remainder of the power moves up to two digits before the point: 1.2346 × 10^7 gives
        // 12.346 and the suffix for 7 / 3 = 2, shown as 12.35m.
        var v = Math.Round(Math.Pow(10d, data.Power % 3) * data.Prefix, 3, MidpointRounding.ToEven);
        return v.ToString(format, CultureInfo.InvariantCulture) + PresentationPostFix(data.Power);
    }

    private static string PresentationPostFix(int power)
    {
        // Each step of n is a factor of a thousand. Letter pairs start at n = 5: power 15 gives
        // "aa" and power 18 gives "ab".
        var n = power / 3;
        return n switch
        {
            0 => string.Empty,
            1 => "k",
            2 => "m",
            3 => "b",
            4 => "t",
            _ => new StringBuilder(2).Append((char)('a' + ((n - 5) / 26))).Append((char)('a' + ((n - 5) % 26))).ToString(),
        };
    }

    private static ScientificFloat FromExponentText(string text)
    {
        var e = text.IndexOf('E', StringComparison.Ordinal);
        if (e < 0)
        {
            throw new FormatException("\"" + text + "\" is not a finite number.");
        }

        var prefix = float.Parse(text.AsSpan(0, e), NumberStyles.Float, CultureInfo.InvariantCulture);
        var power = int.Parse(text.AsSpan(e + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new ScientificFloat(prefix, power);
    }

    private static ScientificFloat Reshape(ScientificFloat value, int digits, Func<double, double> round)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Capping the places at the power keeps small numbers whole: 1.26 × 10^1 keeps one place
        // and rounds to 1.3, that is 13. The long cast lets Abs take int.MinValue without
        // overflow.
        var k = (int)Math.Min(digits, Math.Abs((long)value.Power));
        var scale = Math.Pow(10d, k);
        // Writes to the caller's own object through the setter, so PropertyChanged may fire, and
        // returns that same object.
        value.Prefix = (float)(round(value.Prefix * scale) / scale);
        return value;
    }
}
