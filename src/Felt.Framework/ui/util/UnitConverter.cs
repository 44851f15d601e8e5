using System.Globalization;

namespace Framework;

/// <summary>
/// Short forms of large amounts for display. Values are truncated where the screens expect it
/// (chip counts must never read higher than they are) and written in the current culture.
/// </summary>
public static class UnitConverter
{
    private static readonly string[] Suffixes = ["", "K", "M", "B"];

    private static readonly int[] MegaCardIds = [8012, 8013, 8014, 8015, 8016, 8016, 8012, 8014, 8015, 8021, 8022, 8023, 8024, 8025, 8026];

    /// <summary><paramref name="decimals"/> is a scale: 10 keeps one decimal, 100 two.</summary>
    public static string convertUnitK(long num, int decimals)
    {
        long m = decimals != 0 ? decimals : 1;
        if (num > 999_999_999) return Scaled(num, 1_000_000_000, m) + "B";
        if (num > 999_999) return Scaled(num, 1_000_000, m) + "M";
        if (num < 1_000) return num.ToString(CultureInfo.InvariantCulture);
        return Scaled(num, 1_000, m) + "K";
    }

    public static string convertUnitM(long num, int decimals)
    {
        long m = decimals != 0 ? decimals : 1;
        if (num > 999_999_999) return Scaled(num, 1_000_000_000, m) + "B";
        if (num >= 1_000_000) return Scaled(num, 1_000_000, m) + "M";
        if (num < 10_000) return num.ToString(CultureInfo.InvariantCulture);
        return num.ToString("n0", CultureInfo.CurrentCulture);
    }

    public static string convertUnitFull(long num) => num.ToString("n0", CultureInfo.CurrentCulture);

    public static string convertUnitFixed(long num)
    {
        // Decimal keeps the truncation exact (1.23 × 100 must not come out as 122.99…).
        decimal v = num;
        var p = 0;
        while (p < 3 && v >= 1000m)
        {
            v /= 1000m;
            p++;
        }
        var c = decimal.Floor(v);
        var s = c < 100m ? 100m : c < 1000m ? 10m : 1m;
        return Write((double)(decimal.Truncate(v * s) / s)) + Suffixes[p];
    }

    public static string convertUnitLengthLimit(long num, int most)
    {
        var length = num.ToString(CultureInfo.InvariantCulture).Length;
        if (most >= length) return num.ToString("n0", CultureInfo.CurrentCulture);
        var k = length - (most - 1);
        var d = k % 3 == 0 ? 0 : 3 - k % 3;
        var format = "N" + d.ToString(CultureInfo.InvariantCulture);
        if (k + d < 12)
        {
            var e = (k + d) / 3;
            return ((decimal)num / Pow1000(e)).ToString(format, CultureInfo.CurrentCulture) + Suffixes[e];
        }
        return ((decimal)num / 1_000_000_000m).ToString(format, CultureInfo.CurrentCulture) + "B";
    }

    public static int tranTrophyId(string? ringIdStr) => ringIdStr switch
    {
        "8601" => 1,
        "8611" => 2,
        "8621" => 3,
        "8631" => 4,
        _ => 1,
    };

    public static string transMegaCardId(int cardIndex) =>
        "item_" + (cardIndex is >= 1 and <= 15 ? MegaCardIds[cardIndex - 1] : 8011).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The name cut to fit with "..." after it. Below a limit of 3 nothing of the name fits beside the
    /// dots, so only the dots are left; a cut never splits a surrogate pair.
    /// </summary>
    public static string transNameLimit(string str, int limitLength)
    {
        if (str is null || str.Length <= limitLength) return str!;
        var cut = Math.Max(0, limitLength - 3);
        if (cut > 0 && char.IsHighSurrogate(str[cut - 1])) cut--;
        return string.Concat(str.AsSpan(0, cut), "...");
    }

    // Wide enough that the largest amounts times the scale do not wrap.
    private static string Scaled(long num, long unit, long m) => Write((double)((Int128)num * m / unit) / m);

    private static decimal Pow1000(int e)
    {
        var r = 1m;
        for (var i = 0; i < e; i++) r *= 1000m;
        return r;
    }

    private static string Write(double value) => value.ToString(CultureInfo.CurrentCulture);
}
