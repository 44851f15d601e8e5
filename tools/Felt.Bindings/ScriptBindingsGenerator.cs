/*
 * Reads a marked class's field initializers at compile time and turns them into one generated
 * source file. Initialize registers a pipeline that hands the class symbol to Generate;
 * AllowList.Read resolves the initializers to type symbols, a BindingWriter is fed those types one
 * by one, and the finished text travels on as a GeneratedFile. The fields are examined as syntax
 * and never executed, so entries must be spelled out in the initializer as constant strings or
 * typeof expressions. An entry that cannot be read this way is skipped without a diagnostic.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Felt.Bindings;

/// <summary>
/// Writes the script bindings of an allow-list: for each class marked <c>[ScriptBindings]</c>, a
/// <c>Bindings</c> property whose members are plain Lua C functions for the methods, constructors,
/// properties and fields of the listed types. The list is read from the class's own fields, as the
/// runtime reads it: <c>FrameworkTypes</c> (simple names of this assembly's public types),
/// <c>WholeNamespaces</c> (namespaces of this assembly and of the listed engine types' assemblies) and
/// <c>EngineTypes</c> (typeof entries). Whatever the C functions could not do exactly as the reflective
/// path does is left out, and the reflective path serves it.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptBindingsGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Felt.Scripting.Clr.ScriptBindingsAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The syntax test admits plain class declarations only, so a marked record yields nothing,
        // and it is what makes the cast to INamedTypeSymbol hold. The pipeline carries strings
        // rather than symbols, so results can be compared between runs without keeping an old
        // compilation alive.
        IncrementalValuesProvider<GeneratedFile> files = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, token) => Generate((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation, token));
        context.RegisterSourceOutput(files, static (output, file) => output.AddSource(file.HintName, file.Text));
    }

    private static GeneratedFile Generate(INamedTypeSymbol holder, Compilation compilation, CancellationToken token)
    {
        AllowList list = AllowList.Read(holder, compilation, token);
        // The writer gets the listed types and tables up front, then the wider Types list in
        // order. Finish must come after the last AddType, since it yields the text.
        var writer = new BindingWriter(holder, list.Listed, list.Tables);
        foreach (INamedTypeSymbol type in list.Types)
        {
            // Checked once per type so that a run made obsolete by a newer edit stops early; the
            // exception goes up to the compiler.
            token.ThrowIfCancellationRequested();
            writer.AddType(type);
        }
        // Built from the simple name alone, and AddSource rejects a repeated hint name, so marked
        // classes need distinct simple names even across namespaces.
        return new GeneratedFile(holder.Name + ".Bindings.g.cs", writer.Finish());
    }
}

/// <summary>The generator's output: equatable, so an unchanged list writes nothing anew.</summary>
internal readonly struct GeneratedFile : System.IEquatable<GeneratedFile>
{
    public GeneratedFile(string hintName, string text)
    {
        HintName = hintName;
        Text = text;
    }

    public string HintName { get; }

    public string Text { get; }

    public bool Equals(GeneratedFile other) => HintName == other.HintName && Text == other.Text;

    public override bool Equals(object? obj) => obj is GeneratedFile other && Equals(other);

    /// <summary>
    /// Hashing the text alone keeps the contract, because equal files have equal text; files
    /// differing only in hint name share a hash and Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => Text.GetHashCode();
}

/// <summary>The exposed types, as the runtime's allow-list computes them, with their public nested types.</summary>
internal sealed class AllowList
{
    private AllowList(List<INamedTypeSymbol> listed, List<INamedTypeSymbol> types, List<INamedTypeSymbol> tables)
    {
        Listed = listed;
        Types = types;
        Tables = tables;
    }

    /// <summary>The callback interfaces script tables implement (<c>ScriptTables</c>).</summary>
    public List<INamedTypeSymbol> Tables { get; }

    /// <summary>The listed types themselves (what the runtime's allow-list holds).</summary>
    public List<INamedTypeSymbol> Listed { get; }

    /// <summary>The listed types with their public nested types (what scripts reach).</summary>
    public List<INamedTypeSymbol> Types { get; }

    public static AllowList Read(INamedTypeSymbol holder, Compilation compilation, CancellationToken token)
    {
        var names = new HashSet<string>(Strings(holder, "FrameworkTypes", compilation, token));
        var namespaces = new HashSet<string>(Strings(holder, "WholeNamespaces", compilation, token));
        var listed = TypesOf(holder, "EngineTypes", compilation, token);

        var found = new List<INamedTypeSymbol>();
        // Keeps a type once, at its first position, when several rules select it, for example a
        // typeof entry whose namespace is also listed.
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        void Add(INamedTypeSymbol type)
        {
            if (seen.Add(type))
                found.Add(type);
        }

        // Engine types go in first and without the accessibility check that the assembly walk
        // below applies.
        foreach (INamedTypeSymbol type in listed)
            Add(type);
        // This assembly is always searched; each engine assembly is added once, so ten typeof
        // entries from one assembly cost a single walk.
        var assemblies = new List<IAssemblySymbol> { compilation.Assembly };
        foreach (INamedTypeSymbol type in listed)
        {
            if (!assemblies.Contains(type.ContainingAssembly, SymbolEqualityComparer.Default))
                assemblies.Add(type.ContainingAssembly);
        }
        foreach (IAssemblySymbol assembly in assemblies)
        {
            bool own = SymbolEqualityComparer.Default.Equals(assembly, compilation.Assembly);
            foreach (INamedTypeSymbol type in TopLevelTypes(assembly.GlobalNamespace))
            {
                if (type.DeclaredAccessibility != Accessibility.Public)
                    continue;
                // Simple names count only in this assembly, in whatever namespace, and ignore
                // arity: "Foo" selects both Foo and Foo<T>. Namespaces must match in full, so
                // "A.B" does not bring in types of "A.B.C".
                if ((own && names.Contains(type.Name)) || namespaces.Contains(type.ContainingNamespace.ToDisplayString()))
                    Add(type);
            }
        }

        var all = new List<INamedTypeSymbol>();
        foreach (INamedTypeSymbol type in found)
            WithNested(type, all);
        return new AllowList(found, all, TypesOf(holder, "ScriptTables", compilation, token));
    }

    /// <summary>
    /// Depth first, each type before its nested ones. A non-public nested type cuts off everything
    /// inside it; the starting type itself is not checked.
    /// </summary>
    private static void WithNested(INamedTypeSymbol type, List<INamedTypeSymbol> into)
    {
        into.Add(type);
        foreach (INamedTypeSymbol nested in type.GetTypeMembers())
        {
            if (nested.DeclaredAccessibility == Accessibility.Public)
                WithNested(nested, into);
        }
    }

    /// <summary>
    /// Recurses into child namespaces but not into types; nested types are left to WithNested.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> TopLevelTypes(INamespaceSymbol ns)
    {
        foreach (INamespaceOrTypeSymbol member in ns.GetMembers())
        {
            if (member is INamespaceSymbol child)
            {
                foreach (INamedTypeSymbol type in TopLevelTypes(child))
                    yield return type;
            }
            else if (member is INamedTypeSymbol type)
            {
                yield return type;
            }
        }
    }

    /// <summary>
    /// Yields the element expressions of the named field, in source order. A missing field, or a
    /// property of that name, yields nothing, because only variable declarators with an initializer
    /// pass.
    /// </summary>
    private static IEnumerable<ExpressionSyntax> Elements(INamedTypeSymbol holder, string field, CancellationToken token)
    {
        foreach (ISymbol member in holder.GetMembers(field))
        {
            foreach (SyntaxReference reference in member.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax(token) is not VariableDeclaratorSyntax { Initializer.Value: { } value })
                    continue;
                // Accepts [a, b], new T[] { a, b }, new[] { a, b } and a bare { a, b }. Spread
                // elements are dropped, and any other form, such as a constructor call with an
                // initializer, counts as empty.
                IEnumerable<ExpressionSyntax> items = value switch
                {
                    CollectionExpressionSyntax collection => collection.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression),
                    ArrayCreationExpressionSyntax { Initializer: { } init } => init.Expressions,
                    ImplicitArrayCreationExpressionSyntax implicitArray => implicitArray.Initializer.Expressions,
                    InitializerExpressionSyntax init => init.Expressions,
                    _ => Enumerable.Empty<ExpressionSyntax>(),
                };
                foreach (ExpressionSyntax item in items)
                    yield return item;
            }
        }
    }

    private static List<string> Strings(INamedTypeSymbol holder, string field, Compilation compilation, CancellationToken token)
    {
        var result = new List<string>();
        foreach (ExpressionSyntax item in Elements(holder, field, token))
        {
            // The model comes from the item's own syntax tree, since a partial class may span
            // several. Constant evaluation lets nameof(Foo), const references and "A." + "B" work
            // as well as literals.
            if (compilation.GetSemanticModel(item.SyntaxTree).GetConstantValue(item, token) is { HasValue: true, Value: string text })
                result.Add(text);
        }
        return result;
    }

    private static List<INamedTypeSymbol> TypesOf(INamedTypeSymbol holder, string field, Compilation compilation, CancellationToken token)
    {
        var result = new List<INamedTypeSymbol>();
        foreach (ExpressionSyntax item in Elements(holder, field, token))
        {
            // Operands that are not named types are skipped: typeof(int[]) resolves to an array
            // symbol. Repeats stay in the result, and Read removes them for EngineTypes.
            if (item is TypeOfExpressionSyntax typeOf
                && compilation.GetSemanticModel(item.SyntaxTree).GetTypeInfo(typeOf.Type, token).Type is INamedTypeSymbol type)
                result.Add(type);
        }
        return result;
    }
}
