/*
 * Checks how command-line arguments become Options, which inputs are refused, and when a software
 * renderer is expected. The tests call the parser and the quality choice directly, so no window is
 * needed.
 */
namespace Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var o = Options.Parse(["--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "s.png", "--level", "2", "--quality", "high"], TextWriter.Null, out var ok);

        Assert.True(ok);
        // Compares the whole object by value, so an option that was set without being asked for
        // would fail too.
        Assert.Equal(new Options { DataDir = "/tmp/d", Frames = 120, Screenshot = "s.png", Level = 2, Quality = Rendering.RenderQuality.High }, o);
    }

    /// <summary>
    /// The first three rows end right after the option's name, so there is no value to read; the
    /// others give a blank, out-of-range or unreadable value, or an unknown name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--frames")]
    [InlineData("--screenshot", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--level", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--colour", "red")]
    [InlineData("--quality", "ultra")]
    public void A_missing_or_unusable_value_or_an_unknown_option_stops_the_start_with_a_message(params string[] args)
    {
        var error = new StringWriter();
        Options.Parse(args, error, out var ok);

        Assert.False(ok);
        Assert.Contains(args[0], error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(null, null, true, true)]
    [InlineData("1", null, false, true)]
    [InlineData("0", null, false, false)]
    [InlineData(null, "llvmpipe", false, true)]
    [InlineData(null, "iris", false, false)]
    public void Auto_quality_leaves_multisampling_off_where_a_software_renderer_draws(string? alwaysSoftware, string? driver, bool noGraphicsDevice, bool software)
    {
        // Answers lookups from the row alone, so the machine's real variables cannot change the
        // result.
        string? Environment(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => driver,
            _ => null,
        };

        Assert.Equal(software, Rendering.RenderQualityChoice.SoftwareRendererExpected(Environment, noGraphicsDevice));
        Assert.False(Rendering.RenderQualityChoice.Multisampling(Rendering.RenderQuality.Low));
        Assert.True(Rendering.RenderQualityChoice.Multisampling(Rendering.RenderQuality.High));
    }
}
