namespace Framework;

/// <summary>
/// Creates files by writing a temporary sibling and renaming it into place, so a failed write never
/// leaves a half-written file and never damages the file it was meant to replace.
/// </summary>
internal static class SafeFile
{
    /// <summary>
    /// Runs <paramref name="fill"/> on a fresh temporary file beside <paramref name="path"/>, then moves it
    /// into place. A read-only file at <paramref name="path"/> is refused as the platform refuses a write
    /// to it; a rename alone would replace it.
    /// </summary>
    public static void Write(string path, Action<FileStream> fill, bool overwrite = true, int bufferSize = 64 * 1024)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            if (!overwrite) throw new IOException($"The file '{full}' already exists.");
            if ((File.GetAttributes(full) & FileAttributes.ReadOnly) != 0)
                throw new UnauthorizedAccessException($"Access to the path '{full}' is denied.");
        }
        var temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize))
            {
                fill(stream);
                // On disk before the rename: a power cut after it must find the new bytes, not an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies a file through a temporary sibling of the destination.</summary>
    public static void Copy(string source, string dest, bool overwrite)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        Write(dest, output => input.CopyTo(output, 64 * 1024), overwrite);
    }

    private const int TempTagLength = 12;
    private const string TempSuffix = ".tmp";

    /// <summary>A hidden name in the same folder, so the final rename never crosses file systems.</summary>
    public static string TempPathFor(string fullPath)
    {
        var dir = Path.GetDirectoryName(fullPath) ?? string.Empty;
        return Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..TempTagLength] + TempSuffix);
    }

    /// <summary>True for a name that <see cref="TempPathFor"/> makes: ".&lt;name&gt;.&lt;12 hex digits&gt;.tmp".</summary>
    public static bool IsTempName(string fileName)
    {
        var tagEnd = fileName.Length - TempSuffix.Length;
        var tagStart = tagEnd - TempTagLength;
        if (tagStart < 3 || fileName[0] != '.' || fileName[tagStart - 1] != '.' || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        foreach (var c in fileName.AsSpan(tagStart, TempTagLength))
        {
            if (!char.IsAsciiHexDigitLower(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that killed writes left anywhere under <paramref name="root"/>; returns how
    /// many. Run at start, before anything writes.
    /// </summary>
    public static int SweepTemporaryFiles(string root)
    {
        if (!Directory.Exists(root)) return 0;
        var swept = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var file in Directory.EnumerateFiles(root, "*" + TempSuffix, options))
        {
            if (!IsTempName(Path.GetFileName(file))) continue;
            TryDelete(file);
            swept++;
        }
        return swept;
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
