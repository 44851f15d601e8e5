namespace Framework.DTGEN;

/// <summary>Copies unpacked archives over module folders.</summary>
public static class DTGENFolderUtil
{
    /// <summary>
    /// Copies every file of <paramref name="strFromPath"/> over <paramref name="strToPath"/>, depth first,
    /// skipping folders named like "__MACOSX" or ending ".svn". Files are never deleted; each file is
    /// written beside its target and renamed into place, so a crash leaves it old or new.
    /// </summary>
    public static void CopyFolder(string strFromPath, string strToPath)
    {
        if (string.IsNullOrEmpty(strFromPath) || string.IsNullOrEmpty(strToPath) || !Directory.Exists(strFromPath))
        {
            DTGENLog.E("CopyFolder from [" + strFromPath + "] to [" + strToPath + "] error");
            return;
        }
        DTGENLog.D("CopyFolder from " + strFromPath + " to " + strToPath);
        Copy(strFromPath, strToPath);
    }

    /// <summary>Deletes the destination with its content, then <see cref="CopyFolder"/>.</summary>
    public static void ReplaceFolder(string strFromPath, string strToPath)
    {
        if (string.IsNullOrEmpty(strFromPath) || string.IsNullOrEmpty(strToPath) || !Directory.Exists(strFromPath))
        {
            DTGENLog.E("ReplaceFolder from [" + strFromPath + "] to [" + strToPath + "] error");
            return;
        }
        if (Directory.Exists(strToPath)) Directory.Delete(strToPath, recursive: true);
        CopyFolder(strFromPath, strToPath);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            var destination = Path.Combine(to, Path.GetFileName(file));
            DTGENLog.D("Copy File from " + file + " to " + destination);
            SafeFile.Copy(file, destination, overwrite: true);
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(folder);
            if (name.Contains("__MACOSX", StringComparison.Ordinal) || name.EndsWith(".svn", StringComparison.Ordinal)) continue;
            Copy(folder, Path.Combine(to, name));
        }
    }
}
