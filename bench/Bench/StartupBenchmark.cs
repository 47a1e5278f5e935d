using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The built program's start: publishes the desktop program for this platform (compiled ahead), then
/// starts it five times on a fresh data folder and times each run from the process start to the line it
/// prints when the first frame of the level is drawn (--until-level), with the program's own split of
/// that time, and the median of each phase over the runs. Needs a display (run it under xvfb-run). The
/// goal is a median of at most one second; the exit code is 1 when it is missed.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;
    private const double MedianGoalMs = 1000;

    public string Name => "startup";

    public string Description => "process start to the first drawn frame of the level of the published program, 5 runs (needs a display)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display: run it under xvfb-run -a -s \"-screen 0 540x960x24\".");
            return 2;
        }

        var root = FindRepository();
        if (root is null)
        {
            Console.Error.WriteLine("The repository (CocoaChain.sln) was not found above " + AppContext.BaseDirectory + ".");
            return 2;
        }

        // Under this repository's own build output, so that two worktrees timing at once do not share it.
        var output = Path.Combine(root, "bench", "Bench", "bin", "startup-app");
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "Desktop.exe" : "Desktop");
        if (!args.Contains("--no-publish") && !Publish(Path.Combine(root, "src", "Desktop", "Desktop.csproj"), output))
        {
            return 1;
        }

        var times = new List<double>();
        var phases = new List<(string Name, List<double> Ms)>();
        for (var i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("bench-startup-");
            try
            {
                var (ms, split) = StartOnce(program, data.FullName);
                if (ms < 0)
                {
                    return 1;
                }

                times.Add(ms);
                AddPhases(phases, ms, split);
                Console.WriteLine("run " + (i + 1) + ": " + ms.ToString("0", CultureInfo.InvariantCulture) + " ms (" + split + ")");
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        Console.WriteLine("median of each phase over the runs:");
        foreach (var (name, ms) in phases)
        {
            Console.WriteLine("  " + name.PadRight(24) + Median(ms).ToString("0", CultureInfo.InvariantCulture).PadLeft(6) + " ms");
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        var median = sorted[Runs / 2];
        var met = median <= MedianGoalMs;
        Console.WriteLine("startup: median " + median.ToString("0", CultureInfo.InvariantCulture) + " ms over " + Runs + " runs, from "
            + sorted[0].ToString("0", CultureInfo.InvariantCulture) + " to " + sorted[^1].ToString("0", CultureInfo.InvariantCulture) + " ms"
            + (met ? " (goal at most 1000 ms: met)" : " (goal at most 1000 ms: MISSED)"));
        return met ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Adds one run's phases ("window 130 ms, ..., host total 650 ms (24 frames); jit ...") and the time
    /// from the process start to the host's first mark, which the program cannot see itself.
    /// </summary>
    private static void AddPhases(List<(string Name, List<double> Ms)> phases, double total, string split)
    {
        void Add(string name, double ms)
        {
            var at = phases.FindIndex(p => p.Name == name);
            if (at < 0)
            {
                phases.Add((name, [ms]));
            }
            else
            {
                phases[at].Ms.Add(ms);
            }
        }

        var timed = split.Split(';')[0];
        foreach (var item in timed.Split(", "))
        {
            var m = PhaseItem().Match(item.Trim());
            if (!m.Success)
            {
                continue;
            }

            var name = m.Groups["name"].Value;
            var ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
            if (name == "host total")
            {
                Add("process to host", total - ms);
            }

            Add(name, ms);
        }

        Add("process to level shown", total);
    }

    // "fade (18 frames) 300 ms" or "host total 650 ms (24 frames)": the phase's name without its frame count.
    [System.Text.RegularExpressions.GeneratedRegex(@"^(?<name>[a-z][a-z ]*?)(?: \(\d+ frames\))? (?<ms>\d+) ms(?: \(\d+ frames\))?$")]
    private static partial System.Text.RegularExpressions.Regex PhaseItem();

    /// <summary>The folder holding CocoaChain.sln above the benchmark's own, or null.</summary>
    internal static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CocoaChain.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>Publishes a program for this platform into <paramref name="output"/>; false (with the tool's output shown) when that fails.</summary>
    internal static bool Publish(string project, string output)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-o", output, "--nologo"])
        {
            info.ArgumentList.Add(a);
        }

        using var publish = Process.Start(info)!;
        var text = publish.StandardOutput.ReadToEnd() + publish.StandardError.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            Console.Error.WriteLine("Publishing " + Path.GetFileNameWithoutExtension(project) + " failed:\n" + text);
            return false;
        }

        return true;
    }

    /// <summary>Milliseconds from the start to the program's "level shown" line, and its own split; -1 when it never came.</summary>
    private static (double Ms, string Split) StartOnce(string program, string data)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--data-dir", data, "--until-level"])
        {
            info.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("level shown: ", StringComparison.Ordinal))
            {
                var ms = clock.Elapsed.TotalMilliseconds;
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                return (ms, line["level shown: ".Length..]);
            }
        }

        process.WaitForExit();
        Console.Error.WriteLine("The program ended (exit code " + process.ExitCode + ") without showing the level.");
        return (-1, string.Empty);
    }
}
