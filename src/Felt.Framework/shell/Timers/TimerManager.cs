/*
 * Keeps a server time paired with the device time at which it was received, and turns millisecond
 * values into display text. UpdateTime stores the pair and GetCurrentTime moves it forward by the
 * device time elapsed since; before the first UpdateTime the plain device clock is used. The two
 * PassTimeShow methods measure age against that clock, while the Change methods format the
 * duration they are given and read no clock.
 */
using System.Globalization;
using System.Text;

namespace Framework;

/// <summary>The server-corrected clock of the game and the texts it shows for durations and ages.</summary>
public sealed class TimerManager : Singleton<TimerManager>
{
    public const string STRD = "d";
    public const string STRH = "h";
    public const string STRM = "m";
    public const string STRS = "s";
    public const string STRDEFAULT = "0s";
    public const string STRMINUTE = " minute";
    public const string STRMINUTES = " minutes";
    public const string STRSECOND = " second";
    public const string STRSECONDS = " seconds";
    public const string STRDEFAULTS = "0 second";
    public const string DOUBLE_SPACE = "  ";

    private int heartBeatCount;
    private long curTime;
    private long lastServerTime;
    private bool isInit;

    /// <summary>
    /// Private, so outside code goes through the base class, which finds this constructor by
    /// reflection.
    /// </summary>
    private TimerManager() { }

    /// <summary>Source of the device's UTC time in milliseconds since 1970; replaceable in tests.</summary>
    internal Func<long> DeviceNow { get; set; } = () => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000;

    public bool IsInit => isInit;

    /// <summary>
    /// Takes milliseconds on the same 1970 scale as DeviceNow; each sync also restarts the
    /// heartbeat count.
    /// </summary>
    public void UpdateTime(long time)
    {
        curTime = time;
        lastServerTime = DeviceNow();
        isInit = true;
        heartBeatCount = 0;
    }

    public void AddHeartCount() => heartBeatCount++;
    public int GetHeartCount() => heartBeatCount;

    public long GetCurrentTime()
    {
        var now = DeviceNow();
        // With server time 10000 stored at device time 9000, a device time of 9500 gives 10500.
        return isInit ? now + curTime - lastServerTime : now;
    }

    /// <summary>
    /// In milliseconds, and negative once endTime has passed.
    /// </summary>
    public long GetLeftTime(long endTime) => endTime - GetCurrentTime();

    /// <summary>
    /// Takes seconds, unlike GetLeftTime, which returns milliseconds: 5 gives the current time plus
    /// 5000.
    /// </summary>
    public long GetEndTimeWithLeftTime(long leftTime) => GetCurrentTime() + leftTime * 1000;

    /// <summary>At most two units, largest first: 1d2h, 2h3m, 3m4s; "0s" when empty.</summary>
    public string ChangeClubTimer(long time)
    {
        var sb = new StringBuilder();
        var units = 0;
        var days = time / 86400000;
        if (days >= 1) { sb.Append(days).Append(STRD); units++; }
        // Seconds left after whole days: 93784000 ms is 1 day and 7384 s, which gives "1d2h" and
        // leaves the minutes out because two units are used. Zero units are skipped, so 86580000
        // ms gives "1d3m". Negative times append nothing and end as "0s".
        var s = time / 1000 - days * 86400;
        if (s >= 3600) { sb.Append(s / 3600).Append(STRH); units++; }
        s %= 3600;
        if (units < 2 && s >= 60) { sb.Append(s / 60).Append(STRM); units++; }
        if (units < 2 && s % 60 > 0) sb.Append(s % 60).Append(STRS);
        return sb.Length == 0 ? STRDEFAULT : sb.ToString();
    }

    /// <summary>hh:mm:ss of the time within its day; "00:00:00" below 1 ms.</summary>
    public string ChangeChipCountDown(long time)
    {
        if (time < 1) return "00:00:00";
        // Whole days are dropped: 90061000 ms leaves 3661 s, shown as 01:01:01.
        var s = time / 1000 % 86400;
        return Two(s / 3600) + ":" + Two(s % 3600 / 60) + ":" + Two(s % 60);
    }

    /// <summary>mm:ss under an hour, hh:mm:ss from an hour on; "00:00" below 1 ms.</summary>
    public string ChangeChipCountDownShort(long time)
    {
        if (time < 1) return "00:00";
        var s = time / 1000 % 86400;
        var ms = Two(s % 3600 / 60) + ":" + Two(s % 60);
        return s < 3600 ? ms : Two(s / 3600) + ":" + ms;
    }

    public string ChangeUpdateServerTimer(long time)
    {
        // Rounds down to whole minutes, so 119999 ms still reads 1 minute and the plural starts at
        // 120000. Only the number is inside the colour tag.
        if (time >= 60000)
            return "<color=#FF0000>" + (time / 60000).ToString(CultureInfo.InvariantCulture) + "</color>" + (time < 120000 ? STRMINUTE : STRMINUTES);
        var s = time / 1000;
        if (s > 0)
            return "<color=#FF0000>" + s.ToString(CultureInfo.InvariantCulture) + "</color>" + (s == 1 ? STRSECOND : STRSECONDS);
        return STRDEFAULTS;
    }

    public string PassTimeShow(long time)
    {
        var d = GetCurrentTime() - time;
        // Arms are tested from the top, so each needs only its upper bound. A time ahead of the
        // clock gives a negative age and reads "Just now". "Yesterday" means an age of 24 to 48
        // hours, not the calendar day.
        return d switch
        {
            < 300000 => "Just now",
            < 3600000 => (d / 60000).ToString(CultureInfo.InvariantCulture) + " mins ago",
            < 7200000 => "1 hour ago",
            < 86400000 => (d / 3600000).ToString(CultureInfo.InvariantCulture) + " hours ago",
            < 172800000 => "Yesterday",
            < 604800000 => (d / 86400000).ToString(CultureInfo.InvariantCulture) + " days ago",
            < 1209600000 => "1 week ago",
            < 1814400000 => "2 weeks ago",
            < 2419200000 => "3 weeks ago",
            _ => "Over a month ago",
        };
    }

    /// <summary>The bands of <see cref="PassTimeShow"/> as codes for the scripts to translate.</summary>
    public string PassTimeShowForMultyLang(long time)
    {
        var d = GetCurrentTime() - time;
        // Bounds must stay equal to those in PassTimeShow for both to agree. Codes 2, 4 and 6
        // carry a count after the comma: an age of 7500000 ms gives "4,2".
        return d switch
        {
            < 300000 => "1",
            < 3600000 => "2," + (d / 60000).ToString(CultureInfo.InvariantCulture),
            < 7200000 => "3",
            < 86400000 => "4," + (d / 3600000).ToString(CultureInfo.InvariantCulture),
            < 172800000 => "5",
            < 604800000 => "6," + (d / 86400000).ToString(CultureInfo.InvariantCulture),
            < 1209600000 => "7",
            < 1814400000 => "8",
            < 2419200000 => "9",
            _ => "10",
        };
    }

    private static string Two(long v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
