using System.Runtime.InteropServices;
using System.Reflection;
using System.Runtime.CompilerServices;
using Felt.Scripting.Interop;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// The script-facing types (the environment's allow-list) by full name, and every namespace they lie in;
/// the C side of the CS table and the rule of what scripts may reach. Nested public types of a listed type
/// are reached through it; nothing else of the process is. With the allow-list's build-time names, a listed
/// type is loaded only when a script first reaches it: a type passes the check only when it is the very type
/// the list names under its full name.
/// </summary>
internal sealed unsafe class ClrNamespaces(IReadOnlyCollection<Type> exposed, ScriptBindings? bindings)
{
    public static readonly IntPtr ResolveFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Resolve;

    private const int NotFound = 0;
    private const int Value = 1;
    private const int Namespace = 2;

    /// <summary>
    /// The tables built from one allow-list (the exposed types, or the bindings' own list when none are given),
    /// shared by every environment made with it (a restart builds no new ones): they are only read once built.
    /// </summary>
    private static readonly ConditionalWeakTable<object, Tables> Built = [];

    /// <param name="Listed">Every listed type by full name.</param>
    /// <param name="Types">The listed types the CS table names (not nested) by full name.</param>
    private sealed record Tables(Dictionary<string, ListedType> Listed, Dictionary<string, ListedType> Types, HashSet<string> Namespaces, List<ListedType> ExtensionHolders);

    private Tables? _tables;

    private Tables Lists => _tables ??= exposed.Count == 0 && bindings is { Listed.Count: > 0 }
        ? Built.GetValue(bindings, b => Build(((ScriptBindings)b).Listed))
        : Built.GetValue(exposed, list => Build(Describe((IReadOnlyCollection<Type>)list, bindings)));

    public bool TryGetType(string fullName, out Type type)
    {
        if (Lists.Types.TryGetValue(fullName, out ListedType? listed))
        {
            type = listed.Type;
            return true;
        }
        type = null!;
        return false;
    }

    public bool IsNamespace(string fullName) => Lists.Namespaces.Contains(fullName);

    /// <summary>resolve(fullName) -> 1, type reference | 1, enumeration table | 2 (namespace) | 0</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Resolve(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            // The CS table passes a string: the name it was indexed with, joined to its namespace's.
            string fullName = LuaStack.StringAt(state.Handle, 1);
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

    /// <summary>A listed type, or a public type nested in one.</summary>
    public bool IsExposed(Type type)
    {
        Dictionary<string, ListedType> listed = Lists.Listed;
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            // By name first, then by identity: another assembly's type of the same name is not the listed one.
            if (t.FullName is { } name && listed.TryGetValue(name, out ListedType? entry) && entry.Type == t)
                return true;
            if (!t.IsNestedPublic)
                return false;
        }
        return false;
    }

    /// <summary>
    /// Types whose members hand out other types, code, files or memory: reflection, interop, loaders,
    /// streams, processes, and this layer itself (an environment object would run or load code for the caller).
    /// </summary>
    public static bool IsReflective(Type type) =>
        type.Assembly == typeof(ClrNamespaces).Assembly || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)
        || typeof(ParameterInfo).IsAssignableFrom(type) || type == typeof(AppDomain) || type == typeof(Activator)
        || type.Namespace is { } ns && (ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime", StringComparison.Ordinal) || ns == "System.Diagnostics" || ns.StartsWith("System.IO", StringComparison.Ordinal));

    /// <summary>The extension methods named <paramref name="name"/> of the listed static classes that take a <paramref name="type"/> first.</summary>
    public MethodInfo[] ExtensionMethods(Type type, string name)
    {
        var found = new List<MethodInfo>();
        foreach (ListedType holder in Lists.ExtensionHolders)
        {
            foreach (MethodInfo method in holder.Type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (method.Name == name && method.IsDefined(typeof(ExtensionAttribute))
                    && method.GetParameters()[0].ParameterType.IsAssignableFrom(type))
                    found.Add(method);
            }
        }
        return [.. found];
    }

    /// <summary>The exposed types described by their build-time names where the bindings have them, by reflection otherwise.</summary>
    private static List<ListedType> Describe(IReadOnlyCollection<Type> exposed, ScriptBindings? bindings)
    {
        var described = new Dictionary<Type, ListedType>();
        foreach (ListedType listed in bindings?.Listed ?? [])
            described.TryAdd(listed.Type, listed);
        var result = new List<ListedType>(exposed.Count);
        foreach (Type type in exposed)
            result.Add(described.TryGetValue(type, out ListedType? listed) ? listed : ListedType.Of(type));
        return result;
    }

    private static Tables Build(IReadOnlyList<ListedType> exposed)
    {
        var listed = new Dictionary<string, ListedType>(exposed.Count, StringComparer.Ordinal);
        var types = new Dictionary<string, ListedType>(exposed.Count, StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        var holders = new List<ListedType>();
        foreach (ListedType type in exposed)
        {
            listed.TryAdd(type.FullName, type);
            if (type.HasExtensions)
                holders.Add(type);
            if (type.IsNested)
                continue;
            types.TryAdd(type.FullName, type);
            for (string? ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = Parent(ns))
            {
                if (!namespaces.Add(ns))
                    break;
            }
        }
        return new Tables(listed, types, namespaces, holders);
    }

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }
}
