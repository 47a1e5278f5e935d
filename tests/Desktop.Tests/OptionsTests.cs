namespace Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var o = Options.Parse(["--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "s.png", "--level", "2"], TextWriter.Null, out var ok);

        Assert.True(ok);
        Assert.Equal(new Options { DataDir = "/tmp/d", Frames = 120, Screenshot = "s.png", Level = 2 }, o);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--frames")]
    [InlineData("--screenshot", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--level", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--colour", "red")]
    public void A_missing_or_unusable_value_or_an_unknown_option_stops_the_start_with_a_message(params string[] args)
    {
        var error = new StringWriter();
        Options.Parse(args, error, out var ok);

        Assert.False(ok);
        Assert.Contains(args[0], error.ToString(), StringComparison.Ordinal);
    }
}
