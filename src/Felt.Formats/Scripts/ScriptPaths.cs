using System.Security.Cryptography;
using System.Text;

namespace Felt.Formats.Scripts;

/// <summary>
/// Where a Lua module's stored file lies in the content tree: the file name is the lower-case hex MD5
/// of the dotted module name plus ".oxq.data"; the folder is "games/g/g/" for modules "Games.G..." and
/// the lower-cased first segment otherwise. Shared by the content build and the script loader.
/// </summary>
public static class ScriptPaths
{
    public const string Extension = ".oxq.data";

    /// <summary>Mapping from hashed file names back to module names, written by the build under the application data folder.</summary>
    public const string MappingFile = "Editor/ResMapping/Configs/LuaMd5Mapping.json";

    /// <summary>"Core/Main.lua" (or "Core\Main.lua") -> "Core.Main".</summary>
    public static string ModuleName(string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        string path = sourcePath.Replace('\\', '/');
        if (path.EndsWith(".lua", StringComparison.Ordinal))
            path = path[..^4];
        return path.Replace('/', '.');
    }

    /// <summary>The lower-case hex MD5 of the module name's UTF-8 bytes.</summary>
    public static string HashedName(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(moduleName)));
    }

    /// <summary>
    /// The module's path relative to the content root, without <see cref="Extension"/>: hashed
    /// ("core/56c7dc692e083449fd112eb7621444c9"), or with the dotted name spelled as folders when
    /// <paramref name="ignoreZips"/> is set ("core/Core/Main").
    /// </summary>
    public static string RelativePath(string moduleName, bool ignoreZips = false)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        string[] segments = moduleName.Split('.');
        string folder = segments[0] == "Games" && segments.Length > 1
            ? "games/" + segments[1].ToLowerInvariant() + "/" + segments[1].ToLowerInvariant()
            : segments[0].ToLowerInvariant();
        string file = ignoreZips ? moduleName.Replace('.', '/') : HashedName(moduleName);
        return folder + "/" + file;
    }
}
