using CpiTemplate.Game.Scripts.Controllers;
using Engine.Loop;

namespace Bench;

/// <summary>
/// The strawberry level as the game loads it: the simulation step and the drawing (in a window, when
/// a display is there) are timed apart. Prints mean and p99 milliseconds per frame, mesh draws per
/// frame and managed bytes allocated per steady frame.
/// </summary>
public sealed class LevelBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 1_200;

    public string Name => "level";

    public string Description => "the strawberry level: simulation and drawing timed apart (--no-draw for the simulation only)";

    public int Run(string[] args) => DrawnFrames.Run(args, "bench-level-", Measure);

    private static int Measure(HeadlessHost host, DrawnFrames frames, string folder)
    {
        Game.GameBoot.Start(new Game.GameBoot.Options { StartLevel = 1 });
        if (!host.RunUntil(() => InGameController.Instance?.CurrentLevel is not null, 10))
        {
            Console.Error.WriteLine("The level did not load.");
            return 1;
        }

        host.Frames(WarmupFrames);
        var figures = frames.Measure(MeasuredFrames);
        figures.Print();
        return figures.MetGoals ? 0 : 1;
    }
}
