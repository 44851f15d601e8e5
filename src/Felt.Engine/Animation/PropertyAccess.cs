using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// Compiled reads and writes of one animatable float: a field or property of a component, or a
/// part of one ("LocalPosition.y", "Color.a", "AnchoredPosition.x"), by case-insensitive member
/// names. Numbers of other types are converted, bools are written as value &gt; 0.5. Accessors are
/// compiled once per (type, path) and shared, so a write allocates nothing.
/// </summary>
internal sealed class FloatAccessor(Func<object, float> get, Action<object, float> set)
{
    public readonly Func<object, float> Get = get;
    public readonly Action<object, float> Set = set;

    private static readonly ConcurrentDictionary<(Type, string), FloatAccessor?> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object, Sprite?>?> SpriteCache = new();

    /// <summary>The accessor, or null when the path names no writable number.</summary>
    public static FloatAccessor? For(Type type, string path) => Cache.GetOrAdd((type, path), static key => Build(key.Item1, key.Item2));

    /// <summary>A writer of a sprite-typed member (one level), or null.</summary>
    public static Action<object, Sprite?>? SpriteWriter(Type type, string member) => SpriteCache.GetOrAdd((type, member), static key =>
    {
        var m = FindMember(key.Item1, key.Item2);
        if (m is null || MemberType(m) != typeof(Sprite) || !Writable(m)) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(Sprite), "v");
        var body = Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(o, key.Item1), m), v);
        return Expression.Lambda<Action<object, Sprite?>>(body, o, v).Compile();
    });

    private static FloatAccessor? Build(Type type, string path)
    {
        var names = path.Split('.', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0 || names.Length > 4) return null;
        var chain = new MemberInfo[names.Length];
        var t = type;
        for (var i = 0; i < names.Length; i++)
        {
            var m = FindMember(t, names[i]);
            if (m is null) return null;
            // Parts of a value are written back through every level, so each level must be writable
            // and all but the first must be structs (a class in the middle is written in place).
            if (i > 0 && !t.IsValueType) return null;
            chain[i] = m;
            t = MemberType(m);
        }
        if (!IsNumber(t) || !Writable(chain[^1])) return null;
        for (var i = 0; i < chain.Length - 1; i++)
        {
            if (MemberType(chain[i]).IsValueType && !Writable(chain[i])) return null;
        }
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(float), "v");
        var target = Expression.Variable(type, "target");
        // read: ((T)o).a.b.c
        Expression read = target;
        foreach (var m in chain) read = Expression.MakeMemberAccess(read, m);
        var getter = Expression.Lambda<Func<object, float>>(
            Expression.Block([target], Expression.Assign(target, Expression.Convert(o, type)), ToFloat(read)), o);
        // write: copy each struct level into a local, set the leaf, write the levels back outward.
        var locals = new List<ParameterExpression> { target };
        var body = new List<Expression> { Expression.Assign(target, Expression.Convert(o, type)) };
        Expression holder = target;
        var levels = new List<(Expression Holder, MemberInfo Member, ParameterExpression Local)>();
        for (var i = 0; i < chain.Length - 1; i++)
        {
            var local = Expression.Variable(MemberType(chain[i]), "level" + i);
            locals.Add(local);
            body.Add(Expression.Assign(local, Expression.MakeMemberAccess(holder, chain[i])));
            levels.Add((holder, chain[i], local));
            holder = local;
        }
        body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, chain[^1]), FromFloat(v, MemberType(chain[^1]))));
        for (var i = levels.Count - 1; i >= 0; i--)
            body.Add(Expression.Assign(Expression.MakeMemberAccess(levels[i].Holder, levels[i].Member), levels[i].Local));
        var setter = Expression.Lambda<Action<object, float>>(Expression.Block(locals, body), o, v);
        return new FloatAccessor(getter.Compile(), setter.Compile());
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var p = type.GetProperty(name, Flags);
        if (p is not null && p.GetIndexParameters().Length == 0 && p.CanRead) return p;
        return type.GetField(name, Flags);
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static bool Writable(MemberInfo m) => m is PropertyInfo p ? p.CanWrite && p.SetMethod!.IsPublic : !((FieldInfo)m).IsInitOnly;

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(byte);

    private static Expression ToFloat(Expression e) =>
        e.Type == typeof(bool) ? Expression.Condition(e, Expression.Constant(1f), Expression.Constant(0f)) :
        e.Type == typeof(float) ? e : Expression.Convert(e, typeof(float));

    private static Expression FromFloat(ParameterExpression v, Type t)
    {
        if (t == typeof(float)) return v;
        if (t == typeof(bool)) return Expression.GreaterThan(v, Expression.Constant(0.5f));
        // Whole numbers round to the nearest, as a stepped curve expects.
        var rounded = Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, v);
        return t == typeof(double) ? Expression.Convert(v, t) : Expression.Convert(rounded, t);
    }
}

/// <summary>Finds component types by the names clips use: the full name, or the plain name among engine and loaded types.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type? Find(string name) => Cache.GetOrAdd(name, static n =>
    {
        Type? plain = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(n, throwOnError: false);
            if (t is not null && typeof(Component).IsAssignableFrom(t)) return t;
            if (plain is not null || n.Contains('.')) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(static x => x is not null).ToArray()!; }
            foreach (var x in types)
            {
                if (x.Name == n && typeof(Component).IsAssignableFrom(x)) { plain = x; break; }
            }
        }
        return plain;
    });
}
