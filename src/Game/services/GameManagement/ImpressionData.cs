using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace ZorvanGM;

/// <summary>
/// One aggregated ad-impression entry of a session report: ad group type, network, ad unit format, number
/// of impressions and their summed revenue in 1/10,000 of the currency unit. Stored and sent under the
/// one-letter names "g", "n", "f", "c", "r".
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The server reads these one-letter names.")]
public sealed class ImpressionData
{
    private static readonly JsonEncodedText GroupName = JsonEncodedText.Encode("g");
    private static readonly JsonEncodedText NetworkName = JsonEncodedText.Encode("n");
    private static readonly JsonEncodedText FormatName = JsonEncodedText.Encode("f");
    private static readonly JsonEncodedText CountName = JsonEncodedText.Encode("c");
    private static readonly JsonEncodedText RevenueName = JsonEncodedText.Encode("r");

    [SerializeField]
    private string g = string.Empty;

    [SerializeField]
    private string n = string.Empty;

    [SerializeField]
    private string f = string.Empty;

    [SerializeField]
    private int c;

    [SerializeField]
    private double r;

    /// <summary>An empty entry, as the reader fills it.</summary>
    public ImpressionData()
    {
    }

    public ImpressionData(string? adNetwork, string? adUnitFormat, int watchCount, double adRevenue, string? adGroupType = null)
    {
        g = adGroupType ?? string.Empty;
        n = adNetwork ?? string.Empty;
        f = adUnitFormat ?? string.Empty;
        c = watchCount;
        r = adRevenue;
    }

    public string AdGroupType => g ?? string.Empty;

    public string AdNetwork => n ?? string.Empty;

    public string AdUnitFormat => f ?? string.Empty;

    public int WatchCount => c;

    public double AdRevenue => r;

    /// <summary>The aggregation key: network, "_", ad unit format.</summary>
    public string Key => AdNetwork + "_" + AdUnitFormat;

    /// <summary>Writes the entry as the record serializer does: its fields in order, a number that is not finite as its text.</summary>
    internal void WriteTo(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString(GroupName, g);
        json.WriteString(NetworkName, n);
        json.WriteString(FormatName, f);
        json.WriteNumber(CountName, c);
        if (double.IsFinite(r))
        {
            json.WriteNumber(RevenueName, r);
        }
        else
        {
            json.WriteString(RevenueName, r.ToString(CultureInfo.InvariantCulture));
        }

        json.WriteEndObject();
    }
}

/// <summary>The impressions of one batch: {"impressionDataList":[...]}.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The server reads this name.")]
public sealed class ImpressionDataContainer
{
    public List<ImpressionData>? impressionDataList = [];
}

/// <summary>One session batch the server has not taken yet: its key "k", play seconds "d" and impression text "i".</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The server reads these one-letter names.")]
public sealed class SentSessionData
{
    [SerializeField]
    private string k = string.Empty;

    [SerializeField]
    private int d;

    [SerializeField]
    private string i = "{}";

    /// <summary>An empty batch, as the reader fills it.</summary>
    public SentSessionData()
    {
    }

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public string Key => k ?? string.Empty;

    public int Duration => d;

    public string ImpressionData => i ?? "{}";
}

/// <summary>The unconfirmed batches: {"impressionDataList":[{"k":...,"d":...,"i":...}, ...]}.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The server reads this name.")]
public sealed class SentSessionDataContainer
{
    [SerializeField]
    private List<SentSessionData>? impressionDataList = [];

    public List<SentSessionData> SentImpressionDataList => impressionDataList ??= [];
}
