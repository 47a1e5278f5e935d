using System.Globalization;
using Engine.Core;
using Engine.Net;
using Engine.Serialization;
using Engine.Storage;

namespace ZorvanGM;

/// <summary>
/// Where the client finds its server: the tracker base address, the game id and the secret key, from the
/// environment (COCOA_CHAIN_GM_URL, COCOA_CHAIN_GM_GAME_ID, COCOA_CHAIN_GM_SECRET) or, for what the
/// environment does not give, from "gm-settings.json" in the data folder
/// ({"url": "...", "gameId": 123, "secretKey": "..."}). Without all three the client runs offline.
/// </summary>
public sealed record ZorGmConnectionSettings(string TrackerUrl, int GameId, string SecretKey)
{
    public const string FileName = "gm-settings.json";
    public const string UrlVariable = "COCOA_CHAIN_GM_URL";
    public const string GameIdVariable = "COCOA_CHAIN_GM_GAME_ID";
    public const string SecretVariable = "COCOA_CHAIN_GM_SECRET";

    public static ZorGmConnectionSettings None { get; } = new(string.Empty, 0, string.Empty);

    /// <summary>All three are there and the address is one the client may use.</summary>
    public bool IsComplete => GameId != 0 && SecretKey.Length > 0 && WebAddress.IsAllowed(TrackerUrl);

    /// <summary>Reads the environment and the data folder's settings file; problems go to the engine log (never the key).</summary>
    public static ZorGmConnectionSettings Load() => Load(Path.Combine(DataFolder.Path, FileName), Environment.GetEnvironmentVariable);

    public static ZorGmConnectionSettings Load(string file, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var fromFile = ReadFile(file);
        string? Pick(string variable, string member)
        {
            var value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return value.Trim();
            }

            return fromFile is not null && fromFile.TryGetValue(member, out var v) && v is not null ? JsonObjectReader.ToText(v).Trim() : null;
        }

        var url = Pick(UrlVariable, "url") ?? string.Empty;
        var idText = Pick(GameIdVariable, "gameId");
        var secret = Pick(SecretVariable, "secretKey") ?? string.Empty;

        var gameId = 0;
        if (idText is not null && !int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out gameId))
        {
            Log.Warning("Game-management game id '" + idText + "' is not a whole number.");
            gameId = 0;
        }

        if (url.Length > 0 && !WebAddress.TryParse(url, out _, out var why))
        {
            Log.Warning("Game-management address refused: " + why + ".");
            url = string.Empty;
        }

        return new ZorGmConnectionSettings(url.TrimEnd('/'), gameId, secret);
    }

    /// <summary>Never shows the secret key.</summary>
    public override string ToString() =>
        "TrackerUrl = " + TrackerUrl + ", GameId = " + GameId.ToString(CultureInfo.InvariantCulture) + ", SecretKey = " + (SecretKey.Length > 0 ? "(set)" : "(none)");

    private static Dictionary<string, object?>? ReadFile(string file)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            var parsed = JsonObjectReader.ReadObject(File.ReadAllText(file));
            if (parsed is null)
            {
                Log.Warning("Game-management settings file " + file + " does not hold a JSON object; it is ignored.");
            }

            return parsed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Game-management settings file " + file + " cannot be read: " + ex.Message);
            return null;
        }
    }
}
