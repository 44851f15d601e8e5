/*
 * Runs each listed Lua call in two environments, one using generated bindings and one using
 * reflection only, and compares a text description of both outcomes. Calls supplies the snippets
 * and Describe folds success, values, Lua types and error text into one string, so no case needs
 * its own expected value. Further tests check which members have a generated binding, and that
 * type lookup from the bindings' names agrees with lookup from Type objects. The last test
 * prepares bindings on another thread while an environment is being created.
 */
using Felt.Scripting.Clr;
using Felt.Scripting.Tests.Fixtures;
using Felt.Tests.Shared;
using Xunit;

namespace Felt.Scripting.Tests;

/// <summary>
/// The members bound at build time behave as the reflective path does: the same call gives the same
/// values of the same Lua types, or fails with the same words (the CLR stack lines differ, as the frames do).
/// </summary>
public sealed class GeneratedBindingTests : IDisposable
{
    private const string Ns = "CS.Felt.Scripting.Tests.Fixtures";
    private const string W = Ns + ".Widths";

    /// <summary>
    /// xUnit constructs the class anew for each case, so both environments start fresh for every
    /// call and Dispose ends them afterwards. Static fixture members are still common to the two.
    /// </summary>
    private readonly ScriptEnvironment _generated = TestEnvironments.Create(generated: true);
    private readonly ScriptEnvironment _reflective = TestEnvironments.Create(generated: false);

    public void Dispose()
    {
        _generated.Dispose();
        _reflective.Dispose();
    }

