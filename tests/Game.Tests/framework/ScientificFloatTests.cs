/*
 * Checks a number type that stores a prefix and a power of ten, from construction and arithmetic
 * to comparison, conversion, parsing and display. Most tests build values through N, whose
 * constructor brings the prefix into the range from 1 up to 10, and compare both parts through
 * AssertIs. Some check for the same instance instead, because the type is a mutable class and
 * certain operations return an operand or change it in place.
 */
using Tovard.FloatingPoint;

namespace Game.Tests.framework;

public sealed class ScientificFloatTests
{
    private static ScientificFloat N(float prefix, int power) => new(prefix, power);

    /// <summary>
    /// The power must match exactly, while the prefix is compared to five decimals to allow for
    /// float rounding.
    /// </summary>
    private static void AssertIs(float prefix, int power, ScientificFloat actual)
    {
        Assert.Equal(power, actual.Power);
        Assert.Equal(prefix, actual.Prefix, 5);
    }

    /// <summary>
    /// 1500 becomes 1.5 with power 3. Zero loses its power, and 0.099999994 must stay just under 10
    /// with power -2 rather than round up.
    /// </summary>
    [Theory]
    [InlineData(1500f, 0, 1.5f, 3)]
    [InlineData(-0.05f, 0, -5f, -2)]
    [InlineData(0f, 7, 0f, 0)]
    [InlineData(9.99f, 4, 9.99f, 4)]
    [InlineData(0.001f, 0, 1f, -3)]
    [InlineData(0.099999994f, 0, 9.9999994f, -2)]
    public void Construction_normalises(float prefix, int power, float expectedPrefix, int expectedPower) =>
        AssertIs(expectedPrefix, expectedPower, N(prefix, power));

    [Fact]
    public void Construction_just_below_each_power_of_ten_never_leaves_a_prefix_outside_1_to_10()
    {
        for (var p = -30; p <= 30; p++)
        {
            // The largest float below a power of ten is where a rounded logarithm can give an
            // exponent that is one too high.
            var below = MathF.BitDecrement(MathF.Pow(10f, p));
            var n = N(below, 0);
            Assert.InRange(MathF.Abs(n.Prefix), 1f, 9.9999999f);
        }
    }

    [Fact]
    public void Sums_far_apart_return_an_operand_and_near_ones_renormalise()
    {
        var big = N(1f, 40);
        var small = N(1f, 5);
        // The operands are 35 powers apart, far beyond float precision, so the larger one is
        // returned itself. small - big has to be negated and is compared by value.
        Assert.Same(big, big + small);
        Assert.Same(big, small + big);
        Assert.Same(big, big - small);
        AssertIs(-1f, 40, small - big);
        // 5 and 5 at power 2 add up to 10, which becomes 1 at power 3. 1000 minus 10 is 990, so
        // the power drops to 2.
        AssertIs(1f, 3, N(5f, 2) + N(5f, 2));
        AssertIs(9.9f, 2, N(1f, 3) - N(1f, 1));
        Assert.Equal(ScientificFloat.Zero, N(3f, 4) - N(3f, 4));
    }

    [Fact]
    public void Products_quotients_and_remainders()
    {
        AssertIs(6f, 7, N(2f, 3) * N(3f, 4));
        // 4 times 3 gives a prefix of 12 at power 7, which is brought back to 1.2 at power 8.
        AssertIs(1.2f, 8, N(4f, 3) * N(3f, 4));
        AssertIs(2.5f, -1, N(1f, 0) / N(4f, 0));
        AssertIs(5f, 2, N(1f, 3) / N(2f, 0));
        Assert.Throws<DivideByZeroException>(() => N(1f, 0) / ScientificFloat.Zero);
        // A zero dividend gives zero even over zero; only a nonzero one throws.
        Assert.Equal(ScientificFloat.Zero, ScientificFloat.Zero / ScientificFloat.Zero);
        Assert.Equal(ScientificFloat.Zero, N(1.7f, 2) % N(5f, 0));
        AssertIs(2f, 0, N(1.7f, 1) % N(5f, 0));
    }

