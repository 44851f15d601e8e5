/*
 * Exercises three event routes: broadcasts from C# into a script dispatcher, broadcasts named by
 * enum text into Messenger, and the string-named listeners of NotificationCenter. For the script
 * route a test registers the text of Core.Main, calls Host to run it, broadcasts through
 * MessagerForQuickWrapper and reads script globals back; the registration must come before Host.
 * The other two routes need no script and record what was heard in a list. The tests also fix
 * which failures stay silent, which are logged and which throw to the caller.
 */
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Felt.Scripting;
using Framework;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

public class MessagerTests
{
    /// <summary>
    /// Records each broadcast in the global "got" as the name followed by "type value" parts.
    /// math.type tells integer from float and gives nil for other values, which then fall back to
    /// type. The colon definition expects the table itself as first argument, so a call without it
    /// would shift the name out of place.
    /// </summary>
    private const string Dispatcher = """
        got = {}
        XFramework = { Messager = {} }
        function XFramework.Messager:BroadcastLuaFun(name, ...)
            local parts = { name }
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = (math.type(v) or type(v)) .. ' ' .. tostring(v)
            end
            got[#got + 1] = table.concat(parts, '|')
        end
        Main = { Entry = function() end }
        """;

    /// <summary>
    /// The dispatcher stores only joined strings, so the cast of the table's values holds.
    /// </summary>
    private static string[] Got(ShellWorld w) => ((NLua.LuaTable)w.Eval("got")!).Values.Cast<string>().ToArray();

    [Fact]
    public void Broadcasts_reach_the_dispatcher_method_style_in_every_call_form()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", Dispatcher);
        w.Host();
        MessagerForQuickWrapper.BroadcastLuaFun("SDK_OPEN_LOGIN", 0);
        MessagerForQuickWrapper.BroadcastLuaFun("PayResult", "ok");
        // Passed boxed as object, the value must still arrive as a float and not as an opaque
        // object.
        MessagerForQuickWrapper.BroadcastLuaFun("AdSetVideoEcpm", (object)1.5f);
        MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_DOWNLOAD_PROGRESS", 10f, 20f);
        MessagerForQuickWrapper.BroadcastLuaFun("Three", 1, "b", true);
        // 10f arrives as "float 10.0", not as integer 10, so the number kind survives the
        // crossing.
        Assert.Equal(["SDK_OPEN_LOGIN|integer 0", "PayResult|string ok", "AdSetVideoEcpm|float 1.5",
            "DTGEN_DOWNLOAD_PROGRESS|float 10.0|float 20.0", "Three|integer 1|string b|boolean true"], Got(w));
    }

    [Fact]
    public void Without_an_environment_or_a_dispatcher_a_broadcast_is_dropped_silently()
    {
        using var w = new ShellWorld();
        // Host has not been called yet, so there is no environment to receive this.
        MessagerForQuickWrapper.BroadcastLuaFun("EnterBackground", 1);
        Assert.Empty(w.Log);
        w.Script("Core.Main", "Main = { Entry = function() end }");
        w.Host();
        // Hosting may write log lines of its own, so the check compares counts instead of
        // expecting an empty log.
        var before = w.Log.Count;
        MessagerForQuickWrapper.BroadcastLuaFun("EnterBackground", 1);
        Assert.Equal(before, w.Log.Count);
    }

    /// <summary>
    /// In the first row the Messager table exists but lacks the function, which raises; a script
    /// without the table at all is passed over silently. In the second row the handler's own error
    /// text must reach the broadcaster.
    /// </summary>
    [Theory]
    [InlineData("XFramework = { Messager = {} }", "no such function BroadcastLuaFun")]
    [InlineData("XFramework = { Messager = { BroadcastLuaFun = function() error('handler broke') end } }", "handler broke")]
    public void A_failing_dispatcher_raises_to_the_broadcaster(string table, string reason)
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", table + " Main = { Entry = function() end }");
        w.Host();
        var e = Assert.Throws<ScriptException>(() => MessagerForQuickWrapper.BroadcastLuaFun("X", 0));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_dispatcher_is_looked_up_anew_for_every_broadcast()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", Dispatcher);
        w.Host();
        // Replaced after hosting, so a dispatcher remembered from the start would still fill
        // "got". The name in "replaced" and an empty "got" prove that the new one was called.
        w.Env!.Run("XFramework.Messager = { BroadcastLuaFun = function(self, name) replaced = name end }");
        MessagerForQuickWrapper.BroadcastLuaFun("After", 0);
        Assert.Equal("After", w.Eval("replaced"));
        Assert.Empty(Got(w));
    }

    /// <summary>
    /// Null parameters reach the listener without arguments; arrays of one and of three reach the
    /// array listener. An empty array and one of four reach nobody. Text after the second dot is
    /// ignored, so "CloseWindowSound.Extra" still means CloseWindowSound. A missing member part, an
    /// unknown member and an unknown type pass without an exception.
    /// </summary>
    [Theory]
    [InlineData("CoreMessages.OpenWindowSound", null, "none")]
    [InlineData("CoreMessages.CloseWindowSound.Extra", new object[] { 1 }, "CloseWindowSound 1")]
    [InlineData("CoreMessages.OpenWindowSound", new object[] { 1, 2, 3 }, "OpenWindowSound 3")]
    [InlineData("CoreMessages.OpenWindowSound", new object[] { 1, 2, 3, 4 }, "")]
    [InlineData("CoreMessages.OpenWindowSound", new object[0], "")]
    [InlineData("CoreMessages", null, "")]
    [InlineData("CoreMessages.Nope", null, "")]
    [InlineData("NoSuchEnum.OpenWindowSound", null, "")]
    public void Enumerated_broadcasts_feed_the_messenger(string enumType, object[]? pars, string expected)
    {
        using var w = new ShellWorld();
        var heard = new List<string>();
        Messenger.AddListener(CoreMessages.OpenWindowSound, () => heard.Add("none"));
        // Both kinds of listener sit on the same message, so the recorded text shows which one a
        // broadcast chose.
        Messenger.AddListener(CoreMessages.OpenWindowSound, (object?[] p) => heard.Add("OpenWindowSound " + p.Length));
        Messenger.AddListener(CoreMessages.CloseWindowSound, (object?[] p) => heard.Add("CloseWindowSound " + p.Length));
        MessagerForQuickWrapper.Broadcast(enumType, pars);
        Assert.Equal(expected, string.Join(",", heard));
    }

    /// <summary>
    /// Each row fails at a different stage: an empty type name, an unknown type, and a known type
    /// without that member. Each logs exactly one error with its own words.
    /// </summary>
    [Theory]
    [InlineData("", "x", "EnumType:  enumValue: x")]
    [InlineData("NoSuchEnum", "x", "tempType is null")]
    [InlineData("CoreMessages", "Nope", "不存在枚举值 :Nope")]
    public void Enum_lookups_that_fail_log_their_words_and_give_none(string type, string value, string words)
    {
        using var w = new ShellWorld();
        Assert.Null(EnumUtil.GetEnumByString(type, value));
        Assert.Equal([words], w.Errors);
        // The one-argument form takes the type before the dot and the member after it; without a
        // dot it gives null.
        Assert.Equal(CoreMessages.CloseWindowSound, EnumUtil.GetEnumByString("CoreMessages.CloseWindowSound"));
        Assert.Null(EnumUtil.GetEnumByString("CoreMessages"));
    }
}

