/*
 * Implements arithmetic, ordering and conversion for a mutable prefix-and-power number. The public
 * constructor is where normal form is made; the property setters store what they are given, so
 * code that sets them must keep the form itself. Addition and subtraction meet in Sum,
 * multiplication and division in Product, and both hand their result to the constructor.
 * Comparisons read the stored pair directly and so rely on normal form. Since this is a reference
 * type, an operator that returns an operand shares that object with the caller.
 */
using System.Globalization;
using Engine.Core;

namespace Tovard.FloatingPoint;

/// <summary>Turns a number into display text.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);

/// <summary>
/// A number far beyond the usual ranges: a single-precision prefix times an integer power of ten. In
/// normal form the prefix's magnitude is at least 1 and below 10 and carries the sign; zero is 0 × 10^0.
/// Number texts are read and written with the invariant culture.
/// </summary>
[Serializable]
public sealed class ScientificFloat
{
    /// <summary>
    /// The largest power difference at which operands are still added. A single-precision prefix
    /// holds about seven digits, so a nonzero operand is not changed by one more than 30 powers
    /// smaller, and 10^30 still fits in a float.
    /// </summary>
    private const int PowerGap = 30;

    [SerializeField]
    private float _prefix;

    [SerializeField]
    private int _power;

    public ScientificFloat()
    {
    }

    public ScientificFloat(float prefix, int power)
    {
        if (prefix == 0f)
        {
            // Leaves both fields at 0, so the given power is dropped and zero has one form.
            return;
        }

        if (float.IsInfinity(prefix))
        {
            throw new ArgumentOutOfRangeException(nameof(prefix), prefix, "The prefix of a scientific number must be finite.");
        }

        var a = MathF.Abs(prefix);
        if (a >= 10f || a < 1f)
        {
            // Floor gives the shift for large and small prefixes alike: 1234 gives p = 3 and
            // 1.234, while 0.05 gives p = −2 and 5.
            var p = (int)MathF.Floor(MathF.Log10(a));
            power = unchecked(power + p);
            a /= MathF.Pow(10f, p);

            // The logarithm can land one off just beside a power of ten; one more step puts it right.
            if (a < 1f)
            {
                a *= 10f;
                power = unchecked(power - 1);
            }
            else if (a >= 10f)
            {
                a /= 10f;
                power = unchecked(power + 1);
            }
        }

        _prefix = prefix >= 0f ? a : -a;
        _power = power;
    }

    /// <summary>Raised when <see cref="Prefix"/> or <see cref="Power"/> is given a different value.</summary>
    public event Action? PropertyChanged;

    /// <summary>
    /// A new object on each read, because a shared one could be changed through its setters.
    /// </summary>
    public static ScientificFloat Zero => new();

    public static ScientificFloat MaxValue => new() { _prefix = 9.99999f, _power = int.MaxValue };

    /// <summary>The smallest positive value (not the most negative one).</summary>
    public static ScientificFloat MinValue => new() { _prefix = 9.99999f, _power = int.MinValue };

    public float Prefix
    {
        get => _prefix;
        set
        {
            // Equals, unlike ==, treats NaN as equal to NaN, so setting NaN again raises no event.
            // Setting both Prefix and Power can raise two events, the first while only one of them
            // has changed.
            if (_prefix.Equals(value))
            {
                return;
            }

            _prefix = value;
            PropertyChanged?.Invoke();
        }
    }

    public int Power
    {
        get => _power;
        set
        {
            if (_power == value)
            {
                return;
            }

            _power = value;
            PropertyChanged?.Invoke();
        }
    }

    public static implicit operator ScientificFloat(float value) => value.Scientify();

    public static implicit operator ScientificFloat(double value) => value.Scientify();

