namespace Framework;

/// <summary>Epoch seconds and milliseconds to local dates and back.</summary>
public static class TimeUtil
{
    /// <summary>A duration format for scripts.</summary>
    public const string HHMMSS = "hh\\:mm\\:ss";

    public static readonly DateTime dt0 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The epoch as seen on this device's clock; both directions use it so they round-trip.</summary>
    private static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(dt0, DateTimeKind.Utc), TimeZoneInfo.Local);

    public static DateTime GetDateTimeFromSeconds(long seconds) => LocalEpoch.AddSeconds(seconds);

    public static DateTime GetDateTimeFromMilliseconds(long milliseconds) => LocalEpoch.AddMilliseconds(milliseconds);

    public static long GetSecondsFromDateTime(DateTime dt) =>
        (long)Math.Round((dt - LocalEpoch).TotalSeconds, MidpointRounding.AwayFromZero);

    public static long GetMillisecondsFromDateTime(DateTime dt) =>
        (long)Math.Round((dt - LocalEpoch).TotalMilliseconds, MidpointRounding.AwayFromZero);
}
