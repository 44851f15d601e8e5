using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Felt.Bindings;

/// <summary>
/// Writes one type's members as C functions and the lookup the runtime asks. The members of a name are
/// gathered as reflection gathers them (the type first, then its bases; an override or a same-signature
/// method hides the base's; statics of the bases come along), and a name is written only when every one of
/// them can be called exactly as the reflective invoker calls it.
/// </summary>
internal sealed class BindingWriter
{
    private const string Call = "global::Felt.Scripting.Clr.ClrCall";
    private const string Member = "global::Felt.Scripting.Clr.ScriptMember";
    private const string Pointer = "(global::System.IntPtr)(delegate* unmanaged[Cdecl]<global::System.IntPtr, int>)&";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private readonly INamedTypeSymbol _holder;
    private readonly StringBuilder _functions = new();
    private readonly List<(INamedTypeSymbol Type, string Lookup)> _lookups = [];
    private readonly Dictionary<ISymbol, string> _values = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<string, string> _groups = [];
    private int _next;

    private readonly List<INamedTypeSymbol> _listed;
    private readonly List<INamedTypeSymbol> _tables;

    public BindingWriter(INamedTypeSymbol holder, List<INamedTypeSymbol> listed, List<INamedTypeSymbol> tables)
    {
        _holder = holder;
        _listed = listed;
        _tables = tables.Where(IsTableInterface).ToList();
    }

    /// <summary>An interface of plain methods only (no by-reference parameters, no generics): what a script table implements.</summary>
    private static bool IsTableInterface(INamedTypeSymbol type) =>
        type.TypeKind == TypeKind.Interface && IsPublic(type) && !IsGenericAnywhere(type)
        && type.AllInterfaces.Prepend(type).SelectMany(i => i.GetMembers()).All(m => m is IMethodSymbol
        {
            MethodKind: MethodKind.Ordinary, IsGenericMethod: false, ReturnsByRef: false, ReturnsByRefReadonly: false,
        } method && method.Parameters.All(p => p.RefKind == RefKind.None) && (method.ReturnsVoid || IsPassable(method.ReturnType))
            && method.Parameters.All(p => IsPassable(p.Type)));

    private void AppendTables(StringBuilder text)
    {
        if (_tables.Count == 0)
            return;
        text.AppendLine();
        text.AppendLine("            public override bool HasTable<T>() =>");
        text.AppendLine("                " + string.Join(" || ", _tables.Select(t => $"typeof(T) == typeof({Name(t)})")) + ";");
        text.AppendLine();
        text.AppendLine("            public override T CreateTable<T>(global::Felt.Scripting.ScriptTableBinding binding)");
        text.AppendLine("            {");
        for (int i = 0; i < _tables.Count; i++)
            text.AppendLine($"                if (typeof(T) == typeof({Name(_tables[i])})) return (T)(object)new Table{i}(binding);");
        text.AppendLine("                return base.CreateTable<T>(binding);");
        text.AppendLine("            }");
        for (int i = 0; i < _tables.Count; i++)
        {
            INamedTypeSymbol table = _tables[i];
            text.AppendLine();
            text.AppendLine($"            private sealed class Table{i} : global::Felt.Scripting.ScriptTable, {Name(table)}");
            text.AppendLine("            {");
            text.AppendLine($"                public Table{i}(global::Felt.Scripting.ScriptTableBinding binding) : base(binding) {{ }}");
            foreach (IMethodSymbol method in table.AllInterfaces.Prepend(table).SelectMany(t => t.GetMembers().OfType<IMethodSymbol>()))
            {
                string parameters = string.Join(", ", method.Parameters.Select(p => $"{Name(p.Type)} {Identifier(p.Name)}"));
                string arguments = method.Parameters.Length == 0 ? "global::System.Array.Empty<object>()"
                    : "new object[] { " + string.Join(", ", method.Parameters.Select(p => Identifier(p.Name))) + " }";
                string returnType = method.ReturnsVoid ? "void" : Name(method.ReturnType);
                string call = $"Call({Literal(method.Name)}, typeof({returnType}), {arguments})";
                text.AppendLine($"                {returnType} {Name(method.ContainingType)}.{Identifier(method.Name)}({parameters}) {(method.ReturnsVoid ? $"{{ {call}; }}" : $"=> ({returnType}){call};")}");
            }
            text.AppendLine("            }");
        }
    }

