/*
 * Runs Lua snippets that reach CLR types through the global CS table and checks the values that
 * come back. Each test creates its own environment and disposes it on exit; single expressions go
 * through Eval, which keeps the first result, and longer chunks go through Run, whose results are
 * read by index. Static fixture members belong to the process and not to an environment, so a test
 * that writes one has to put it back.
 */
using Felt.Scripting.Tests.Fixtures;
using Xunit;

namespace Felt.Scripting.Tests;

public class ClrAccessTests
{
    private const string Ns = "CS.Felt.Scripting.Tests.Fixtures";

    /// <summary>
    /// Lua integers come back as long, hence the L suffixes. In the row with #'♠', the length
    /// operator counts UTF-8 bytes, three for that character, so the joined text is "♠ä3".
    /// </summary>
    [Theory]
    [InlineData("CS.System.DateTime.MinValue.Year", 1L)]
    [InlineData("CS.System.Math.Max(2, 7)", 7L)]
    [InlineData("CS.System.String.Concat('a', 'b')", "ab")]
    [InlineData("CS.System.String.Concat('♠', 'ä') .. #'♠'", "♠ä3")]
    [InlineData(Ns + ".Dealer.Version", "1.2")]
    [InlineData(Ns + ".Dealer.Add(2, 3)", 5L)]
    [InlineData(Ns + ".Dealer.Instance == " + Ns + ".Dealer.Instance", true)]
    [InlineData(Ns + ".Card(" + Ns + ".Suit.Hearts, 12).Name", "12 of Hearts")]
    [InlineData(Ns + ".Card().Rank", 0L)]
    [InlineData(Ns + ".Dealer.NameOf(" + Ns + ".Card)", "Card")]
    [InlineData("type(CS.Felt.Scripting)", "table")]
    public void Static_members_constructors_and_instances_resolve_through_CS(string expression, object expected)
    {
        using var env = TestEnvironments.Create();
        Assert.Equal(expected, env.Eval(expression));
    }

    [Theory]
    [InlineData("CS.Felt.Scripting.Tests.Fixtures.NoSuchType")]
    [InlineData("CS.NoSuchNamespace")]
    [InlineData("CS.System.IO")] // not among the exposed types
    public void Names_outside_the_exposed_types_are_nil(string expression)
    {
        using var env = TestEnvironments.Create();
        // The comparison with nil runs inside Lua, so the result is a plain true, and a lookup
        // that raised an error instead of giving nil would fail the test.
        Assert.Equal(true, env.Eval($"{expression} == nil"));
    }

    [Fact]
    public void Namespace_tables_are_cached()
    {
        using var env = TestEnvironments.Create();
        // rawget bypasses the metatable, so nil here means Fixtures has not been resolved yet.
        // This has to run before the next line, whose use of Ns resolves it and stores it in its
        // parent table.
        Assert.Equal(true, env.Eval("rawget(CS.Felt.Scripting.Tests, 'Fixtures') == nil"));
        Assert.Equal(true, env.Eval($"rawequal({Ns}.Dealer, {Ns}.Dealer) and rawget({Ns}, 'Dealer') ~= nil"));
    }

    /// <summary>
    /// Suit runs Clubs 0, Diamonds 1, Hearts 5, Spades 6, so Next(5) gives 6. TryDraw hands back
    /// true, 1 and 12: select(2, ...) starts at the suit and select(3, ...) at the rank, and Eval
    /// keeps the first value of what select returns.
    /// </summary>
    [Theory]
    [InlineData(Ns + ".Suit.Hearts", 5L)]
    [InlineData(Ns + ".Card.Face.Down", 2L)]
    [InlineData("math.type(" + Ns + ".Suit.Spades)", "integer")]
    [InlineData(Ns + ".Dealer.Favourite", 6L)]
    [InlineData(Ns + ".Dealer.Next(5)", 6L)]
    [InlineData(Ns + ".Dealer.Pick(5)", "suit Hearts")]
    [InlineData(Ns + ".Dealer.Pick(6, 2)", "suits Spades x2")]
    [InlineData(Ns + ".Dealer.Pick('five')", "string five")]
    [InlineData(Ns + ".Card(1, 9).Suit", 1L)]
    [InlineData(Ns + ".Card(1, 9):Is(1)", true)]
    [InlineData(Ns + ".Card(1, 9):Is(" + Ns + ".Suit.Spades)", false)]
    [InlineData(Ns + ".Card(5, 9):IsRed()", true)]
    [InlineData(Ns + ".Card(5, 9):Boxed()", 5L)]
    [InlineData(Ns + ".Card(5, 9).Trump == nil", true)]
    [InlineData("select(2, " + Ns + ".Dealer.Instance:TryDraw())", 1L)]
    [InlineData("select(3, " + Ns + ".Dealer.Instance:TryDraw())", 12L)]
    public void Enumerations_are_integers_both_ways(string expression, object expected)
    {
        using var env = TestEnvironments.Create();
        Assert.Equal(expected, env.Eval(expression));
    }

