/*
 * Turns the command line into an options record in one pass from left to right, with local
 * functions that fetch and check the value after an option. A missing or bad value is reported and
 * parsing goes on, so one run can list several such mistakes, while an unknown option or a help
 * request ends it at once. The caller must check ok before using the record; it is false after
 * help too.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The desktop host's command line.</summary>
internal sealed record Options
{
    public string? DataDir { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? Level { get; init; }

    /// <summary>Quit after the first frame that shows the level, printing how long the start took (for the start-up benchmark).</summary>
    public bool UntilLevel { get; init; }

    /// <summary>Drawing quality: auto (multisampling unless the renderer is software), low or high.</summary>
    public Rendering.RenderQuality Quality { get; init; }

    public static Options Parse(string[] args, TextWriter error, out bool ok)
    {
        var usable = true;
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own i onto the value, so the value is not read again as an option:
            // for "--frames 10" i goes from 0 to 1 and the loop continues at 2. A value that
            // starts with dashes is taken as it stands, so "--data-dir --frames" names a folder
            // "--frames".
            string? Next()
            {
                if (i + 1 < args.Length && !string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    return args[++i];
                }

                if (i + 1 < args.Length)
                {
                    // An empty value (an unset variable in a script) is no value.
                    i++;
                }

                error.WriteLine("Option " + a + " needs a value.");
                usable = false;
                return null;
            }

            // NumberStyles.None admits digits only, so "+5", "1.5" and " 5" are refused, as are 0
            // and a number too large for an int. A null from Next has already been reported and
            // gets no second message.
            int? Positive()
            {
                var text = Next();
                if (text is not null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    return n;
                }

                if (text is not null)
                {
                    error.WriteLine("Option " + a + " takes a whole number above 0.");
                    usable = false;
                }

                return null;
            }

            switch (a)
            {
                case "--data-dir":
                    o = o with { DataDir = Next() };
                    break;
                case "--frames":
                    o = o with { Frames = Positive() };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Next() };
                    break;
                case "--level":
                    o = o with { Level = Positive() };
                    break;
                case "--until-level":
                    o = o with { UntilLevel = true };
                    break;
                case "--quality":
                    var quality = Next();
                    if (quality is not null)
                    {
                        // An unknown word leaves Quality as it was, Auto unless an earlier
                        // --quality set it.
                        if (Rendering.RenderQualityChoice.Parse(quality, out var q))
                        {
                            o = o with { Quality = q };
                        }
                        else
                        {
                            error.WriteLine("Option " + a + " takes auto, low or high.");
                            usable = false;
                        }
                    }

                    break;
                case "--help":
                case "-h":
                    error.WriteLine("Usage: Desktop [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--level N] [--quality auto|low|high] [--until-level]");
                    ok = false;
                    return o;
                default:
                    error.WriteLine("Unknown option: " + a);
                    ok = false;
                    return o;
            }
        }

        ok = usable;
        return o;
    }
}
