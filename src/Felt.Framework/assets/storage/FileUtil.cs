using System.Text;
using Felt.Engine;

namespace Framework;

/// <summary>
/// File and folder operations that report a <see cref="FileOperationResult"/> instead of throwing, and
/// reads out of the packaged content through the Android side. Paths may use "\" or "/".
/// Scripts call these with paths of their own making, so every path must lie inside the data folder,
/// or inside the packaged folder for reading: anything else fails with <see cref="OutsideWords"/>.
/// </summary>
public static class FileUtil
{
    /// <summary>The outcome of a file operation: what was read in <see cref="Data"/>, the failure's words in <see cref="Error"/>.</summary>
    public sealed class FileOperationResult
    {
        public bool Success { get; set; }
        public object? Data { get; set; }
        public string Error { get; set; } = string.Empty;

        internal static FileOperationResult Ok(object? data = null, string note = "") => new() { Success = true, Data = data, Error = note };
        internal static FileOperationResult Fail(string error) => new() { Error = error };

        public void Dispose()
        {
            Success = false;
            Data = null;
            Error = string.Empty;
        }
    }

    private const string InvalidPath = "Invalid path.";
    public const string OutsideWords = "the path is outside the data and packaged folders";

    public static string GetStreamingAssetsPath() => App.PackagedContentPath;
    public static string GetPersistentDataPath() => App.DataPath;

    public static string? Combine(string? path1, string? path2) => PathUtil.Combine(path1, path2);

    public static bool IsDirectory(string? path) => Allowed(path, write: false) && Directory.Exists(PathUtil.Normalize(path));
    public static bool IsFile(string? path) => Allowed(path, write: false) && File.Exists(PathUtil.Normalize(path));
    public static bool Exists(string? filePath) => Allowed(filePath, write: false) && File.Exists(PathUtil.Normalize(filePath));