    /// <summary>
    /// Describe places an entry after return, so it must be an expression; statements are wrapped
    /// in a function that is called at once. An entry runs in both environments against the same
    /// static fields, which is why the one that sets Width to 9 restores 3 before returning.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        // every width, from integers, floats out of range and the wrong kinds
        W + ".SByte(200)", W + ".Byte(-1)", W + ".Int16(70000)", W + ".UInt16(-1)", W + ".Int32(2^40)", W + ".Int32(2.7)",
        W + ".Int32(-2.7)", W + ".Int32(1e300)", W + ".UInt32(-1)", W + ".Int64(2^62)", W + ".Int64(1.5)", W + ".UInt64(-1)",
        W + ".Char(65)", W + ".Single(0.1)", W + ".Single(3)", W + ".Single(2^62 + 1)", W + ".Double(3)", W + ".Double(1/3)",
        W + ".Decimal(2.5)", W + ".Decimal(1e300)", W + ".Int32('7')", W + ".Int32(nil)", W + ".Int32()", W + ".Int32(1, 2)",
        W + ".Not(true)", W + ".Not(1)", W + ".Not(nil)",
        // strings and nulls
        W + ".Text('♠ä')", W + ".Text(nil)", W + ".Text(12)", W + ".Text(1.5)", W + ".Text({})", W + ".Text(false)",
        W + ".Maybe(nil)", W + ".Maybe(4)", W + ".Maybe(4.5)", W + ".MaybeSuit(5)", W + ".MaybeSuit(nil)",
        // overloads: the closest match wins, the first among equals
        W + ".Kind(1)", W + ".Kind(1.5)", W + ".Kind('x')", W + ".Kind(true)", W + ".Kind(nil)", W + ".Kind({})",
        W + ".Kind(1, 2)", W + ".Kind(1.5, 2)", W + ".Kind(" + Ns + ".Suit.Hearts, 2)", W + ".Kind(1, 2, 3)", W + ".Kind()",
        Ns + ".Dealer.Pick(5)", Ns + ".Dealer.Pick('five')", Ns + ".Dealer.Pick(6, 2)", Ns + ".Dealer.Pick(true)",
        // defaults
        W + ".Defaults(1)", W + ".Defaults(1, 'b')", W + ".Defaults(1, 'b', 6, 2.5, 3)", W + ".Defaults(1, nil, 6, nil)",
        W + ".Defaults()", W + ".Defaults(1, 'b', 6, 2.5, 3, 9)",
        // structs: members act on the one boxed value the script holds
        W + ".Count(4).Twice", "(function() local c = " + W + ".Count(4) c:Bump() c:Bump(3) return c.Value, c.Twice end)()",
        "(function() local c = " + W + ".Count(1) c.Label = 'x' return c.Label end)()", W + ".Sum(" + W + ".Count(1), " + W + ".Count(2))",
        W + ".Sum(1, 2)", "(function() local c = " + W + ".Count(1) c.Value = 'x' end)()",
        // static fields and constants
        W + ".Width", "(function() " + W + ".Width = 9 local v = " + W + ".Width " + W + ".Width = 3 return v end)()",
        W + ".Lead", "(function() " + W + ".Width = 'x' end)()", "(function() " + W + ".Lead = 1 end)()",
        // enumerations
        Ns + ".Dealer.Next(5)", Ns + ".Dealer.Next(2^40 + 5)", Ns + ".Dealer.Next(1.5)", Ns + ".Dealer.Next(2.0)", Ns + ".Dealer.Next('x')",
        Ns + ".Card(5, 9).Suit", "(function() local c = " + Ns + ".Card() c.Suit = 6 c.Trump = 5 return c.Suit, c.Trump end)()",
        // instances, constructors and targets of the wrong type
        Ns + ".Card(5, 9):IsRed()", Ns + ".Card(5, 9).Name", Ns + ".Card(1, 2, 3)", Ns + ".Card('x')",
        "(function() local f = " + Ns + ".Card(5, 9).IsRed return f(" + Ns + ".Dealer.Instance) end)()",
        "(function() local f = " + Ns + ".Card(5, 9).IsRed return f(nil) end)()",
        Ns + ".Button():Sit(3)", Ns + ".Button():Sit('ann')", Ns + ".Seat():Sit(3)", Ns + ".Button():Sit(true)", Ns + ".Button():Stand()",
        "(function() local f = " + Ns + ".Button().Stand return f(" + Ns + ".Seat()) end)()",
        "(function() local b = " + Ns + ".Button() b.Number = 4 return b:Stand(), b.Number end)()",
        // identity: the same object is the same userdata
        Ns + ".Dealer.Instance == " + Ns + ".Dealer.Instance", "rawequal(" + Ns + ".Dealer.Instance, " + Ns + ".Dealer.Instance)",
        // failures inside the CLR
        Ns + ".Dealer.Fail('boom')", Ns + ".Dealer.Instance.Broken", Ns + ".Dealer.Instance:Apply(function(x) return x * 2 end, 21)",
        Ns + ".Dealer.Instance:Apply(function(x) error('inner') end, 1)",
        // runtime types with many overloads
        "CS.System.Math.Max(2, 7)", "CS.System.Math.Max(2.5, 1)", "CS.System.Math.Max(2, 1.5)", "CS.System.Math.Abs(-3)",
        "CS.System.Math.Abs(-2.5)", "CS.System.Math.Floor(2.5)", "CS.System.Math.Round(2.345, 2)", "CS.System.Math.Sign(-0.5)",
        "CS.System.Math.Clamp(5, 1, 3)", "CS.System.Math.PI", "CS.System.String.Concat('a', 'b')", "CS.System.String.IsNullOrEmpty(nil)",
        "CS.System.DateTime(2020, 1, 2).Year", "CS.System.DateTime(2020, 1, 2):AddDays(1.5).Hour", "CS.System.DateTime.MinValue.Year",
        "CS.System.DateTime(2020, 13, 1)",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_gives_what_the_reflective_path_gives(string call)
    {
        // The reflective outcome is the expected side. The assertion is about agreement, so an
        // entry that fails is as useful as one that succeeds, provided the words match.
        Assert.Equal(Describe(_reflective, call), Describe(_generated, call));
    }

    /// <summary>
    /// Constructors are looked up as ".ctor" and count as static, since there is no instance to
    /// call them on. Stand is asked for on Button although Seat declares it, so inherited members
    /// need an entry under the derived type too.
    /// </summary>
    [Theory]
    [InlineData(typeof(Widths), "Kind", true)]
    [InlineData(typeof(Widths), "Width", true)]
    [InlineData(typeof(Counter), "Bump", false)]
    [InlineData(typeof(Card), ".ctor", true)]
    [InlineData(typeof(Button), "Sit", false)]
    [InlineData(typeof(Button), "Stand", false)]
    public void The_compared_members_are_generated(Type type, string name, bool isStatic)
    {
        Assert.True(FixtureTypes.Bindings.TryGet(type, name, isStatic, out _));
    }

    [Theory]
    [InlineData(typeof(Dealer), "Find", false)] // generic
    [InlineData(typeof(Dealer), "TryDraw", false)] // out parameters
    [InlineData(typeof(Card), "ToString", false)] // System.Object's
    [InlineData(typeof(Math), "Max", true)] // the runtime's own types
    public void What_the_generator_cannot_do_exactly_is_left_to_reflection(Type type, string name, bool isStatic)
    {
        // Having no binding does not put a member out of reach: scripts in environments with
        // generated bindings still call Find and TryDraw, by way of reflection.
        Assert.False(FixtureTypes.Bindings.TryGet(type, name, isStatic, out _));
    }