    /// <summary>
    /// Goes through decimal, which holds every int exactly, so the only rounding is to seven digits
    /// in Scientify.
    /// </summary>
    public static implicit operator ScientificFloat(int value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(ulong value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(decimal value) => value.Scientify();

    public static explicit operator double(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.ToDouble();
    }

    /// <summary>Cut toward zero; negative numbers give 0 and numbers of 2^64 or more the largest value.</summary>
    public static explicit operator ulong(ScientificFloat value)
    {
        var d = (double)value;
        // A zero prefix beside a huge power, which the setters allow, comes out as 0 × infinity,
        // that is NaN.
        if (double.IsNaN(d) || d <= 0d)
        {
            return 0UL;
        }

        // The limit is 2^64. Testing it first keeps values outside the range, infinity included,
        // away from the cast.
        return d >= 18446744073709551615d ? ulong.MaxValue : (ulong)Math.Truncate(d);
    }

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // The long cast keeps the difference from overflowing when the powers lie near opposite
        // ends of int.
        if (Math.Abs((long)a._power - b._power) > PowerGap)
        {
            // Returns the operand itself, not a copy, so a later change to the result also changes
            // that operand.
            return a._power > b._power ? a : b;
        }

        return Sum(a._prefix, a._power, b._prefix, b._power);
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (Math.Abs((long)a._power - b._power) > PowerGap)
        {
            return a._power > b._power ? a : new ScientificFloat(-b._prefix, b._power);
        }

        return Sum(a._prefix, a._power, -b._prefix, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Product takes a logarithm, which has no finite value for zero, so zero is answered here.
        if (a._prefix == 0f || b._prefix == 0f)
        {
            return new ScientificFloat();
        }

        return Product(a._prefix, b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Tested before the divisor, so 0 / 0 gives 0 and does not throw.
        if (a._prefix == 0f)
        {
            return new ScientificFloat();
        }

        if (b._prefix == 0f)
        {
            throw new DivideByZeroException();
        }

        // Using 10 / b for the prefix costs one power, hence the − 1: 6 × 10^5 over 2 × 10^2 is 6
        // × 5 with powers 5 and −3, giving 3 × 10^3. At the top power a negative divisor power
        // would overflow the sum, so −1 is used instead.
        var w = a._power == int.MaxValue && b._power < 0 ? -1 : unchecked(-b._power - 1);
        return Product(a._prefix, 10f / b._prefix, a._power, w);
    }

    /// <summary>a − b × (the whole part of a / b).</summary>
    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        var q = a / b;
        // A negative power means a quotient below 1 in magnitude, whose whole part is 0. Division
        // returned a new object, so writing its fields touches neither operand.
        if (q._power < 0)
        {
            q._prefix = 0f;
        }
        else if (q._power < 7)
        {
            // Shifts the whole digits before the point, cuts the rest and shifts back: 1.2345 ×
            // 10^2 becomes 1.23 × 10^2. From power 7 on, the prefix has no reliable fraction left
            // to cut.
            var scale = Math.Pow(10d, q._power);
            q._prefix = (float)(Math.Truncate(q._prefix * scale) / scale);
        }

        return a - (b * q);
    }

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null)
        {
            return false;
        }

        // Zeros are equal whatever their powers, which the setters can leave nonzero.
        if (a._prefix == 0f && b._prefix == 0f)
        {
            return true;
        }

        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !(a == b);

    public static bool operator >(ScientificFloat a, ScientificFloat b) => Compare(a, b) > 0;

    public static bool operator <(ScientificFloat a, ScientificFloat b) => Compare(a, b) < 0;

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    /// <summary>
    /// On a tie Max returns b and Min returns a; either way the result is the operand itself.
    /// </summary>
    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    /// <summary>
    /// Matches ==, where all zeros are equal. The hash follows mutable fields, so an object must
    /// not change while it is a key in a hash table.
    /// </summary>
    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>E.g. "1.5E+3" or "2.5E-4".</summary>
    public override string ToString() =>
        _prefix.ToString("G7", CultureInfo.InvariantCulture) + (_power >= 0 ? "E+" : "E") + _power.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives infinity when the power is beyond the range of double and 0 when it is far below it.
    /// </summary>
    internal double ToDouble() => _prefix * Math.Pow(10d, _power);

    /// <summary>
    /// Orders by sign first (negative, zero, positive), then by power and prefix: a larger power is a
    /// larger positive number but a smaller negative one.
    /// </summary>
    private static int Compare(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Math.Sign throws ArithmeticException for a NaN prefix.
        var sa = Math.Sign(a._prefix);
        var sb = Math.Sign(b._prefix);
        if (sa != sb)
        {
            return sa.CompareTo(sb);
        }

        if (sa == 0)
        {
            return 0;
        }

        if (a._power != b._power)
        {
            return sa > 0 ? a._power.CompareTo(b._power) : b._power.CompareTo(a._power);
        }

        return a._prefix.CompareTo(b._prefix);
    }

    private static ScientificFloat Sum(float pa, int wa, float pb, int wb)
    {
        // Both prefixes are scaled to the smaller power: 1.5 × 10^3 + 2.5 × 10^2 becomes 15 + 2.5
        // = 17.5 at power 2, then 1.75 × 10^3.
        var m = Math.Min(wa, wb);
        var x = Clamp(MathF.Pow(10f, wa - m) * pa);
        var y = Clamp(MathF.Pow(10f, wb - m) * pb);
        var s = x + y;
        // Equal and opposite terms end here, before the logarithm of zero.
        if (s == 0f)
        {
            return new ScientificFloat();
        }

        var e = (int)Math.Floor(Math.Log10(Math.Abs(s)));
        return new ScientificFloat(Clamp((float)(s / Math.Pow(10d, e))), unchecked(m + e));
    }

    private static ScientificFloat Product(float pa, float pb, int wa, int wb)
    {
        var q = pa * pb;
        // Needs nonzero prefixes. Two normal prefixes multiply to at least 1 and below 100, so p
        // is 0 or 1: 2.5 × 6 = 15 gives 1.5 and one more power. Anything left outside the normal
        // range is corrected by the constructor.
        var p = (int)Math.Truncate(MathF.Log10(MathF.Abs(q)));
        return new ScientificFloat(Clamp(q / MathF.Pow(10f, p)), unchecked(wa + wb + p));
    }

    private static float Clamp(float v)
    {
        // Replaces an overflowed prefix with ±9.99, since the constructor throws on infinity; NaN
        // passes through unchanged.
        if (v >= float.MaxValue)
        {
            return 9.99f;
        }

        return v <= -float.MaxValue ? -9.99f : v;
    }
}
