using System.Reflection;

namespace Felt.Scripting;

public sealed class ScriptEnvironmentOptions
{
    /// <summary>Accepts plain-text script files (no script file header) from the loaders; for development builds only.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>The assemblies whose public types scripts reach through the <c>CS</c> table (and whose extension methods NLua finds).</summary>
    public IReadOnlyList<Assembly> ExposedAssemblies { get; init; } = [];
}
