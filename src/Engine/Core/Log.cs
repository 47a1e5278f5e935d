namespace Engine.Core;

/// <summary>Severity of an engine log entry.</summary>
public enum LogSeverity
{
    Normal,
    Warning,
    Error,
}

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(LogSeverity Severity, string Text);

/// <summary>Receives engine log entries; the host decides where they go.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string text);
}

/// <summary>
/// The engine's log. Writing never throws: a sink that fails is skipped for that entry.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static readonly object Gate = new();

    public static void Info(string text) => Write(LogSeverity.Normal, text);

    public static void Warning(string text) => Write(LogSeverity.Warning, text);

    public static void Error(string text) => Write(LogSeverity.Error, text);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogSeverity.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogSeverity severity, string? text)
    {
        text ??= string.Empty;
        ILogSink[] sinks;
        lock (Gate)
        {
            if (Sinks.Count == 0)
            {
                return;
            }

            sinks = [.. Sinks];
        }

        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(severity, text);
            }
            catch (Exception)
            {
                // A broken sink must not break the caller.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>Records every entry until disposed; tests read <see cref="LogRecorder.Entries"/>.</summary>
    public static LogRecorder Record()
    {
        var recorder = new LogRecorder();
        AddSink(recorder);
        return recorder;
    }
}

/// <summary>A sink that keeps what it is given, for tests and for the debug console.</summary>
public sealed class LogRecorder : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public void Write(LogSeverity severity, string text)
    {
        lock (_entries)
        {
            _entries.Add(new LogEntry(severity, text));
        }
    }

    public bool Contains(string fragment, LogSeverity? severity = null)
    {
        foreach (var entry in Entries)
        {
            if ((severity is null || entry.Severity == severity) && entry.Text.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public int Count(LogSeverity severity)
    {
        var n = 0;
        foreach (var entry in Entries)
        {
            if (entry.Severity == severity)
            {
                n++;
            }
        }

        return n;
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Writes entries to standard error, or to a file, one line each.</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogSeverity severity, string text)
    {
        var tag = severity switch
        {
            LogSeverity.Warning => "WARN ",
            LogSeverity.Error => "ERROR",
            _ => "INFO ",
        };
        lock (writer)
        {
            writer.WriteLine(tag + " " + text);
            writer.Flush();
        }
    }
}
