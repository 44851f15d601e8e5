namespace Felt.Scripting;

public sealed class ScriptEnvironmentOptions
{
    /// <summary>Accepts plain-text script files (no script file header) from the loaders; for development builds only.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>
    /// The allow-list of types scripts reach through the <c>CS</c> table (public nested types included);
    /// the static classes among them also lend their extension methods to instances in method style.
    /// </summary>
    public IReadOnlyCollection<Type> ExposedTypes { get; init; } = [];
}
