using System.Text;

namespace Framework.DTGEN;

/// <summary>
/// Paths of the content tree and its update state. Getters of folders under the writable root create
/// them (and "DTGEN") when missing; the packaged ones are only named.
/// </summary>
public static class DTGENFileUtil
{
    public const string Genpath = "DTGEN";
    public const string CGenpath = "cgen";
    public const string DGenpath = "dgen";
    public const string ZGenpath = "zgen";
    public const string VersionConfig = "version.json";
    public const string ChickConfig = "check.json";

    public static string GetVersionConfigName() => VersionConfig;
    public static string GetCheckConfigName() => ChickConfig;
    public static string GetCGenFileName() => CGenpath;
    public static string GetGenFileName() => Genpath;

    public static string GetCGENPath() => GenFolder(CGenpath);
    public static string GetDGENPath() => GenFolder(DGenpath);
    public static string GetZGENPath() => GenFolder(ZGenpath);

    /// <summary><see cref="DTGENManager.TargetPath"/>/<paramref name="strPath"/>, created when missing.</summary>
    public static string CheckPath(string strPath)
    {
        var path = Path.Combine(DTGENManager.TargetPath, strPath);
        Directory.CreateDirectory(path);
        return path;
    }

    public static string GetCGENVersionPath() => Path.Combine(GetCGENPath(), VersionConfig);

    public static string GetOriginalCGENPath() => Path.Combine(DTGENManager.OriginalPath, Genpath, CGenpath);
    public static string GetOriginalCGENVersionPath() => Path.Combine(GetOriginalCGENPath(), VersionConfig);
    public static string GetOriginalCGENCheckPath() => Path.Combine(GetOriginalCGENPath(), ChickConfig);

    public static string GetGamesTargetPath() => Path.Combine(DTGENManager.TargetPath, "games");

    /// <summary>
    /// Where a module's files go: "common…" (any case) the root itself, "games/&lt;g&gt;" root/games/&lt;g lower-case&gt;,
    /// anything else root/games. A game name that would leave games/ is refused.
    /// </summary>
    public static string CalGameGenPath(string genPath, string strItem)
    {
        var parts = (strItem ?? string.Empty).Split('/');
        if (parts[0].Equals("common", StringComparison.OrdinalIgnoreCase)) return genPath;
        if (parts[0].Equals("games", StringComparison.OrdinalIgnoreCase) && parts.Length > 1)
        {
            var game = parts[1];
            // The key comes from the update server: a game folder name, never a way out of games/.
            if (game is "." or ".." || game.IndexOfAny(['\\', ':']) >= 0)
                throw new ArgumentException("module key leaves the content tree: " + strItem, nameof(strItem));
            return Path.Combine(genPath, "games", game.ToLowerInvariant());
        }
        return Path.Combine(genPath, "games");
    }

    public static void CleanDGenFolder() => DeleteFolder(Path.Combine(DTGENManager.TargetPath, Genpath, DGenpath));

    public static void CleanZGenFolder() => DeleteFolder(Path.Combine(DTGENManager.TargetPath, Genpath, ZGenpath));

    public static void CleanDZGenFolder()
    {
        CleanDGenFolder();
        CleanZGenFolder();
    }

    /// <summary>The file's text, or empty text when it does not exist.</summary>
    public static string ReadAbsoluteFile(string fileName) =>
        File.Exists(fileName) ? File.ReadAllText(fileName, Encoding.UTF8) : string.Empty;

    /// <summary>Creates the folder that <paramref name="filePath"/> lives in.</summary>
    public static void CreateCheckPathByFile(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>True when the file exists.</summary>
    public static bool CheckFile(string strFile) => File.Exists(strFile);

    /// <summary>True when a file was deleted.</summary>
    public static bool DelFile(string strFile)
    {
        if (!File.Exists(strFile)) return false;
        File.Delete(strFile);
        return true;
    }

    /// <summary>The Android side's extraction; true when the archive was extracted.</summary>
    public static bool Unzip(string zipPath, string targetDir) =>
        AndroidCalls.TexasAndroidManager<bool>("unZip", zipPath, targetDir);

    /// <summary>Deletes a folder with everything in it when present; a failure is logged.</summary>
    internal static bool DeleteFolder(string path)
    {
        if (!Directory.Exists(path)) return true;
        try
        {
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogError("DTGENFileUtil delete folder failed [" + path + "]: " + e.Message);
            return false;
        }
    }

    private static string GenFolder(string name)
    {
        var path = Path.Combine(DTGENManager.TargetPath, Genpath, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
