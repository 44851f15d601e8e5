/*
 * Converts data trees into values, or into plans and slots that stand for values to be made later.
 * Convert picks a route by destination type, and for records it calls Assignments, which pairs
 * each known key with its stored field and calls Convert again for the value. Populate runs the
 * same conversion and then makes and sets the values on an existing object. MapContext travels
 * through the recursion with the owner name, asset resolver and template lookup, while a growing
 * path such as "a.b[2]" tells where a failure happened.
 */
using System.Globalization;
using System.Numerics;

namespace Felt.Engine;

/// <summary>Finds the asset an asset reference names; throws <see cref="DataFormatException"/> when it is missing.</summary>
internal interface IAssetResolver
{
    /// <summary>
    /// The where text only locates the reference for messages; ToReference passes the owner and
    /// field path joined by a dot.
    /// </summary>
    EngineObject Resolve(DataValue reference, Type wanted, string where);
}

/// <summary>What a data tree is being read into: the asset resolver and, inside a template, its objects.</summary>
internal sealed class MapContext(string owner, IAssetResolver? assets)
{
    public readonly string Owner = owner;
    /// <summary>
    /// When null, an asset reference fails instead of being looked up.
    /// </summary>
    public readonly IAssetResolver? Assets = assets;

    /// <summary>Inside a template: object count and a component lookup (object index, type name) to a slot.</summary>
    public int ObjectCount;
    /// <summary>
    /// Null outside a template, which makes object and component references fail. When it is set,
    /// ObjectCount must be set too, since indexes are checked against it.
    /// </summary>
    public Func<int, string, Type, string, ComponentSlot>? Components;

    /// <summary>
    /// Builds the exception for the caller to throw. Owner "x" and path "a[1]" give "x: a[1]:
    /// message"; an empty path drops the middle part.
    /// </summary>
    public DataFormatException Fail(string path, string message) =>
        new(Owner + (path.Length > 0 ? ": " + path : string.Empty) + ": " + message);
}

/// <summary>
/// Turns data trees into typed values by the destination type: numbers, strings, enums by name,
/// vectors and colours from arrays (colours also from "#RRGGBB[AA]"), arrays and lists, records
/// by their stored fields, and references to template objects, components and assets.
/// </summary>
internal static class DataMapper
{
    /// <summary>Fills the stored fields of <paramref name="target"/> from a map; fields absent from the map keep their values.</summary>
    public static void Populate(object target, DataValue map, MapContext ctx, string path)
    {
        // Assignments converts the whole map before the first field is set, so a conversion
        // failure leaves the target untouched.
        foreach (var f in Assignments(target.GetType(), map, ctx, path)) f.Field.Set(target, ValuePlan.MakeValue(f.Value, null));
    }

    /// <summary>
    /// A missing or null map gives no assignments, which is how absent data leaves fields as they
    /// are.
    /// </summary>
    public static FieldValue[] Assignments(Type type, DataValue? map, MapContext ctx, string path)
    {
        if (map is null || map.Kind == DataKind.Null) return [];
        if (map.Kind != DataKind.Map) throw ctx.Fail(path, "expected a map of fields, found " + map.Kind);
        var result = new FieldValue[map.Fields.Count];
        var n = 0;
        foreach (var (key, value) in map.Fields)
        {
            var field = StoredFields.Find(type, key);
            if (field is null)
            {
                // An unknown key is only a warning, so data with extra fields still loads.
                EngineLog.Warning(ctx.Owner + ": " + type.FullName + " has no stored field '" + key + "'; ignored");
                continue;
            }
            result[n++] = new FieldValue(field, Convert(value, field.Type, ctx, Join(path, key)));
        }
        // Skipped keys leave unfilled entries at the end: three keys with one unknown give n = 2,
        // and the array is cut to 2.
        if (n != result.Length) Array.Resize(ref result, n);
        return result;
    }

