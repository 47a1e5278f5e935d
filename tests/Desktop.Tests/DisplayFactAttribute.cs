using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// A test that needs an X display: the session's own when DISPLAY is set, else a private Xvfb server
/// started for this test process. Without either the test is reported as skipped, with the reason.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.CanProvide(out var reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>Makes sure an X display is there, starting a private Xvfb once per process when needed.</summary>
internal static partial class NativeMethods
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    [System.Runtime.InteropServices.UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int setenv(string name, string value, int overwrite);
}

internal static class TestDisplay
{
    private static readonly object Gate = new();
    private static Process? _server;

    public static bool CanProvide(out string reason)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = string.Empty;
            return true;
        }

        if (FindXvfb() is null)
        {
            reason = "No X display: DISPLAY is not set and Xvfb is not installed.";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Sets DISPLAY for this process, starting Xvfb when no display is set; the server stops when the process ends.</summary>
    public static async Task EnsureAsync()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        Process server;
        lock (Gate)
        {
            if (_server is not null)
            {
                return;
            }

            var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");

            // -displayfd makes the server pick a free display and print its number once it accepts clients.
            var info = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
            _server = server;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (string.IsNullOrWhiteSpace(line))
        {
            throw new InvalidOperationException("Xvfb did not report its display.");
        }

        var display = ":" + line.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display);

        // The windowing library reads the native environment, which the managed setter does not change.
        if (NativeMethods.setenv("DISPLAY", display, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set for the native window library.");
        }
    }

    private static void Stop()
    {
        try
        {
            if (_server is { HasExited: false })
            {
                _server.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