    [Fact]
    public void Enum_members_are_assigned_from_integers()
    {
        using var env = TestEnvironments.Create();
        // The script's return value comes back as the Card object itself, so the assertion reads
        // its members directly. Trump is a nullable field, which makes 5 convert to Suit? and not
        // just to Suit.
        var card = (Card)env.Run($"""
            local card = {Ns}.Card()
            card.Suit = 6
            card.Trump = 5
            card.Rank = 3
            return card
            """)[0]!;
        Assert.Equal((Suit.Spades, Suit.Hearts, 3), (card.Suit, card.Trump, card.Rank));

        // Favourite is static and another case in this class expects Spades (6), so the finally
        // block restores it even when an assertion fails.
        env.Run($"{Ns}.Dealer.Favourite = 1");
        try
        {
            Assert.Equal(Suit.Diamonds, Dealer.Favourite);
            var error = Assert.Throws<ScriptException>(() => env.Run($"{Ns}.Card().Suit = 'red'"));
            Assert.Contains("Suit", error.Message);
        }
        finally
        {
            Dealer.Favourite = Suit.Spades;
        }
    }

    [Fact]
    public void Script_functions_stand_in_for_delegates()
    {
        using var env = TestEnvironments.Create();
        // Two dollar signs make {{Ns}} the interpolation, which leaves Lua's own {} as literal
        // text.
        object?[] results = env.Run($$"""
            local dealer = {{Ns}}.Dealer()
            local seen = {}
            dealer:Each(3, function(i) seen[#seen + 1] = i end)
            local called = false
            dealer:Then(function() called = true end)
            local doubled = dealer:Apply(function(x) return x * 2 end, 21)
            local suitType
            dealer:OnSuit(function(s) suitType = math.type(s) .. ':' .. s end)
            local chosen = dealer:Ask(function() return 6 end)
            local text = {{Ns}}.Card(5, 10):Describe(function(suit, rank) return suit .. '/' .. rank end)
            return table.concat(seen, ','), called, doubled, suitType, chosen, text
            """);
        // Each(3) passes 0, 1 and 2. OnSuit passes Hearts, seen by the script as integer 5. Ask
        // turns the returned 6 into a Suit, which crosses back as 6.
        Assert.Equal(["0,1,2", true, 42L, "integer:5", 6L, "5/10"], results);
    }

    [Fact]
    public void Clr_exceptions_reach_the_script_as_errors()
    {
        using var env = TestEnvironments.Create();
        // Fail is handed to pcall uncalled, so its exception becomes pcall's second result and the
        // chunk itself succeeds.
        object?[] results = env.Run($"local ok, e = pcall({Ns}.Dealer.Fail, 'out of cards') return ok, tostring(e)");
        Assert.Equal(false, results[0]);
        Assert.Contains("System.InvalidOperationException: out of cards", results[1]?.ToString());

        // Without pcall the same kind of error leaves Run as a ScriptException. Pick has overloads
        // for a string and for a Suit, and true fits neither. The second argument names the chunk,
        // which is the name looked for in the position prefix below.
        var error = Assert.Throws<ScriptException>(() => env.Run($"{Ns}.Dealer.Pick(true)", "picker"));
        Assert.Contains("no overload", error.Message);
        Assert.Contains("[string \"picker\"]:1:", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void Overloads_and_instance_methods_go_through_NLua()
    {
        using var env = TestEnvironments.Create();
        var dealer = (Dealer)env.Run($$"""
            local d = {{Ns}}.Dealer()
            d:Deal(2)
            d:Deal(3)
            d:Deal(4, 'north')
            return d
            """)[0]!;
        // The one-argument overload adds 2 and 3. The call with 'north' picks the overload that
        // only writes to Log, so its 4 is not counted.
        Assert.Equal(5, dealer.Dealt);
        Assert.Equal(["4 to north"], dealer.Log);
    }
}
