using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Game.Tests.Core;

/// <summary>
/// The SaveChild program run as a separate process on a data folder: its output lines arrive in a queue, its
/// errors are collected, and it is killed with its whole tree when disposed.
/// </summary>
internal sealed class SaveChildProcess : IDisposable
{
    private readonly BlockingCollection<string?> _lines = [];
    private readonly StringBuilder _errors = new();
    private readonly TimeSpan _patience;

    /// <param name="mode">What the child does (its first argument).</param>
    /// <param name="dir">The data folder the child plays in.</param>
    /// <param name="patience">How long a read waits for the next line.</param>
    /// <param name="unsetVariables">Variables of this process the child must not inherit.</param>
    public SaveChildProcess(string mode, string dir, TimeSpan patience, params string[] unsetVariables)
    {
        _patience = patience;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll());
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dir);
        start.Environment[Game.GameBoot.DataFolderVariable] = dir;
        foreach (var variable in unsetVariables)
        {
            start.Environment.Remove(variable);
        }

        Process = new Process { StartInfo = start };
        Process.OutputDataReceived += (_, e) => _lines.Add(e.Data);
        Process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>The next output line, trimmed; null when the output ended or nothing came in time.</summary>
    public string? NextLine() => _lines.TryTake(out var line, _patience) ? line?.Trim() : null;

    /// <summary>Every line up to the end of the output (or until nothing comes in time).</summary>
    public List<string> AllLines()
    {
        var all = new List<string>();
        while (NextLine() is { } line)
        {
            all.Add(line);
        }

        return all;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        Process.Dispose();
        _lines.Dispose();
    }

    // tests/Game.Tests/bin/<configuration>/<framework>/ -> tests/SaveChild/bin/<configuration>/<framework>/SaveChild.dll
    private static string Dll()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var dll = Path.Combine(tests.FullName, "SaveChild", "bin", configuration.Name, framework.Name, "SaveChild.dll");
        Assert.True(File.Exists(dll), "missing " + dll);
        return dll;
    }
}
