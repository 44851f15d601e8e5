/*
 * Builds an install with a packaged and an updated script tree, damages part of the updated one
 * and checks which tree ends up running. UpdatedInstall writes both trees and the saved state that
 * makes the version manager accept the update; Corrupt then spoils one stored file before w.Host()
 * starts. Every script carries the name of its tree, and Main.Entry joins the three names into the
 * global entered, so a mixture of trees would show.
 */
using Felt.Formats.Scripts;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.DTGEN;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>A hot-updated tree whose core scripts do not load or do not start: the packaged scripts take over.</summary>
public class RecoveryTests
{
    private static string MainSource(string tree) => $$"""
        tree = '{{tree}}'
        events = {}
        XFramework = { Messager = { BroadcastLuaFun = function(self, name, data) events[#events + 1] = name .. ': ' .. tostring(data) end } }
        require 'Core.Update'
        require 'XFramework.Http'
        Main = { Entry = function() entered = tree .. ' ' .. Update.tree .. ' ' .. Http.tree end }
        """;

    /// <summary>
    /// These are the modules that MainSource loads, itself included; a new require there needs an
    /// entry here, or neither tree will hold the file.
    /// </summary>
    private static readonly string[] CoreModules = ["Core.Main", "Core.Update", "XFramework.Http"];

    /// <summary>
    /// The last part of the module name becomes a global table: Core.Update turns into "Update = {
    /// tree = 'updated' }". Main.Entry reads these globals.
    /// </summary>
    private static string Source(string module, string tree) =>
        module == "Core.Main" ? MainSource(tree) : $"{module.Split('.')[1]} = {{ tree = '{tree}' }}";

    /// <summary>Ways a downloaded core file goes bad: the stored bytes as a function of the good source.</summary>
    public static readonly Dictionary<string, Func<string, byte[]>> Corruptions = new()
    {
        ["garbage"] = _ => [0x4F, 0x58, 0x51, 1, 2, 3, 4, 5],
        ["other key"] = source => ScriptFile.Encrypt(source, "another_key_128b"u8.ToArray()),
        ["syntax error"] = _ => ScriptFile.Encrypt("tree = = 1", ShellWorld.Key),
        ["error while loading"] = _ => ScriptFile.Encrypt("error('boom at load')", ShellWorld.Key),
        ["empty"] = _ => [],
    };

    public static TheoryData<string, string> EachCoreFileEachWay()
    {
        // Three modules times five corruptions gives 15 cases. The dictionary key is passed
        // instead of the function, so each case has a readable name.
        var data = new TheoryData<string, string>();
        foreach (string module in CoreModules)
            foreach (string corruption in Corruptions.Keys)
                data.Add(module, corruption);
        return data;
    }

    /// <summary>Both trees complete, the writable one installed by an update and passing every start check.</summary>
    private static ShellWorld UpdatedInstall()
    {
        var w = new ShellWorld(delta: 0.02);
        foreach (string module in CoreModules)
        {
            w.Script(module, Source(module, "packaged"));
            w.Script(module, Source(module, "updated"), writable: true);
        }
        // These files and folders, together with the saved stage of 2 below, are what lets Init
        // accept the writable tree. They must all exist before Init runs.
        File.WriteAllBytes(Path.Combine(w.DataPath, "Android"), [1]);
        File.WriteAllBytes(Path.Combine(w.DataPath, "Android.manifest"), [2]);
        foreach (string folder in new[] { "core", "xframework", "games" }) Directory.CreateDirectory(Path.Combine(w.DataPath, folder));
        Directory.CreateDirectory(Path.Combine(w.DataPath, "DTGEN", "cgen"));
        File.WriteAllText(Path.Combine(w.DataPath, "DTGEN", "cgen", "version.json"), """{"common/Core":"updated"}""");
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        DTGENManager.Init();
        // Guards the setup. If a start check rejected the tree, the packaged scripts would run
        // from the outset and the fallback tests would no longer exercise a fallback.
        Assert.False(DTGENManager.versionMgr.GetAppIsFirstStart());
        return w;
    }

