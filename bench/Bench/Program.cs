using Bench;

// Benchmarks are chosen by name on the command line; each is a class implementing IBenchmark.
var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : null;
if (chosen is null)
{
    Console.WriteLine("Usage: Bench NAME [options]");
    foreach (var b in benchmarks)
    {
        Console.WriteLine("  " + b.Name.PadRight(10) + b.Description);
    }

    return args.Length == 0 ? 0 : 2;
}

return chosen.Run(args[1..]);

namespace Bench
{
    /// <summary>One benchmark, found by name; add a class implementing this to add a benchmark.</summary>
    public interface IBenchmark
    {
        string Name { get; }

        string Description { get; }

        /// <summary>Runs and prints its figures; the exit code is non-zero when a goal was missed.</summary>
        int Run(string[] args);
    }
}
