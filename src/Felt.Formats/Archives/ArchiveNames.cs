namespace Felt.Formats.Archives;

/// <summary>
/// Where update archives live on the update CDN. Clients take an archive's MD5 from the text between
/// the last "/" and the last "." of its URL and treat any URL containing "diff" as a diff, so full
/// archives sit under "uploaded/" and nothing but a diff's own folder may contain "diff".
/// </summary>
public static class ArchiveNames
{
    /// <summary>The folder below a CDN base that holds every archive.</summary>
    public const string ServedFolder = "updateserver5";

    public const string FullFolder = "uploaded";

    public const string DiffFolder = "diff";

    public const string Extension = ".zip";

    /// <summary>The entry at the root of a diff archive that lists what it adds, deletes and patches.</summary>
    public const string IndexEntry = "__index__.json";

    /// <summary>"common/Core" -> "common-Core": one path segment that names the module in archive paths.</summary>
    public static string ModuleTag(string moduleKey)
    {
        ContentModule.Parse(moduleKey);
        return moduleKey.Replace('/', '-');
    }

    /// <summary>"uploaded/common-Core/&lt;md5&gt;.zip"</summary>
    public static string FullPath(string moduleKey, string archiveMd5)
    {
        CheckMd5(archiveMd5, nameof(archiveMd5));
        return $"{FullFolder}/{ModuleTag(moduleKey)}/{archiveMd5}{Extension}";
    }

    /// <summary>"diff/common-Core/&lt;src&gt;/&lt;dst&gt;/&lt;md5&gt;.zip": source and destination are module version ids.</summary>
    public static string DiffPath(string moduleKey, string sourceVersion, string targetVersion, string archiveMd5)
    {
        CheckMd5(sourceVersion, nameof(sourceVersion));
        CheckMd5(targetVersion, nameof(targetVersion));
        CheckMd5(archiveMd5, nameof(archiveMd5));
        return $"{DiffFolder}/{ModuleTag(moduleKey)}/{sourceVersion}/{targetVersion}/{archiveMd5}{Extension}";
    }

    /// <summary>The archive's address on one CDN: base, "/" when missing, <see cref="ServedFolder"/>, path.</summary>
    public static string Url(string cdnBase, string archivePath)
    {
        ArgumentNullException.ThrowIfNull(cdnBase);
        ArgumentNullException.ThrowIfNull(archivePath);
        return (cdnBase.EndsWith('/') ? cdnBase : cdnBase + "/") + ServedFolder + "/" + archivePath;
    }

    /// <summary>32 lower-case hex digits, the form every archive name and version id takes.</summary>
    public static bool IsMd5(string? text)
    {
        if (text is null || text.Length != 32) return false;
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }

    private static void CheckMd5(string value, string name)
    {
        if (!IsMd5(value)) throw new ArgumentException($"'{value}' is not a lower-case hex MD5", name);
    }
}
