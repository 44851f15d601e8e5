namespace Framework.DTGEN;

/// <summary>What a download task tells its manager (through <see cref="Messenger"/>).</summary>
public enum DTGETDownloadEvents
{
    /// <summary>(task id, speed text)</summary>
    DownloadSuccess = 0,

    /// <summary>(task id, percent as float, size text, speed text)</summary>
    DownloadProgress = 1,

    /// <summary>(task id)</summary>
    DownloadFail = 2,
}
