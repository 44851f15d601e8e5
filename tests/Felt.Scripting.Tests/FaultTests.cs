/*
 * Crosses a list of failing snippets with several ways of starting a script call. For each pair,
 * the theory checks the words of the resulting ScriptException, that the Lua stack is back at its
 * base height, and that the environment still evaluates an expression. FaultsOnEveryPath builds
 * the pairs, and string.Format puts the snippet where a path has {0}. The remaining tests cover
 * repeated failures within a single coroutine and the calling rules for generic methods and type
 * references.
 */
using Felt.Scripting.Tests.Fixtures;
using Xunit;

namespace Felt.Scripting.Tests;

/// <summary>CLR failures met by scripts: each becomes a Lua error where the script made the call, never a lost error or an abort.</summary>
public class FaultTests
{
    private const string Ns = "CS.Felt.Scripting.Tests.Fixtures";

    /// <summary>Script mistakes that cross into the CLR, with the words their error must carry.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { $"{Ns}.Dealer.Fail('no seat')", "System.InvalidOperationException: no seat" },
        { $"{Ns}.Dealer.Instance:Find()", "is generic: pass its type arguments first" },
        { $"{Ns}.Dealer.Make()", "is generic: pass its type arguments first" },
        { $"{Ns}.Dealer.Make('not a type')", "is generic" },
        { $"{Ns}.Dealer.Add('a', 2)", "no overload of Felt.Scripting.Tests.Fixtures.Dealer.Add takes (string, number)" },
        { $"{Ns}.Dealer.Instance:Deal({{}})", "no overload of Felt.Scripting.Tests.Fixtures.Dealer.Deal takes (table)" },
        { $"{Ns}.Dealer.Deal(3)", "Dealer.Deal is an instance member: call it on an object with ':'" },
        { $"{Ns}.Dealer.Instance.Deal(3)", "needs an instance: call it with ':'" },
        { $"{Ns}.Card('x', 'y')", "no overload of Felt.Scripting.Tests.Fixtures.Card.Card" },
        { $"{Ns}.Dealer.Instance:Shout(1, 2, 3)", "no overload of Felt.Scripting.Tests.Fixtures.Dealer.Shout" },
        { $"local _ = {Ns}.Dealer.Instance.Broken", "broken getter" },
        { $"local _ = {Ns}.Dealer.Instance.Hand[7]", "System.ArgumentOutOfRangeException" },
        { $"{Ns}.Dealer.Instance:Then(function() error('inner script error') end)", "inner script error" },
        { $"local d = {Ns}.Dealer() d:Keep(function() error('kept failed') end) d.Kept(1)", "kept failed" },
        { $"local d = {Ns}.Dealer() d:Keep(function() end) d.Kept('not a suit')", "no overload of System.Action`1[[Felt.Scripting.Tests.Fixtures.Suit" },
        { $"local _ = {Ns}.Dealer.Instance + 1", "Dealer" },
        { $"{Ns}.Dealer.Instance.Hand[1] = 'x'", "cannot store a string in System.Collections.Generic.List`1" },
    };

    /// <summary>The ways a script call starts: a chunk, a bound function, a coroutine, a callback from the CLR.</summary>
    public static readonly string[] CallPaths =
    [
        "local function go() {0} end go()",
        "function Go() {0} end",
        "local co = coroutine.create(function() {0} end) local ok, e = coroutine.resume(co) if not ok then error(e, 0) end",
        "CS.Felt.Scripting.Tests.Fixtures.Dealer.Instance:Then(function() {0} end)",
    ];

    /// <summary>
    /// The path travels as an index and not as text, because the test has to treat index 1 in its
    /// own way. Reordering CallPaths therefore means changing that check too.
    /// </summary>
    public static TheoryData<string, string, int> FaultsOnEveryPath()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var row in Faults)
            for (int path = 0; path < CallPaths.Length; path++)
                data.Add((string)row[0], (string)row[1], path);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaultsOnEveryPath))]
    public void A_CLR_failure_is_a_script_error_on_every_call_path(string code, string words, int path)
    {
        using var env = TestEnvironments.Create();
        // Only the path template is parsed for braces, so a snippet holding {} passes through
        // untouched. A template that needed a Lua table would have to double its braces.
        string chunk = string.Format(CallPaths[path], code);
        ScriptException error;
        if (path == 1)
        {
            // This chunk merely defines the global Go, so it must succeed; the failure comes when
            // the bound function is called. Go is disposed at the end of this block, before the
            // stack height is read below.
            env.Run(chunk);
            using ScriptFunction go = env.BindFunction("Go")!;
            error = Assert.Throws<ScriptException>(go.Call);
        }
        else
        {
            error = Assert.Throws<ScriptException>(() => env.Run(chunk));
        }

        Assert.Contains(words, error.Message);
        // A value left on the Lua stack by the failed call would raise the top above the base
        // height, even though the error text was right.
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
        Assert.Equal(5L, env.Eval("2 + 3")); // the environment goes on
    }

    /// <summary>
    /// One failure is the smallest case. With 1000, anything a failure left on the coroutine's
    /// stack would pile up within a single resume.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    public void Failures_inside_one_coroutine_resume_are_errors_in_that_coroutine_and_leave_the_stacks_balanced(int failures)
    {
        using var env = TestEnvironments.Create();
        // The first resume makes n failing calls under pcall, then yields the count and the last
        // error. The second resume continues after the yield into an unprotected Fail, so
        // coroutine.resume returns false with the error and the coroutine is dead. The main chunk
        // itself finishes normally, which is why Run does not throw.
        object?[] results = env.Run($$"""
            local Dealer = {{Ns}}.Dealer
            local co = coroutine.create(function(n)
              local caught, last = 0, nil
              for i = 1, n do
                local ok, e = pcall(Dealer.Fail, 'seat ' .. i)
                if not ok then caught = caught + 1; last = e end
              end
              coroutine.yield(caught, last)
              Dealer.Fail('uncaught')
              return 'not reached'
            end)
            local ok1, caught, last = coroutine.resume(co, {{failures}})
            local ok2, uncaught = coroutine.resume(co)
            return ok1, caught, last, ok2, uncaught, coroutine.status(co)
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal((long)failures, results[1]);
        // The loop starts at 1, so the last error caught names the seat with the number of
        // failures: "seat 1000" for 1000.
        Assert.Contains($"System.InvalidOperationException: seat {failures}", (string)results[2]!);
        Assert.Contains("CLR stack:", (string)results[2]!);
        Assert.Equal(false, results[3]);
        Assert.Contains("uncaught", (string)results[4]!);
        Assert.Equal("dead", results[5]);
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void Generic_methods_take_their_type_arguments_first_and_type_references_stand_for_types()
    {
        using var env = TestEnvironments.Create();
        // The type reference fills the type parameter, and the null that Find returns reads as
        // nil.
        Assert.Equal(true, env.Eval($"{Ns}.Dealer.Instance:Find({Ns}.Card) == nil"));
        // Make constructs a new Card, whose Rank is still 0.
        Assert.Equal(0L, env.Eval($"{Ns}.Dealer.Make({Ns}.Card).Rank"));
        // Named is not generic: here the same kind of type reference is converted to an ordinary
        // System.Type argument.
        Assert.Equal("Card", env.Eval($"{Ns}.Dealer.Instance:Named({Ns}.Card)"));
        // Shout is an extension method called like an instance method; a new dealer has dealt
        // nothing, which gives the trailing 0.
        Assert.Equal("HI!0", env.Eval($"{Ns}.Dealer():Shout('hi')"));
    }
}
