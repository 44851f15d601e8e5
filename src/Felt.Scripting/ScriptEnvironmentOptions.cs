namespace Felt.Scripting;

public sealed class ScriptEnvironmentOptions
{
    /// <summary>Accepts plain-text script files (no script file header) from the loaders; for development builds only.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>
    /// The allow-list of types scripts reach through the <c>CS</c> table (public nested types included);
    /// the static classes among them also lend their extension methods to instances in method style.
    /// Empty: the types <see cref="Bindings"/> lists, reached by their build-time names (none is loaded
    /// before a script reaches it).
    /// </summary>
    public IReadOnlyCollection<Type> ExposedTypes { get; init; } = [];

    /// <summary>
    /// The members of the exposed types bound at build time (the generated <c>Bindings</c> of the allow-list's
    /// class); the reflective path serves the rest, and everything when this is null.
    /// </summary>
    public Clr.ScriptBindings? Bindings { get; init; }
}
