/*
 * Compares a ScriptBindings table with what reflection reports for the same types. AssertMatch
 * visits each type once for static and once for instance members, and for each name the table
 * binds asks Expected for the text and writability reflection implies. Names the table does not
 * bind are skipped, so this finds wrong entries, not absent ones. Mismatches are collected and
 * reported together.
 */
using System.Reflection;
using Felt.Scripting.Clr;
using Xunit;

namespace Felt.Tests.Shared;

/// <summary>Holds a generated binding table against reflection's view of the same types.</summary>
public static class ReflectedShapes
{
    /// <summary>
    /// For every public member name of the types (and their public nested types) that the table binds: a
    /// method group resolves among the overloads reflection gathers, in reflection's order; a value is the one
    /// property or field reflection finds, writable exactly when reflection can write it.
    /// </summary>
    public static void AssertMatch(ScriptBindings bindings, IEnumerable<Type> exposed)
    {
        var mismatches = new List<string>();
        // Guards against an empty pass: with nothing bound, the list of mismatches would be empty
        // too.
        int checkedCount = 0;
        foreach (Type type in exposed.SelectMany(WithNested).Distinct())
        {
            foreach (bool isStatic in new[] { true, false })
            {
                // Without FlattenHierarchy reflection leaves out public statics inherited from
                // base classes.
                BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
                IEnumerable<string> names = type.GetMembers(flags).Select(m => m.Name).Distinct();
                // Instance constructors are not among the static members reflection returns, but
                // the table files them as static, so the name is added by hand.
                if (isStatic)
                    names = names.Append(".ctor");
                foreach (string name in names)
                {
                    if (!bindings.TryGet(type, name, isStatic, out ScriptMember member))
                        continue;
                    checkedCount++;
                    string expected = Expected(type, name, isStatic, flags, member.IsMethod, out bool writable);
                    string actual = member.IsMethod ? member.Overloads : "value";
                    if (expected != actual || (!member.IsMethod && writable != member.IsWritable))
                        mismatches.Add($"{type}.{name} ({(isStatic ? "static" : "instance")}): reflection {expected}{(writable ? " writable" : "")}, generated {actual}{(member.IsWritable ? " writable" : "")}");
                }
            }
        }
        Assert.True(checkedCount > 0, "nothing was generated");
        Assert.Empty(mismatches);
    }

    private static string Expected(Type type, string name, bool isStatic, BindingFlags flags, bool isMethod, out bool writable)
    {
        writable = false;
        if (name == ".ctor")
            return Shapes(type.GetConstructors());
        MemberInfo[] members = type.GetMember(name, flags);
        if (isMethod)
            return members.Length > 0 && members.All(m => m is MethodInfo) ? Shapes(members.Cast<MethodInfo>()) : "not only methods";
        // A value must be the sole member of its name; otherwise the returned text cannot equal
        // "value" and is reported as a mismatch.
        if (members.Length != 1)
            return $"{members.Length} members";
        (bool readable, writable) = members[0] switch
        {
            PropertyInfo p when p.GetIndexParameters().Length == 0 => (p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true),
            FieldInfo f => (true, !f.IsInitOnly && !f.IsLiteral),
            _ => (false, false),
        };
        return readable ? "value" : "not readable";
    }

    /// <summary>
    /// Overloads are joined by semicolons and parameter names by commas: F() and F(int a, int b)
    /// give ";a,b". Order counts, so the same overloads in another order do not match.
    /// </summary>
    private static string Shapes(IEnumerable<MethodBase> overloads) =>
        string.Join(";", overloads.Select(o => string.Join(",", o.GetParameters().Select(p => p.Name))));

    private static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public).SelectMany(WithNested).Prepend(type);
}
