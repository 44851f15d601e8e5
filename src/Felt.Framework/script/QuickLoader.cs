using System.Text.Json;
using Felt.Engine;
using Felt.Formats.Scripts;
using Framework;
using Framework.DTGEN;

namespace XFramework;

/// <summary>
/// Finds a module's stored script file in the content tree and returns its bytes unchanged (the
/// environment decrypts them): from the packaged content on the first start, else from the
/// writable data folder. Also computes the hashed names at build time.
/// </summary>
public static class QuickLoader
{
    private static Dictionary<string, string>? _md5RequirePathDictionary;

    /// <summary>The stored bytes, or empty when the file cannot be read (one error line, no exception).</summary>
    public static byte[] LoadQuickFromPath(string requirePath)
    {
        string relative = ScriptPaths.RelativePath(requirePath);
        string filePath = relative + ScriptPaths.Extension;
        if (Framework.DebugLog.Log.IsOpenLog())
        {
            DDebug.Log("GetEncryptFilePath filePath: " + relative);
            DDebug.LogFormat("QuickLoader first: {0}, requirePath: {1}, filePath: {2}", DTGENManager.versionMgr.GetAppIsFirstStart() ? "True" : "False", requirePath, filePath);
        }

        if (DTGENManager.versionMgr.GetAppIsFirstStart())
        {
            // Desktop: the packaged content is an ordinary folder, read directly instead of by web request.
            string packaged = Path.Combine(DTGENManager.OriginalPath, filePath);
            try
            {
                EnsureInside(DTGENManager.OriginalPath, packaged);
                return File.ReadAllBytes(packaged);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                DDebug.LogError("Android LoadQuickFromPath error, requirePath: " + requirePath + " filePath:" + filePath + ", errorMsg: " + e.Message);
                return [];
            }
        }

        string full = Path.Combine(DTGENManager.TargetPath, filePath);
        try
        {
            EnsureInside(DTGENManager.TargetPath, full);
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Reported below with the missing-file words.
        }
        DDebug.LogError("LoadQuickFromPath error, requirePath: " + requirePath + " fullPath:" + full);
        return [];
    }

    /// <summary>Build time: the relative path (without extension) of a source file; records its hashed name.</summary>
    public static string EncryptFileNameAndGetPath(string filePath, bool ignoreZips)
    {
        string module = ScriptPaths.ModuleName(filePath);
        string relative = ScriptPaths.RelativePath(module, ignoreZips);
        if (Framework.DebugLog.Log.IsOpenLog())
            DDebug.Log((ignoreZips ? "GetEncryptFilePath ignoreZips filePath: " : "GetEncryptFilePath filePath: ") + relative);
        if (!ignoreZips)
        {
            _md5RequirePathDictionary ??= [];
            _md5RequirePathDictionary[relative[(relative.LastIndexOf('/') + 1)..]] = module;
        }
        return relative;
    }

    public static void ClearMd5RequirePathDictionary()
    {
        _md5RequirePathDictionary ??= [];
        _md5RequirePathDictionary.Clear();
    }

    /// <summary>Writes the hashed-name map under the application data folder; an empty map writes nothing.</summary>
    public static void SaveMd5RequirePathDictionary()
    {
        if (_md5RequirePathDictionary is null || _md5RequirePathDictionary.Count == 0) return;
        string path = Path.Combine(App.ApplicationDataPath, ScriptPaths.MappingFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(_md5RequirePathDictionary, MappingJson));
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Called by the host's restart; there is nothing to release.</summary>
    public static void Dispose()
    {
    }

    private static readonly JsonSerializerOptions MappingJson = new() { WriteIndented = true };

    // A module name comes from the scripts; its first segment must not lead out of the content root.
    private static void EnsureInside(string root, string path)
    {
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("the module path leaves the content folder: " + path);
    }
}