    [Fact]
    public void Every_generated_name_resolves_among_the_overloads_reflection_finds_in_its_order()
    {
        // Order matters as well as presence, because among equally good overloads the first one
        // wins.
        ReflectedShapes.AssertMatch(FixtureTypes.Bindings, TestEnvironments.ExposedTypes);
    }

    [Fact]
    public void From_the_build_time_names_alone_the_same_types_are_reachable_and_no_other()
    {
        // Both lookups start from the same set of types: byNames has only the bindings to go on,
        // and byTypes only the Type objects.
        Type[] listed = [.. FixtureTypes.Bindings.Listed.Select(l => l.Type)];
        var byNames = new ClrNamespaces([], FixtureTypes.Bindings);
        var byTypes = new ClrNamespaces(listed, null);
        // A type of a listed type's full name from another assembly is not the listed one.
        var assembly = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new("Impostor"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        // The type is public and actually created, so neither visibility nor being unfinished can
        // explain a refusal; only its assembly sets it apart from Dealer.
        Type impostor = assembly.DefineDynamicModule("Impostor").DefineType(typeof(Dealer).FullName!, System.Reflection.TypeAttributes.Public).CreateType();
        // Nested types are probed down to the non-public ones, and the types at the end were not
        // put on the list by name here, so the comparison also covers types that may have to be
        // refused.
        Type[] probes = [.. listed, .. listed.SelectMany(t => t.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)),
            impostor, typeof(Type), typeof(File), typeof(ScriptEnvironment), typeof(TestEnvironments), typeof(DateTimeOffset)];

        // Agreement alone would also hold if both lookups refused everything, so the next two
        // assertions pin down one accepted and one refused type.
        Assert.All(probes, t => Assert.Equal(byTypes.IsExposed(t), byNames.IsExposed(t)));
        Assert.True(byNames.IsExposed(typeof(Dealer)));
        Assert.False(byNames.IsExposed(impostor));
        // Nested types are left out because reflection writes their full name with a plus sign
        // after the outer type, which is not a namespace path.
        foreach (Type type in listed.Where(t => !t.IsNested))
        {
            Assert.True(byNames.TryGetType(type.FullName!, out Type found));
            Assert.Same(type, found);
            Assert.True(byNames.IsNamespace(type.Namespace!));
        }
        // The names mix parent namespaces, System.IO, and the full name of a type, which tests
        // that a type is not mistaken for a namespace.
        foreach (string name in new[] { "Felt", "Felt.Scripting", "System", "System.IO", "Felt.Scripting.Tests.Fixtures.Dealer", "Felt.Scripting.Tests" })
            Assert.Equal(byTypes.IsNamespace(name), byNames.IsNamespace(name));
    }

    [Fact]
    public void An_environment_prepared_on_a_worker_meanwhile_leaves_the_real_one_working()
    {
        var worker = new Thread(() => ScriptEnvironment.Prepare(FixtureTypes.Bindings));
        worker.Start();
        using ScriptEnvironment env = TestEnvironments.Create();
        // Creating the environment may overlap with Prepare on the worker, but the join ends that
        // before the script runs.
        worker.Join();
        // Convert.ToInt64 keeps the check to the value, whatever integer type the result is boxed
        // as.
        Assert.Equal(3L, Convert.ToInt64(env.Run("return " + W + ".Int32(3)")[0]));
    }

    /// <summary>
    /// Turns a call's outcome into one comparable line: Int32(3) gives "true | integer:3" and
    /// Double(3) gives "true | float:3.0", because math.type separates the number kinds and type
    /// covers the rest. select('#', ...) counts nils, so a nil result appears as nil:nil instead of
    /// vanishing. On failure the text from "CLR stack:" onwards is cut, since the two paths run
    /// through different frames. The pcall keeps a failing call from throwing out of Run.
    /// </summary>
    private static string Describe(ScriptEnvironment env, string call) => (string)env.Run($$"""
        local function describe(ok, ...)
          local parts = { tostring(ok) }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            local text = tostring(v)
            if not ok then text = text:gsub('\nCLR stack:.*', '') end
            parts[#parts + 1] = (math.type(v) or type(v)) .. ':' .. text
          end
          return table.concat(parts, ' | ')
        end
        return describe(pcall(function() return {{call}} end))
        """)[0]!;
}
