namespace Framework.DTGEN;

/// <summary>Paths of the update state under the writable and packaged content roots.</summary>
public static class DTGENFileUtil
{
    public const string Genpath = "DTGEN";
    public const string CGenpath = "cgen";
    public const string DGenpath = "dgen";
    public const string ZGenpath = "zgen";
    public const string VersionConfig = "version.json";
    public const string ChickConfig = "check.json";

    public static string GetCGENPath() => CheckPath(Path.Combine(Genpath, CGenpath));
    public static string GetDGENPath() => CheckPath(Path.Combine(Genpath, DGenpath));
    public static string GetZGENPath() => CheckPath(Path.Combine(Genpath, ZGenpath));

    /// <summary><see cref="DTGENManager.TargetPath"/> joined with <paramref name="strPath"/>, created when missing.</summary>
    public static string CheckPath(string strPath)
    {
        var path = Path.Combine(DTGENManager.TargetPath, strPath);
        Directory.CreateDirectory(path);
        return path;
    }

    public static string GetCGENVersionPath() => Path.Combine(GetCGENPath(), VersionConfig);

    /// <summary>
    /// Where a module's files go: "common/…" the root itself, "games/&lt;G&gt;" root/games/&lt;g lower-case&gt;,
    /// anything else root/games.
    /// </summary>
    public static string CalGameGenPath(string genPath, string strItem)
    {
        var parts = strItem.Split('/');
        if (parts[0].Equals("common", StringComparison.OrdinalIgnoreCase)) return genPath;
        var games = Path.Combine(genPath, "games");
        if (parts[0].Equals("games", StringComparison.OrdinalIgnoreCase) && parts.Length > 1)
            return Path.Combine(games, parts[1].ToLowerInvariant());
        return games;
    }

    public static void CleanDGenFolder() => DeleteFolder(Path.Combine(DTGENManager.TargetPath, Genpath, DGenpath));
    public static void CleanZGenFolder() => DeleteFolder(Path.Combine(DTGENManager.TargetPath, Genpath, ZGenpath));

    public static void CleanDZGenFolder()
    {
        CleanDGenFolder();
        CleanZGenFolder();
    }

    /// <summary>True when a file was deleted.</summary>
    public static bool DelFile(string strFile)
    {
        if (!File.Exists(strFile)) return false;
        File.Delete(strFile);
        return true;
    }

    /// <summary>One extraction by the Android side; its failures reach the caller.</summary>
    public static bool Unzip(string zipPath, string targetDir) => AndroidCalls.TexasAndroidManager<bool>("unZip", zipPath, targetDir);

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
