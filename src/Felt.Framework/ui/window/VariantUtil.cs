using System.Collections.Concurrent;
using System.Reflection;

namespace Framework.UI;

/// <summary>Variant names ("name_variant") and the app types that carry them.</summary>
public static class VariantUtil
{
    /// <summary>None for an empty name; the name alone for an empty variant; else name + "_" + variant.</summary>
    public static string? GetVariantName(string? name, string? variant)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return string.IsNullOrEmpty(variant) ? name : name + "_" + variant;
    }

    /// <summary>The app type named <see cref="GetVariantName"/> of the two, or none.</summary>
    public static Type? GetVariantType(string? name, string? variant) => AppTypes.Find(GetVariantName(name, variant));
}

/// <summary>
/// The app's own types by name: those of the framework and of every loaded assembly that references
/// it (the client, tests). A name is a type's simple name or its full name. Hits are remembered;
/// misses are not, since the assembly holding the type may load later.
/// </summary>
internal static class AppTypes
{
    private static readonly ConcurrentDictionary<string, Type> Known = new(StringComparer.Ordinal);
    private static readonly string FrameworkName = typeof(AppTypes).Assembly.GetName().Name!;

    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Known.TryGetValue(name, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!IsApp(asm)) continue;
            var found = asm.GetType(name, throwOnError: false) ?? BySimpleName(asm, name);
            if (found is not null) return Known[name] = found;
        }
        return null;
    }

    private static bool IsApp(Assembly asm)
    {
        if (asm.IsDynamic) return false;
        var n = asm.GetName().Name;
        if (n == FrameworkName) return true;
        foreach (var r in asm.GetReferencedAssemblies())
        {
            if (r.Name == FrameworkName) return true;
        }
        return false;
    }

    private static Type? BySimpleName(Assembly asm, string name)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.Name == name && !t.IsNested) return t;
        }
        return null;
    }
}
