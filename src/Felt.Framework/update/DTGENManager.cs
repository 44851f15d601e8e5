using System.Text.Json;
using Felt.Engine;

namespace Framework.DTGEN;

/// <summary>
/// The hot-update state: the writable and packaged roots of the content tree and the version
/// state. So far only what start-up and the script loader need; the version map, the start-up
/// checks and the packaged copy come with the update state work.
/// </summary>
public static class DTGENManager
{
    private static string _targetPath = string.Empty;
    private static string _originalPath = string.Empty;

    public static DTGENVersion versionMgr { get; private set; } = new();

    /// <summary>The writable data folder; filled from the engine on first use when empty.</summary>
    public static string TargetPath
    {
        get
        {
            if (_targetPath.Length == 0) _targetPath = App.DataPath;
            return _targetPath;
        }
    }

    /// <summary>The packaged content folder.</summary>
    public static string OriginalPath
    {
        get
        {
            if (_originalPath.Length == 0) _originalPath = App.PackagedContentPath;
            return _originalPath;
        }
    }

    public static void Init()
    {
        _targetPath = App.DataPath;
        _originalPath = App.PackagedContentPath;
        DDebug.Log("DTGENManager Init _targetPath: " + _targetPath + ", _originalPath: " + _originalPath);
        versionMgr.ReadConfig();
    }

    /// <summary>Records the installed version of a module and rewrites the writable version map.</summary>
    public static void SaveGenMD5(string strGen, string strMd5)
    {
        versionMgr.degetns[strGen] = strMd5;
        versionMgr.SaveConfig();
    }

    /// <summary>Back to the state at load (tests).</summary>
    internal static void ResetForTests()
    {
        _targetPath = string.Empty;
        _originalPath = string.Empty;
        versionMgr = new DTGENVersion();
    }
}

/// <summary>The installed-version state of the content tree.</summary>
public sealed class DTGENVersion
{
    private bool _appIsFirstStart = true;

    /// <summary>The version map: module key → installed version id.</summary>
    public Dictionary<string, string> degetns = [];

    /// <summary>
    /// Decides where the scripts are read from. Until the start-up checks exist nothing copies the
    /// packaged tree into the writable folder, so every start reads the packaged tree.
    /// </summary>
    public void ReadConfig() => _appIsFirstStart = true;

    /// <summary>True when the version map was taken from the package (the scripts are read from there).</summary>
    public bool GetAppIsFirstStart() => _appIsFirstStart;

    public void SetAppIsFirstStart(bool isFirst) => _appIsFirstStart = isFirst;

    /// <summary>
    /// Writes the map to the writable version.json, only when that file exists and the map is not empty;
    /// through a temporary file, so a crash leaves the old map or the new one.
    /// </summary>
    public void SaveConfig()
    {
        var path = DTGENFileUtil.GetCGENVersionPath();
        if (!File.Exists(path)) return;
        var text = JsonSerializer.Serialize(degetns);
        if (degetns.Count == 0) return;
        DTGENLog.D("SaveConfig targetPath: " + path);
        DTGENLog.D("SaveConfig degetns: " + text);
        SafeFile.Write(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Completion of the Android side's copy of the packaged content ("games" or "error").</summary>
    public void OnCopyStreamingAssetsSuccess(string result)
    {
    }
}
