/*
 * Turns reflected .NET types into annotation text and saves it as .lua files. WriteFiles drives
 * the run: WriteRoot produces the namespace tables, Write produces one text per type, and
 * WriteReferenced covers types that are only mentioned. LuaName supplies the names that tie these
 * texts together, while TypeName maps a .NET type to its annotation, calling Signature for
 * delegates. Mentioned has to visit the members that the writers print and unwrap types as
 * TypeName does, or a printed name could lack a declaration. Nothing mutable is shared between
 * calls, since text is built in local builders.
 */
using System.Reflection;
using System.Text;

namespace Felt.Scripting.Annotations;

/// <summary>
/// Writes LuaLS annotation files (---@meta) for script-facing types as scripts see them through the
/// <c>CS</c> table: classes with fields, constructors and methods (static with '.', instance with ':'),
/// enumerations as integer tables, out parameters as extra results.
/// </summary>
public static class LuaAnnotationWriter
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out of a type's own text; they are reached through the
    /// base named after the colon on its class line.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Words that cannot be Lua identifiers. ParameterName checks against them, because parameter
    /// names end up in function headers that must parse. The comparison is case-sensitive, as Lua
    /// is, so "End" passes unchanged.
    /// </summary>
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>Writes "CS.lua" (the CS table and its namespaces) and one "&lt;CS name&gt;.lua" per type.</summary>
    public static void WriteFiles(IEnumerable<Type> types, string folder)
    {
        // Copied once because the sequence is walked several times below. WriteReferenced must get
        // the same set as the loop, since it leaves out the names that have a file of their own.
        Type[] all = types.ToArray();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "CS.lua"), WriteRoot(all));
        foreach (Type type in all)
            File.WriteAllText(Path.Combine(folder, LuaName(type) + ".lua"), Write(type));
        File.WriteAllText(Path.Combine(folder, ReferencedFile), WriteReferenced(all));
    }

    /// <summary>The file that declares the types the script-facing ones mention but scripts cannot name.</summary>
    public const string ReferencedFile = "CS.referenced.lua";

    /// <summary>
    /// Declares every type that <paramref name="given"/> mention (a field's type, a parameter, a result, a
    /// base class) but that is not among them, so that every annotation resolves: scripts get such values
    /// (a vector, a list, a <c>System.Type</c>) without naming their type. Each is a class with its data
    /// members; a type only those members mention is declared bare, which keeps the file small.
    /// </summary>
    public static string WriteReferenced(IEnumerable<Type> given)
    {
        var defined = new HashSet<string>(given.Select(LuaName), StringComparer.Ordinal);
        var text = new StringBuilder("---@meta\n");
        // Ordinal sorting keeps the output order independent of the order of the input. Closed
        // forms of one generic type share a LuaName, so TryAdd keeps the first one met, and its
        // type arguments decide the member types printed.
        var shaped = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type type in given)
            foreach (Type used in Mentioned(type, withMethods: true))
                if (!defined.Contains(LuaName(used))) shaped.TryAdd(LuaName(used), used);
        var bare = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((string name, Type type) in shaped)
        {
            if (type.IsEnum)
            {
                // Write starts its text with the meta header, which this file already has, so that
                // prefix is cut off. The length is taken from a literal that must stay equal to
                // the one Write begins with.
                text.Append('\n').Append(Write(type)[("---@meta\n\n".Length)..]);
                continue;
            }
            text.Append("\n---@class ").Append(name);
            if (type.BaseType is { } baseType && baseType != typeof(object) && baseType != typeof(ValueType) && !type.IsEnum)
                text.Append(" : ").Append(TypeName(baseType));
            text.Append('\n');
            // Only instance members are listed, as scripts hold values of these types but have no
            // table to reach statics through. Reflection promises no member order, so sorting by
            // metadata token makes it repeatable.
            foreach (MemberInfo member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                (string? field, Type? fieldType) = member switch
                {
                    FieldInfo f when !f.IsSpecialName => (f.Name, f.FieldType),
                    PropertyInfo p when p.GetIndexParameters().Length == 0 => (p.Name, p.PropertyType),
                    _ => (null, null),
                };
                if (field is null) continue;
                text.Append("---@field ").Append(field).Append(' ').Append(TypeName(fieldType!)).Append('\n');
            }
            // The first loop has already filled shaped, so this test is final and no name is
            // declared both ways. New names go to bare, not to shaped, which is being enumerated
            // here; this also ends the walk after one level.
            foreach (Type used in Mentioned(type, withMethods: false))
            {
                string usedName = LuaName(used);
                if (!defined.Contains(usedName) && !shaped.ContainsKey(usedName)) bare.Add(usedName);
            }
        }
        foreach (string name in bare)
            text.Append("\n---@class ").Append(name).Append('\n');
        return text.ToString();
    }

    /// <summary>The types an annotation of <paramref name="type"/> names with <see cref="LuaName"/>.</summary>
    private static IEnumerable<Type> Mentioned(Type type, bool withMethods)
    {
        var found = new List<Type>();
        void Add(Type t)
        {
            // The unwrapping order matters: an "out int?" is by-reference first, then nullable,
            // then int. Arrays become System.Array because TypeName writes them under that name,
            // without their element type.
            if (t.IsByRef) t = t.GetElementType()!;
            if (Nullable.GetUnderlyingType(t) is { } underlying) t = underlying;
            if (t.IsArray) t = typeof(Array);
            if (t.IsGenericParameter || t.IsPointer || t == typeof(void)) return;
            // A delegate is written inline as a fun(...) type, so its own name needs no
            // declaration but its parameter and return types do. Delegate and MulticastDelegate
            // have no Invoke signature and are kept as named classes.
            if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && t.GetMethod("Invoke") is { } invoke)
            {
                foreach (ParameterInfo p in invoke.GetParameters()) Add(p.ParameterType);
                Add(invoke.ReturnType);
                return;
            }
            // Asking TypeName drops types written as Lua primitives, such as int ("integer") or
            // string. Type arguments are not followed: List<Foo> is printed as
            // CS.System.Collections.Generic.List, which does not mention Foo.
            if (TypeName(t).StartsWith("CS.", StringComparison.Ordinal)) found.Add(t);
        }
        if (type.BaseType is { } baseType && baseType != typeof(object) && baseType != typeof(ValueType)) Add(baseType);
        // Has to match the caller's output: Write prints statics and methods of the given types,
        // while WriteReferenced prints instance data only.
        BindingFlags flags = withMethods ? Declared : BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (MemberInfo member in type.GetMembers(flags))
        {
            switch (member)
            {
                case FieldInfo f when !f.IsSpecialName:
                    Add(f.FieldType);
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0:
                    Add(p.PropertyType);
                    break;
                // IsSpecialName excludes property and event accessors and operators. Generic
                // methods are skipped because Write does not print them either.
                case MethodInfo m when withMethods && !m.IsSpecialName && !m.IsGenericMethodDefinition:
                    foreach (ParameterInfo p in m.GetParameters()) Add(p.ParameterType);
                    Add(m.ReturnType);
                    break;
                case ConstructorInfo c when withMethods && !type.IsAbstract:
                    foreach (ParameterInfo p in c.GetParameters()) Add(p.ParameterType);
                    break;
            }
        }
        return found;
    }

    /// <summary>The CS table and the namespace tables the given types live in.</summary>
    public static string WriteRoot(IEnumerable<Type> types)
    {
        var text = new StringBuilder("---@meta\n\n---@class CS\nCS = {}\n");
        var namespaces = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in types)
        {
            // Adds the namespace and its parents: "A.B.C" yields A.B.C, A.B and A. A type in the
            // global namespace adds nothing, as it sits directly under CS.
            for (string? ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
                namespaces.Add(ns);
        }
        // In ordinal order a prefix sorts before longer names, so "A" is created before "A.B" is
        // assigned into it.
        foreach (string ns in namespaces)
            text.Append("CS.").Append(ns).Append(" = {}\n");
        return text.ToString();
    }

    /// <summary>
    /// Builds the whole file for one type. An enumeration becomes a table of its values; otherwise
    /// a local table carries the class annotations and methods, and the last line assigns it to its
    /// path under CS.
    /// </summary>
    public static string Write(Type type)
    {
        var text = new StringBuilder("---@meta\n\n");
        string name = LuaName(type);
        if (type.IsEnum)
        {
            text.Append("---@enum ").Append(name).Append('\n').Append(name).Append(" = {\n");
            foreach (string member in Enum.GetNames(type))
                text.Append("    ").Append(member).Append(" = ").Append(Convert.ToInt64(Enum.Parse(type, member), System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
            return text.Append("}\n").ToString();
        }

        string local = LocalName(type);
        text.Append("---@class ").Append(name);
        if (type.BaseType is { } baseType && baseType != typeof(object) && baseType != typeof(ValueType))
            text.Append(" : ").Append(TypeName(baseType));
        text.Append('\n');
        if (!type.IsAbstract)
        {
            // Construction is a call on the type's table, so a constructor is an overload without
            // self that returns the class, such as "fun(x: integer): CS.Demo.Point".
            foreach (ConstructorInfo constructor in type.GetConstructors())
                text.Append("---@overload ").Append(Signature(constructor.GetParameters(), null, name)).Append('\n');
        }
        foreach (MemberInfo member in type.GetMembers(Declared).OrderBy(m => m.MetadataToken))
        {
            (string? field, Type? fieldType) = member switch
            {
                FieldInfo f when !f.IsSpecialName => (f.Name, f.FieldType),
                PropertyInfo p when p.GetIndexParameters().Length == 0 => (p.Name, p.PropertyType),
                _ => (null, null),
            };
            if (field is not null)
                text.Append("---@field ").Append(field).Append(' ').Append(TypeName(fieldType!)).Append('\n');
        }
        // The annotation lines above attach to this statement, so they must come directly before
        // it, with no blank line between.
        text.Append("local ").Append(local).Append(" = {}\n");

        var methods = type.GetMethods(Declared)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.MetadataToken)
            .GroupBy(m => m.Name);
        // A Lua function has one definition, so the overload with the lowest metadata token gets
        // the full header and the others become overload lines. An instance overload names self
        // explicitly, because a fun(...) type has no ':' form.
        foreach (IGrouping<string, MethodInfo> overloads in methods)
        {
            MethodInfo first = overloads.First();
            text.Append('\n');
            foreach (MethodInfo other in overloads.Skip(1))
                text.Append("---@overload ").Append(Signature(other.GetParameters(), other.IsStatic ? null : name, ReturnList(other))).Append('\n');
            foreach (ParameterInfo parameter in Inputs(first))
                text.Append("---@param ").Append(ParameterName(parameter)).Append(parameter.IsOptional ? "? " : " ").Append(ParameterType(parameter)).Append('\n');
            // For "bool TryGet(string key, out int value)" this part writes a parameter "key
            // string", the returns "boolean" and "integer value", then "function Name:TryGet(key)
            // end".
            foreach (string result in Results(first))
                text.Append("---@return ").Append(result).Append('\n');
            text.Append("function ").Append(local).Append(first.IsStatic ? '.' : ':').Append(first.Name)
                .Append('(').Append(string.Join(", ", Inputs(first).Select(ParameterName))).Append(") end\n");
        }
        return text.Append('\n').Append(name).Append(" = ").Append(local).Append('\n').ToString();
    }

    /// <summary>The name a type has under the CS table: CS.Namespace.Outer.Inner, generic arity dropped.</summary>
    public static string LuaName(Type type)
    {
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            type = type.GetGenericTypeDefinition();
        string simple = StripArity(type.Name);
        if (type.DeclaringType is { } outer)
            return LuaName(outer) + "." + simple;
        return "CS." + (string.IsNullOrEmpty(type.Namespace) ? "" : type.Namespace + ".") + simple;
    }

    private static string TypeName(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return TypeName(underlying) + "?";
        if (type.IsGenericParameter || type == typeof(object))
            return "any";
        // Must precede the type code switch: GetTypeCode reports an enumeration's underlying type,
        // which would turn it into "integer".
        if (type.IsEnum)
            return LuaName(type);
        if (type == typeof(bool))
            return "boolean";
        if (type == typeof(string))
            return "string";
        if (type == typeof(NLua.LuaTable))
            return "table";
        if (type == typeof(NLua.LuaFunction))
            return "function";
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return "number";
            // The range covers char and the signed and unsigned integers from 8 to 64 bits.
            // Boolean lies below it, and DateTime above it falls through to LuaName.
            case >= TypeCode.Char and <= TypeCode.UInt64:
                return "integer";
        }
        if (type.IsArray)
            return LuaName(typeof(Array));
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            return Signature(invoke.GetParameters(), null, ReturnList(invoke));
        return LuaName(type);
    }

    /// <summary>
    /// An instance method "int Add(int a, int b = 0)" on CS.Demo.Point gives "fun(self:
    /// CS.Demo.Point, a: integer, b?: integer): integer".
    /// </summary>
    private static string Signature(ParameterInfo[] parameters, string? self, string? returns)
    {
        IEnumerable<string> list = parameters.Where(p => !IsOutOnly(p)).Select(p => ParameterName(p) + (p.IsOptional ? "?: " : ": ") + ParameterType(p));
        if (self is not null)
            list = list.Prepend("self: " + self);
        return "fun(" + string.Join(", ", list) + ")" + (string.IsNullOrEmpty(returns) ? "" : ": " + returns);
    }

    /// <summary>
    /// Results puts a name after a by-reference type, and only the part before the first space is
    /// kept: "boolean" and "integer value" become "boolean, integer". Null tells Signature to omit
    /// the return part.
    /// </summary>
    private static string? ReturnList(MethodInfo method)
    {
        string[] results = Results(method).Select(r => r.Split(' ')[0]).ToArray();
        return results.Length == 0 ? null : string.Join(", ", results);
    }

    private static IEnumerable<ParameterInfo> Inputs(MethodInfo method) => method.GetParameters().Where(p => !IsOutOnly(p));

    /// <summary>The return value, then every by-reference parameter, as NLua hands them back.</summary>
    private static IEnumerable<string> Results(MethodInfo method)
    {
        if (method.ReturnType != typeof(void))
            yield return TypeName(method.ReturnType);
        foreach (ParameterInfo parameter in method.GetParameters().Where(p => p.ParameterType.IsByRef))
            yield return TypeName(parameter.ParameterType) + " " + ParameterName(parameter);
    }

    /// <summary>
    /// A params array is passed as separate arguments, so "params int[] ids" is annotated as "...
    /// integer", using the element type.
    /// </summary>
    private static string ParameterType(ParameterInfo parameter) =>
        parameter.IsDefined(typeof(ParamArrayAttribute)) ? TypeName(parameter.ParameterType.GetElementType()!) : TypeName(parameter.ParameterType);

    /// <summary>
    /// An unnamed parameter gets its position, such as "arg0", and one named "end" becomes "end_".
    /// </summary>
    private static string ParameterName(ParameterInfo parameter)
    {
        if (parameter.IsDefined(typeof(ParamArrayAttribute)))
            return "...";
        string name = string.IsNullOrEmpty(parameter.Name) ? "arg" + parameter.Position : parameter.Name;
        return Keywords.Contains(name) ? name + "_" : name;
    }

    /// <summary>
    /// A plain ref parameter lacks the out flag, so it counts as an input and also appears among
    /// the results; an out parameter appears only as a result.
    /// </summary>
    private static bool IsOutOnly(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    private static string LocalName(Type type) => StripArity(type.Name);

    private static string StripArity(string name) => name.Contains('`') ? name[..name.IndexOf('`')] : name;
}