    /// <summary>
    /// For negative numbers a higher power means a smaller value, so -20 is above -5000. Zero lies
    /// between the signs whatever the other power is.
    /// </summary>
    [Theory]
    [InlineData(-5f, 3, 2f, 1, -1)]
    [InlineData(2f, 1, -5f, 3, 1)]
    [InlineData(0f, 0, 5f, -3, -1)]
    [InlineData(-5f, -3, 0f, 0, -1)]
    [InlineData(-2f, 1, -5f, 3, 1)]
    [InlineData(-2f, 1, -3f, 1, 1)]
    [InlineData(1f, 5, 9f, 4, 1)]
    [InlineData(2f, 4, 2f, 4, 0)]
    public void Ordering_is_by_sign_then_power_then_prefix(float pa, int wa, float pb, int wb, int expected)
    {
        var a = N(pa, wa);
        var b = N(pb, wb);
        Assert.Equal(expected > 0, a > b);
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected >= 0, a >= b);
        Assert.Equal(expected <= 0, a <= b);
        Assert.Equal(expected == 0, a == b);
        // On a tie Max returns its second argument.
        Assert.Same(expected > 0 ? a : b, ScientificFloat.Max(a, b));
    }

    [Fact]
    public void Zeros_of_any_power_are_equal_and_absent_numbers_only_equal_each_other()
    {
        // Setting Power alone skips the constructor's normalising and leaves a zero with power 5,
        // which must still equal Zero.
        var oddZero = new ScientificFloat { Power = 5 };
        Assert.True(oddZero == ScientificFloat.Zero);
        ScientificFloat? none = null;
        Assert.True(none == null);
        Assert.False(none == ScientificFloat.Zero);
        Assert.True(ScientificFloat.Zero != none);
    }

    [Fact]
    public void Property_changes_are_raised_only_for_new_values()
    {
        var n = N(2f, 3);
        var raised = 0;
        n.PropertyChanged += () => raised++;
        // Assigning the current value raises nothing; the two real changes below raise one event
        // each.
        n.Prefix = 2f;
        n.Power = 3;
        Assert.Equal(0, raised);
        n.Prefix = 3f;
        n.Power = 4;
        Assert.Equal(2, raised);
    }

    [Theory]
    [InlineData(1.5f, 3, "1.5E+3")]
    [InlineData(2.5f, -4, "2.5E-4")]
    [InlineData(0f, 0, "0E+0")]
    [InlineData(-1.234567f, 12, "-1.234567E+12")]
    public void Text_form(float prefix, int power, string text) => Assert.Equal(text, N(prefix, power).ToString());

    [Fact]
    public void Conversions_from_built_in_numbers_and_back()
    {
        AssertIs(1.234568f, 3, 1234.5678f);
        // 1e300 is far beyond the range of a float but fits, because its size is held in the
        // power.
        AssertIs(1f, 300, 1e300);
        AssertIs(4.294967f, 9, 4294967295UL);
        AssertIs(-4.2f, 1, -42);
        AssertIs(1.5f, -2, 0.015m);
        // This literal is below the smallest float and is already zero before the conversion.
        Assert.Equal(ScientificFloat.Zero, (ScientificFloat)1e-46f);
        Assert.Equal(ScientificFloat.Zero, (ScientificFloat)0m);
        Assert.Equal(1500d, (double)N(1.5f, 3), 3);
        Assert.Equal(1500UL, (ulong)N(1.5f, 3));
        // Values outside the range of ulong are clamped: negative ones to 0, large ones to the
        // maximum. A double that is too small to hold the value becomes infinity.
        Assert.Equal(0UL, (ulong)N(-1.5f, 3));
        Assert.Equal(ulong.MaxValue, (ulong)N(1f, 30));
        Assert.True(double.IsPositiveInfinity((double)N(1f, 400)));
        Assert.ThrowsAny<FormatException>(() => (ScientificFloat)float.NaN);
    }

    /// <summary>
    /// Only the first six digits count and the rest is cut, not rounded: 1234567 gives 1.23456,
    /// though its power still reflects all seven digits. Text without a number gives zero instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("1234567", 1.23456f, 6)]
    [InlineData("05", 5f, 0)]
    [InlineData("0", 0f, 0)]
    [InlineData("abc", 0f, 0)]
    [InlineData("", 0f, 0)]
    [InlineData("7", 7f, 0)]
    public void Parsing_digit_texts(string text, float prefix, int power) =>
        AssertIs(prefix, power, text.ParseScientificFloat());

    /// <summary>
    /// This parser needs an exponent, so plain 150 is refused, and unlike the digit parser it
    /// throws on bad text. 15e2 is normalised to 1.5 with power 3.
    /// </summary>
    [Fact]
    public void Parsing_exponent_texts()
    {
        AssertIs(1.5f, 3, "15e2".ParseScientificFloatString());
        AssertIs(2.5f, -4, "2.5E-4".ParseScientificFloatString());
        Assert.Equal(ScientificFloat.Zero, "0e0".ParseScientificFloatString());
        Assert.Throws<FormatException>(() => "x1e2".ParseScientificFloatString());
        Assert.Throws<FormatException>(() => "150".ParseScientificFloatString());
    }

    /// <summary>
    /// Each suffix covers three powers. The letter pairs start with aa at 15, so 90 is 25 steps on
    /// and gives az, 93 gives ba, and 2040 gives zz. Beyond that the exponent form is used.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 2, "999")]
    [InlineData(5f, -3, "0")]
    [InlineData(1f, 3, "1k")]
    [InlineData(1.234f, 3, "1.23k")]
    [InlineData(1.2345678f, 7, "12.35m")]
    [InlineData(2.5f, 6, "2.5m")]
    [InlineData(1.5f, 15, "1.5aa")]
    [InlineData(1f, 18, "1ab")]
    [InlineData(1f, 90, "1az")]
    [InlineData(1f, 93, "1ba")]
    [InlineData(1f, 2040, "1zz")]
    [InlineData(1.5f, 2043, "1.5e2043")]
    [InlineData(-1.5f, 4, "-15k")]
    public void Display_text(float prefix, int power, string text) => Assert.Equal(text, N(prefix, power).Beautify());

    [Fact]
    public void Rounding_changes_the_number_in_place_without_renormalising()
    {
        var n = N(9.996f, 5);
        Assert.Same(n, n.Round(2));
        // Rounding 9.996 gives a prefix of 10 and the power stays 5, so the result is outside the
        // usual prefix range.
        AssertIs(10f, 5, n);
        // With 2 digits, 1.25 keeps one decimal, and the tie goes to the even digit, giving 1.2.
        AssertIs(1.2f, 1, N(1.25f, 1).Round(2));
        AssertIs(1.234f, 8, N(1.2345f, 8).FloorToInt());
        // Flooring goes towards negative infinity, so -1.5 becomes -2.
        AssertIs(-2f, 0, N(-1.5f, 0).FloorToInt());
    }

    [Fact]
    public void Random_scales_within_the_given_band()
    {
        // A fixed seed makes the fifty values the same on each run.
        Extensions.RandomSource = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            var r = N(1f, 3).Random(0.1f, 0.2f).ToDouble();
            // For 1000 the arguments allow 10 percent down and 20 percent up, so 900 to 1200, with
            // 0.1 of slack for float rounding.
            Assert.InRange(r, 899.9, 1200.1);
        }
    }
}
