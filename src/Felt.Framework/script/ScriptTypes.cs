using System.Reflection;
using Felt.Engine;

namespace XFramework;

/// <summary>What the scripts reach through the CS table: every public type of the framework and of the engine.</summary>
public static class ScriptTypes
{
    public static IReadOnlyList<Assembly> ExposedAssemblies { get; } = [typeof(ScriptTypes).Assembly, typeof(World).Assembly];

    /// <summary>The public types, nested ones included, in a stable order (for the annotation files).</summary>
    public static IEnumerable<Type> PublicTypes() =>
        ExposedAssemblies.SelectMany(a => a.GetExportedTypes()).OrderBy(t => t.FullName, StringComparer.Ordinal);
}
