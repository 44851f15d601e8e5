/*
 * Calls QuickLoader directly, without starting the script host, to pin how a module name becomes a
 * stored path and what a failed read returns. ShellWorld supplies the packaged and writable
 * folders, and the first-start flag selects between them. The recorded build-time names are static
 * state, so the test that saves them clears them first.
 */
using System.Text.Json;
using Felt.Framework.Tests.Shell;
using Framework.DTGEN;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

public class QuickLoaderTests
{
    [Fact]
    public void The_loader_returns_stored_bytes_unchanged_and_a_missing_file_as_empty_with_one_error()
    {
        using var w = new ShellWorld();
        w.Script("Games.Texas.Main", "return 1");
        // The expected bytes are read straight from disk, still in stored form, so equality shows
        // that the loader does not decrypt. Texas appears twice in the folder path of this module.
        var stored = File.ReadAllBytes(Directory.GetFiles(Path.Combine(w.PackagedPath, "games", "texas", "texas")).Single());
        Assert.Equal(stored, QuickLoader.LoadQuickFromPath("Games.Texas.Main"));

        // Switches the loader to the writable tree, which has no copy of the module. The same name
        // now gives an empty array and one logged error instead of an exception.
        DTGENManager.versionMgr.SetAppIsFirstStart(false);
        Assert.Empty(QuickLoader.LoadQuickFromPath("Games.Texas.Main"));
        var error = Assert.Single(w.Errors);
        Assert.Equal("LoadQuickFromPath error, requirePath: Games.Texas.Main fullPath:" + Path.Combine(w.DataPath, "games/texas/texas/45dbacdc4ea7fea89465e6a7ac927a32.oxq.data"), error);
    }

    [Theory]
    [InlineData("../../outside.x")]
    [InlineData("/etc/passwd.x")]
    public void A_module_name_that_leads_out_of_the_content_folder_reads_nothing(string module)
    {
        using var w = new ShellWorld();
        // The refusal has the same form as a missing file: an empty result and a logged line, with
        // nothing thrown.
        Assert.Empty(QuickLoader.LoadQuickFromPath(module));
        Assert.Single(w.Errors, e => e.StartsWith("Android LoadQuickFromPath error, requirePath: " + module, StringComparison.Ordinal) && e.Contains("leaves the content folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_time_names_are_recorded_and_saved_as_the_mapping_file()
    {
        using var w = new ShellWorld(openLog: true);
        QuickLoader.ClearMd5RequirePathDictionary();
        QuickLoader.SaveMd5RequirePathDictionary(); // empty: writes nothing
        var mapping = Path.Combine(Felt.Engine.App.ApplicationDataPath, "Editor/ResMapping/Configs/LuaMd5Mapping.json");
        Assert.False(File.Exists(mapping));

        Assert.Equal("core/56c7dc692e083449fd112eb7621444c9", QuickLoader.EncryptFileNameAndGetPath("Core/Main.lua", false));
        // With true, the file keeps its readable name and case behind the lower-case folder; with
        // false, it gets the hashed name.
        Assert.Equal("core/Core/Main", QuickLoader.EncryptFileNameAndGetPath("Core/Main.lua", true));
        Assert.Equal(1, w.Count("GetEncryptFilePath filePath: core/56c7dc692e083449fd112eb7621444c9"));
        Assert.Equal(1, w.Count("GetEncryptFilePath ignoreZips filePath: core/Core/Main"));
        QuickLoader.SaveMd5RequirePathDictionary();

        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(mapping))!;
        // Two calls for the same file leave a single entry, from hashed name to dotted module
        // name.
        Assert.Equal(new Dictionary<string, string> { ["56c7dc692e083449fd112eb7621444c9"] = "Core.Main" }, map);
    }
}
