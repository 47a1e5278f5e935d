/*
 * Checks which messages ZorLog lets through, the engine severity each one gets and how its line is
 * put together. The switch IsDebugModeOn is static and shared by all loggers, so the constructor
 * turns it on for each test and Dispose turns it off again. Output is read back from a recorder
 * opened before the test body runs.
 */
using Engine.Core;
using ZorvanUtils;

namespace Game.Tests.framework;

public sealed class ZorLogTests : IDisposable
{
    private readonly LogRecorder _log = Log.Record();

    public ZorLogTests() => ZorLog.IsDebugModeOn = true;

    public void Dispose()
    {
        ZorLog.IsDebugModeOn = false;
        _log.Dispose();
    }

    private void WriteAll(ZorLog logger)
    {
        logger.Debug("d");
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");
    }

    /// <summary>
    /// None and Debug let everything through, Exception and Error both leave just errors, and
    /// Special silences even those.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "d,i,w,e")]
    [InlineData(DebugLevels.Debug, "d,i,w,e")]
    [InlineData(DebugLevels.Info, "i,w,e")]
    [InlineData(DebugLevels.Warning, "w,e")]
    [InlineData(DebugLevels.Exception, "e")]
    [InlineData(DebugLevels.Error, "e")]
    [InlineData(DebugLevels.Special, "")]
    public void A_logger_prints_the_levels_at_or_above_its_own(DebugLevels level, string expected)
    {
        WriteAll(new ZorLog(null, level));
        // Each message is one letter at the end of its line, so the last character tells the level
        // whatever stands before it.
        var printed = string.Join(",", _log.Entries.Select(e => e.Text[^1..]));
        Assert.Equal(expected, printed);
    }

    [Fact]
    public void Levels_go_to_the_matching_engine_severity_with_debug_marked()
    {
        WriteAll(new ZorLog("Nav", DebugLevels.None));
        Assert.Equal(
            new[]
            {
                new LogEntry(LogSeverity.Warning, "[DEBUG] [Nav] : d"),
                new LogEntry(LogSeverity.Normal, "[Nav] : i"),
                new LogEntry(LogSeverity.Warning, "[Nav] : w"),
                new LogEntry(LogSeverity.Error, "[Nav] : e"),
            },
            _log.Entries);
    }

    /// <summary>
    /// The name contributes brackets and a trailing space, the prefix brackets alone, then a colon,
    /// a space and the text. A null or empty name or prefix adds nothing, and a null text prints as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("PopupManager", "Close", "hi", "[PopupManager] [Close]: hi")]
    [InlineData("PopupManager", null, null, "[PopupManager] : ")]
    [InlineData("", "Close", "hi", "[Close]: hi")]
    [InlineData(null, "", "hi", ": hi")]
    public void Lines_are_name_then_bracketed_prefix_then_colon_and_text(string? name, string? prefix, string? text, string line)
    {
        new ZorLog(name, DebugLevels.Info).Info(text, prefix);
        Assert.Equal(line, Assert.Single(_log.Entries).Text);
    }

    [Fact]
    public void Nothing_prints_while_the_switch_is_off_and_the_name_reads_back_bracketed()
    {
        ZorLog.IsDebugModeOn = false;
        var logger = new ZorLog("X", DebugLevels.None);
        WriteAll(logger);
        Assert.Empty(_log.Entries);
        // The getter returns the decorated form with its trailing space, not the name that was
        // passed in.
        Assert.Equal("[X] ", logger.ComponentName);
        logger.ComponentName = null;
        Assert.Equal(string.Empty, logger.ComponentName);
    }
}
