using Felt.Engine;

namespace Framework;

/// <summary>Synchronous reads of the framework's own resources.</summary>
public static class ResourcesUtil
{
    /// <summary>The built-in resource of that path and type, or none (also for an empty path).</summary>
    public static T? LoadSync<T>(string? path) where T : EngineObject =>
        string.IsNullOrEmpty(path) ? null : BuiltInResources.Load<T>(path);

    /// <summary>The bytes of a cached file, or none when it cannot be read.</summary>
    public static byte[]? LoadBytesFromCacheSync(string path)
    {
        var result = FileUtil.ReadAllBytes(path);
        return result.Success ? result.Data as byte[] : null;
    }
}
