using System.Globalization;

namespace ZorvanGM;

/// <summary>
/// Version texts compared part by part ("1.10" is newer than "1.9"; "1.5" equals "1.5.0"). A text that
/// is not one to four whole numbers separated by points does not parse.
/// </summary>
public static class ClientVersion
{
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0, 0, 0);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var parts = text.Trim().Split('.');
        if (parts.Length > 4)
        {
            return false;
        }

        var numbers = new int[4];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }

        version = new Version(numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }

    /// <summary>Whether the required version is above the current one; false when either does not parse.</summary>
    public static bool IsAbove(string? required, string? current) =>
        TryParse(required, out var r) && TryParse(current, out var c) && r > c;

    /// <summary>True for a readable version with any part above zero.</summary>
    public static bool IsSet(string? text) => TryParse(text, out var v) && v > new Version(0, 0, 0, 0);
}
