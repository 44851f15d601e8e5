/*
 * Tests the bridge that lets C# call into Lua: BindFunction turns a dotted path into a callable
 * ScriptFunction, and BindTable puts a C# interface over a script table. Most tests create an
 * environment, run one of the two script constants, bind by path, call, and read back what the
 * script recorded. They cover conversions, errors, nested calls, disposal, thread ownership and
 * garbage collection. Many end by comparing the Lua stack with its base height, because a call
 * that leaves a value behind would otherwise go unnoticed.
 */
using Felt.Scripting.Tests.Fixtures;
using Xunit;

namespace Felt.Scripting.Tests;

/// <summary>
/// The C# view of the script table XFramework.TCPClient. Members are matched to script functions by
/// name, and their signatures spread over the conversions under test: text, numbers, enums, objects
/// and no result.
/// </summary>
public interface ITableClient
{
    void OnReceiveMessage(string text);

    /// <summary>
    /// The script function returns nothing, and that must read as false.
    /// </summary>
    bool IsReady();

    int Add(int a, int b);

    string Echo(string text);

    object? Pass(object? value);

    float Half(float value);

    Suit Favourite();

    string Take(Suit suit);

    /// <summary>
    /// The script has no such function, so binding must still succeed and only the call may fail.
    /// </summary>
    void Missing();

    /// <summary>
    /// The script returns a table, which cannot become an int.
    /// </summary>
    int Wrong();

    void Fail();
}

public class BindingTests
{
    /// <summary>
    /// The functions log to the global calls, which the tests join and compare. Broken must stay on
    /// the sixth line of the script, because a test expects that number in its error message.
    /// </summary>
    private const string Updater = """
        calls = {}
        Updater = {}
        function Updater.Tick() calls[#calls + 1] = 'tick' end
        function Updater.Fixed(dt) calls[#calls + 1] = 'fixed ' .. dt end
        function Updater.Update(dt, unscaled) calls[#calls + 1] = 'update ' .. dt .. ' ' .. unscaled end
        function Updater.Broken(dt) local t = nil; return t.field end
        Number = 5
        """;

    /// <summary>
    /// Echo lives only on Base, so finding it needs a lookup that honours the metatable's __index.
    /// The functions are declared with a colon and use self, so a call must pass the table itself
    /// as first argument.
    /// </summary>
    private const string Client = """
        local Base = {}
        function Base:Echo(text) return self.prefix .. text end
        XFramework = { TCPClient = setmetatable({ prefix = '>', received = {} }, { __index = Base }) }
        local c = XFramework.TCPClient
        function c:OnReceiveMessage(text) self.received[#self.received + 1] = text end
        function c:IsReady() end
        function c:Add(a, b) return a + b end
        function c:Pass(v) return v end
        function c:Half(v) return v / 2 end
        function c:Favourite() return 5 end
        function c:Take(suit) return math.type(suit) .. ' ' .. suit end
        function c:Wrong() return {} end
        function c:Fail() error('handler failed') end
        """;

