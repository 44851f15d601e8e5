using System.Reflection;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// The public top-level types of the exposed assemblies by full name, and every namespace they lie in;
/// the C side of the CS table. Built on first use; nested types are reached through their outer type.
/// </summary>
internal sealed class ClrNamespaces(IReadOnlyList<Assembly> assemblies)
{
    public static readonly KeraLua.LuaFunction ResolveFunction = Resolve;

    private const int NotFound = 0;
    private const int Value = 1;
    private const int Namespace = 2;

    private Dictionary<string, Type>? _types;
    private HashSet<string>? _namespaces;

    public bool TryGetType(string fullName, out Type type)
    {
        EnsureBuilt();
        return _types!.TryGetValue(fullName, out type!);
    }

    public bool IsNamespace(string fullName)
    {
        EnsureBuilt();
        return _namespaces!.Contains(fullName);
    }

    /// <summary>resolve(fullName) -> 1, type reference | 1, enumeration table | 2 (namespace) | 0</summary>
    private static int Resolve(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            string fullName = state.ToString(1, false);
            if (environment.Namespaces.TryGetType(fullName, out Type type))
            {
                state.PushInteger(Value);
                if (type.IsEnum)
                    ClrMemberBridge.PushEnumTable(state, type);
                else
                    environment.Marshal.PushType(state, type);
                return 2;
            }
            state.PushInteger(environment.Namespaces.IsNamespace(fullName) ? Namespace : NotFound);
            return 1;
        }
        catch (Exception)
        {
            state.PushInteger(NotFound);
            return 1;
        }
    }

    private void EnsureBuilt()
    {
        if (_types is not null)
            return;
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in PublicTopLevelTypes(assembly))
            {
                types.TryAdd(type.FullName!, type);
                for (string? ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = Parent(ns))
                {
                    if (!namespaces.Add(ns))
                        break;
                }
            }
        }
        _namespaces = namespaces;
        _types = types;
    }

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }

    private static IEnumerable<Type> PublicTopLevelTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is { IsPublic: true, FullName: not null }).Select(t => t!);
    }
}