    public void AddType(INamedTypeSymbol type)
    {
        if (!IsBindable(type))
            return;
        var statics = new List<(string Name, string Entry)>();
        var instances = new List<(string Name, string Entry)>();
        HashSet<string> objectNames = ObjectMemberNames(type);

        if (Constructors(type) is { } constructors && constructors.All(IsCallable))
            statics.Add((".ctor", WriteGroup(type, type.Name, constructors, isStatic: true)));

        foreach (bool isStatic in new[] { true, false })
        {
            var into = isStatic ? statics : instances;
            foreach (IGrouping<string, ISymbol> group in Gather(type, isStatic).GroupBy(m => m.Name))
            {
                if (objectNames.Contains(group.Key) || NestedTypeNamed(type, group.Key) || !SyntaxFacts.IsValidIdentifier(group.Key))
                    continue;
                List<ISymbol> members = group.ToList();
                if (members.All(m => m is IMethodSymbol))
                {
                    List<IMethodSymbol> methods = members.Cast<IMethodSymbol>().ToList();
                    if (methods.All(IsCallable))
                        into.Add((group.Key, WriteGroup(type, group.Key, methods, isStatic)));
                }
                else if (members.Count == 1 && ValueEntry(members[0]) is { } entry)
                {
                    into.Add((group.Key, entry));
                }
            }
        }
        if (statics.Count == 0 && instances.Count == 0)
            return;

        string lookup = "Lookup" + _lookups.Count;
        var code = new StringBuilder();
        code.AppendLine($"        private static bool {lookup}(string name, bool isStatic, out {Member} member)");
        code.AppendLine("        {");
        AppendSwitch(code, "isStatic", statics);
        AppendSwitch(code, "!isStatic", instances);
        code.AppendLine("            member = default;");
        code.AppendLine("            return false;");
        code.AppendLine("        }");
        _functions.Append(code);
        _lookups.Add((type, lookup));
    }