    /// <summary>Creates the folder part (the text before the last "/") when missing; false when it cannot exist.</summary>
    public static bool ValidatePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Allowed(path, write: true)) return false;
        path = PathUtil.Normalize(path)!;
        var cut = path.LastIndexOf('/');
        if (cut < 0) return true; // a bare name lives in the current folder
        var folder = cut == 0 ? "/" : path[..cut];
        if (Directory.Exists(folder)) return true;
        try { Directory.CreateDirectory(folder); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return Directory.Exists(folder);
    }

    public static long GetFileLength(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !Allowed(filePath, write: false)) return -1;
        var info = new FileInfo(PathUtil.Normalize(filePath)!);
        return info.Exists ? info.Length : -1;
    }

    public static FileOperationResult ReadAllText(string? path) => Read(path, nameof(ReadAllText), p => File.ReadAllText(p, Encoding.UTF8));
    public static FileOperationResult ReadAllBytes(string? path) => Read(path, nameof(ReadAllBytes), File.ReadAllBytes);
    public static FileOperationResult ReadAllLines(string? path) => Read(path, nameof(ReadAllLines), p => File.ReadAllLines(p, Encoding.UTF8));

    /// <summary>The text, or null for an empty path or a missing file; read failures reach the caller.</summary>
    public static string? ReadAndReturnAllText(string? path) => ExistingFile(path) is { } p ? File.ReadAllText(p, Encoding.UTF8) : null;
    public static byte[]? ReadAndReturnAllBytes(string? path) => ExistingFile(path) is { } p ? File.ReadAllBytes(p) : null;
    public static string[]? ReadAndReturnAllLines(string? path) => ExistingFile(path) is { } p ? File.ReadAllLines(p, Encoding.UTF8) : null;

    public static FileOperationResult WriteAllBytes(string? path, byte[] bytes) =>
        Write(path, "Invalid path", nameof(WriteAllBytes), s =>
        {
            ArgumentNullException.ThrowIfNull(bytes);
            s.Write(bytes);
        });

    public static FileOperationResult WriteAllText(string? path, string? text) =>
        Write(path, InvalidPath, nameof(WriteAllText), s =>
        {
            using var w = new StreamWriter(s, Utf8NoBom, leaveOpen: true);
            w.Write(text);
        });

    public static FileOperationResult WriteAllLines(string? path, IEnumerable<string?> lines) =>
        Write(path, InvalidPath, nameof(WriteAllLines), s =>
        {
            ArgumentNullException.ThrowIfNull(lines);
            using var w = new StreamWriter(s, Utf8NoBom, leaveOpen: true);
            foreach (var line in lines) w.WriteLine(line);
        });

    /// <summary>Deletes a file; a missing file counts as deleted.</summary>
    public static FileOperationResult DeleteFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return FileOperationResult.Fail(InvalidPath);
        if (!Allowed(path, write: true)) return FileOperationResult.Fail(OutsideWords);
        try
        {
            File.Delete(PathUtil.Normalize(path)!);
            return FileOperationResult.Ok();
        }
        catch (Exception e) { return Failed(nameof(DeleteFile), e, fullText: false); }
    }

    /// <summary>Removes an empty folder; a folder with content fails.</summary>
    public static FileOperationResult DeleteDirectory(string? path)
    {
        if (!Allowed(path, write: true)) return FileOperationResult.Fail(OutsideWords);
        path = PathUtil.Normalize(path);
        if (!Directory.Exists(path)) return FileOperationResult.Fail("the folder to delete is not a directory");
        try
        {
            Directory.Delete(path!, recursive: false);
            return FileOperationResult.Ok(note: "delete directory success");
        }
        catch (Exception e) { return Failed(nameof(DeleteDirectory), e, fullText: true); }
    }

    public static FileOperationResult Move(string? source, string? dest, bool overwrite = true)
    {
        if (IsFile(source)) return MoveFile(source, dest, overwrite);
        if (IsDirectory(source)) return MoveDirectory(source, dest, overwrite);
        return FileOperationResult.Fail("Unknown error");
    }

    public static FileOperationResult MoveFile(string? src, string? dest, bool overwrite = true)
    {
        if (string.IsNullOrEmpty(src) || string.IsNullOrEmpty(dest)) return FileOperationResult.Fail(InvalidPath);
        if (!Allowed(src, write: true) || !Allowed(dest, write: true)) return FileOperationResult.Fail(OutsideWords);
        src = PathUtil.Normalize(src)!;
        dest = PathUtil.Normalize(dest)!;
        if (!File.Exists(src)) return FileOperationResult.Fail("Srouce file not exist.");
        if (File.Exists(dest) && !overwrite) return FileOperationResult.Fail("Dest file exist.");
        try
        {
            // One rename replaces the destination, so a failed move never costs the old file.
            File.Move(src, dest, overwrite);
            return FileOperationResult.Ok();
        }
        catch (Exception e) { return Failed(nameof(MoveFile), e, fullText: false); }
    }

    /// <summary>Moves a folder onto an existing one; with <paramref name="overwrite"/> the destination must be empty.</summary>
    public static FileOperationResult MoveDirectory(string? sourceFolder, string? destFolder, bool overwrite = true)
    {
        if (!Allowed(sourceFolder, write: true) || !Allowed(destFolder, write: true)) return FileOperationResult.Fail(OutsideWords);
        sourceFolder = PathUtil.Normalize(sourceFolder);
        destFolder = PathUtil.Normalize(destFolder);
        if (!Directory.Exists(sourceFolder) || !Directory.Exists(destFolder))
            return FileOperationResult.Fail("source folder or dest folder is not directory");
        if (!overwrite) return FileOperationResult.Fail("folder is exits");
        try
        {
            Directory.Delete(destFolder!, recursive: false);
            Directory.Move(sourceFolder!, destFolder!);
            return FileOperationResult.Ok(note: "Move folder success");
        }
        catch (Exception e) { return Failed(nameof(MoveDirectory), e, fullText: true); }
    }

    public static FileOperationResult Copy(string? source, string? dest)
    {
        if (IsFile(source)) return CopyFile(source, dest);
        if (IsDirectory(source)) return CopyDirectory(source, dest);
        return FileOperationResult.Fail("unknown file type");
    }

    /// <summary>Copies a file, replacing the destination.</summary>
    public static FileOperationResult CopyFile(string? sourceFile, string? destFile)
    {
        if (!Allowed(sourceFile, write: false) || !Allowed(destFile, write: true)) return FileOperationResult.Fail(OutsideWords);
        sourceFile = PathUtil.Normalize(sourceFile);
        if (!File.Exists(sourceFile)) return FileOperationResult.Fail("source file is not a file");
        try
        {
            SafeFile.Copy(sourceFile!, PathUtil.Normalize(destFile)!, overwrite: true);
            return FileOperationResult.Ok(note: "copy file success");
        }
        catch (Exception e) { return Failed(nameof(CopyFile), e, fullText: true); }
    }

    /// <summary>
    /// Copies the folder itself into <paramref name="destFolder"/>: the copy is destFolder/&lt;last name&gt;.
    /// Existing files are not replaced; meeting one fails the operation.
    /// </summary>
    public static FileOperationResult CopyDirectory(string? sourceFolder, string? destFolder)
    {
        if (!Allowed(sourceFolder, write: false) || !Allowed(destFolder, write: true)) return FileOperationResult.Fail(OutsideWords);
        sourceFolder = PathUtil.Normalize(sourceFolder);
        if (!Directory.Exists(sourceFolder)) return FileOperationResult.Fail("source folder is not a dirctory");
        try
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder!)));
            CopyTree(sourceFolder!, Path.Combine(PathUtil.Normalize(destFolder) ?? string.Empty, name));
            return FileOperationResult.Ok(note: "Copy folder success");
        }
        catch (Exception e) { return Failed(nameof(CopyDirectory), e, fullText: true); }
    }

    /// <summary>Deletes every file at any depth under <paramref name="dirPath"/> whose full path ends with the suffix.</summary>
    public static void DeleteFileWithSuffix(string? dirPath, string? suffixName)
    {
        if (!Allowed(dirPath, write: true)) return;
        dirPath = PathUtil.Normalize(dirPath);
        if (!Directory.Exists(dirPath) || string.IsNullOrEmpty(suffixName)) return;
        foreach (var file in Directory.EnumerateFiles(dirPath!, "*", SearchOption.AllDirectories).ToList())
        {
            if (file.EndsWith(suffixName, StringComparison.Ordinal)) File.Delete(file);
        }
    }

    // Packaged content lives inside the app on the phone: only the Android side can read it.
    public static byte[] ReadFileBytesFromAssets(string filePath) =>
        AndroidCalls.Call<byte[]>(AndroidCalls.AssetsUtilSuffix, "readFileBytesFromAssets", filePath);

    public static string ReadFileFromAssets(string filePath) =>
        AndroidCalls.Call<string>(AndroidCalls.AssetsUtilSuffix, "readFileFromAssets", filePath);

    public static void CopyFileFromAssets(string resFilePath, string dstFilePath)
    {
        if (Allowed(dstFilePath, write: true)) AndroidCalls.Call<bool>(AndroidCalls.AssetsUtilSuffix, "copyFileFromAssets", resFilePath, dstFilePath);
        else DDebug.LogError("CopyFileFromAssets: " + OutsideWords);
    }

    public static void CopyDirFromAssets(string resFilePath, string dstFilePath)
    {
        if (Allowed(dstFilePath, write: true)) AndroidCalls.Call(AndroidCalls.AssetsUtilSuffix, "copyDirFromAssets", resFilePath, dstFilePath);
        else DDebug.LogError("CopyDirFromAssets: " + OutsideWords);
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// True when <paramref name="path"/> (after ".." and relative parts are resolved) lies in
    /// the data folder, or for reading also in the packaged folder. An empty path is left to each operation's own answer.
    /// </summary>
    private static bool Allowed(string? path, bool write)
    {
        if (string.IsNullOrEmpty(path)) return true;
        string full;
        try { full = Path.GetFullPath(PathUtil.Normalize(path)!); }
        catch (Exception) { return false; } // a path the system cannot even resolve
        return IsUnder(full, App.DataPath) || (!write && IsUnder(full, App.PackagedContentPath));
    }

    private static bool IsUnder(string full, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string? ExistingFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Allowed(path, write: false)) return null;
        path = PathUtil.Normalize(path)!;
        return File.Exists(path) ? path : null;
    }

    private static FileOperationResult Read(string? path, string operation, Func<string, object> read)
    {
        if (!Allowed(path, write: false)) return FileOperationResult.Fail(OutsideWords);
        if (ExistingFile(path) is not { } file) return FileOperationResult.Fail(InvalidPath);
        try { return FileOperationResult.Ok(read(file)); }
        catch (Exception e) { return Failed(operation, e, fullText: false); }
    }

    private static FileOperationResult Write(string? path, string emptyPathWords, string operation, Action<FileStream> fill)
    {
        if (string.IsNullOrEmpty(path)) return FileOperationResult.Fail(emptyPathWords);
        if (!Allowed(path, write: true)) return FileOperationResult.Fail(OutsideWords);
        if (!ValidatePath(path)) return FileOperationResult.Fail("Create directory failed.");
        try
        {
            SafeFile.Write(PathUtil.Normalize(path)!, fill);
            return FileOperationResult.Ok();
        }
        catch (Exception e) { return Failed(operation, e, fullText: false); }
    }

    /// <summary>Depth first, creating folders when missing; an existing file stops the copy.</summary>
    private static void CopyTree(string source, string dest)
    {
        Directory.CreateDirectory(dest);
        foreach (var file in Directory.GetFiles(source))
            SafeFile.Copy(file, Path.Combine(dest, Path.GetFileName(file)), overwrite: false);
        foreach (var sub in Directory.GetDirectories(source))
            CopyTree(sub, Path.Combine(dest, Path.GetFileName(sub)));
    }

    private static FileOperationResult Failed(string operation, Exception e, bool fullText)
    {
        DDebug.LogErrorByException(operation, e);
        return FileOperationResult.Fail(fullText ? e.ToString() : e.Message);
    }
}
