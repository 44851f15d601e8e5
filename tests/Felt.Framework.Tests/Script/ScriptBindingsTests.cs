/*
 * Compares the script bindings made at build time with what reflection finds in the framework and
 * engine assemblies. The checks go from the set of exposed types to their names and flags, then to
 * the callback tables and finally to the members. ScriptTypes supplies both the allow-lists and
 * the bindings made from them, so a difference between the two fails here.
 */
using System.Reflection;
using Felt.Engine;
using Felt.Tests.Shared;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>What the generator resolved from the shipped allow-list is what reflection resolves from it.</summary>
public sealed class ScriptBindingsTests
{
    [Fact]
    public void The_listed_types_are_those_the_lists_name()
    {
        Assembly framework = typeof(ScriptTypes).Assembly, engine = typeof(World).Assembly;
        var names = ScriptTypes.FrameworkTypes.ToHashSet(StringComparer.Ordinal);
        var namespaces = ScriptTypes.WholeNamespaces.ToHashSet(StringComparer.Ordinal);
        // A set, because an engine type listed by itself may also lie in a listed namespace.
        var expected = new HashSet<Type>(ScriptTypes.EngineTypes);
        foreach (Type type in framework.GetExportedTypes().Concat(engine.GetExportedTypes()).Where(t => !t.IsNested))
        {
            // Reflection adds the number of type parameters to a generic name, so List`1 is cut to
            // List, and one listed name covers every arity.
            string name = type.Name.Split('`')[0];
            if ((type.Assembly == framework && names.Contains(name)) || (type.Namespace is { } ns && namespaces.Contains(ns)))
                expected.Add(type);
        }
        // Sorting removes differences in order but keeps duplicates, so a type exposed twice
        // fails.
        Assert.Equal(expected.Select(t => t.FullName).Order(), ScriptTypes.Exposed.Select(t => t.FullName).Order());
    }

    [Fact]
    public void The_listed_names_are_those_reflection_gives()
    {
        // The loop visits only what is listed; the count is what reveals a missing type.
        Assert.Equal(ScriptTypes.Exposed.Count, ScriptTypes.Bindings.Listed.Count);
        foreach (Felt.Scripting.Clr.ListedType listed in ScriptTypes.Bindings.Listed)
        {
            Type type = listed.Type;
            Assert.Equal((type.FullName, type.Namespace, type.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute)), type.IsNested),
                (listed.FullName, listed.Namespace, listed.HasExtensions, listed.IsNested));
        }
    }

    [Fact]
    public void Every_listed_callback_interface_is_implemented_at_build_time()
    {
        // HasTable takes its interface as a type argument, known here only at run time, so it is
        // called through reflection.
        MethodInfo hasTable = typeof(Felt.Scripting.Clr.ScriptBindings).GetMethod(nameof(Felt.Scripting.Clr.ScriptBindings.HasTable))!;
        Assert.All(ScriptTypes.ScriptTables, t => Assert.True((bool)hasTable.MakeGenericMethod(t).Invoke(ScriptTypes.Bindings, null)!, t.FullName));
    }

    [Fact]
    public void Every_generated_member_of_the_allow_list_matches_reflection()
    {
        ReflectedShapes.AssertMatch(ScriptTypes.Bindings, ScriptTypes.Exposed);
    }
}
