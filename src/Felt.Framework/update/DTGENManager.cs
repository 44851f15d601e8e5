using Felt.Engine;

namespace Framework.DTGEN;

/// <summary>
/// The hot-update state: the writable and packaged roots of the content tree, the one version state and
/// a tag the scripts keep across restarts of the host.
/// </summary>
public static class DTGENManager
{
    public const string RestartNormal = "restartNormal";

    private static string _targetPath = string.Empty;
    private static string _originalPath = string.Empty;
    private static int _appStartQuickTag;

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

    /// <summary>Takes both roots from the engine and decides where this start reads from.</summary>
    public static void Init()
    {
        _targetPath = App.DataPath;
        _originalPath = App.PackagedContentPath;
        DDebug.Log("DTGENManager Init _targetPath: " + _targetPath + ", _originalPath: " + _originalPath);
        // Before anything reads the tree: what a killed write or switch left is finished or removed.
        var swept = SafeFile.SweepTemporaryFiles(_targetPath);
        if (swept > 0) DDebug.Log("DTGENManager Init removed " + swept + " temporary file(s) of interrupted writes");
        ModuleSwitch.Recover();
        DTGENDownloadManager.ResetStartCounts();
        // A fresh state per start: a copy still running for an earlier start in this process, or the
        // roots that start used, must not carry over.
        versionMgr = new DTGENVersion();
        versionMgr.ReadConfig();
    }

    /// <summary>Records the module's installed version and rewrites version.json; false when the file could not be written.</summary>
    public static bool SaveGenMD5(string strGen, string strMd5)
    {
        versionMgr.degetns[strGen] = strMd5;
        return versionMgr.SaveConfig();
    }

    public static void RestartDTGENManager(string reason = RestartNormal) => versionMgr.RestartVersion(reason);

    public static void SetAppStartQuickTag(int tag) => _appStartQuickTag = tag;

    public static int GetAppStartQuickTag() => _appStartQuickTag;

    /// <summary>Back to the state at load (tests).</summary>
    internal static void ResetForTests()
    {
        _targetPath = string.Empty;
        _originalPath = string.Empty;
        _appStartQuickTag = 0;
        versionMgr = new DTGENVersion();
        DTGENWorker.ResetForTests();
        DTGENTimer.ResetForTests();
        DiskSpace.ProbeForTests = null;
        ModuleSwitch.FaultHookForTests = null;
    }
}
