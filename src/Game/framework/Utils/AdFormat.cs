namespace ZorvanUtils;

/// <summary>Formats of advertisements.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}

public static class AdFormatExtensions
{
    /// <summary>The format an ad network's format text names; case-sensitive, first match in the order banner, interstitial, rewarded.</summary>
    public static AdFormat ToAdFormat(this string? format)
    {
        if (format is null)
        {
            return AdFormat.None;
        }

        if (format.Contains("banner", StringComparison.Ordinal))
        {
            return AdFormat.Banner;
        }

        if (format.Contains("interstitial", StringComparison.Ordinal))
        {
            return AdFormat.Interstitial;
        }

        return format.Contains("rewarded", StringComparison.Ordinal) ? AdFormat.RewardedVideo : AdFormat.None;
    }
}