    [Fact]
    public void Bound_functions_are_called_with_no_one_or_two_floats()
    {
        using var env = TestEnvironments.Create();
        env.Run(Updater);
        using ScriptFunction tick = env.BindFunction("Updater.Tick")!;
        using ScriptFunction fixedStep = env.BindFunction("Updater.Fixed")!;
        using ScriptFunction update = env.BindFunction("Updater.Update")!;

        tick.Call();
        // The fractions used here are exact in binary, so their text form is predictable. A whole
        // float must arrive as a Lua float, hence "1.0" and not "1" below.
        fixedStep.Call(0.25f);
        update.Call(0.5f, 0.125f);
        update.Call(1f, 2f);

        Assert.Equal("tick|fixed 0.25|update 0.5 0.125|update 1.0 2.0", env.Eval("table.concat(calls, '|')"));
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    /// <summary>
    /// In order: a missing global, a missing field, a field of a function, a number, a field of a
    /// number, and a table that is no function.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("Updater.Nope")]
    [InlineData("Updater.Tick.Deeper")]
    [InlineData("Number")]
    [InlineData("Number.Field")]
    [InlineData("Updater")]
    public void Paths_without_a_function_bind_as_null(string path)
    {
        using var env = TestEnvironments.Create();
        env.Run(Updater);
        // Plain Lua would raise an error on indexing a function or a missing value; a bind must
        // answer null instead.
        Assert.Null(env.BindFunction(path));
        // A lookup that gives up halfway must also pop what it had pushed.
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void Script_errors_inside_bound_calls_surface_as_ScriptException_with_the_traceback()
    {
        using var env = TestEnvironments.Create();
        env.Run(Updater, "updater.lua");
        using ScriptFunction broken = env.BindFunction("Updater.Broken")!;
        using ScriptFunction tick = env.BindFunction("Updater.Tick")!;

        // Repeating the failure shows that one error does not spoil the binding for the next call.
        for (int i = 0; i < 3; i++)
        {
            var error = Assert.Throws<ScriptException>(() => broken.Call(1f));
            Assert.Contains("[string \"updater.lua\"]:6: attempt to index a nil value (local 't')", error.Message);
            Assert.Contains("stack traceback:\n\t[string \"updater.lua\"]:6: in ", error.Message);
        }
        // A different binding must still work after the errors.
        tick.Call();
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void Bound_calls_made_while_a_script_call_runs_succeed_and_fail_without_upsetting_it()
    {
        using var env = TestEnvironments.Create();
        env.Run("""
            calls = {}
            function Inner(x) calls[#calls + 1] = 'inner ' .. x end
            function Bad() error('inner failed') end
            function Outer(x) calls[#calls + 1] = 'outer ' .. x; CS.Felt.Scripting.Tests.Fixtures.Relay.Run(); calls[#calls + 1] = 'after' end
            """, "nested.lua");
        using ScriptFunction inner = env.BindFunction("Inner")!;
        using ScriptFunction bad = env.BindFunction("Bad")!;
        using ScriptFunction outer = env.BindFunction("Outer")!;
        string? innerError = null;
        // Outer calls Relay.Run, which runs this action while Outer is still on the Lua stack, so
        // these calls nest inside it.
        Relay.Action = () =>
        {
            inner.Call(2f);
            // Caught here, so the inner failure never reaches Outer, which goes on to log "after".
            innerError = Assert.Throws<ScriptException>(() => bad.Call()).Message;
            inner.Call(3f);
        };
        try
        {
            outer.Call(1f);
            outer.Call(4f);
        }
        finally
        {
            // The action is static and captures bindings that are about to be disposed, so it must
            // not outlive the test.
            Relay.Action = null;
        }

        // Bad logs nothing; its failure shows only in that the second inner call and "after" still
        // follow.
        Assert.Equal("outer 1.0|inner 2.0|inner 3.0|after|outer 4.0|inner 2.0|inner 3.0|after", env.Eval("table.concat(calls, '|')"));
        Assert.Contains("inner failed", innerError);
        Assert.Contains("stack traceback:", innerError);
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Fact]
    public void A_CLR_exception_inside_a_bound_call_carries_its_text_and_the_traceback()
    {
        using var env = TestEnvironments.Create();
        env.Run("function Boom() CS.Felt.Scripting.Tests.Fixtures.Dealer.Fail('no seat') end");
        using ScriptFunction boom = env.BindFunction("Boom")!;

        var error = Assert.Throws<ScriptException>(() => boom.Call());

        // The CLR exception crosses Lua as text, so its type and message are looked for in the
        // ScriptException's message.
        Assert.Contains("System.InvalidOperationException: no seat", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Theory]
    [InlineData(true)] // implemented at build time
    [InlineData(false)] // a proxy made at run time
    public void A_table_implements_an_interface_with_method_style_calls(bool generated)
    {
        using var env = TestEnvironments.Create(generated: generated);
        env.Run(Client);
        ITableClient client = env.BindTable<ITableClient>("XFramework.TCPClient")!;
        // Makes sure the intended route is tested: only the build-time implementation is a
        // ScriptTable.
        Assert.Equal(generated, client is ScriptTable);
        var card = new Card(Suit.Clubs, 2);

        client.OnReceiveMessage("hello");
        client.OnReceiveMessage("again");

        Assert.Equal("hello,again", env.Eval("table.concat(XFramework.TCPClient.received, ',')"));
        Assert.False(client.IsReady());
        Assert.Equal(7, client.Add(3, 4));
        Assert.Equal(">hi", client.Echo("hi"));
        // Lua strings are bytes and .NET strings UTF-16, so text beyond ASCII shows whether both
        // directions use the same encoding.
        Assert.Equal(">事件包装 ♠ Jäger", client.Echo("事件包装 ♠ Jäger"));
        // The object must come back as the same reference, not as a copy.
        Assert.Same(card, client.Pass(card));
        Assert.Equal("text", client.Pass("text"));
        Assert.Null(client.Pass(null));
        Assert.Equal(1.25f, client.Half(2.5f));
        // The script returns the plain number 5, which becomes the enum member with that value.
        Assert.Equal(Suit.Hearts, client.Favourite());
        // An enum reaches the script as an integer, not as an object or a float: Spades arrives as
        // 6.
        Assert.Equal("integer 6", client.Take(Suit.Spades));
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    [Theory]
    [InlineData(true)] // implemented at build time
    [InlineData(false)] // a proxy made at run time
    public void Table_operations_fail_as_ScriptException(bool generated)
    {
        using var env = TestEnvironments.Create(generated: generated);
        env.Run(Client);
        ITableClient client = env.BindTable<ITableClient>("XFramework.TCPClient")!;
        Assert.Equal(generated, client is ScriptTable);

        // The whole message is compared, so it must carry no traceback, unlike an error raised
        // inside a script function.
        Assert.Equal("no such function Missing", Assert.Throws<ScriptException>(client.Missing).Message);
        var failed = Assert.Throws<ScriptException>(client.Fail);
        Assert.Contains("handler failed", failed.Message);
        Assert.Contains("stack traceback:", failed.Message);
        Assert.Contains("Wrong", Assert.Throws<ScriptException>(() => client.Wrong()).Message);
        Assert.Equal(ScriptEnvironment.BaseStackHeight, env.State.GetTop());
    }

    /// <summary>
    /// A missing field, a field holding a string, and a path that breaks off at its first name.
    /// </summary>
    [Theory]
    [InlineData("XFramework.Nope")]
    [InlineData("XFramework.TCPClient.prefix")]
    [InlineData("Nope.TCPClient")]
    public void Paths_without_a_table_bind_as_null(string path)
    {
        using var env = TestEnvironments.Create();
        env.Run(Client);
        Assert.Null(env.BindTable<ITableClient>(path));
    }

    [Fact]
    public void Disposing_the_environment_drops_every_binding_and_callback()
    {
        // No using here, because disposal is what the test is about.
        var env = TestEnvironments.Create();
        env.Run(Updater + "\n" + Client);
        ScriptFunction update = env.BindFunction("Updater.Update")!;
        ITableClient client = env.BindTable<ITableClient>("XFramework.TCPClient")!;
        // Keep stores the Lua function as a delegate in Kept, a third kind of handle that can
        // outlive the environment.
        var dealer = (Dealer)env.Run("local d = CS.Felt.Scripting.Tests.Fixtures.Dealer() d:Keep(function(s) end) return d")[0]!;

        env.Dispose();
        // A second Dispose must do nothing.
        env.Dispose();

        Assert.True(env.IsDisposed);
        // Each surviving handle must throw rather than reach into a Lua state that is gone.
        Assert.Throws<ObjectDisposedException>(() => update.Call(1f, 1f));
        Assert.Throws<ObjectDisposedException>(() => client.Echo("x"));
        Assert.Throws<ObjectDisposedException>(() => dealer.Kept!(Suit.Clubs));
        Assert.Throws<ObjectDisposedException>(() => env.BindFunction("Updater.Update"));
        Assert.Throws<ObjectDisposedException>(() => env.Run("return 1"));
        Assert.Throws<ObjectDisposedException>(env.Tick);
        // Disposing a handle after its environment must pass quietly, since owners may clean up in
        // either order.
        update.Dispose();
        ((IDisposable)client).Dispose();
    }

    [Fact]
    public void A_script_that_disposes_its_own_environment_finishes_its_call_first()
    {
        var env = TestEnvironments.Create();
        // The static gives the script a way to reach its own environment through Host.Shutdown.
        Host.Current = env;
        // After the shutdown the script still calls into the CLR and then raises an error. Both
        // need a live Lua state, so the real teardown has to wait until the outer call has
        // unwound.
        env.Run("""
            function Quit(dt)
              CS.Felt.Scripting.Tests.Fixtures.Host.Shutdown()
              after = CS.System.Math.Max(dt, 2)
              error('still running: ' .. after)
            end
            """);
        ScriptFunction quit = env.BindFunction("Quit")!;

        var error = Assert.Throws<ScriptException>(() => quit.Call(1f));

        // With dt = 1, Math.Max(1, 2) gives 2, which proves that the CLR call after the shutdown
        // really ran.
        Assert.Contains("still running: 2", error.Message);
        // By the time the exception reaches C#, the postponed disposal must be complete.
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => quit.Call(1f));
        Assert.Throws<ObjectDisposedException>(() => env.Run("return 1"));
    }

    [Fact]
    public void A_binding_disposed_on_its_own_stops_while_the_others_go_on()
    {
        using var env = TestEnvironments.Create();
        env.Run(Updater + "\n" + Client);
        ScriptFunction tick = env.BindFunction("Updater.Tick")!;
        using ScriptFunction fixedStep = env.BindFunction("Updater.Fixed")!;
        ITableClient client = env.BindTable<ITableClient>("XFramework.TCPClient")!;

        tick.Dispose();
        ((IDisposable)client).Dispose();

        Assert.Throws<ObjectDisposedException>(tick.Call);
        Assert.Throws<ObjectDisposedException>(() => client.Add(1, 2));
        fixedStep.Call(1f);
        // The first entry comes from Fixed, so the disposed Tick never ran.
        Assert.Equal("fixed 1.0", env.Eval("calls[1]"));
    }

    [Fact]
    public void The_environment_refuses_calls_from_other_threads()
    {
        using var env = TestEnvironments.Create();
        env.Run(Updater);
        using ScriptFunction tick = env.BindFunction("Updater.Tick")!;

        // A thread with no environment, and one with an environment of its own.
        Exception? plain = null, owner = null;
        // The exception is recorded on the worker itself, because one left unhandled there would
        // end the process. Join comes before the result is read.
        var worker = new Thread(() => plain = Record.Exception(tick.Call));
        worker.Start();
        worker.Join();
        worker = new Thread(() =>
        {
            using ScriptEnvironment own = TestEnvironments.Create();
            // Owning some other environment does not help: the thread must own the one the binding
            // belongs to.
            owner = Record.Exception(tick.Call);
        });
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(plain);
        Assert.IsType<InvalidOperationException>(owner);
    }

    [Fact]
    public void The_held_object_count_follows_the_objects_the_scripts_keep()
    {
        using var env = TestEnvironments.Create();
        // The class is fetched before counting, so that whatever is held for it belongs to the
        // baseline and only the ten cards are measured.
        env.Run("Card = CS.Felt.Scripting.Tests.Fixtures.Card");
        int before = env.HeldObjectCount;
        env.Run("kept = {}; for i = 1, 10 do kept[i] = Card() end");
        Assert.Equal(before + 10, env.HeldObjectCount);
        env.Run("kept = nil");
        env.FullCollect();
        // A range, since a full collection may also free objects that were counted in the
        // baseline.
        Assert.InRange(env.HeldObjectCount, 0, before);
    }

    [Fact]
    public void Ticks_step_the_collector_and_a_full_collection_finishes_it()
    {
        using var env = TestEnvironments.Create();
        // The weak table does not keep its value alive and nothing else refers to it, so the entry
        // turns nil once a collection cycle completes.
        env.Run("weak = setmetatable({}, { __mode = 'v' }); weak[1] = {}; for i = 1, 10000 do local t = { i } end");
        env.FullCollect();
        Assert.Equal(true, env.Eval("weak[1] == nil"));

        // With Lua's automatic collection stopped, only the steps taken by Tick can clear the new
        // entry.
        env.Run("weak[1] = {}; collectgarbage('stop')");
        // One tick does just a part of a cycle; a thousand must add up to a whole one.
        for (int i = 0; i < 1000; i++)
            env.Tick();
        Assert.Equal(true, env.Eval("weak[1] == nil"));
    }
}
