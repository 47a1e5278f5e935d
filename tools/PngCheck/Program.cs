/*
 * Loads the image named by the only argument and counts colours on a coarse grid of pixels,
 * returning 2 for wrong usage and 1 for a failed check.
 */
using Raylib_cs;

// Checks that a screenshot exists, decodes, and is not a single colour. Exit 0 when it passes.
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: PngCheck FILE.png");
    return 2;
}

var file = args[0];
if (!File.Exists(file))
{
    Console.Error.WriteLine("No screenshot at " + file);
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var image = Raylib.LoadImage(file);
try
{
    if (image.Width <= 0 || image.Height <= 0)
    {
        Console.Error.WriteLine("The screenshot does not decode: " + file);
        return 1;
    }

    var colours = new HashSet<(byte, byte, byte)>();
    // Reads every eighth pixel both ways, so a 20 by 10 image is sampled at x 0, 8, 16 and y 0, 8.
    // Alpha is ignored.
    for (var y = 0; y < image.Height; y += 8)
    {
        for (var x = 0; x < image.Width; x += 8)
        {
            var c = Raylib.GetImageColor(image, x, y);
            colours.Add((c.R, c.G, c.B));
        }
    }

    Console.WriteLine($"{file}: {image.Width}x{image.Height}, {colours.Count} distinct sampled colours");
    if (colours.Count < 2)
    {
        Console.Error.WriteLine("The screenshot is a single colour.");
        return 1;
    }

    return 0;
}
finally
{
    Raylib.UnloadImage(image);
}
