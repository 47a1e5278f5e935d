using System.Globalization;
using Engine.Serialization;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>The reply rule every call to the game-management server shares.</summary>
public static class ZorGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    /// <summary>Longest part of a reply body that goes into a log line.</summary>
    internal const int MaxLoggedBody = 2000;

    private static readonly ZorLog Log = new("ZorGmHelper", DebugLevels.Info);

    /// <summary>
    /// True when the body is a JSON object whose "ServerReturnCode" reads as the integer 0; the reply's
    /// members come back in <paramref name="parameters"/> (null when the body cannot be parsed at all).
    /// </summary>
    public static bool GetServerResult(string? text, out Dictionary<string, object?>? parameters)
    {
        parameters = JsonObjectReader.ReadObject(text);
        if (parameters is null)
        {
            Log.Error("Response CAN NOT be parsed: " + Shorten(text));
            return false;
        }

        var code = -1;
        string? raw = null;
        if (parameters.TryGetValue(ServerReturnCodeKey, out var value))
        {
            raw = JsonObjectReader.ToText(value);
            if (!int.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
            {
                code = 0;
                Log.Error("Server Error! ServerReturnCode: " + code + " (" + ServerReturnCodeKey + " text: '" + raw + "')");
                return false;
            }

            if (code == 0)
            {
                return true;
            }
        }

        Log.Error("Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture)
            + (raw is null ? string.Empty : " (" + ServerReturnCodeKey + " text: '" + raw + "')"));
        return false;
    }

    internal static string Shorten(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        return text.Length <= MaxLoggedBody ? text : text[..MaxLoggedBody] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }
}
