using System.Globalization;
using Engine.Net;
using Engine.Serialization;

namespace ZorvanGM;

/// <summary>
/// How the reporting posts to the server and reads its answers. Each post and its answer go to the
/// engine log as one line each (the secret key masked, long values shortened), so a player's log shows
/// what was reported.
/// </summary>
internal static class GmReportCalls
{
    /// <summary>The time-out of a call that names none.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    private const int MaxLoggedForm = 400;

    public static WebOperation Post(string path, WebForm form, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        var text = form.ToString();
        if (text.Length > MaxLoggedForm)
        {
            text = text[..MaxLoggedForm] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
        }

        Engine.Core.Log.Info("Game-management report /" + path + " sent: " + text);
        return ZorGm.Post(path, form, timeoutSeconds);
    }

    public static void LogAnswer(string path, WebOperation operation, bool accepted)
    {
        var what = operation.TimedOut
            ? "timed out"
            : "answered " + operation.ResponseCode.ToString(CultureInfo.InvariantCulture);
        if (accepted)
        {
            Engine.Core.Log.Info("Game-management report /" + path + " " + what + ", accepted.");
            return;
        }

        // The reason, never the body (it may echo the form).
        ZorGmHelper.ReportFailure(
            "report /" + path,
            what + (operation.Error is { } error && !operation.TimedOut ? " (" + error + ")" : string.Empty) + "; kept for a retry where the call has one");
    }

    /// <summary>HTTP 200 whose body, when it is a JSON object, carries no "ServerReturnCode" other than 0.</summary>
    public static bool IsAccepted(WebOperation operation)
    {
        if (operation.ResponseCode != 200 || operation.Error is not null)
        {
            return false;
        }

        var body = JsonObjectReader.ReadObject(operation.Text);
        if (body is null || !body.TryGetValue(ZorGmHelper.ServerReturnCodeKey, out var code))
        {
            return true;
        }

        return int.TryParse(JsonObjectReader.ToText(code).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == 0;
    }

    /// <summary>The player id as the server's decimal text.</summary>
    public static string PlayerIdText => ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture);
}
