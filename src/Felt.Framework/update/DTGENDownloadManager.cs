namespace Framework.DTGEN;

/// <summary>The batch of downloaded update archives, by task id 0, 1, 2 … in input order.</summary>
public sealed class DTGENDownloadManager : Singleton<DTGENDownloadManager>
{
    private readonly Dictionary<int, DTGENDownloadTask> _tasks = [];

    private DTGENDownloadManager()
    {
    }

    public Dictionary<int, DTGENDownloadTask> GetTasks() => _tasks;

    public void ResetTasks() => _tasks.Clear();
}

/// <summary>One downloaded archive as the merge reads it.</summary>
public sealed class DTGENDownloadTask
{
    public string StrUrl { get; } = string.Empty;
    public string SaveFile { get; } = string.Empty;
    public string Md5key { get; } = string.Empty;
    public string FileMD5 { get; } = string.Empty;
    public bool IsDiff { get; }
    public string DiffDst { get; } = string.Empty;
}
