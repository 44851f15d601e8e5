/*
 * Turns live objects or data into templates, and templates into scene objects. TemplateCapture
 * walks a live tree and TemplateReader checks a data tree, asking TypeNames for the types it
 * names; both produce objects listed parents first, with references inside the tree held as slots.
 * A slot gives an object's index and, for a component, its position in that object's list, or -1
 * for the transform. TemplateBuilder creates the objects and components, then turns slots into
 * references to the new ones while setting fields, and activates the roots last.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Felt.Engine;

/// <summary>Makes scene objects from a template: all objects, then all components, then all fields, then activation.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Returns the roots in template order, so element 0 is the copy of the first object. Parents
    /// must precede their children in the template. With asCopy, the root names get the "(Clone)"
    /// suffix.
    /// </summary>
    public static SceneObject[] Build(Template template, World world, Scene scene, Transform? parent, bool keepWorldPosition, bool asCopy)
    {
        var objs = template.Objects;
        var made = new SceneObject[objs.Length];
        var comps = new Component[objs.Length][];
        var rootCount = 0;
        for (var i = 0; i < objs.Length; i++)
        {
            var o = objs[i];
            var isRoot = o.Parent < 0;
            // The parent was made in an earlier round of this loop, which is why the parent's
            // index has to be lower than the child's.
            var p = isRoot ? parent : made[o.Parent].Transform;
            // Roots start inactive so that no hook runs before every field is set.
            var so = new SceneObject(world, isRoot && asCopy ? o.Name + "(Clone)" : o.Name, scene, p, activeSelf: !isRoot && o.Active, o.TransformType);
            var t = so.Transform;
            // Without a parent, world and local placement are the same, so the other branch serves
            // that case too.
            if (isRoot && keepWorldPosition && p is not null)
            {
                t.Position = o.Position;
                t.Rotation = o.Rotation;
                // Only the local scale can be set, so the stored world scale is divided by the
                // parent's: 6 under a parent scaled by 2 becomes 3.
                var ps = p.LossyScale;
                t.LocalScale = new Vector3(Div(o.Scale.X, ps.X), Div(o.Scale.Y, ps.Y), Div(o.Scale.Z, ps.Z));
            }
            else
            {
                t.LocalPosition = o.Position;
                t.LocalRotation = o.Rotation;
                t.LocalScale = o.Scale;
            }
            if (isRoot) rootCount++;
            made[i] = so;
            var cs = o.Components;
            var list = new Component[cs.Length];
            // Keeps the template's component order, because slots address components by their
            // position in this list.
            for (var c = 0; c < cs.Length; c++) list[c] = so.AddComponent(cs[c].Type);
            comps[i] = list;
        }
        // Created once the objects and components exist, so that a field may refer to an object
        // that comes later in the list.
        var targets = new CopyTargets(made, comps);
        for (var i = 0; i < objs.Length; i++)
        {
            foreach (var f in objs[i].TransformFields) f.Field.Set(made[i].Transform, ValuePlan.MakeValue(f.Value, targets));
            var cs = objs[i].Components;
            for (var c = 0; c < cs.Length; c++)
            {
                var component = comps[i][c];
                foreach (var f in cs[c].Fields) f.Field.Set(component, ValuePlan.MakeValue(f.Value, targets));
                // Done while the roots are still inactive, so a component stored as disabled is
                // already disabled when its root is activated.
                if (!cs[c].Enabled && component is Behaviour b) b.Enabled = false;
            }
        }
        var roots = new SceneObject[rootCount];
        var r = 0;
        for (var i = 0; i < objs.Length; i++)
        {
            if (objs[i].Parent >= 0) continue;
            roots[r++] = made[i];
            // The last step, as activation may run hooks that read fields or follow references to
            // other objects. A root stored as inactive is left inactive.
            if (objs[i].Active) made[i].SetActive(true);
        }
        return roots;
    }

    /// <summary>
    /// An axis on which the parent's scale is 0 has no quotient, so the stored value is kept as it
    /// is.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}

/// <summary>Snapshots live objects into a template, turning references inside the tree into slots.</summary>
internal static class TemplateCapture
{
    /// <summary>
    /// Bounds the nesting of arrays, lists and records in a captured value; leaves and references
    /// do not count as a level.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// Works in two passes: the first numbers the objects and components, the second reads their
    /// fields. A reference can thus become a slot whether its target comes earlier or later in the
    /// tree.
    /// </summary>
    public static Template Capture(SceneObject root)
    {
        var order = new List<SceneObject>();
        Walk(root, order);
        var objIndex = new Dictionary<SceneObject, int>(order.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < order.Count; i++) objIndex[order[i]] = i;
        var compIndex = new Dictionary<Component, (int, int)>(ReferenceEqualityComparer.Instance);
        var stored = new List<Component>[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            var list = new List<Component>();
            foreach (var c in order[i].ComponentList)
            {
                // The transform is stored with the object itself, not in its component list.
                // Numbering only what is kept makes slots match the stored list: for transform, A,
                // destroyed B, C, the numbers are A 0 and C 1.
                if (c is Transform || c.IsDestroyed) continue;
                compIndex[c] = (i, list.Count);
                list.Add(c);
            }
            stored[i] = list;
        }
        var objects = new TemplateObject[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            var so = order[i];
            var t = so.Transform;
            var comps = new TemplateComponent[stored[i].Count];
            for (var c = 0; c < comps.Length; c++)
            {
                var component = stored[i][c];
                // Uses the component's runtime type, so fields declared in derived classes are
                // captured as well.
                var fields = StoredFields.For(component.GetType());
                var values = new FieldValue[fields.Length];
                for (var f = 0; f < fields.Length; f++)
                    values[f] = new FieldValue(fields[f], Value(fields[f].Get(component), fields[f].Type, fields[f].Shape, objIndex, compIndex, 0));
                comps[c] = new TemplateComponent(component.GetType(), component is not Behaviour b || b.Enabled, values);
            }
            // Null stands for the plain transform, whose placement is kept in Position, Rotation
            // and Scale; only a derived type has its stored fields captured.
            var transformType = t.GetType() == typeof(Transform) ? null : t.GetType();
            var transformFields = transformType is null ? [] : StoredFields.For(transformType);
            var transformValues = new FieldValue[transformFields.Length];
            for (var f = 0; f < transformFields.Length; f++)
                transformValues[f] = new FieldValue(transformFields[f], Value(transformFields[f].Get(t), transformFields[f].Type, transformFields[f].Shape, objIndex, compIndex, 0));
            // The captured root gets parent -1 even if it has a parent in the scene, and its
            // placement is stored as local.
            objects[i] = new TemplateObject
            {
                TransformType = transformType,
                TransformFields = transformValues,
                Name = so.Name,
                Parent = i == 0 ? -1 : objIndex[t.Parent!.Owner],
                Active = so.ActiveSelf,
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
                Components = comps,
            };
        }
        return new Template(root.Name, objects);
    }

    /// <summary>
    /// Adds an object before its children, which gives the parents-first order that Build relies
    /// on. A destroyed child is left out together with its descendants.
    /// </summary>
    private static void Walk(SceneObject o, List<SceneObject> order)
    {
        order.Add(o);
        foreach (var c in o.Transform.Children)
        {
            if (!c.Owner.IsDestroyed) Walk(c.Owner, order);
        }
    }

    /// <summary>
    /// Turns a live value into what a template holds: the value itself for leaves, a slot for a
    /// reference inside the tree, and a plan for arrays, lists and records. Objects met before are
    /// not remembered, so a record reachable by two paths is captured twice and its copies are
    /// separate.
    /// </summary>
    private static object? Value(object? v, Type type, ValueShape shape, Dictionary<SceneObject, int> objs, Dictionary<Component, (int, int)> comps, int depth)
    {
        if (v is null) return null;
        switch (shape)
        {
            case ValueShape.Leaf:
                return v;
            case ValueShape.Reference:
                // A destroyed target becomes null here, before the look-ups, so it is not carried
                // into the template.
                if (v is EngineObject { IsDestroyed: true }) return null;
                if (v is SceneObject so && objs.TryGetValue(so, out var oi)) return new ObjectSlot(oi);
                // Transforms are missing from the component index, so they are found through their
                // owner and marked with -1. The transform of object 1 gives ComponentSlot(1, -1),
                // and its second kept component gives ComponentSlot(1, 1).
                if (v is Transform tr && objs.TryGetValue(tr.Owner, out var ti)) return new ComponentSlot(ti, -1);
                if (v is Component c && comps.TryGetValue(c, out var ci)) return new ComponentSlot(ci.Item1, ci.Item2);
                // The target lies outside the captured tree, so the copy will refer to the same
                // object as the original does.
                return v;
        }
        // Also ends cycles: a record that refers to itself is followed at depths 0 to 15, and the
        // reference at depth 16 becomes null with a warning.
        if (depth >= MaxDepth)
        {
            EngineLog.Warning("copy: a value of type " + type.Name + " nests deeper than " + MaxDepth + " levels; it is left empty");
            return null;
        }
        // The runtime type and not the declared one: a field declared as a base class but holding
        // a derived object is captured with the derived type's fields.
        var actual = v.GetType();
        switch (shape)
        {
            case ValueShape.Array:
            {
                var a = (Array)v;
                var element = actual.GetElementType()!;
                var elementShape = StoredFields.ShapeOf(element);
                // Leaf elements need no remapping, so one clone of the array is enough. The clone
                // keeps later writes to the live array out of the template.
                if (elementShape == ValueShape.Leaf) return new LeafArrayPlan((Array)a.Clone());
                var items = new object?[a.Length];
                for (var i = 0; i < items.Length; i++) items[i] = Value(a.GetValue(i), element, elementShape, objs, comps, depth + 1);
                return new ArrayPlan(element, items);
            }
            case ValueShape.List:
            {
                var list = (System.Collections.IList)v;
                var element = actual.GetGenericArguments()[0];
                var elementShape = StoredFields.ShapeOf(element);
                var items = new object?[list.Count];
                for (var i = 0; i < items.Length; i++) items[i] = Value(list[i], element, elementShape, objs, comps, depth + 1);
                return new ListPlan(actual, items);
            }
            default:
            {
                // Reached for records. A struct arrives here boxed, and its fields are read from
                // the box.
                var fields = StoredFields.For(actual);
                var values = new FieldValue[fields.Length];
                for (var f = 0; f < fields.Length; f++)
                    values[f] = new FieldValue(fields[f], Value(fields[f].Get(v), fields[f].Type, fields[f].Shape, objs, comps, depth + 1));
                return new RecordPlan(actual, values);
            }
        }
    }
}

/// <summary>Reads a compiled template (or scene) data tree into a <see cref="Template"/>.</summary>
internal static class TemplateReader
{
    /// <summary>
    /// The limit itself is allowed, and it is checked before any per-object array is created.
    /// </summary>
    public const int MaxObjects = 100_000;

    /// <summary>
    /// Reads in two passes. The first checks each object, its parent and its component types; the
    /// second converts field values, which may refer to objects and components further on in the
    /// list. Bad data ends the read with an error that carries the path of the faulty entry.
    /// </summary>
    public static Template Read(string name, DataValue data, IAssetResolver? assets, bool manyRoots)
    {
        var ctx = new MapContext((manyRoots ? "scene '" : "template '") + name + "'", assets);
        var list = data["objects"];
        if (list is null || list.Kind != DataKind.Array || list.Items.Count == 0) throw ctx.Fail("", "has no objects");
        if (list.Items.Count > MaxObjects) throw ctx.Fail("", "has more than " + MaxObjects + " objects");
        var n = list.Items.Count;
        var objects = new TemplateObject[n];
        var types = new Type[n][];
        var raw = new DataValue[n][];
        var transformData = new DataValue?[n];
        for (var i = 0; i < n; i++)
        {
            var d = list.Items[i];
            var path = "objects[" + i + "]";
            if (d.Kind != DataKind.Map) throw ctx.Fail(path, "is not a map");
            var parent = d.GetInt("parent", -1);
            // Object 2 may name -1, 0 or 1. This rules out cycles, gives Build its order and makes
            // the cast to int below fit.
            if (parent < -1 || parent >= i) throw ctx.Fail(path, "parent " + parent + " must come before the object");
            if (parent < 0 && i > 0 && !manyRoots) throw ctx.Fail(path, "a template has exactly one root");
            if (i == 0 && parent >= 0) throw ctx.Fail(path, "the first object must be a root");
            var o = new TemplateObject
            {
                Name = d.GetString("name", "Object"),
                Parent = (int)parent,
                Active = d["active"] is not { Kind: DataKind.False },
            };
            // Placement that is not given keeps the defaults of TemplateObject: no offset, no
            // rotation, scale one.
            if (d["position"] is { } pos) o.Position = (Vector3)DataMapper.Convert(pos, typeof(Vector3), ctx, path + ".position")!;
            if (d["rotation"] is { } rot) o.Rotation = (Quaternion)DataMapper.Convert(rot, typeof(Quaternion), ctx, path + ".rotation")!;
            if (d["scale"] is { } scale) o.Scale = (Vector3)DataMapper.Convert(scale, typeof(Vector3), ctx, path + ".scale")!;
            if (d["transform"] is { Kind: DataKind.Map } td)
            {
                var transformName = td.GetString("type");
                o.TransformType = TypeNames.FindTransform(transformName) ?? throw ctx.Fail(path + ".transform", "unknown transform type '" + transformName + "'");
                transformData[i] = td["fields"];
            }
            var comps = d["components"];
            var count = comps is { Kind: DataKind.Array } ? comps.Items.Count : 0;
            // A missing or null list means no components; another kind of value is an error and is
            // not read as empty.
            if (comps is not null && comps.Kind is not (DataKind.Array or DataKind.Null)) throw ctx.Fail(path + ".components", "is not a list");
            types[i] = new Type[count];
            raw[i] = new DataValue[count];
            for (var c = 0; c < count; c++)
            {
                var cd = comps!.Items[c];
                var typeName = cd.GetString("type");
                var type = TypeNames.FindComponent(typeName);
                if (type is null) throw ctx.Fail(path + ".components[" + c + "]", "unknown component type '" + typeName + "'");
                types[i][c] = type;
                raw[i][c] = cd;
            }
            objects[i] = o;
        }
        // The count and the resolver below must be in place before the second pass, as they need
        // the complete object and type lists.
        ctx.ObjectCount = n;
        // Finds the component a field refers to from an object index, an optional type name and
        // the field's type. The index must be one of the template's objects.
        ctx.Components = (index, typeName, fieldType, path) =>
        {
            // With no type named, a field of type Transform or Component takes the object's
            // transform. A field that could also hold a SceneObject, such as one of type
            // EngineObject, is not settled here.
            if (typeName.Length == 0 && fieldType.IsAssignableFrom(typeof(Transform)) && !fieldType.IsAssignableFrom(typeof(SceneObject)))
                return new ComponentSlot(index, -1);
            // A field of a derived transform type (a UI rect) takes the object's own transform of that type.
            if (objects[index].TransformType is { } own && fieldType.IsAssignableFrom(own) && (typeName.Length == 0 || typeName == own.FullName))
                return new ComponentSlot(index, -1);
            Type? wanted = fieldType;
            if (typeName.Length > 0)
            {
                // The plain transform has to be recognised by name, because FindComponent returns
                // null for transform types.
                wanted = typeName is "Felt.Engine.Transform" ? typeof(Transform) : TypeNames.FindComponent(typeName);
                if (wanted is null) throw ctx.Fail(path, "unknown component type '" + typeName + "'");
                if (!fieldType.IsAssignableFrom(wanted)) throw ctx.Fail(path, wanted.Name + " cannot be stored in a " + fieldType.Name);
                if (wanted == typeof(Transform)) return new ComponentSlot(index, -1);
            }
            var ts = types[index];
            for (var c = 0; c < ts.Length; c++)
            {
                // The first match in list order wins. If components 0 and 2 both fit the field's
                // type, the slot refers to 0; naming a type narrows the choice.
                if (wanted.IsAssignableFrom(ts[c])) return new ComponentSlot(index, c);
            }
            throw ctx.Fail(path, "object '" + objects[index].Name + "' has no " + (typeName.Length > 0 ? typeName : fieldType.Name) + " component");
        };
        for (var i = 0; i < n; i++)
        {
            if (objects[i].TransformType is { } tt) objects[i].TransformFields = DataMapper.Assignments(tt, transformData[i], ctx, "objects[" + i + "].transform");
            var comps = new TemplateComponent[types[i].Length];
            for (var c = 0; c < comps.Length; c++)
            {
                var cd = raw[i][c];
                var fields = DataMapper.Assignments(types[i][c], cd["fields"], ctx, "objects[" + i + "]." + types[i][c].Name);
                // Enabled unless the data says false outright, so a missing entry counts as
                // enabled.
                comps[c] = new TemplateComponent(types[i][c], cd["enabled"] is not { Kind: DataKind.False }, fields);
            }
            objects[i].Components = comps;
        }
        return new Template(name, objects);
    }
}

/// <summary>
/// Finds component and data-asset types by the names that files give. Only concrete types deriving
/// from the expected base are ever returned, so a file cannot make the engine create anything else.
/// </summary>
internal static class TypeNames
{
    private static readonly ConcurrentDictionary<string, Type> Components = new();
    private static readonly ConcurrentDictionary<string, Type> DataAssets = new();

    public static Type? FindComponent(string name)
    {
        if (name.Length == 0) return null;
        if (Components.TryGetValue(name, out var known)) return known;
        // Misses are not remembered: the assembly holding the type may load later.
        var t = Scan(name, typeof(Component), fullNameOnly: true);
        // Transform types are refused, since an object gets its transform when it is made and not
        // from its component list.
        if (t is null || typeof(Transform).IsAssignableFrom(t)) return null;
        return Components[name] = t;
    }

    /// <summary>A type deriving from <see cref="Transform"/> (the plain transform is not asked for by name).</summary>
    public static Type? FindTransform(string name)
    {
        if (name.Length == 0) return null;
        var t = Scan(name, typeof(Transform), fullNameOnly: true);
        // Asks for a public parameterless constructor on top of the other checks, and rejects the
        // plain transform. Results are not cached here.
        return t is not null && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null ? t : null;
    }

    /// <summary>By full name, or by simple name when exactly one data-asset type has it.</summary>
    public static Type? FindDataAsset(string name)
    {
        if (name.Length == 0) return null;
        if (DataAssets.TryGetValue(name, out var known)) return known;
        var t = Scan(name, typeof(DataAsset), fullNameOnly: false);
        // A found type is remembered under the name that was asked for, be it full or simple. An
        // unknown or ambiguous name gives null and is searched again next time.
        return t is null ? null : DataAssets[name] = t;
    }

    /// <summary>
    /// Keeps the assembly count and the list made for it in one object, so replacing the reference
    /// changes both together and a reader on another thread does not get a mismatched pair.
    /// </summary>
    private sealed record Candidates(int Loaded, System.Reflection.Assembly[] Assemblies);

    private static Candidates? _candidates;

    /// <summary>
    /// The assemblies that can hold a type deriving from an Engine type: the Engine's own and those that reference
    /// it. The runtime's own assemblies (most of what is loaded) cannot, and reading every assembly's references
    /// is the slow part of a look-up, so the list is kept until another assembly loads.
    /// </summary>
    private static System.Reflection.Assembly[] CandidateAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        // The number of loaded assemblies is the sign of change: when it differs from the
        // remembered one, the list is built again.
        if (_candidates is { } known && known.Loaded == loaded.Length) return known.Assemblies;
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var list = new List<System.Reflection.Assembly>();
        foreach (var asm in loaded)
        {
            if (asm.IsDynamic) continue;
            // Compares simple assembly names only, without version, and looks at direct
            // references. The engine is let in separately because it does not reference itself.
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            list.Add(asm);
        }
        _candidates = new Candidates(loaded.Length, [.. list]);
        return _candidates.Assemblies;
    }

    private static Type? Scan(string name, Type baseType, bool fullNameOnly)
    {
        // The candidate list holds only assemblies tied to the engine, so a base type from
        // elsewhere could have subclasses that this search would miss.
        System.Diagnostics.Debug.Assert(baseType.Assembly == typeof(Component).Assembly, "the candidates are those of Engine types");
        var candidates = CandidateAssemblies();
        // The full name first, in every assembly, before any simple-name scan: a full-name match always wins.
        foreach (var asm in candidates)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null && Fits(t, baseType)) return t;
        }
        if (fullNameOnly) return null;
        Type? bySimple = null;
        var simpleCount = 0;
        foreach (var asm in candidates)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var x in types)
            {
                if (x.Name == name && Fits(x, baseType))
                {
                    bySimple = x;
                    simpleCount++;
                }
            }
        }
        // Two types sharing a simple name give null rather than whichever was scanned last; the
        // full name is then needed to choose between them.
        return simpleCount == 1 ? bySimple : null;
    }

    /// <summary>
    /// Leaves only types that can be instantiated: abstract classes and open generic types are
    /// rejected even though they derive from the base.
    /// </summary>
    private static bool Fits(Type t, Type baseType) => baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition;
}
