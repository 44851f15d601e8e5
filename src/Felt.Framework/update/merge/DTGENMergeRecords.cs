namespace Framework.DTGEN;

/// <summary>In-process end of a merge task's try, broadcast through <see cref="Messenger"/>.</summary>
public enum DTGENMergeEvents
{
    TryMergeSuccess = 0,
    TryMergeFail = 1,
}

/// <summary>"__index__.json" of a diff archive; a missing array stays null and is skipped.</summary>
public sealed class DTGENFiles
{
    public List<DTGENFileAdd>? addList { get; set; }
    public List<DTGENFileDel>? deleteList { get; set; }
    public List<DTGENFilePatch>? patchList { get; set; }
}

/// <summary>A new file, stored in the archive root under its own MD5.</summary>
public sealed class DTGENFileAdd
{
    public string md5 { get; set; } = string.Empty;
    public string path { get; set; } = string.Empty;
}

public sealed class DTGENFileDel
{
    public string path { get; set; } = string.Empty;
}

/// <summary>A patched file; the patch is stored in the archive root under its own MD5.</summary>
public sealed class DTGENFilePatch
{
    public string diffMD5 { get; set; } = string.Empty;
    public string dstMD5 { get; set; } = string.Empty;
    public string path { get; set; } = string.Empty;
    public string srcMD5 { get; set; } = string.Empty;
}

/// <summary>The input of <see cref="DTGENMergeManager.MergeTasksWithInfo"/>.</summary>
public sealed class MergeZipsInfo
{
    public List<DownloadedZipsInfo>? downloadedZipsInfo { get; set; }
}

/// <summary>An archive downloaded earlier; <see cref="isDiff"/> is 1 for a diff archive.</summary>
public sealed class DownloadedZipsInfo
{
    public string Md5key { get; set; } = string.Empty;
    public string zipUrl { get; set; } = string.Empty;
    public string zipPath { get; set; } = string.Empty;
    public string DiffDst { get; set; } = string.Empty;
    public string FileMD5 { get; set; } = string.Empty;
    public int isDiff { get; set; }
}
