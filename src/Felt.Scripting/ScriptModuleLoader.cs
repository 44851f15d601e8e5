namespace Felt.Scripting;

/// <summary>
/// A host module loader consulted by <c>require</c> with the module name as written ("Core.Main").
/// It may replace <paramref name="name"/>; the replacement names the chunk in error messages.
/// Returns the module's stored bytes (an encrypted script file, or plain source in development mode),
/// or null/empty when this loader has no such module.
/// </summary>
public delegate byte[]? ScriptModuleLoader(ref string name);
