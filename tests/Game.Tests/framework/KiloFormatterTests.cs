/*
 * Checks small stateless helpers and one animation: short number texts, clamping, percentages,
 * list and vector extensions, and a text colour that follows a gradient. Most cases are plain
 * input and output pairs; the gradient test needs a headless host to move time forward.
 */
using System.Globalization;
using System.Numerics;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class KiloFormatterTests
{
    /// <summary>
    /// Below 10,000 the number is written out with a dot between thousands. From there on it gets
    /// one decimal that is cut, not rounded: 15,750 gives 15.7K and 999,999 stays 999.9K. A zero
    /// decimal is dropped, so 10,050 gives 10K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9.999")]
    [InlineData(1_234, "1.234")]
    [InlineData(10_000, "10K")]
    [InlineData(10_050, "10K")]
    [InlineData(12_399, "12.3K")]
    [InlineData(15_750, "15.7K")]
    [InlineData(999_999, "999.9K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_999_999, "1.9M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-5, "-5")]
    [InlineData(-9_999, "-9.999")]
    [InlineData(-12_345, "-12.3K")]
    [InlineData(int.MinValue, "-2.1B")]
    public void Int_texts(int n, string text) => Assert.Equal(text, KiloFormatter.KiloFormat(n));

    /// <summary>
    /// T is the largest unit, so long.MaxValue simply grows in front of it:
    /// 9,223,372,036,854,775,807 becomes 9223372T. long.MinValue has no positive counterpart in a
    /// long, which would break a plain negation.
    /// </summary>
    [Theory]
    [InlineData(999_999L, "999.9K")]
    [InlineData(999_999_999_999L, "999.9B")]
    [InlineData(1_000_000_000_000L, "1T")]
    [InlineData(-1_550_000_000_000L, "-1.5T")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void Long_texts_have_trillions(long n, string text) => Assert.Equal(text, KiloFormatter.KiloFormat(n));

    /// <summary>
    /// The two texts need different cultures to catch a slip: German would write 12,3K, while
    /// French and American English would not put a dot in 1.234.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void The_text_does_not_depend_on_the_device_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal("12.3K", KiloFormatter.KiloFormat(12_399));
            Assert.Equal("1.234", KiloFormatter.KiloFormat(1_234L));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

public sealed class SmallHelperTests
{
    /// <summary>
    /// The first two rows pass the larger edge first, the last one the smaller.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(12f, 10f, 0f, 10f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    public void Clamp_takes_its_edges_in_either_order(float value, float a, float b, float expected) =>
        Assert.Equal(expected, value.Clamp(a, b));

    /// <summary>
    /// 150 lies halfway between 100 and 200, giving 50; inputs outside the range stop at 100 or 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 200f, 50f)]
    [InlineData(250f, 100f, 200f, 100f)]
    [InlineData(50f, 100f, 200f, 0f)]
    public void Percent_is_clamped_to_0_100(float input, float min, float max, float expected) =>
        Assert.Equal(expected, PercentHelper.GetPercent(input, min, max));

    [Fact]
    public void Value_from_percent_is_not_clamped_and_works_per_component()
    {
        // 150 percent of the way from 0 to 10 is 15, beyond the upper end.
        Assert.Equal(15f, PercentHelper.GetValueFromPercent(150f, 0f, 10f));
        Assert.Equal(0.5f, PercentHelper.GetPercentNormalized(150f, 100f, 200f));
        Assert.Equal(new Vector3(5f, 10f, -5f), PercentHelper.GetVectorFromPercent(50f, Vector3.Zero, new Vector3(10f, 20f, -10f)));
    }

    [Fact]
    public void Subset_reads_its_third_argument_as_an_end_index_and_index_of_tests_identity()
    {
        var list = new List<int> { 0, 1, 2, 3, 4, 5, 6 };
        // Indices 2, 3 and 4 are taken and 5 is excluded. Read as a count, the 5 would give five
        // elements.
        Assert.Equal(new[] { 2, 3, 4 }, list.Subset(2, 5));

        // Two separate string objects with equal text. A search by equality would find the first
        // at index 0; a search by reference finds b at 1.
        var a = new string('a', 3);
        var b = new string('a', 3);
        System.Collections.IList items = new List<string> { a, b };
        Assert.Equal(1, ListExtensions.IndexOf(items, b));
        Assert.Equal(-1, ListExtensions.IndexOf(items, "zzz"));
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_random_elements_prefer_ones_that_pass()
    {
        // The random source is static. A fixed seed makes the shuffles repeatable, which the
        // inequality check below depends on.
        ListExtensions.Random = new Random(7);
        var one = new List<int> { 42 };
        one.Shuffle();
        Assert.Equal(new[] { 42 }, one);

        var many = Enumerable.Range(0, 50).ToList();
        many.Shuffle();
        // Sorting the result back to 0 to 49 proves that nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), many);

        for (var i = 0; i < 20; i++)
        {
            // The list holds 0, 10, 20, 30 and 40, so an element that passes exists and has to be
            // chosen.
            Assert.Equal(0, many.GetRandomElement(x => x % 10 == 0) % 10);
            Assert.InRange(many.GetRandomElement(10, 20), many.Min(), many.Max());
        }
    }

    [Fact]
    public void Vector_helpers_replace_add_and_sign_components()
    {
        var v = new Vector3(1f, -2f, 0f);
        Assert.Equal(new Vector3(1f, 5f, 0f), v.WithY(5f));
        Assert.Equal(new Vector3(1f, -2f, 3f), new Vector2(1f, -2f).WithZ(3f));
        // A zero component gives 1 here, unlike Math.Sign, which gives 0.
        Assert.Equal(new Vector3(1f, -1f, 1f), v.Sign());
        // The distance ignores height: 3 and 4 on the ground give 5, despite Y values of 100 and
        // -7.
        Assert.Equal(5f, new Vector3(0f, 100f, 0f).DistanceXZ(new Vector3(3f, -7f, 4f)));
        Assert.Equal(new Vector3(2f, -2f, -1f), v.PlusX(1f).MinusZ(1f));
    }
}

public sealed class GradientColorTests : IDisposable
{
    private readonly Engine.Loop.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares to two decimals, because the colours are read at simulated frame times and need not
    /// hit a key exactly.
    /// </summary>
    private static void Near(Engine.Rendering.Color expected, Engine.Rendering.Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    [Fact]
    public void The_text_runs_through_the_keys_over_their_shares_of_the_duration()
    {
        var red = new Engine.Rendering.Color(1, 0, 0);
        var green = new Engine.Rendering.Color(0, 1, 0);
        var blue = new Engine.Rendering.Color(0, 0, 1);
        var text = new Engine.Core.GameObject("t").AddComponent<Engine.Ui.Text>();
        // Over 2 seconds the key at 0.25 falls at 0.5 seconds, so red to green takes 0.5 seconds
        // and green to blue the remaining 1.5.
        var gradient = new Gradient { ColorKeys = [new(red, 0f), new(green, 0.25f), new(blue, 1f)] };

        var sequence = text.DOGradientColor(gradient, 2f);
        // The first key's colour is applied by the call itself, before the host runs.
        Near(red, text.Color);
        Assert.Same(text, sequence.Target);
        Assert.Equal(2f, sequence.Duration, 3);
        _host.Run(0.5);
        Near(green, text.Color);
        // 0.75 seconds is half of the green to blue stretch, so both channels stand at 0.5. The
        // last run ends at 2.05 seconds, just past the end.
        _host.Run(0.75);
        Near(new Engine.Rendering.Color(0, 0.5f, 0.5f), text.Color);
        _host.Run(0.8);
        Near(blue, text.Color);
    }
}
