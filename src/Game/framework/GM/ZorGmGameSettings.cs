using System.Globalization;
using System.Text.Json;

namespace ZorvanGM;

/// <summary>
/// The client's game settings: the scene's values with the server's "gameSettings" merged over them.
/// The field names are the JSON member names of the server's object.
/// </summary>
public sealed class ZorGmGameSettings
{
    public float minClientVersion;
    public string? appStoreId;
    public bool trackProgress;
    public bool pushEnabled;
    public bool liveTuneEnabled;
    public bool subscriptionEnabled;
    public bool leaderboardEnabled;
    public bool legacyMarketingEnabled;
    public bool PersistentProgressEnabled;

    private string _minClientVersionText = string.Empty;

    /// <summary>An empty record, as the reply reader fills it.</summary>
    public ZorGmGameSettings()
    {
    }

    public ZorGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public float MinClientVersion => minClientVersion;

    /// <summary>The minimum version as the server wrote it (kept so that "1.10" stays newer than "1.9").</summary>
    public string MinClientVersionText => _minClientVersionText;

    public string? AppStoreId => appStoreId;

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Reads the server's game settings object. A member of the wrong kind reads as missing; null when
    /// the text is not a JSON object.
    /// </summary>
    public static ZorGmGameSettings? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var s = new ZorGmGameSettings();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                switch (member.Name)
                {
                    case nameof(minClientVersion):
                        var raw = v.ValueKind switch
                        {
                            JsonValueKind.Number => v.GetRawText(),
                            JsonValueKind.String => v.GetString() ?? string.Empty,
                            _ => string.Empty,
                        };
                        s._minClientVersionText = raw.Trim();
                        s.minClientVersion = float.TryParse(s._minClientVersionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;
                        break;
                    case nameof(appStoreId):
                        s.appStoreId = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                        break;
                    case nameof(trackProgress):
                        s.trackProgress = ReadBool(v);
                        break;
                    case nameof(pushEnabled):
                        s.pushEnabled = ReadBool(v);
                        break;
                    case nameof(liveTuneEnabled):
                        s.liveTuneEnabled = ReadBool(v);
                        break;
                    case nameof(subscriptionEnabled):
                        s.subscriptionEnabled = ReadBool(v);
                        break;
                    case nameof(leaderboardEnabled):
                        s.leaderboardEnabled = ReadBool(v);
                        break;
                    case nameof(legacyMarketingEnabled):
                        s.legacyMarketingEnabled = ReadBool(v);
                        break;
                }
            }

            return s;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Merges the server's settings over these: a present store id; a readable, non-zero minimum version;
    /// every switch (missing ones read false); never the persistent-progress switch.
    /// </summary>
    public void CopyFrom(ZorGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.appStoreId is not null)
        {
            appStoreId = other.appStoreId;
        }

        if (ClientVersion.IsSet(other._minClientVersionText) || (other._minClientVersionText.Length == 0 && Math.Abs(other.minClientVersion) > float.Epsilon))
        {
            minClientVersion = other.minClientVersion;
            _minClientVersionText = other._minClientVersionText.Length > 0
                ? other._minClientVersionText
                : other.minClientVersion.ToString(CultureInfo.InvariantCulture);
        }

        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }

    private static bool ReadBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.String => bool.TryParse(v.GetString(), out var b) && b,
        JsonValueKind.Number => v.TryGetInt64(out var n) && n != 0,
        _ => false,
    };
}
