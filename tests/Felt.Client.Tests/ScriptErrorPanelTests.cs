/*
 * Follows a script error from the host's log text to the panel on screen.
 * ScriptErrorReport.TryParse splits a log line into file, line, message and Lua traceback, and
 * returns null for text that is no script error. RealScriptError makes its input by letting real
 * Lua code fail, so the parser meets the engine's own wording. The panel test logs errors and runs
 * a world frame before it reads the panel.
 */
using Felt.Engine;
using Felt.Scripting;
using Framework;
using Xunit;

namespace Felt.Client.Tests;

public sealed class ScriptErrorPanelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-error-panel-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The text the host logs for a script error raised in module <paramref name="module"/> at its line 3.</summary>
    private static string RealScriptError(string module)
    {
        using var env = new ScriptEnvironment(new ScriptEnvironmentOptions());
        // t is empty, so t.x is nil and indexing it with .y fails on the third line of the chunk.
        // The module name is passed as the chunk name, which is how it gets into the message.
        var e = Assert.ThrowsAny<Exception>(() => env.Run("local t = {}\nlocal function f()\n  return t.x.y\nend\nf()", module));
        return "XManager SafeDoAction error," + e.Message + ", StackTrace:   at Framework.XManager.SafeDoAction()";
    }

    [Fact]
    public void A_script_error_line_names_the_authors_file_line_message_and_lua_traceback()
    {
        var report = ScriptErrorReport.TryParse(RealScriptError("Games.Hall.Lobby"));

        Assert.NotNull(report);
        // The dots of the module name become folders below content/lua.
        Assert.Equal("content/lua/Games/Hall/Lobby.lua", report.File);
        Assert.Equal(3, report.Line);
        Assert.Contains("attempt to index", report.Message);
        Assert.StartsWith("stack traceback:", report.Traceback);
        // The managed stack after ", StackTrace:" must be cut off, or it would end up in the Lua
        // traceback.
        Assert.DoesNotContain("Framework.XManager", report.Traceback);
    }

    [Fact]
    public void The_loaders_module_chunk_names_are_read_as_files()
    {
        var report = ScriptErrorReport.TryParse("XManager SafeDoAction error,Core.Main:80: attempt to index a nil value (local 'cfg')\nstack traceback:\n\tCore.Main:80: in function <Core.Main:77>, StackTrace:   at Felt.Scripting.ScriptEnvironment.Call()");
        Assert.Equal(new ScriptErrorReport("attempt to index a nil value (local 'cfg')", "content/lua/Core/Main.lua", 80, "stack traceback:\n\tCore.Main:80: in function <Core.Main:77>"), report);
    }

    /// <summary>
    /// Both texts resemble a script location in part: a number after a colon in the first, square
    /// brackets in the second.
    /// </summary>
    [Theory]
    [InlineData("Update: could not reach the CDN (connection refused 127.0.0.1:27180)")]
    [InlineData("TCP error: [10061] refused")]
    public void Other_errors_are_not_script_errors(string line) => Assert.Null(ScriptErrorReport.TryParse(line));

    [Fact]
    public void The_panel_shows_the_first_error_counts_the_next_and_hides_when_dismissed()
    {
        using var world = new World(new WorldOptions { DataPath = _dir, Clock = new FixedStepClock(0.02f) });
        world.Start();
        var panel = ScriptErrorPanel.Create(world);
        world.RunFrame();
        Assert.Null(panel.Shown);

        DDebug.LogError(RealScriptError("Core.Main"));
        // Has the shape of a script error but is logged as a warning. If it were counted, the
        // panel would report 2 more errors further down, not 1.
        EngineLog.Warning("[string \"Core.Main\"]:1: only a warning");
        world.RunFrame();
        Assert.Contains("content/lua/Core/Main.lua:3", panel.ShownText);
        Assert.Contains("stack traceback:", panel.ShownText);

        DDebug.LogError(RealScriptError("Games.Hall.Lobby"));
        world.RunFrame();
        Assert.Contains("content/lua/Core/Main.lua:3", panel.ShownText);
        Assert.Contains("1 more error since", panel.ShownText);

        panel.Dismiss();
        world.RunFrame();
        Assert.Null(panel.Shown);
    }
}
