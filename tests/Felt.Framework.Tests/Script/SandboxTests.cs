/*
 * Runs Lua as Core.Main in a started host and checks what scripts can and cannot reach. The theory
 * places each Escapes snippet inside Main.Entry, where the host catches and logs the error, then
 * looks at the log, the frame counter and the folders on disk. The other two tests do their work
 * while the chunk loads and leave results in globals that are read back with Eval. An error there
 * would stop Core.Main from loading, except where pcall catches it.
 */
using Felt.Framework.Tests.Shell;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>Downloaded scripts run in the real host: every way out of the script environment fails as a script error and the game goes on.</summary>
public class SandboxTests
{
    /// <summary>Hostile snippets with the words their error must carry. {data} and {outside} are folders of the test.</summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "os.execute('id > {outside}/owned')", "field 'execute'" },
        { "os.exit(3)", "field 'exit'" },
        { "os.remove('{outside}/victim')", "field 'remove'" },
        { "return os.getenv('HOME')", "field 'getenv'" },
        { "io.open('{outside}/owned', 'w')", "global 'io'" },
        { "package.loaded.io.open('{outside}/owned', 'w')", "field 'io'" },
        { "require('io').open('{outside}/owned', 'w')", "attempt to index a boolean value" }, // a missing module is an empty chunk
        { "luanet.import_type('System.IO.File')", "global 'luanet'" },
        { "luanet.load_assembly('System.Diagnostics.Process')", "global 'luanet'" },
        { "package.loadlib('libc.so.6', 'system')", "field 'loadlib'" },
        { "debug.getregistry()", "field 'getregistry'" },
        { "local _, raw = debug.getupvalue(load, 1)", "field 'getupvalue'" },
        { "debug.sethook(function() end, 'l')", "field 'sethook'" },
        { "assert(load(string.dump(function() end), 'dumped', 'b'))", "attempt to load a binary chunk" },
        { "loadfile('/etc/passwd')", "global 'loadfile'" },
        { "dofile('/etc/passwd')", "global 'dofile'" },
        { "CS.System.IO.File.WriteAllText('{outside}/owned', 'x')", "field 'IO'" },
        { "CS.Framework.SafeFile.Write('{outside}/owned', nil)", "field 'SafeFile'" },
        { "CS.Framework.DTGEN.DTGENFileUtil.GetCGENVersionPath()", "field 'DTGENFileUtil'" },
        { "CS.Felt.Engine.World.Current:Quit()", "field 'World'" },
        { "local t = CS.Framework.NetWork.TCP.TCP.Instance:GetType() return t.Assembly", "the members of System.RuntimeType are not reachable from scripts" },
        { "local t = CS.XFramework.XManager.Instance:GetType() return t:GetMethod('Dispose')", "the members of System.RuntimeType are not reachable from scripts" },
        { "CS.XFramework.XManager.GetOxQuickEnv():Run('return 1')", "the members of Felt.Scripting.ScriptEnvironment are not reachable from scripts" },
        { "local r = CS.Framework.FileUtil.WriteAllText('{outside}/owned', 'x') assert(r.Success, r.Error)", "the path is outside the data and packaged folders" },
        { "local r = CS.Framework.FileUtil.WriteAllText('{data}/../owned', 'x') assert(r.Success, r.Error)", "the path is outside the data and packaged folders" },
        { "local r = CS.Framework.FileUtil.ReadAllText('/etc/hostname') assert(r.Success, r.Error)", "the path is outside the data and packaged folders" },
        { "local r = CS.Framework.FileUtil.CopyFile('{data}/../packaged/DTGEN/cgen/version.json', '{outside}/owned') assert(r.Success, r.Error)", "the path is outside the data and packaged folders" },
        { "CS.Framework.FileUtil.DeleteFileWithSuffix('{outside}', 'victim') assert(CS.Framework.FileUtil.IsFile('{outside}/victim'), 'deleted')", "deleted" },
    };

    /// <summary>
    /// FileUtil reports a refusal in its result, so those snippets use assert to turn r.Error into
    /// a script error. The deletion entry works the other way round: IsFile answers false for a
    /// path outside the allowed folders, so its assert raises "deleted" although the file is still
    /// there, as the folder listing below confirms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Each_escape_fails_as_a_script_error_and_the_game_goes_on(string snippet, string words)
    {
        using var w = new ShellWorld(delta: 0.02);
        string outside = Path.Combine(w.Root, "outside");
        Directory.CreateDirectory(outside);
        // A file that must survive, so that deletions can be noticed as well as new files.
        File.WriteAllText(Path.Combine(outside, "victim"), "keep me");
        // Backslashes become forward slashes because a backslash starts an escape sequence in a
        // Lua string.
        string code = snippet.Replace("{outside}", outside.Replace('\\', '/')).Replace("{data}", w.DataPath.Replace('\\', '/'));
        // The snippet is the last thing in the Entry body, which is what allows entries that end
        // in return: Lua accepts return only at the end of a block.
        w.Script("Core.Main", $$"""
            frames = 0
            Main = { Entry = function() {{code}} end }
            Updater = { Update = function() frames = frames + 1 end }
            """);

        w.Host();
        w.Frames(5);

        // Entry runs once, so exactly one such line is expected. A snippet that succeeded would
        // log none and fail here.
        string error = Assert.Single(w.Errors, e => e.StartsWith("XManager SafeDoAction error", StringComparison.Ordinal));
        Assert.Contains(words, error);
        // One count per frame shows that updates go on after Entry has failed.
        Assert.Equal(5L, w.Eval("frames"));
        // The exact listing catches both a file written next to victim and the loss of victim
        // itself.
        Assert.Equal(["victim"], Directory.GetFiles(outside).Select(Path.GetFileName));
        // Covers the snippet that climbs out of the data folder with "..", whose target is not in
        // the outside folder.
        Assert.False(File.Exists(Path.Combine(w.Root, "owned")));
    }

    [Fact]
    public void What_scripts_keep_works_and_data_folder_files_stay_reachable()
    {
        using var w = new ShellWorld(delta: 0.02);
        // The script writes into a notes folder that it does not create first, so a true result
        // means the write also takes care of the folder. The clock global joins three type names:
        // number for os.clock, number for os.time and string for os.date.
        w.Script("Core.Main", """
            local FileUtil = CS.Framework.FileUtil
            local path = FileUtil.GetPersistentDataPath() .. '/notes/today.txt'
            written = FileUtil.WriteAllText(path, 'hello').Success
            readBack = FileUtil.ReadAllText(path).Data
            clock = type(os.clock()) .. type(os.time()) .. type(os.date('%Y'))
            trace = debug.traceback('here')
            Main = { Entry = function() end }
            """);
        w.Host();

        Assert.Equal(true, w.Eval("written"));
        Assert.Equal("hello", w.Eval("readBack"));
        Assert.Equal("numbernumberstring", w.Eval("clock"));
        Assert.StartsWith("here\nstack traceback:", (string)w.Eval("trace")!);
        // The calls run at load time and Entry is empty, so a host error line here would mean that
        // starting this script went wrong.
        Assert.DoesNotContain(w.Errors, e => e.StartsWith("XManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Type_references_name_component_types_for_plain_generic_and_extension_calls()
    {
        using var w = new ShellWorld(delta: 0.02);
        // A type reference is passed as an ordinary first argument where C# would take a type
        // argument. Ok has to be parented to Panel before the searches, since both the child
        // search and the path 'Ok' start from Panel. Each pcall returns false and then the error,
        // and only the error is kept, for the checks on its wording.
        w.Script("Core.Main", """
            local UI = CS.Felt.Engine.UI
            local panel = CS.Felt.Engine.SceneObject('Panel')
            local ok = CS.Felt.Engine.SceneObject('Ok')
            ok.Transform:SetParent(panel.Transform, false)
            ok:AddComponent(UI.UIButton)
            found = panel:GetComponentInChildren(UI.UIButton) == ok:GetComponent(UI.UIButton)
            byPath = panel:GetComponentByPath(UI.UIButton, 'Ok') ~= nil
            missing = ok:GetComponent(UI.UIImage) == nil
            viaTypeof = ok:GetComponent(typeof(UI.UIButton)) ~= nil
            local _, notType = pcall(typeof, 'UIButton')
            typeofError = notType
            local failed, why = pcall(function() return panel:GetComponentInChildren() end)
            generic = why
            Main = { Entry = function() end }
            """);
        w.Host();

        Assert.Equal(true, w.Eval("found"));
        Assert.Equal(true, w.Eval("byPath"));
        // Ok was given a button but no image, and the absent component must reach Lua as nil.
        Assert.Equal(true, w.Eval("missing"));
        Assert.Equal(true, w.Eval("viaTypeof"));
        Assert.Contains("typeof expects a type reference such as CS.Felt.Engine.UI.UIButton, not a string", (string)w.Eval("typeofError")!);
        Assert.Contains("is generic: pass its type arguments first", (string)w.Eval("generic")!);
    }
}