    public string Finish()
    {
        // One table of the types the runtime may ask for, each behind a method of its own: a type is loaded
        // when that method first runs, not when the bindings are made.
        var types = new List<INamedTypeSymbol>();
        var ids = new Dictionary<INamedTypeSymbol, int>(SymbolEqualityComparer.Default);
        int IdOf(INamedTypeSymbol type)
        {
            if (!ids.TryGetValue(type, out int id))
            {
                id = types.Count;
                types.Add(type);
                ids.Add(type, id);
            }
            return id;
        }
        foreach (INamedTypeSymbol type in _listed)
            IdOf(type);
        foreach ((INamedTypeSymbol type, _) in _lookups)
            IdOf(type);

        var text = new StringBuilder();
        text.AppendLine("// <auto-generated/> by Felt.Bindings from the allow-list of this class.");
        text.AppendLine("#nullable disable");
        text.AppendLine("#pragma warning disable");
        string ns = _holder.ContainingNamespace.IsGlobalNamespace ? "" : _holder.ContainingNamespace.ToDisplayString();
        if (ns.Length > 0)
            text.AppendLine($"namespace {ns}").AppendLine("{");
        text.AppendLine($"    {(_holder.IsStatic ? "static " : "")}unsafe partial class {_holder.Name}");
        text.AppendLine("    {");
        text.AppendLine("        /// <summary>The members of the allow-list's types as generated C functions (made without loading the types).</summary>");
        text.AppendLine("        public static global::Felt.Scripting.Clr.ScriptBindings Bindings => GeneratedBindings.Instance;");
        text.AppendLine();
        text.AppendLine("        /// <summary>The listed types, resolved from the lists at build time (public nested types come with each).</summary>");
        text.AppendLine("        private static global::System.Type[] ListedTypes() => new global::System.Type[]");
        text.AppendLine("        {");
        foreach (INamedTypeSymbol type in _listed)
            text.AppendLine($"            typeof({TypeOfName(type)}),");
        text.AppendLine("        };");
        text.AppendLine();
        text.AppendLine("        private sealed unsafe class GeneratedBindings : global::Felt.Scripting.Clr.ScriptBindings");
        text.AppendLine("        {");
        text.AppendLine("            internal static readonly GeneratedBindings Instance = new();");
        text.AppendLine();
        // The names travel as one literal, a line per type id: a precompiled image resolves each literal a
        // method loads when it first runs, and some seven hundred of them took a millisecond at start.
        var bound = new HashSet<INamedTypeSymbol>(_lookups.Select(l => l.Type), SymbolEqualityComparer.Default);
        var listed = new HashSet<INamedTypeSymbol>(_listed, SymbolEqualityComparer.Default);
        var names = new StringBuilder();
        foreach (INamedTypeSymbol type in types)
        {
            string space = type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
            string flags = (listed.Contains(type) ? "L" : "") + (bound.Contains(type) ? "B" : "") + (type.MightContainExtensionMethods ? "E" : "") + (type.ContainingType is null ? "" : "N");
            names.Append(FullName(type)).Append('\t').Append(space).Append('\t').Append(flags).Append('\n');
        }
        text.AppendLine("            /// <summary>Per type id: reflection's full name, the namespace, and L (listed), B (has generated members), E (lends extension methods), N (nested).</summary>");
        text.AppendLine($"            private const string Names = {Literal(names.ToString())};");
        text.AppendLine();
        text.AppendLine("            /// <summary>The types with generated members, by reflection's full name.</summary>");
        text.AppendLine("            private static readonly global::System.Collections.Generic.Dictionary<string, int> Bound = new(global::System.StringComparer.Ordinal);");
        text.AppendLine();
        text.AppendLine("            private static readonly global::System.Collections.Generic.List<global::Felt.Scripting.Clr.ListedType> ListedNames = new();");
        text.AppendLine();
        text.AppendLine($"            private static readonly global::System.Type[] Loaded = new global::System.Type[{types.Count}];");
        text.AppendLine();
        text.AppendLine("            static GeneratedBindings()");
        text.AppendLine("            {");
        // Plain loops: the library's vectorised searches are compiled at run time on a precompiled image.
        text.AppendLine("                int id = 0, start = 0, first = -1, second = -1;");
        text.AppendLine("                for (int i = 0; i < Names.Length; i++)");
        text.AppendLine("                {");
        text.AppendLine("                    char c = Names[i];");
        text.AppendLine("                    if (c == '\\t')");
        text.AppendLine("                    {");
        text.AppendLine("                        if (first < 0) first = i; else second = i;");
        text.AppendLine("                        continue;");
        text.AppendLine("                    }");
        text.AppendLine("                    if (c != '\\n')");
        text.AppendLine("                        continue;");
        text.AppendLine("                    string fullName = Names.Substring(start, first - start);");
        text.AppendLine("                    string space = second == first + 1 ? null : Names.Substring(first + 1, second - first - 1);");
        text.AppendLine("                    bool listed = false, bound = false, extensions = false, nested = false;");
        text.AppendLine("                    for (int f = second + 1; f < i; f++)");
        text.AppendLine("                    {");
        text.AppendLine("                        switch (Names[f])");
        text.AppendLine("                        {");
        text.AppendLine("                            case 'L': listed = true; break;");
        text.AppendLine("                            case 'B': bound = true; break;");
        text.AppendLine("                            case 'E': extensions = true; break;");
        text.AppendLine("                            case 'N': nested = true; break;");
        text.AppendLine("                        }");
        text.AppendLine("                    }");
        text.AppendLine("                    if (bound)");
        text.AppendLine("                        Bound.Add(fullName, id);");
        text.AppendLine("                    if (listed)");
        text.AppendLine("                        ListedNames.Add(new(Instance, id, fullName, space, extensions, nested));");
        text.AppendLine("                    id++;");
        text.AppendLine("                    start = i + 1;");
        text.AppendLine("                    first = second = -1;");
        text.AppendLine("                }");
        text.AppendLine("            }");
        text.AppendLine();
        text.AppendLine("            public override global::System.Collections.Generic.IReadOnlyList<global::Felt.Scripting.Clr.ListedType> Listed => ListedNames;");
        text.AppendLine();
        text.AppendLine("            public override global::System.Type TypeOf(int typeId) => Loaded[typeId] ??= typeId switch");
        text.AppendLine("            {");
        for (int i = 0; i < types.Count; i++)
            text.AppendLine($"                {i} => Type{i}(),");
        text.AppendLine("                _ => base.TypeOf(typeId),");
        text.AppendLine("            };");
        text.AppendLine();
        text.AppendLine($"            public override bool TryGet(global::System.Type type, string name, bool isStatic, out {Member} member)");
        text.AppendLine("            {");
        text.AppendLine("                bool found = false;");
        text.AppendLine("                member = default;");
        text.AppendLine("                // By name, then by identity: another assembly's type of the same name has no members here.");
        text.AppendLine("                if (type.FullName is { } fullName && Bound.TryGetValue(fullName, out int typeId) && TypeOf(typeId) == type)");
        text.AppendLine("                {");
        text.AppendLine("                    switch (typeId)");
        text.AppendLine("                    {");
        foreach ((INamedTypeSymbol type, string lookup) in _lookups)
            text.AppendLine($"                        case {ids[type]}: found = {lookup}(name, isStatic, out member); break;");
        text.AppendLine("                    }");
        text.AppendLine("                    if (found)");
        text.AppendLine("                        member = member.ForType(typeId);");
        text.AppendLine("                }");
        text.AppendLine("                return found;");
        text.AppendLine("            }");
        // Not inlined: the precompiler would pull every typeof into TypeOf, and all the types would load at its first call.
        for (int i = 0; i < types.Count; i++)
        {
            text.AppendLine("            [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
            text.AppendLine($"            private static global::System.Type Type{i}() => typeof({TypeOfName(types[i])});");
        }
        AppendTables(text);
        text.AppendLine("        }");
        text.AppendLine();
        text.Append(_functions);
        text.AppendLine("    }");
        if (ns.Length > 0)
            text.AppendLine("}");
        return text.ToString();
    }

    private static string TypeOfName(INamedTypeSymbol type) => Name(type.IsGenericType ? type.ConstructUnboundGenericType() : type);

    /// <summary>The name reflection's <c>Type.FullName</c> gives: namespace, then the enclosing types after '+'.</summary>
    private static string FullName(INamedTypeSymbol type)
    {
        if (type.ContainingType is { } outer)
            return FullName(outer) + "+" + type.MetadataName;
        return type.ContainingNamespace.IsGlobalNamespace ? type.MetadataName : type.ContainingNamespace.ToDisplayString() + "." + type.MetadataName;
    }

    private static void AppendSwitch(StringBuilder code, string condition, List<(string Name, string Entry)> entries)
    {
        if (entries.Count == 0)
            return;
        code.AppendLine($"            if ({condition})");
        code.AppendLine("            {");
        code.AppendLine("                switch (name)");
        code.AppendLine("                {");
        foreach ((string name, string entry) in entries)
            code.AppendLine($"                    case {Literal(name)}: member = {entry}; return true;");
        code.AppendLine("                }");
        code.AppendLine("            }");
    }

    // ---- what reflection would gather --------------------------------------------------------------

    /// <summary>
    /// The runtime's own types are left to reflection: their reference assemblies list members in another
    /// order than the implementation does, and among overloads that score the same the first one wins.
    /// </summary>
    private static bool IsRuntimeAssembly(IAssemblySymbol assembly) =>
        assembly.Identity.Name is "mscorlib" or "netstandard" or "System"
        || assembly.Identity.Name.StartsWith("System.", StringComparison.Ordinal) || assembly.Identity.Name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private static bool IsBindable(INamedTypeSymbol type) =>
        !IsRuntimeAssembly(type.ContainingAssembly) && type.TypeKind is TypeKind.Class or TypeKind.Struct && !type.IsRefLikeType && !IsGenericAnywhere(type) && IsPublic(type)
        && !type.IsImplicitlyDeclared && type.GetAttributes().All(a => a.AttributeClass?.Name != "ObsoleteAttribute");

    private static bool IsGenericAnywhere(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
        {
            if (t.Arity > 0)
                return true;
        }
        return false;
    }

    private static bool IsPublic(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return IsPublic(array.ElementType);
            case INamedTypeSymbol named:
                for (INamedTypeSymbol? t = named; t is not null; t = t.ContainingType)
                {
                    if (t.DeclaredAccessibility != Accessibility.Public)
                        return false;
                }
                return named.TypeArguments.All(IsPublic);
            default:
                return false;
        }
    }

