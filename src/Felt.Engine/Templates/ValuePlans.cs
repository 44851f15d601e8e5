using System.Runtime.CompilerServices;

namespace Felt.Engine;

/// <summary>The objects and components of one copy being made, for remapping references inside it.</summary>
internal sealed class CopyTargets(SceneObject[] objects, Component[][] components)
{
    public readonly SceneObject[] Objects = objects;
    public readonly Component[][] Components = components;
}

/// <summary>
/// How to make a fresh value for each copy. Leaf values and references to things outside the
/// tree are stored bare and shared; everything mutable or tree-relative is a plan.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Make(CopyTargets? targets);

    public static object? MakeValue(object? value, CopyTargets? targets) => value is ValuePlan p ? p.Make(targets) : value;
}

internal sealed class ObjectSlot(int index) : ValuePlan
{
    public readonly int Index = index;
    public override object? Make(CopyTargets? targets) => targets!.Objects[Index];
}

/// <summary>A component of an object in the tree; component index -1 is the object's transform.</summary>
internal sealed class ComponentSlot(int objectIndex, int componentIndex) : ValuePlan
{
    public readonly int ObjectIndex = objectIndex;
    public readonly int ComponentIndex = componentIndex;

    public override object? Make(CopyTargets? targets) => ComponentIndex < 0
        ? targets!.Objects[ObjectIndex].Transform
        : targets!.Components[ObjectIndex][ComponentIndex];
}

/// <summary>An array of leaf values: each copy gets a clone.</summary>
internal sealed class LeafArrayPlan(Array prototype) : ValuePlan
{
    public override object? Make(CopyTargets? targets) => prototype.Clone();
}

internal sealed class ArrayPlan(Type elementType, object?[] items) : ValuePlan
{
    public override object? Make(CopyTargets? targets)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++) a.SetValue(MakeValue(items[i], targets), i);
        return a;
    }
}

internal sealed class ListPlan(Type listType, object?[] items) : ValuePlan
{
    public override object? Make(CopyTargets? targets)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(MakeValue(item, targets));
        return list;
    }
}

/// <summary>A plain object or a struct holding references, made field by field.</summary>
internal sealed class RecordPlan(Type type, FieldValue[] fields) : ValuePlan
{
    public readonly FieldValue[] Fields = fields;

    public override object? Make(CopyTargets? targets)
    {
        var o = New(type);
        foreach (var f in Fields) f.Field.Set(o, MakeValue(f.Value, targets));
        return o;
    }

    /// <summary>Runs the parameterless constructor when there is one, so unstored fields keep their initial values.</summary>
    public static object New(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }
}

internal readonly struct FieldValue(StoredField field, object? value)
{
    public readonly StoredField Field = field;
    public readonly object? Value = value;
}
