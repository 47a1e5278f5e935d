using System.Globalization;
using Engine.Serialization;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>The reply rule every call to the game-management server shares, and how its failures are reported.</summary>
public static class ZorGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    /// <summary>Longest part of a reply body that goes into a log line.</summary>
    internal const int MaxLoggedBody = 2000;

    private const int MaxLoggedValue = 120;

    private static readonly ZorLog Log = new("ZorGmHelper", DebugLevels.Info);

    /// <summary>
    /// True when the body is a JSON object whose "ServerReturnCode" reads as the integer 0; the reply's
    /// members come back in <paramref name="parameters"/> (null when the body cannot be parsed at all).
    /// A refused reply is reported to the engine log as a warning naming the reason.
    /// </summary>
    public static bool GetServerResult(string? text, out Dictionary<string, object?>? parameters)
    {
        if (GetServerResult(text, out parameters, out var reason))
        {
            return true;
        }

        ReportFailure("call", reason);
        return false;
    }

    /// <summary>The reply rule; <paramref name="reason"/> says in one phrase why a reply was refused (never with its body).</summary>
    public static bool GetServerResult(string? text, out Dictionary<string, object?>? parameters, out string reason)
    {
        reason = string.Empty;
        parameters = JsonObjectReader.ReadObject(text);
        if (parameters is null)
        {
            Log.Error("Response CAN NOT be parsed: " + Shorten(text));
            reason = string.IsNullOrWhiteSpace(text)
                ? "the reply is empty"
                : "the reply is not a readable JSON object (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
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
                Log.Error("Server Error! ServerReturnCode: " + code + " (" + ServerReturnCodeKey + " text: '" + Scrub(raw) + "')");
                reason = ServerReturnCodeKey + " '" + Clip(raw) + "' is not a whole number";
                return false;
            }

            if (code == 0)
            {
                return true;
            }
        }

        Log.Error("Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture)
            + (raw is null ? string.Empty : " (" + ServerReturnCodeKey + " text: '" + Scrub(raw) + "')"));
        reason = raw is null ? "the reply has no " + ServerReturnCodeKey : ServerReturnCodeKey + " " + code.ToString(CultureInfo.InvariantCulture);
        return false;
    }

    /// <summary>
    /// One warning line in the engine log for a failed call: the call and the reason, with the secret key
    /// masked wherever it might appear. Logged whether or not the component loggers are switched on.
    /// </summary>
    public static void ReportFailure(string call, string reason) =>
        Engine.Core.Log.Warning("Game management: " + call + " failed: " + Scrub(reason) + ".");

    /// <summary>A value as it may appear in a log line: shortened, the secret key masked.</summary>
    internal static string Clip(string? text)
    {
        var scrubbed = Scrub(text ?? string.Empty);
        return scrubbed.Length <= MaxLoggedValue ? scrubbed : scrubbed[..MaxLoggedValue] + "...";
    }

    internal static string Shorten(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        text = Scrub(text);
        return text.Length <= MaxLoggedBody ? text : text[..MaxLoggedBody] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>The text with every occurrence of the configured secret key masked.</summary>
    internal static string Scrub(string text)
    {
        var secret = ZorGm.Config?.SecretKey;
        return string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "(secret)", StringComparison.Ordinal);
    }
}
