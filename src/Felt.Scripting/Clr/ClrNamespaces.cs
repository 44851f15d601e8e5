using System.Runtime.InteropServices;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// The script-facing types (the environment's allow-list) by full name, and every namespace they lie in;
/// the C side of the CS table and the rule of what scripts may reach. Nested public types of a listed type
/// are reached through it; nothing else of the process is.
/// </summary>
internal sealed unsafe class ClrNamespaces(IReadOnlyCollection<Type> exposed, ScriptBindings? bindings)
{
    public static readonly IntPtr ResolveFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Resolve;

    private const int NotFound = 0;
    private const int Value = 1;
    private const int Namespace = 2;

    /// <summary>
    /// The tables built from one allow-list, shared by every environment made with it (a restart builds no
    /// new ones): they are only read once built.
    /// </summary>
    private static readonly ConditionalWeakTable<IReadOnlyCollection<Type>, Tables> Built = [];

    private sealed record Tables(Dictionary<string, Type> Types, HashSet<string> Namespaces, HashSet<Type> Exposed, List<Type> ExtensionHolders);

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
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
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

    /// <summary>A listed type, or a public type nested in one.</summary>
    public bool IsExposed(Type type)
    {
        EnsureBuilt();
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (_exposed!.Contains(t))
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
        EnsureBuilt();
        var found = new List<MethodInfo>();
        foreach (Type holder in _extensionHolders!)
        {
            foreach (MethodInfo method in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (method.Name == name && method.IsDefined(typeof(ExtensionAttribute))
                    && method.GetParameters()[0].ParameterType.IsAssignableFrom(type))
                    found.Add(method);
            }
        }
        return [.. found];
    }

    private HashSet<Type>? _exposed;
    private List<Type>? _extensionHolders;

    private void EnsureBuilt()
    {
        if (_types is not null)
            return;
        Tables tables = Built.GetValue(exposed, list => Build(list, bindings));
        _exposed = tables.Exposed;
        _extensionHolders = tables.ExtensionHolders;
        _namespaces = tables.Namespaces;
        _types = tables.Types;
    }

    private static Tables Build(IReadOnlyCollection<Type> exposed, ScriptBindings? bindings)
    {
        var described = new Dictionary<Type, ListedType>();
        foreach (ListedType listed in bindings?.Listed ?? [])
            described.TryAdd(listed.Type, listed);
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        var holders = new List<Type>();
        foreach (Type type in exposed)
        {
            if (!described.TryGetValue(type, out ListedType? listed))
            {
                if (type.IsNested || type.FullName is null)
                {
                    if (type.IsDefined(typeof(ExtensionAttribute)))
                        holders.Add(type);
                    continue;
                }
                listed = new ListedType(type, type.FullName, type.Namespace, type.IsDefined(typeof(ExtensionAttribute)));
            }
            if (listed.HasExtensions)
                holders.Add(type);
            types.TryAdd(listed.FullName, type);
            for (string? ns = listed.Namespace; !string.IsNullOrEmpty(ns); ns = Parent(ns))
            {
                if (!namespaces.Add(ns))
                    break;
            }
        }
        return new Tables(types, namespaces, [.. exposed], holders);
    }

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }
}
