namespace Framework;

/// <summary>Synchronous reads of the framework's own resources.</summary>
public static class ResourcesUtil
{
    /// <summary>The bytes of a cached file, or none when it cannot be read.</summary>
    public static byte[]? LoadBytesFromCacheSync(string path)
    {
        var result = FileUtil.ReadAllBytes(path);
        return result.Success ? result.Data as byte[] : null;
    }
}
