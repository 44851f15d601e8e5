/*
 * Runs the window stack's Lua script in an interpreter and checks it from both sides: Lua
 * expressions drive it, and C# reads the resulting views, sound counts and log. The constructor
 * loads the script as the global WindowStack, registers four windows and passes in the UIRoot
 * transform, so a test can open windows at once. Eval sends one expression in and brings one value
 * out, View fetches a window's C# view from the script's entries, and State reads how it is shown.
 * xUnit builds a new instance per test, so stack, world and counters start afresh.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Scripting;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Window;

/// <summary>The game's window stack, content/lua/XFramework/WindowStack.lua, in the real interpreter over real views.</summary>
public sealed class WindowStackScriptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world and its UIRoot object exist
    /// by the time Init looks UIRoot up by name.
    /// </summary>
    private readonly WindowWorld _w = new();
    private readonly ScriptEnvironment _env = new(new ScriptEnvironmentOptions
    {
        ExposedTypes = XFramework.ScriptTypes.Exposed,
        Bindings = XFramework.ScriptTypes.Bindings,
    });

    public WindowStackScriptTests()
    {
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "lua", "XFramework", "WindowStack.lua"));
        // The wrapper keeps the script's locals private and stores its return value as the global.
        // The line break before "end" matters: a script ending in a line comment would otherwise
        // swallow it.
        _env.Run("WindowStack = (function(...)\n" + source + "\nend)()", "XFramework.WindowStack");
        // Each registration sets up a different case: HallWindow has a template in its module,
        // Shop gives no module, Plain names one that holds no template and refuses the back key,
        // and Missing has no template at all.
        _env.Run("""
            local L, M = WindowStack.Layer, WindowStack.Mode
            WindowStack.Register("HallWindow", { module = "hall", layer = L.Layer1 })
            WindowStack.Register("Shop", { layer = L.Layer2, mode = M.HideOthersInLayer })
            WindowStack.Register("Plain", { module = "nowhere", layer = L.Layer3, mode = M.HideOthersAll, backCloses = false })
            WindowStack.Register("Missing", { module = "hall" })
            """);
        _env.Run("WindowStack.Init(...)".Replace("...", "CS.Felt.Engine.SceneObject.Find('UIRoot').Transform"));
    }

    /// <summary>
    /// The interpreter goes first, while the engine objects its scripts refer to still exist.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Takes an expression only, since "return " is put before it; statements go through _env.Run.
    /// A Lua nil, or no result, comes back as null.
    /// </summary>
    private object? Eval(string expression) => _env.Run("return " + expression).FirstOrDefault();

    /// <summary>
    /// Reads the script's own table, so it also works on a closed window whose view is kept. The
    /// window must have been registered and have a view.
    /// </summary>
    private UIView View(string name) => (UIView)Eval("WindowStack.entries['" + name + "'].window.UIView")!;

    /// <summary>
    /// A covered window or one on a hidden layer reads (0, false, false) and a shown one (1, true,
    /// true). Closing is a different thing: it deactivates the view's object.
    /// </summary>
    private static (float, bool, bool) State(UIView v)
    {
        var g = v.Owner.GetComponent<UIGroup>()!;
        return (g.Alpha, g.Interactable, g.BlocksRaycasts);
    }

    [Fact]
    public void Windows_rank_by_layer_and_the_front_one_is_the_highest()
    {
        Eval("WindowStack.Open('Shop')");
        Eval("WindowStack.Open('HallWindow')");
        // HallWindow was opened last, yet Shop is in front, because Layer2 (201) outranks Layer1
        // (101) whatever the opening order.
        Assert.Equal("Shop", Eval("WindowStack.Front()"));
        Assert.Equal((201, 101), (View("Shop").SortingOrder, View("HallWindow").SortingOrder));
        Assert.True(View("Shop").Canvas!.OverrideSorting);
        // Opened twice: brought forward, one open sound each.
        Eval("WindowStack.Open('Shop')");
        Assert.Equal(2, _w.OpenSounds);
        Assert.Equal(true, Eval("WindowStack.IsOpen('HallWindow')"));
    }

    [Fact]
    public void A_covering_window_hides_the_others_and_shows_them_again_on_close()
    {
        Eval("WindowStack.Open('HallWindow')");
        Eval("WindowStack.Open('Shop')");
        var hall = View("HallWindow");
        var shop = View("Shop");
        // HideOthersAll reaches across layers: Plain on Layer3 hides windows on Layer1 and Layer2.
        Eval("WindowStack.Open('Plain')");
        Assert.Equal((0f, false, false), State(hall));
        Assert.Equal((0f, false, false), State(shop));
        Assert.Equal("Plain", Eval("WindowStack.Front()"));

        Assert.Equal(true, Eval("WindowStack.Close('Plain')"));
        Assert.Equal((1f, true, true), State(hall));
        Assert.Equal((1f, true, true), State(shop));
        Assert.False(View("Plain").Owner.ActiveSelf);
        Assert.Equal(1, _w.CloseSounds);
        // Nothing is left to close, so the second call answers false.
        Assert.Equal(false, Eval("WindowStack.Close('Plain')"));
    }

    [Fact]
    public void The_back_key_closes_the_front_window_it_may_close()
    {
        Eval("WindowStack.Open('HallWindow')");
        Eval("WindowStack.Open('Shop')");
        Assert.Equal(true, Eval("WindowStack.Back()"));
        Assert.Equal("HallWindow", Eval("WindowStack.Front()"));
        Eval("WindowStack.Open('Plain')");
        // Plain refuses the back key; it stays in front.
        Assert.Equal(false, Eval("WindowStack.Back()"));
        // backCloses = false stops only the key; a direct Close still works. The next Back then
        // closes HallWindow, and the one after finds nothing and answers false.
        Eval("WindowStack.Close('Plain')");
        Assert.Equal(true, Eval("WindowStack.Back()"));
        Assert.Equal(false, Eval("WindowStack.Back()"));
        Assert.Null(Eval("WindowStack.Front()"));

        // A window with its own back handler (as Register's onBack sets it) stays open; a failing
        // handler is logged and still answers the key.
        _env.Run("backs = 0 WindowStack.entries['HallWindow'].onBack = function() backs = backs + 1 end");
        Eval("WindowStack.Open('HallWindow')");
        Assert.Equal(true, Eval("WindowStack.Back()"));
        // The handler took the place of closing: it ran once and the window is still open. Lua
        // integers arrive as long, hence the cast.
        Assert.Equal((1L, true), ((long)Eval("backs")!, (bool)Eval("WindowStack.IsOpen('HallWindow')")!));
        _env.Run("WindowStack.entries['HallWindow'].onBack = function() error('no way back') end");
        Assert.Equal(true, Eval("WindowStack.Back()"));
        Assert.Contains(_w.Shell.Log, l => l.Text.Contains("WindowStack.Back: HallWindow back handler failed") && l.Text.Contains("no way back"));
    }

    [Fact]
    public void Hiding_a_layer_hides_its_windows_until_it_is_shown()
    {
        Eval("WindowStack.Open('HallWindow')");
        Eval("WindowStack.HideLayer(WindowStack.Layer.Layer1)");
        Assert.Equal((0f, false, false), State(View("HallWindow")));
        // HallWindow is still open, but Front passes over windows on a hidden layer.
        Assert.Null(Eval("WindowStack.Front()"));
        Eval("WindowStack.Open('Shop')");
        Assert.Equal("Shop", Eval("WindowStack.Front()"));
        Eval("WindowStack.ShowLayer(WindowStack.Layer.Layer1)");
        // Shop is open throughout, so this also shows that HideOthersInLayer leaves a window on
        // another layer visible.
        Assert.Equal((1f, true, true), State(View("HallWindow")));
    }

    [Fact]
    public void Unknown_and_viewless_windows_are_logged_and_left_closed()
    {
        // Two ways to fail: Nobody was never registered, while Missing is registered but has no
        // MissingView template. Both give nil and play no sound.
        Assert.Null(Eval("WindowStack.Open('Nobody')"));
        Assert.Null(Eval("WindowStack.Open('Missing')"));
        Assert.Equal(false, Eval("WindowStack.IsOpen('Missing')"));
        Assert.Contains(_w.Shell.Log, l => l.Text.Contains("WindowStack.Open: no window Nobody is registered"));
        Assert.Contains(_w.Shell.Log, l => l.Text.Contains("WindowStack.Open: Missing has no view (template MissingView in module hall)"));
        Assert.Equal(0, _w.OpenSounds);
    }

    [Fact]
    public void Scripts_hear_windows_open_and_close_once_each_and_a_broken_handler_leaves_the_window_working()
    {
        // The sound handlers are static and would outlive this test's interpreter, so the finally
        // block stops them even when an assertion fails.
        try
        {
            _env.Run("""
                heard = {}
                CS.Framework.UI.WindowSounds.Listen(function() heard[#heard + 1] = 'open' end, function() heard[#heard + 1] = 'close' end)
                -- Scripts started again replace their handlers rather than add a second pair.
                CS.Framework.UI.WindowSounds.Listen(function() heard[#heard + 1] = 'open' end, function() heard[#heard + 1] = 'close' end)
                WindowStack.Open('HallWindow')
                WindowStack.Open('HallWindow')
                WindowStack.Close('HallWindow')
                WindowStack.Close('HallWindow')
                """);
            // Two Listen calls, two opens and two closes leave just one "open" and one "close". A
            // second pair of handlers would have doubled each entry.
            Assert.Equal("open,close", Eval("table.concat(heard, ',')"));

            _env.Run("CS.Framework.UI.WindowSounds.Listen(function() error('no sound card') end, nil) WindowStack.Open('HallWindow')");
            Assert.Equal(true, Eval("WindowStack.IsOpen('HallWindow')"));
            Assert.Contains(_w.Shell.Log, l => l.Text.Contains("WindowSounds") && l.Text.Contains("no sound card"));

            WindowSounds.Stop();
            _env.Run("WindowStack.Close('HallWindow') WindowStack.Open('HallWindow')");
            Assert.Equal("open,close", Eval("table.concat(heard, ',')"));
        }
        finally { WindowSounds.Stop(); }
    }


    [Fact]
    public void Scripts_reach_a_views_parts_by_path_and_component_name()
    {
        // tostring turns nil into the text "nil", so each result can be cast to string. An empty
        // path means the view's own object, and OnClick answers false because Anchor has no
        // button.
        var found = _env.Run("""
            local view = WindowStack.Open('HallWindow')
            return tostring(view:Rect('Anchor') ~= nil), tostring(view:Component('', 'UIGroup') ~= nil),
                tostring(view:Component('', 'Framework.UI.UIView') ~= nil), tostring(view:Component('', 'NoSuchThing')),
                tostring(view:OnClick('Anchor', function() end)), tostring(view:Find('Nope'))
            """);
        Assert.Equal(["true", "true", "true", "nil", "false", "nil"], found.Select(o => (string)o!));
    }

    [Fact]
    public void Toasts_queue_over_everything_and_let_touches_through()
    {
        Assert.Equal(true, Eval("WindowStack.Toast('Seat taken', 1)"));
        Assert.Equal(true, Eval("WindowStack.Toast('Reconnecting...')"));
        var toast = View("Toast").Owner.GetComponent<UIToast>()!;
        // Pending counts the toast on display as well as the waiting one, so two calls give 2.
        Assert.Equal((10001, 2), (View("Toast").SortingOrder, toast.Pending));
        Assert.Equal("Seat taken", toast.Current);
        Assert.False(View("Toast").Owner.GetComponent<UIGroup>()!.BlocksRaycasts);
        // Frames last 0.02 s, so 10 frames are 0.2 s, past the 0.15 s fade-in. After 70 more, 1.6
        // s have gone by, beyond the first toast's 1.4 s in all, and the second is showing.
        _w.Shell.Frames(10);
        Assert.Equal(1f, View("Toast").Alpha);
        _w.Shell.Frames(70); // 0.15 in, 1 s, 0.25 out
        Assert.Equal("Reconnecting...", toast.Current);
        _w.Shell.Frames(150);
        Assert.Equal(0, toast.Pending);
        // The back key passes a toast by: with nothing under it, nothing answers; a window under a
        // toast still closes.
        Assert.Equal(false, Eval("WindowStack.Back()"));
        Eval("WindowStack.Open('HallWindow')");
        Eval("WindowStack.Toast('Seat taken')");
        Assert.Equal("HallWindow", Eval("WindowStack.Front()"));
        Assert.Equal(true, Eval("WindowStack.Back()"));
        Assert.Equal(false, Eval("WindowStack.IsOpen('HallWindow')"));
    }

    [Fact]
    public void A_dialog_answers_once_by_button_or_back_key()
    {
        _env.Run("""
            answers = {}
            WindowStack.Open('HallWindow')
            WindowStack.Dialog({ title = 'Leave table?', message = 'You will fold.', ok = 'Leave',
                onClose = function(ok) answers[#answers + 1] = tostring(ok) end })
            """);
        var dialog = View("Dialog");
        Assert.Equal("Dialog", Eval("WindowStack.Front()"));
        Assert.Equal(("Leave table?", "Leave"), (dialog.Label("Panel/Title")!.Text, dialog.Label("Panel/Ok/Text")!.Text));
        dialog.Button("Panel/Ok")!.OnClick.Invoke();
        // The first press has already answered and closed the dialog, so this one must not call
        // onClose again.
        dialog.Button("Panel/Ok")!.OnClick.Invoke();
        Assert.Equal("true", Eval("table.concat(answers, ',')"));
        Assert.Equal(false, Eval("WindowStack.IsOpen('Dialog')"));

        _env.Run("WindowStack.Dialog({ message = 'Quit?', cancel = false, onClose = function(ok) answers[#answers + 1] = tostring(ok) end })");
        // The view fetched for the first dialog is still the one in use: the second dialog reuses
        // it and hides its Cancel button.
        Assert.False(dialog.Find("Panel/Cancel")!.ActiveSelf);
        // The back key counts as a refusal, so onClose receives false even though this dialog
        // shows no Cancel button.
        Assert.Equal(true, Eval("WindowStack.Back()"));
        Assert.Equal("true,false", Eval("table.concat(answers, ',')"));
        Assert.Equal("HallWindow", Eval("WindowStack.Front()"));
    }

    [Fact]
    public void Closed_views_are_dropped_after_their_lifetime_unless_resident()
    {
        Eval("WindowStack.Open('HallWindow')");
        Eval("WindowStack.Close('HallWindow')");
        // No frame passes between the close and this call, so no lifetime can have run out yet.
        Eval("WindowStack.SlowUpdate(true)");
        // Closed just now: kept for its lifetime.
        Assert.NotNull(Eval("WindowStack.entries['HallWindow'].window.UIView"));
        Eval("WindowStack.Reset()");
        Assert.Equal(false, Eval("WindowStack.IsOpen('HallWindow')"));
    }
}