/// <summary>
/// Names such as "E" recur with different listener kinds, so no listener may survive from one test
/// into the next.
/// </summary>
public class NotificationCenterTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Named methods give equal delegates each time they are passed, which the duplicate and
    /// removal checks rely on.
    /// </summary>
    private void A() => _heard.Add("a");
    private void B() => _heard.Add("b");
    private void Text(string s) => _heard.Add("text " + s);

    [Fact]
    public void Listeners_run_in_order_once_each_and_removal_tolerates_strangers()
    {
        NotificationCenter.AddListener("E", A);
        NotificationCenter.AddListener("E", B);
        // Adding A again has no effect: it is heard once, and a single removal later is enough.
        NotificationCenter.AddListener("E", A);
        // A fresh lambda equals no registered listener, so nothing is removed; the next line does
        // the same with an unknown name.
        NotificationCenter.RemoveListener("E", (NotificationCallback)(() => { }));
        NotificationCenter.RemoveListener("Other", A);
        NotificationCenter.Broadcast("E");
        NotificationCenter.Broadcast("Nobody");
        Assert.Equal(["a", "b"], _heard);

        NotificationCenter.RemoveListener("E", A);
        NotificationCenter.RemoveListener("E", B);
        Assert.False(NotificationCenter.HasListeners("E"));
    }

    [Fact]
    public void Kinds_may_not_mix_under_one_name()
    {
        NotificationCenter.AddListener("E", A);
        // The first listener fixes the kind for its name, so adding one that takes a string
        // throws.
        Assert.Equal("OnListenerAdding", Assert.Throws<ListenerException>(() => NotificationCenter.AddListener<string>("E", Text)).Message);
        Assert.Equal("Broadcast msg $E error", Assert.Throws<BroadcastException>(() => NotificationCenter.Broadcast("E", "x")).Message);

        NotificationCenter.AddListener<string>("T", Text);
        Assert.Throws<BroadcastException>(() => NotificationCenter.Broadcast("T"));
        // The argument type has to match too: an int sent to a string listener throws just like a
        // missing argument.
        Assert.Throws<BroadcastException>(() => NotificationCenter.Broadcast("T", 5));
        NotificationCenter.Broadcast("T", "hi");
        // The single entry shows that the rejected broadcasts called nobody and left the listener
        // in place.
        Assert.Equal(["text hi"], _heard);
    }

    [Fact]
    public void Cleanup_keeps_only_permanent_names()
    {
        NotificationCenter.AddListener("A", A);
        NotificationCenter.AddListener("B", B);
        // Permanence belongs to the name, so A's listener outlives the cleanup while B's is gone
        // and its broadcast goes unheard.
        NotificationCenter.MarkAsPermanent("A");
        NotificationCenter.Cleanup();
        NotificationCenter.Broadcast("A");
        NotificationCenter.Broadcast("B");
        Assert.Equal(["a"], _heard);
    }

    [Fact]
    public void A_failing_listener_stops_the_rest_and_reaches_the_caller()
    {
        NotificationCenter.AddListener("E", () => throw new InvalidOperationException("listener broke"));
        NotificationCenter.AddListener("E", B);
        // The exception arrives with its own type, not wrapped, and B, which was added later, is
        // not run.
        Assert.Throws<InvalidOperationException>(() => NotificationCenter.Broadcast("E"));
        Assert.Empty(_heard);
    }
}
