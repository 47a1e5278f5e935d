namespace ZorvanUtils;

public static class DateTimeExtensions
{
    /// <summary>UTC date of Unix seconds; 0 or less gives the smallest date.</summary>
    public static DateTime FromUnixTimestamp(this int seconds) =>
        seconds <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(seconds);

    /// <summary>UTC date of Unix milliseconds; 0 or less gives the smallest date, beyond the calendar the largest.</summary>
    public static DateTime FromUnixTimestamp(this long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return DateTime.MinValue;
        }

        var maxMilliseconds = (DateTime.MaxValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        return milliseconds > maxMilliseconds
            ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)
            : DateTime.UnixEpoch.AddMilliseconds(milliseconds);
    }
}
