using System.Diagnostics;

namespace Bench;

/// <summary>
/// The road on the program as it ships (--built): this benchmark program is published for the platform the
/// way the desktop program is (self-contained, compiled ahead into one image with its runtime), and the
/// published copy plays the road with the other options given. Without it the road runs on the JIT, as
/// `dotnet Bench.dll` starts it, so its load and first game seconds also pay for compiling the code.
/// </summary>
public sealed partial class RoadBenchmark
{
    private static int RunBuilt(string[] args)
    {
        var root = StartupBenchmark.FindRepository();
        if (root is null)
        {
            Console.Error.WriteLine("The repository (CocoaChain.sln) was not found above " + AppContext.BaseDirectory + ".");
            return 2;
        }

        // Under this repository's own build output, so that two worktrees timing at once do not share it.
        var output = Path.Combine(root, "bench", "Bench", "bin", "road-app");
        if (!args.Contains("--no-publish") && !StartupBenchmark.Publish(Path.Combine(root, "bench", "Bench", "Bench.csproj"), output))
        {
            return 1;
        }

        var info = new ProcessStartInfo(Path.Combine(output, OperatingSystem.IsWindows() ? "Bench.exe" : "Bench")) { UseShellExecute = false };
        info.ArgumentList.Add("road");
        foreach (var a in args)
        {
            if (a is not "--built" and not "--no-publish")
            {
                info.ArgumentList.Add(a);
            }
        }

        Console.WriteLine("road on the published program (compiled ahead):");
        using var road = Process.Start(info)!;
        road.WaitForExit();
        return road.ExitCode;
    }
}
