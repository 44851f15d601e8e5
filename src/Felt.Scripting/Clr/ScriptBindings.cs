using System.Reflection;

namespace Felt.Scripting.Clr;

/// <summary>
/// Members of the script-facing types bound at build time: for a (type, name, static or instance) the
/// generated C functions that stand in for the reflective invoker, getter and setter. Implemented by the
/// code the binding generator writes into an assembly that marks its allow-list with
/// <see cref="ScriptBindingsAttribute"/>; what it does not cover (generic methods, by-reference and params
/// parameters, inherited object members, extension calls) the reflective path serves as before.
/// </summary>
public abstract class ScriptBindings
{
    /// <summary>The generated member of <paramref name="type"/> (the exact runtime type, or the type reference's type).</summary>
    public abstract bool TryGet(Type type, string name, bool isStatic, out ScriptMember member);

    /// <summary>
    /// The listed types with their names as reflection gives them, written at build time: the CS table's names
    /// and the check of what scripts may reach are built from these without loading a type; each type is loaded
    /// when a script first reaches it. An environment given no exposed types of its own exposes these.
    /// </summary>
    public virtual IReadOnlyList<ListedType> Listed => [];

    /// <summary>The type of a generated member's <see cref="ScriptMember.TypeId"/>: the type the member was asked of.</summary>
    public virtual Type TypeOf(int typeId) => throw new ArgumentOutOfRangeException(nameof(typeId), typeId, "no type of that id was generated");

    /// <summary>Whether an implementation of the callback interface <typeparamref name="T"/> was written at build time.</summary>
    public virtual bool HasTable<T>() where T : class => false;

    /// <summary>That implementation over a bound table.</summary>
    public virtual T CreateTable<T>(ScriptTableBinding binding) where T : class =>
        throw new NotSupportedException($"no script table implementation of {typeof(T)} was generated");
}

/// <summary>
/// A listed type by its full name (a nested type's after a '+'), namespace and whether it lends extension
/// methods, as reflection reports them; a type of generated bindings is loaded at the first use of <see cref="Type"/>.
/// </summary>
public sealed class ListedType
{
    private readonly ScriptBindings? _bindings;
    private readonly int _typeId;
    private Type? _type;

    /// <summary>A type the generator listed: <see cref="ScriptBindings.TypeOf"/> of its id loads it.</summary>
    public ListedType(ScriptBindings bindings, int typeId, string fullName, string? @namespace, bool hasExtensions, bool isNested)
        : this(fullName, @namespace, hasExtensions, isNested)
    {
        _bindings = bindings;
        _typeId = typeId;
    }

    private ListedType(string fullName, string? @namespace, bool hasExtensions, bool isNested)
    {
        FullName = fullName;
        Namespace = @namespace;
        HasExtensions = hasExtensions;
        IsNested = isNested;
    }

    public Type Type => _type ??= _bindings!.TypeOf(_typeId);

    public string FullName { get; }

    public string? Namespace { get; }

    public bool HasExtensions { get; }

    /// <summary>Reached through the type it is nested in, not by a name of its own in the CS table.</summary>
    public bool IsNested { get; }

    /// <summary>A type in hand, described by reflection.</summary>
    public static ListedType Of(Type type) =>
        new(type.FullName ?? type.Name, type.Namespace, type.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute)), type.IsNested || type.FullName is null) { _type = type };
}

/// <summary>
/// One generated member: a method group (all overloads of the name, or the constructors) or a
/// property or field. The functions follow the bridge's protocol: true and the results, or false and the message.
/// </summary>
public readonly struct ScriptMember
{
    private ScriptMember(IntPtr function, IntPtr setter, int resultCount, bool isMethod, string overloads, int typeId = 0)
    {
        Function = function;
        Setter = setter;
        ResultCount = resultCount;
        IsMethod = isMethod;
        Overloads = overloads;
        TypeId = typeId;
    }

    /// <summary>
    /// The overloads the function resolves among, in its order, as their parameter names ("a,b;value"):
    /// what the tests hold against reflection's view of the same name. Empty for a property or field.
    /// </summary>
    public string Overloads { get; }

    internal IntPtr Function { get; }

    internal IntPtr Setter { get; }

    /// <summary>What a successful call gives: 0 or 1 values, -1 when the overloads differ.</summary>
    internal int ResultCount { get; }

    public bool IsMethod { get; }

    public bool IsWritable => Setter != IntPtr.Zero;

    /// <summary>The id of the type the member was asked of (<see cref="ScriptBindings.TypeOf"/>), which its functions carry.</summary>
    public int TypeId { get; }

    /// <summary>This member as asked of the type of that id (a derived type shares its base's functions).</summary>
    public ScriptMember ForType(int typeId) => new(Function, Setter, ResultCount, IsMethod, Overloads, typeId);

    public static ScriptMember Method(IntPtr invoke, int resultCount, string overloads) => new(invoke, IntPtr.Zero, resultCount, isMethod: true, overloads);

    public static ScriptMember Value(IntPtr getter, IntPtr setter) => new(getter, setter, 1, isMethod: false, "");
}

/// <summary>Marks the static partial class that holds an allow-list; the binding generator writes its <c>Bindings</c>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptBindingsAttribute : Attribute;
