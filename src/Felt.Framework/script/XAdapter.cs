using Felt.Engine;

namespace XFramework;

/// <summary>Null test for scripts: a destroyed engine object is not nil on their side.</summary>
public static class XAdapter
{
    public static bool IsNull(object? o) => o is null || (o is EngineObject e && !EngineObject.IsAlive(e));
}
