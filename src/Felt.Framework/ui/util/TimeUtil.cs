namespace Framework;

/// <summary>
/// Epoch seconds and milliseconds to local dates and back. Each instant is converted with the
/// zone's offset at that instant (summer and winter time alike), not with the offset the zone had
/// at the epoch.
/// </summary>
public static class TimeUtil
{
    /// <summary>A duration format for scripts.</summary>
    public const string HHMMSS = "hh\\:mm\\:ss";

    public static readonly DateTime dt0 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static DateTime GetDateTimeFromSeconds(long seconds) => FromMilliseconds(seconds * 1000.0, TimeZoneInfo.Local);

    public static DateTime GetDateTimeFromMilliseconds(long milliseconds) => FromMilliseconds(milliseconds, TimeZoneInfo.Local);

    public static long GetSecondsFromDateTime(DateTime dt) =>
        (long)Math.Round(ToMilliseconds(dt, TimeZoneInfo.Local) / 1000.0, MidpointRounding.AwayFromZero);

    public static long GetMillisecondsFromDateTime(DateTime dt) =>
        (long)Math.Round(ToMilliseconds(dt, TimeZoneInfo.Local), MidpointRounding.AwayFromZero);

    /// <summary>The wall time in <paramref name="zone"/> of the instant <paramref name="milliseconds"/> after the epoch.</summary>
    internal static DateTime FromMilliseconds(double milliseconds, TimeZoneInfo zone)
    {
        var utc = DateTime.UnixEpoch.AddMilliseconds(milliseconds);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return ReferenceEquals(zone, TimeZoneInfo.Local) ? local : DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
    }

    /// <summary>
    /// Milliseconds after the epoch of <paramref name="dt"/>: a UTC time as it is, any other as a wall
    /// time in <paramref name="zone"/>. A wall time that a clock change skips is read with the offset
    /// before the change, one that it repeats with the standard offset.
    /// </summary>
    internal static double ToMilliseconds(DateTime dt, TimeZoneInfo zone)
    {
        if (dt.Kind == DateTimeKind.Utc) return (dt - DateTime.UnixEpoch).TotalMilliseconds;
        var wall = DateTime.SpecifyKind(dt, DateTimeKind.Unspecified);
        return (wall - zone.GetUtcOffset(wall) - DateTime.UnixEpoch).TotalMilliseconds;
    }
}
