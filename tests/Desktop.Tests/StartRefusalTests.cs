/*
 * Starts the built Desktop.dll as a separate process and checks that bad input ends it with exit
 * code 2 and a message on standard error. Each test prepares paths inside its own temporary
 * folder, passes them through RunHost and then reads the returned code and text. The folder is
 * also looked at afterwards, to show that a refused start left nothing behind and changed nothing.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The desktop host run as a child process with a data folder or option it cannot use.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("start-refusal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Error) RunHost(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host is expected beside the test assembly, so the test project's output has to
        // contain it.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args)
        {
            // ArgumentList passes each value as one argument, so an empty string or a path with
            // spaces arrives unchanged.
            start.ArgumentList.Add(a);
        }

        // No window may open: every case here must stop before it.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs; a child that filled an unread pipe
        // would block and never exit.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not stop");
        return (process.ExitCode, error.GetAwaiter().GetResult());
    }

    public static TheoryData<string, string> BadFolders => new()
    {
        { "a file", "is a file, not a folder" },
        { "under a file", "which is a file, not a folder" },
        { "name too long", "has a name too long for the file system" },
        { "cannot be created", "cannot be created" },
        { "cannot be written", "cannot be written" },
        { "log is a folder", "log.txt is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_folder_the_game_cannot_use_stops_the_start_with_one_line_and_exit_code_2(string what, string expected)
    {
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // The 300-character name goes past the 255 that common file systems allow. The last arm
        // serves "log is a folder", whose folder is made just below.
        var folder = what switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "name too long" => Path.Combine(_dir, new string('n', 300)),
            // Nobody, not even root, may make folders or files in the kernel's object tree.
            "cannot be created" => "/sys/cocoa-chain-test/data",
            "cannot be written" => "/sys",
            _ => Path.Combine(_dir, "with-log-folder"),
        };
        if (what == "log is a folder")
        {
            Directory.CreateDirectory(Path.Combine(folder, "log.txt"));
        }

        var (code, error) = RunHost("--data-dir", folder, "--frames", "1");

        Assert.Equal(2, code);
        // Single fails on a second non-empty line, so a stack trace after the message would break
        // the test.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    public void An_empty_option_value_is_refused_before_anything_starts(string option)
    {
        // The valid folder comes first, so with "--data-dir" the option is given twice and the
        // empty second value must still be refused.
        var (code, error) = RunHost("--data-dir", _dir, option, string.Empty, "--frames", "1");

        Assert.Equal(2, code);
        Assert.Contains("Option " + option + " needs a value.", error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
