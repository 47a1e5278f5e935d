using System.Globalization;

namespace Desktop;

/// <summary>The desktop host's command line.</summary>
internal sealed record Options
{
    public string? DataDir { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? Level { get; init; }

    /// <summary>A playground scene to open instead of the game ("rope", or "rope-guided" for a guided walk), or "guided" for the game with its player walked to a tree.</summary>
    public string? Scene { get; init; }

    public static Options Parse(string[] args, TextWriter error, out bool ok)
    {
        ok = true;
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length)
                {
                    return args[++i];
                }

                error.WriteLine("Option " + a + " needs a value.");
                return null;
            }

            switch (a)
            {
                case "--data-dir":
                    o = o with { DataDir = Next() };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveInt(Next(), a, error) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Next() };
                    break;
                case "--level":
                    o = o with { Level = PositiveInt(Next(), a, error) };
                    break;
                case "--scene":
                    o = o with { Scene = Next() };
                    break;
                case "--help":
                case "-h":
                    error.WriteLine("Usage: Desktop [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--level N] [--scene rope|rope-guided|guided]");
                    ok = false;
                    return o;
                default:
                    error.WriteLine("Unknown option: " + a);
                    ok = false;
                    return o;
            }
        }

        if ((o.Frames is null && args.Contains("--frames")) || (o.Level is null && args.Contains("--level")))
        {
            ok = false;
        }

        return o;
    }

    private static int? PositiveInt(string? text, string option, TextWriter error)
    {
        if (text is not null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        error.WriteLine("Option " + option + " takes a whole number above 0.");
        return null;
    }
}