    private static void Corrupt(ShellWorld w, string module, byte[] stored)
    {
        // Touches the writable copy only, so the packaged one stays usable. An empty array deletes
        // the file, which makes the "empty" corruption a missing file and not one of zero length.
        string path = Path.Combine(w.DataPath, ScriptPaths.RelativePath(module) + ScriptPaths.Extension);
        if (stored.Length == 0) File.Delete(path);
        else File.WriteAllBytes(path, stored);
    }

    [Fact]
    public void An_intact_update_runs_the_updated_scripts()
    {
        using var w = UpdatedInstall();
        w.Host();
        Assert.Equal("updated updated updated", w.Eval("entered"));
        Assert.Equal("", XManager.Instance!.FallbackReason);
    }

    [Theory]
    [MemberData(nameof(EachCoreFileEachWay))]
    public void A_core_file_that_does_not_load_falls_back_to_the_packaged_tree_and_marks_the_install_for_repair(string module, string corruption)
    {
        using var w = UpdatedInstall();
        Corrupt(w, module, Corruptions[corruption](Source(module, "updated")));

        w.Host();
        w.Frames(3);

        // All three names must be packaged even when a single updated file is bad: the fallback
        // changes the whole tree and keeps no updated module.
        Assert.Equal("packaged packaged packaged", w.Eval("entered"));
        Assert.True(DTGENManager.versionMgr.GetAppIsFirstStart());
        Assert.Equal(0, CacheHelper.GetInt(DTGENVersion.GameUpdateStageKey, false));
        string reason = XManager.Instance!.FallbackReason;
        // The reason names Core.Main whichever file was damaged, because an error in a required
        // module surfaces as the failure of the chunk that required it.
        Assert.StartsWith("the updated Core.Main failed to load: ", reason);
        Assert.Equal(XManager.PackagedFallbackEvent + ": " + reason, w.Eval("events[1]"));
        Assert.Contains(w.Errors, e => e.StartsWith("XManager Load Main error, running the packaged scripts", StringComparison.Ordinal));
    }

    [Fact]
    public void Updated_scripts_that_fail_in_Main_Entry_make_the_next_start_run_the_packaged_tree()
    {
        using var w = UpdatedInstall();
        // This Main loads cleanly and fails only when Entry is called, so the load-time fallback
        // does not apply. Replace leaves the text unchanged when nothing matches, so the search
        // string has to follow the wording in MainSource.
        w.Script("Core.Main", MainSource("updated").Replace("Main = { Entry = function()", "Main = { Entry = function() error('entry broke')"), writable: true);

        w.Host();
        Assert.Contains(w.Errors, e => e.StartsWith("XManager SafeDoAction error", StringComparison.Ordinal) && e.Contains("entry broke"));
        Assert.Equal(0, CacheHelper.GetInt(DTGENVersion.GameUpdateStageKey, false));

        // The next start: the shell reads the update state again and the host starts afresh.
        XManager.Instance!.Dispose();
        // Must come before w.Host(): Init reads the stage, now 0, and so settles which tree the
        // new host loads from.
        DTGENManager.Init();
        w.Host();
        Assert.Equal("packaged packaged packaged", w.Eval("entered"));
    }

    [Fact]
    public void The_demo_update_does_not_run_again_in_a_start_that_fell_back()
    {
        using var w = UpdatedInstall();
        // Uses the project's real Update.lua, found five folders above the test output folder.
        string update = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "lua", "Core", "Update.lua"));
        w.Script("Core.Update", update);
        Corrupt(w, "Core.Main", [9, 9, 9]);
        // Adapts the packaged Main to the real module: its return value is kept in Update, Http is
        // defined in place, Entry starts the update and stores its outcome in result, and Messager
        // gains an empty AddListener. Each search string must match MainSource exactly, or that
        // step silently does nothing.
        w.Script("Core.Main", MainSource("packaged").Replace("require 'Core.Update'", "Update = require 'Core.Update'")
            .Replace("require 'XFramework.Http'", "Http = { tree = 'packaged' }")
            .Replace("Main = { Entry = function()", "Main = { Entry = function() Update.Start(function(r) result = r end)")
            .Replace("BroadcastLuaFun = function", "AddListener = function() end, BroadcastLuaFun = function"));

        w.Host();

        // The update reports the fallback reason as its own failure, which shows that it stopped
        // instead of downloading again.
        Assert.StartsWith("failed: the updated Core.Main failed to load", (string)w.Eval("result")!);
    }
}