    /// <summary>
    /// The order of tests matters: bool is itself a primitive, so it must be caught before the
    /// number branch, and the known vector, colour and reference types must be taken before the
    /// general shape switch. The result may be a plan or slot rather than an instance of t.
    /// </summary>
    public static object? Convert(DataValue v, Type t, MapContext ctx, string path)
    {
        if (v.Kind == DataKind.Null)
        {
            if (t.IsValueType) throw ctx.Fail(path, "null is not a " + t.Name);
            return null;
        }
        if (t == typeof(string))
        {
            if (v.Kind != DataKind.String) throw ctx.Fail(path, "expected a string, found " + v.Kind);
            return v.Text;
        }
        if (t == typeof(bool))
        {
            return v.Kind switch
            {
                DataKind.True => true,
                DataKind.False => false,
                DataKind.Int when v.Int is 0 or 1 => v.Int == 1,
                _ => throw ctx.Fail(path, "expected true or false, found " + v),
            };
        }
        if (t.IsEnum) return ToEnum(v, t, ctx, path);
        if (t.IsPrimitive || t == typeof(decimal)) return ToNumber(v, t, ctx, path);
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2, ctx, path); return new Vector2(a[0], a[1]); }
        // Two numbers are enough: [3, 4] becomes (3, 4, 0).
        if (t == typeof(Vector3)) { var a = Floats(v, 2, 3, ctx, path); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4, ctx, path); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            var a = Floats(v, 3, 4, ctx, path);
            // Three numbers are read as Euler angles, four as x, y, z, w, which are normalized so
            // that hand-written values still form a rotation.
            return a.Length == 3 ? Rotations.FromEuler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(Color)) return ToColor(v, ctx, path);
        if (t == typeof(Color32)) return (Color32)ToColor(v, ctx, path);
        if (t == typeof(RectF)) { var a = Floats(v, 4, 4, ctx, path); return new RectF(a[0], a[1], a[2], a[3]); }
        if (t == typeof(RectInt))
        {
            var a = Floats(v, 4, 4, ctx, path);
            // The casts drop the fraction toward zero, so 2.9 becomes 2.
            return new RectInt((int)a[0], (int)a[1], (int)a[2], (int)a[3]);
        }
        if (typeof(EngineObject).IsAssignableFrom(t)) return ToReference(v, t, ctx, path);
        switch (StoredFields.ShapeOf(t))
        {
            case ValueShape.Array:
            case ValueShape.List:
            {
                if (v.Kind != DataKind.Array) throw ctx.Fail(path, "expected a list, found " + v.Kind);
                var element = StoredFields.ElementType(t);
                var items = new object?[v.Items.Count];
                var leaf = StoredFields.ShapeOf(element) == ValueShape.Leaf;
                for (var i = 0; i < items.Length; i++) items[i] = Convert(v.Items[i], element, ctx, path + "[" + i + "]");
                // Leaf elements are already finished values, so they can go into a typed array
                // now. Other elements may be plans or slots, which a typed array could not hold,
                // and stay in an object array.
                if (t.IsArray && leaf)
                {
                    var proto = Array.CreateInstance(element, items.Length);
                    for (var i = 0; i < items.Length; i++) proto.SetValue(items[i], i);
                    return new LeafArrayPlan(proto);
                }
                return t.IsArray ? new ArrayPlan(element, items) : new ListPlan(t, items);
            }
            case ValueShape.Record:
            case ValueShape.Leaf when t.IsValueType:
            {
                var fields = Assignments(t, v, ctx, path);
                var plan = new RecordPlan(t, fields);
                // A leaf struct is made at once, because the leaf array branch above stores its
                // elements directly as values; a record stays a plan.
                return StoredFields.ShapeOf(t) == ValueShape.Leaf ? plan.Make(null) : plan;
            }
            default:
                throw ctx.Fail(path, "values of type " + t.FullName + " cannot be stored");
        }
    }

    private static object ToReference(DataValue v, Type t, MapContext ctx, string path)
    {
        switch (v.Kind)
        {
            case DataKind.ObjectRef:
            case DataKind.ComponentRef:
            {
                if (ctx.Components is null) throw ctx.Fail(path, "refers to a scene object outside a template");
                // Checked before the cast below, so the index is known to fit an int.
                if (v.Int < 0 || v.Int >= ctx.ObjectCount) throw ctx.Fail(path, "refers to object " + v.Int + " of " + ctx.ObjectCount);
                var index = (int)v.Int;
                // Applies when the destination can hold a SceneObject itself. An object reference
                // aimed at another type, such as a component, falls through to the lookup, where
                // the wanted type decides.
                if (v.Kind == DataKind.ObjectRef && t.IsAssignableFrom(typeof(SceneObject))) return new ObjectSlot(index);
                var typeName = v.Kind == DataKind.ComponentRef ? v.Text : string.Empty;
                return ctx.Components(index, typeName, t, path);
            }
            case DataKind.AssetRef:
            {
                if (ctx.Assets is null) throw ctx.Fail(path, "refers to asset '" + v.Text + "' where no assets can be found");
                var asset = ctx.Assets.Resolve(v, t, Join(ctx.Owner, path));
                // The resolver is told the wanted type, but its answer is checked here so that a
                // mismatch is reported with the field path rather than failing when the field is
                // set.
                if (!t.IsInstanceOfType(asset)) throw ctx.Fail(path, "asset '" + v.Text + "' is a " + asset.GetType().Name + ", not a " + t.Name);
                return asset;
            }
            default:
                throw ctx.Fail(path, "expected a reference to a " + t.Name + ", found " + v.Kind);
        }
    }

    private static object ToEnum(DataValue v, Type t, MapContext ctx, string path)
    {
        // Integers are taken without checking that a member has that value, which lets combined
        // flags through. Text ignores case and, by the rules of Enum.TryParse, may list several
        // names separated by commas.
        if (v.Kind == DataKind.Int) return Enum.ToObject(t, v.Int);
        if (v.Kind == DataKind.String && Enum.TryParse(t, v.Text, ignoreCase: true, out var e)) return e!;
        throw ctx.Fail(path, v + " is not a member of " + t.Name);
    }

    private static object ToNumber(DataValue v, Type t, MapContext ctx, string path)
    {
        // Handled before the number check because a char is a primitive but is written as a
        // one-character string.
        if (t == typeof(char))
        {
            if (v.Kind == DataKind.String && v.Text.Length == 1) return v.Text[0];
            throw ctx.Fail(path, "expected one character, found " + v);
        }
        if (!v.IsNumber) throw ctx.Fail(path, "expected a number, found " + v.Kind);
        if (t == typeof(float)) return (float)v.AsDouble;
        if (t == typeof(double)) return v.AsDouble;
        if (t == typeof(decimal)) return (decimal)v.AsDouble;
        var d = v.AsDouble;
        // A float is accepted for an integer type when it has no fraction: 3.0 passes, 3.5 fails.
        // NaN fails too, since it is unequal to itself.
        if (v.Kind == DataKind.Float && d != Math.Floor(d)) throw ctx.Fail(path, "expected a whole number, found " + v);
        try
        {
            // Integers are converted from v.Int, not from the double, which cannot hold every
            // whole number above 2^53. Overflow, such as 300 for a byte, becomes a failure that
            // names the path.
            return v.Kind == DataKind.Int
                ? System.Convert.ChangeType(v.Int, t, CultureInfo.InvariantCulture)
                : System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw ctx.Fail(path, v + " does not fit in " + t.Name); }
    }

    /// <summary>
    /// Accepts min to max numbers inclusive; callers look at the returned length to tell which form
    /// was given.
    /// </summary>
    private static float[] Floats(DataValue v, int min, int max, MapContext ctx, string path)
    {
        if (v.Kind != DataKind.Array || v.Items.Count < min || v.Items.Count > max)
            throw ctx.Fail(path, "expected a list of " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max) + " numbers, found " + v);
        var a = new float[v.Items.Count];
        for (var i = 0; i < a.Length; i++)
        {
            if (!v.Items[i].IsNumber) throw ctx.Fail(path, "expected numbers, found " + v);
            a[i] = (float)v.Items[i].AsDouble;
        }
        return a;
    }

    private static Color ToColor(DataValue v, MapContext ctx, string path)
    {
        // Text that is no valid hex colour falls through to the final failure, which shows both
        // accepted forms.
        if (v.Kind == DataKind.String && TryParseHexColor(v.Text, out var c)) return c;
        if (v.Kind == DataKind.Array)
        {
            var a = Floats(v, 3, 4, ctx, path);
            // Alpha defaults to opaque when only three numbers are given. Components are passed on
            // without clamping.
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        throw ctx.Fail(path, "expected a colour ([r, g, b, a] in 0..1 or \"#RRGGBB[AA]\"), found " + v);
    }

    public static bool TryParseHexColor(string s, out Color color)
    {
        color = default;
        // The length test comes first, so the first character is never read from an empty string.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
        // Six digits get an opaque alpha byte so both forms unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving red 1, green 128 / 255, blue 0 and alpha 1.
        if (s.Length == 7) x = x << 8 | 0xFF;
        color = new Color((x >> 24) / 255f, (x >> 16 & 0xFF) / 255f, (x >> 8 & 0xFF) / 255f, (x & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// An empty path is the root of the tree, so its keys get no leading dot.
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;
}
