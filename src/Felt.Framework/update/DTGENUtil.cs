using System.Globalization;

namespace Framework.DTGEN;

/// <summary>Update addresses, time stamps and size texts.</summary>
public static class DTGENUtil
{
    public const string UpdateServerFolder = "updateserver5/";

    /// <summary>The CDN base, "/" when it lacks one, "updateserver5/" and the archive path.</summary>
    public static string MakeUpdateUrl(string cdnUrl, string updateUrl)
    {
        cdnUrl ??= string.Empty;
        if (!cdnUrl.EndsWith('/')) cdnUrl += "/";
        return cdnUrl + UpdateServerFolder + updateUrl;
    }

    public static DTGENTypeEnum GetUpdateTypeEnum(string updateUrl)
    {
        if (string.IsNullOrEmpty(updateUrl)) return DTGENTypeEnum.UNKNOWN;
        if (updateUrl.StartsWith("diff", StringComparison.Ordinal)) return DTGENTypeEnum.DIFF;
        if (updateUrl.StartsWith("uploaded", StringComparison.Ordinal)) return DTGENTypeEnum.UPLOAD;
        return DTGENTypeEnum.UNKNOWN;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, rounded to the nearest.</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerMillisecond);

    /// <summary>"0" for a negative size, else the size in GB, MB, KB or B with two decimals.</summary>
    public static string GetFileSize(long filesize)
    {
        if (filesize < 0) return "0";
        if (filesize >= 1073741824) return Format("{0:0.00} GB", filesize / 1073741824.0);
        if (filesize >= 1048576) return Format("{0:0.00} MB", filesize / 1048576.0);
        if (filesize >= 1024) return Format("{0:0.00} KB", filesize / 1024.0);
        return Format("{0:0.00} B", filesize);
    }

    private static string Format(string format, double value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
