using System.Reflection;
using Felt.Engine;

namespace XFramework;

/// <summary>What the scripts reach through the CS table.</summary>
public static class ScriptTypes
{
    private static readonly Assembly[] Assemblies = [typeof(ScriptTypes).Assembly, typeof(World).Assembly];

    public static IReadOnlyCollection<Type> Exposed { get; } = Assemblies.SelectMany(a => a.GetExportedTypes()).ToArray();

    /// <summary>The exposed types, nested ones included, in a stable order (for the annotation files).</summary>
    public static IEnumerable<Type> PublicTypes() => Exposed.OrderBy(t => t.FullName, StringComparer.Ordinal);
}
