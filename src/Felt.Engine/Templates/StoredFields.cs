/*
 * Decides which fields of a type are stored and how their values are copied, and gives quick
 * access to them. StoredFields.For builds a table of StoredField entries for a type, asking
 * ShapeOf to classify each candidate field's type; both results are cached by type. Capturing
 * reads values through Get and building writes them through Set. The entries are shared through
 * the cached table, so their use counts add up over the objects of a type, and a field in frequent
 * use moves from reflection to a compiled accessor.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Felt.Engine;

/// <summary>How a stored field's value is copied.</summary>
internal enum ValueShape : byte
{
    /// <summary>Copied as it is: primitives, enums, strings, structs of such.</summary>
    Leaf,
    /// <summary>A scene object, component or asset: remapped inside a copied tree, kept otherwise.</summary>
    Reference,
    Array,
    List,
    /// <summary>A plain class or a struct holding references: copied field by field.</summary>
    Record,
    Unsupported,
}

/// <summary>One field that templates store and spawning copies.</summary>
internal sealed class StoredField(FieldInfo field, string name, ValueShape shape)
{
    public readonly FieldInfo Info = field;
    public readonly string Name = name;
    public readonly Type Type = field.FieldType;
    public readonly ValueShape Shape = shape;

    private Action<object, object?>? _setter;
    private Func<object, object?>? _getter;
    private int _gets;
    private int _sets;

    /// <summary>
    /// Uses through reflection before the accessor is compiled: compiling costs far more than one reflective
    /// access, and most fields (a record read at start-up, a scene's one copy) are touched a few times only.
    /// </summary>
    internal const int ReflectiveUses = 16;

    /// <summary>
    /// Calls 1 to 16 go through reflection; the 17th compiles the accessor, and later calls use it
    /// directly. Set counts its own uses separately.
    /// </summary>
    public object? Get(object target)
    {
        if (_getter is { } getter) return getter(target);
        if (++_gets <= ReflectiveUses) return Info.GetValue(target);
        return (_getter = BuildGetter())(target);
    }

    public void Set(object target, object? value)
    {
        if (_setter is { } setter)
        {
            setter(target, value);
            return;
        }
        if (++_sets <= ReflectiveUses) Info.SetValue(target, value);
        else (_setter = BuildSetter())(target, value);
    }

    // Compiled accessors: spawning sets thousands of fields per copy, reflection would dominate.
    private Action<object, object?> BuildSetter()
    {
        var owner = Info.DeclaringType!;
        // Converting the object to a struct type would unbox a copy and the write would be lost;
        // FieldInfo.SetValue changes the boxed struct itself.
        if (owner.IsValueType) return Info.SetValue; // boxed structs must be written in place
        var t = Expression.Parameter(typeof(object));
        var v = Expression.Parameter(typeof(object));
        var assign = Expression.Assign(Expression.Field(Expression.Convert(t, owner), Info), Expression.Convert(v, Type));
        return Expression.Lambda<Action<object, object?>>(assign, t, v).Compile();
    }

    private Func<object, object?> BuildGetter()
    {
        var owner = Info.DeclaringType!;
        if (owner.IsValueType) return Info.GetValue;
        var t = Expression.Parameter(typeof(object));
        var read = Expression.Convert(Expression.Field(Expression.Convert(t, owner), Info), typeof(object));
        return Expression.Lambda<Func<object, object?>>(read, t).Compile();
    }
}

/// <summary>Per-type tables of stored fields and value shapes, built once per type.</summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, StoredField[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();

    public static StoredField[] For(Type type) => Fields.GetOrAdd(type, Build);

    /// <summary>
    /// Matches the stored name, which the attribute may have changed, with exact case. As base
    /// class fields come first in the table, a base field wins over a derived one of the same name.
    /// </summary>
    public static StoredField? Find(Type type, string name)
    {
        foreach (var f in For(type))
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    public static ValueShape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => Classify(t, 0));

    /// <summary>
    /// Only for types of shape Array or List; a type that is neither an array nor generic would
    /// fail on the index.
    /// </summary>
    public static Type ElementType(Type collection) =>
        collection.IsArray ? collection.GetElementType()! : collection.GetGenericArguments()[0];

    private static StoredField[] Build(Type type)
    {
        var list = new List<StoredField>();
        var chain = new List<Type>();
        // Stops at the engine's base classes, so their own fields do not enter the table.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) &&
                            t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        // The chain was gathered from derived to base; reversing it puts base class fields first.
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                var marked = f.GetCustomAttribute<StoredFieldAttribute>();
                if (!f.IsPublic && marked is null) continue;
                // Drops fields the compiler made unless the attribute was put on them, as with a
                // field-targeted attribute on an auto-property.
                if (marked is null && f.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
                var shape = ShapeOf(f.FieldType);
                // A field whose type cannot be copied is left out without a message, even when it
                // carries the attribute.
                if (shape == ValueShape.Unsupported) continue;
                list.Add(new StoredField(f, marked?.Name ?? f.Name, shape));
            }
        }
        return [.. list];
    }

    /// <summary>
    /// Looks into arrays, lists and structs but not into the fields of classes, so a class may
    /// refer to itself. The result depends on the depth, which is why only calls starting at depth
    /// 0 are cached.
    /// </summary>
    private static ValueShape Classify(Type t, int depth)
    {
        // Ends the recursion of types such as a struct S with a List<S> field: S and List<S>
        // alternate until depth 9, and the Unsupported found there travels back up to S.
        if (depth > 8) return ValueShape.Unsupported;
        // Must come before the next test, since IsPrimitive is true for these two as well.
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return ValueShape.Unsupported;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return ValueShape.Leaf;
        if (typeof(EngineObject).IsAssignableFrom(t)) return ValueShape.Reference;
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface || t == typeof(Type))
            return ValueShape.Unsupported;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && Classify(t.GetElementType()!, depth + 1) != ValueShape.Unsupported ? ValueShape.Array : ValueShape.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(t.GetGenericArguments()[0], depth + 1) != ValueShape.Unsupported ? ValueShape.List : ValueShape.Unsupported;
        if (t.IsValueType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return ValueShape.Unsupported;
            var leaf = true;
            // Private fields count too, because copying a struct as it is takes them along. Three
            // floats make a Leaf; adding a SceneObject field makes it a Record, and adding a
            // delegate makes the whole struct Unsupported.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var s = Classify(f.FieldType, depth + 1);
                if (s == ValueShape.Unsupported) return ValueShape.Unsupported;
                if (s != ValueShape.Leaf) leaf = false;
            }
            return leaf ? ValueShape.Leaf : ValueShape.Record;
        }
        // An abstract class cannot be instantiated for a copy, and library classes such as
        // Dictionary keep their content in internals that are not meant to be copied by field.
        if (t.IsAbstract || t.IsGenericTypeDefinition || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return ValueShape.Unsupported;
        return ValueShape.Record;
    }
}