    private static bool IsRoot(INamedTypeSymbol type) =>
        type.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum;

    /// <summary>Names that System.Object's members share: left to the reflective path, which gathers those too.</summary>
    private static HashSet<string> ObjectMemberNames(INamedTypeSymbol type)
    {
        var names = new HashSet<string>();
        for (INamedTypeSymbol? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (IsRoot(t))
            {
                foreach (ISymbol member in t.GetMembers())
                    names.Add(member.Name);
            }
        }
        return names;
    }

    private static bool NestedTypeNamed(INamedTypeSymbol type, string name)
    {
        for (INamedTypeSymbol? t = type; t is not null && !IsRoot(t); t = t.BaseType)
        {
            if (t.GetTypeMembers(name).Length > 0)
                return true;
        }
        return false;
    }

    private static List<IMethodSymbol>? Constructors(INamedTypeSymbol type)
    {
        if (type.IsStatic || type.IsAbstract)
            return null;
        var constructors = type.InstanceConstructors
            .Where(c => c.DeclaredAccessibility == Accessibility.Public && !(type.IsValueType && c.IsImplicitlyDeclared))
            .ToList();
        return constructors.Count > 0 ? constructors : null;
    }

    /// <summary>
    /// Public members of the given kind, the type's own first, then each base's; an override or a method
    /// of the same signature in a derived type hides the base's, as reflection's hide-by-signature does.
    /// </summary>
    private static List<ISymbol> Gather(INamedTypeSymbol type, bool isStatic)
    {
        var found = new List<ISymbol>();
        var hidden = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        for (INamedTypeSymbol? t = type; t is not null && !IsRoot(t); t = t.BaseType)
        {
            if (isStatic && t.TypeKind == TypeKind.Interface)
                break;
            foreach (ISymbol member in t.GetMembers())
            {
                if (member.IsStatic != isStatic || member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol)
                    continue;
                if (hidden.Contains(member))
                    continue;
                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (found.OfType<IMethodSymbol>().Any(m => m.Name == method.Name && SameSignature(m, method)))
                            continue;
                        for (IMethodSymbol? o = method.OverriddenMethod; o is not null; o = o.OverriddenMethod)
                            hidden.Add(o.OriginalDefinition);
                        found.Add(method);
                        break;
                    case IMethodSymbol:
                        break;
                    case IPropertySymbol property:
                        for (IPropertySymbol? o = property.OverriddenProperty; o is not null; o = o.OverriddenProperty)
                            hidden.Add(o.OriginalDefinition);
                        found.Add(property);
                        break;
                    case IFieldSymbol or IEventSymbol:
                        found.Add(member);
                        break;
                }
            }
        }
        return found;
    }

    private static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
        a.Arity == b.Arity && a.Parameters.Length == b.Parameters.Length
        && a.Parameters.Zip(b.Parameters, (x, y) => x.RefKind == y.RefKind && SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(same => same);

    private static bool IsCallable(IMethodSymbol method) =>
        !method.IsGenericMethod && !method.ReturnsByRef && !method.ReturnsByRefReadonly && !IsObsoleteError(method)
        && (method.ReturnsVoid || IsPassable(method.ReturnType))
        && method.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams && IsPassable(p.Type) && (!p.IsOptional || DefaultValue(p) is not null));

    private static bool IsPassable(ITypeSymbol type) =>
        type.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Dynamic or TypeKind.TypeParameter or TypeKind.Error)
        && !type.IsRefLikeType && type.SpecialType != SpecialType.System_TypedReference && IsPublic(type);

    private static bool IsObsoleteError(ISymbol symbol) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute"
            && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

    // ---- method groups -----------------------------------------------------------------------------

    /// <summary>
    /// One function for the overloads of a name: each overload whose arguments convert is scored as the
    /// reflective resolution scores it, the best (the first among equals) is called.
    /// </summary>
    private string WriteGroup(INamedTypeSymbol type, string name, List<IMethodSymbol> overloads, bool isStatic)
    {
        // A derived type that adds no overload of the name shares its base's function: the type the script
        // asked for comes with the closure, for the instance check and the messages.
        bool constructors = overloads[0].MethodKind == MethodKind.Constructor;
        string key = (isStatic ? "s:" : "i:") + (constructors ? Name(type) + ":" : "") + string.Join("|", overloads.Select(o => o.GetDocumentationCommentId() ?? o.ToDisplayString()));
        if (_groups.TryGetValue(key, out string? shared))
            return shared;
        string function = "Call" + _next++;
        string typeName = Name(type);
        StringBuilder code = BeginFunction(function);
        if (!isStatic)
        {
            code.AppendLine("                object self = c.Self();");
            code.AppendLine($"                if (!c.IsInstance(self)) return c.NeedsInstance({Literal(name)});");
        }
        code.AppendLine($"                const int first = {(isStatic ? 1 : 2)};");
        code.AppendLine("                int count = c.Top - first + 1;");
        code.AppendLine("                int best = -1, bestScore = -1, score;");
        for (int j = 0; j < overloads.Count; j++)
        {
            IMethodSymbol overload = overloads[j];
            int required = overload.Parameters.Count(p => !p.IsOptional);
            var reads = new List<string> { $"count >= {required}", $"count <= {overload.Parameters.Length}" };
            for (int i = 0; i < overload.Parameters.Length; i++)
            {
                IParameterSymbol parameter = overload.Parameters[i];
                string local = $"a{j}_{i}";
                code.AppendLine($"                {Name(parameter.Type)} {local} = default;");
                string read = Read(parameter.Type, $"first + {i}", local);
                reads.Add(parameter.IsOptional ? $"(count > {i} ? {read} : {Call}.Default(out {local}, {DefaultValue(parameter)}))" : read);
            }
            code.AppendLine("                score = 0;");
            code.AppendLine($"                if ({string.Join(" && ", reads)} && score > bestScore) {{ best = {j}; bestScore = score; }}");
        }
        code.AppendLine("                switch (best)");
        code.AppendLine("                {");
        for (int j = 0; j < overloads.Count; j++)
        {
            IMethodSymbol overload = overloads[j];
            string arguments = string.Join(", ", overload.Parameters.Select((_, i) => $"a{j}_{i}"));
            string invoke = constructors
                ? $"new {typeName}({arguments})"
                : $"{Receiver(overload, isStatic)}.{Identifier(overload.Name)}({arguments})";
            code.AppendLine($"                    case {j}:");
            if (constructors)
                code.AppendLine($"                        return c.ReturnObject({invoke});");
            else if (overload.ReturnsVoid)
                code.AppendLine($"                        {invoke};").AppendLine("                        return c.Done();");
            else
                code.AppendLine($"                        return {Return(overload.ReturnType, invoke)};");
        }
        code.AppendLine("                }");
        code.AppendLine($"                return c.NoOverload({Literal(name)}, first);");
        EndFunction(code);

        int results = constructors ? 1 : overloads.All(o => o.ReturnsVoid) ? 0 : overloads.All(o => !o.ReturnsVoid) ? 1 : -1;
        string shapes = string.Join(";", overloads.Select(o => string.Join(",", o.Parameters.Select(p => p.Name))));
        string entry = $"{Member}.Method({Pointer}{function}, {results}, {Literal(shapes)})";
        _groups.Add(key, entry);
        return entry;
    }

    /// <summary>The receiver as the declaring type, so that C# picks the very overload chosen above.</summary>
    private static string Receiver(IMethodSymbol method, bool isStatic)
    {
        string declaring = Name(method.ContainingType);
        if (isStatic)
            return declaring;
        return method.ContainingType.IsValueType
            ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{declaring}>(self)"
            : $"(({declaring})self)";
    }

    // ---- properties and fields ---------------------------------------------------------------------

    private string? ValueEntry(ISymbol member)
    {
        ITypeSymbol type;
        bool writable;
        switch (member)
        {
            case IPropertySymbol property:
                if (property.IsIndexer || property.ReturnsByRef || property.ReturnsByRefReadonly || IsObsoleteError(property)
                    || property.GetMethod is not { DeclaredAccessibility: Accessibility.Public })
                    return null;
                if (property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: true })
                    return null;
                type = property.Type;
                writable = property.SetMethod is { DeclaredAccessibility: Accessibility.Public };
                break;
            case IFieldSymbol field:
                if (field.IsFixedSizeBuffer || IsObsoleteError(field))
                    return null;
                type = field.Type;
                writable = !field.IsReadOnly && !field.IsConst;
                break;
            default:
                return null;
        }
        if (!IsPassable(type))
            return null;
        if (!_values.TryGetValue(member, out string? entry))
        {
            string getter = WriteGetter(member, type);
            string setter = writable ? Pointer + WriteSetter(member, type) : "global::System.IntPtr.Zero";
            entry = $"{Member}.Value({Pointer}{getter}, {setter})";
            _values.Add(member, entry);
        }
        return entry;
    }

    private string WriteGetter(ISymbol member, ITypeSymbol type)
    {
        string function = "Get" + _next++;
        string declaring = Name(member.ContainingType);
        StringBuilder code = BeginFunction(function);
        AppendValueTarget(code, member, declaring);
        code.AppendLine($"                return {Return(type, ValueAccess(member))};");
        EndFunction(code);
        return function;
    }

    private string WriteSetter(ISymbol member, ITypeSymbol type)
    {
        string function = "Set" + _next++;
        string declaring = Name(member.ContainingType);
        StringBuilder code = BeginFunction(function);
        AppendValueTarget(code, member, declaring);
        code.AppendLine("                int score = 0;");
        code.AppendLine($"                {Name(type)} value = default;");
        code.AppendLine($"                if (!{Read(type, "2", "value")}) return c.CannotAssign(typeof({declaring}), {Literal(member.Name)}, typeof({Name(type)}));");
        code.AppendLine($"                {ValueAccess(member)} = value;");
        code.AppendLine("                return c.Done();");
        EndFunction(code);
        return function;
    }

    /// <summary>A C function's frame: the call state, and every CLR failure turned into the bridge's (false, message).</summary>
    private StringBuilder BeginFunction(string function)
    {
        StringBuilder code = _functions;
        code.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        code.AppendLine($"        private static int {function}(global::System.IntPtr l)");
        code.AppendLine("        {");
        code.AppendLine($"            var c = new {Call}(l);");
        code.AppendLine("            try");
        code.AppendLine("            {");
        return code;
    }

    private static void EndFunction(StringBuilder code)
    {
        code.AppendLine("            }");
        code.AppendLine("            catch (global::System.Exception e)");
        code.AppendLine("            {");
        code.AppendLine("                return c.Fail(e);");
        code.AppendLine("            }");
        code.AppendLine("        }");
        code.AppendLine();
    }

    /// <summary>An instance value is read of an object of its declaring type, as the reflective getter and setter check.</summary>
    private static void AppendValueTarget(StringBuilder code, ISymbol member, string declaring)
    {
        if (member.IsStatic)
            return;
        code.AppendLine("                object self = c.Self();");
        code.AppendLine($"                if (!(self is {declaring})) return c.ValueNeedsInstance(typeof({declaring}), {Literal(member.Name)});");
    }

    private static string ValueAccess(ISymbol member)
    {
        string declaring = Name(member.ContainingType);
        string receiver = member.IsStatic ? declaring
            : member.ContainingType.IsValueType ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{declaring}>(self)"
            : $"(({declaring})self)";
        return $"{receiver}.{Identifier(member.Name)}";
    }

    // ---- values on the stack -----------------------------------------------------------------------

    /// <summary>The typed read of a parameter; the reader adds its score to <c>score</c>.</summary>
    private static string Read(ITypeSymbol type, string index, string local)
    {
        string reader = type.SpecialType switch
        {
            SpecialType.System_Int32 => "Int32",
            SpecialType.System_Int64 => "Int64",
            SpecialType.System_Single => "Single",
            SpecialType.System_Double => "Double",
            SpecialType.System_Boolean => "Boolean",
            SpecialType.System_String => "String",
            _ => type.TypeKind == TypeKind.Enum ? $"Enum<{Name(type)}>" : $"Any<{Name(type)}>",
        };
        return $"c.{reader}({index}, out {local}, ref score)";
    }

    /// <summary>A result pushed as the marshalling pushes it: integers and enumerations as integers, floats as numbers.</summary>
    private static string Return(ITypeSymbol type, string value)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16
                or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_Char:
                return $"c.Return((long){value})";
            case SpecialType.System_UInt64:
                return $"c.Return(unchecked((long){value}))";
            case SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal:
                return $"c.Return((double){value})";
            case SpecialType.System_Boolean:
                return $"c.Return((bool){value})";
            case SpecialType.System_String:
                return $"c.Return((string){value})";
        }
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
        {
            string raw = $"({Name(underlying)}){value}";
            return underlying.SpecialType == SpecialType.System_UInt64 ? $"c.Return(unchecked((long){raw}))" : $"c.Return((long){raw})";
        }
        return $"c.ReturnObject({value})";
    }

    /// <summary>A left-out parameter's declared default as C# text, or null when it has none this writer can spell.</summary>
    private static string? DefaultValue(IParameterSymbol parameter)
    {
        if (!parameter.HasExplicitDefaultValue)
            return null;
        object? value = parameter.ExplicitDefaultValue;
        string type = Name(parameter.Type);
        if (value is null)
            return $"default({type})";
        string? literal = value switch
        {
            bool b => b ? "true" : "false",
            string s => Literal(s),
            char ch => SymbolDisplay.FormatLiteral(ch, quote: true),
            float f => float.IsNaN(f) || float.IsInfinity(f) ? null : f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d => double.IsNaN(d) || double.IsInfinity(d) ? null : d.ToString("R", CultureInfo.InvariantCulture) + "d",
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            ulong u => u.ToString(CultureInfo.InvariantCulture) + "UL",
            sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + "L",
            _ => null,
        };
        return literal is null ? null : $"unchecked(({type})({literal}))";
    }

    private static string Name(ITypeSymbol type) => type.ToDisplayString(TypeFormat);

    private static string Identifier(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Literal(string text) => SymbolDisplay.FormatLiteral(text, quote: true);
}
