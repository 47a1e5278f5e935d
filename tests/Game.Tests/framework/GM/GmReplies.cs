/*
 * Assembles successful handshake replies for the controller tests, with Success building the JSON
 * text and Ok wrapping it as a scripted answer.
 */
using System.Text.Json;
using Tests.Shared;

namespace Game.Tests.Framework.GM;

/// <summary>Handshake replies as the server writes them: the nested objects travel as JSON strings.</summary>
internal static class GmReplies
{
    public static string Success(
        long playerId = 123,
        string settings = """{"price":"45"}""",
        string gameSettings = """{"liveTuneEnabled":true}""",
        string extra = "")
    {
        var members = new List<string>
        {
            "\"ServerReturnCode\":0",
            "\"playerId\":" + playerId,
            "\"gameSettings\":" + JsonSerializer.Serialize(gameSettings),
        };
        // An empty string leaves the member out altogether, where any other text is sent as given.
        if (settings.Length > 0)
        {
            members.Add("\"settings\":" + JsonSerializer.Serialize(settings));
        }

        if (extra.Length > 0)
        {
            // Added unescaped, so callers must pass a complete member with its quoted name.
            members.Add(extra);
        }

        return "{" + string.Join(",", members) + "}";
    }

    public static ScriptedAnswer Ok(string settings = """{"price":"45"}""", string gameSettings = """{"liveTuneEnabled":true}""", string extra = "") =>
        ScriptedAnswer.Json(Success(settings: settings, gameSettings: gameSettings, extra: extra));
}
