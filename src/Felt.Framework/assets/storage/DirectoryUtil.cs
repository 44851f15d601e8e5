namespace Framework;

/// <summary>Folder helpers that copy the contents of one folder into another.</summary>
public static class DirectoryUtil
{
    public static bool Exists(string? path) => Directory.Exists(path);

    /// <summary>Creates the folder when missing; false for an empty path or one that cannot exist.</summary>
    public static bool ValidateDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        return Directory.Exists(path);
    }

    /// <summary>Deletes the folder when it exists; failures reach the caller.</summary>
    public static void DeleteDirectory(string? path, bool recursive)
    {
        if (Directory.Exists(path)) Directory.Delete(path!, recursive);
    }

    /// <summary>
    /// Copies the contents of <paramref name="src"/> (not the folder itself) into <paramref name="dest"/>,
    /// every sub-folder and file at any depth. Without <paramref name="overwrite"/> an existing file fails the copy.
    /// </summary>
    public static bool CopyDirectory(string? src, string? dest, bool overwrite)
    {
        if (string.IsNullOrEmpty(src) || string.IsNullOrEmpty(dest) || !Directory.Exists(src)) return false;
        try
        {
            CopyContents(src, dest, overwrite);
            return true;
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CopyDirectory", e);
            return false;
        }
    }

    /// <summary>
    /// Makes <paramref name="destination"/> a copy of <paramref name="source"/>. The copy is built beside the
    /// destination and swapped in at the end, so a failed copy leaves the old destination as it was.
    /// </summary>
    public static void Replace(string? source, string? destination)
    {
        if (string.IsNullOrEmpty(destination) || !Directory.Exists(source)) return;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination));
        var staging = full + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        try
        {
            CopyContents(source!, staging, overwrite: true);
            string? old = null;
            if (Directory.Exists(full))
            {
                old = full + "." + Guid.NewGuid().ToString("N")[..12] + ".old";
                Directory.Move(full, old);
            }
            try { Directory.Move(staging, full); }
            catch
            {
                if (old != null) Directory.Move(old, full);
                throw;
            }
            if (old != null) Directory.Delete(old, recursive: true);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("Replace", e);
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // Each path is placed by its position relative to src; a plain text replacement would also
    // rewrite a later part of the path that happens to repeat src's text.
    private static void CopyContents(string src, string dest, bool overwrite)
    {
        Directory.CreateDirectory(dest);
        foreach (var dir in Directory.GetDirectories(src, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dest, Path.GetRelativePath(src, dir)));
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
            SafeFile.Copy(file, Path.Combine(dest, Path.GetRelativePath(src, file)), overwrite);
    }
}
