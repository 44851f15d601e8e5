/*
 * Runs the script build command on Lua trees written to a temporary folder and reads the packaged
 * files back by decrypting them. Most tests write sources with Lua, call Build, then look at the
 * exit code, the captured text and what Stored returns. The two writers are shared by the builds
 * of one test, so their text adds up, while xUnit's new instance per test keeps folders and output
 * apart. The luadoc test uses only the temporary folder and calls its writer directly.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Felt.Content.Scripts;
using Felt.Formats.Scripts;
using Xunit;

namespace Felt.Content.Tests.Scripts;

public sealed class ScriptBuildTests : IDisposable
{
    /// <summary>
    /// Stored falls back on this key, which fits builds that were given no other key.
    /// </summary>
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(ScriptFile.DefaultKey);

    private readonly string _root = Directory.CreateTempSubdirectory("felt-scripts-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source => Path.Combine(_root, "lua");
    private string Packaged => Path.Combine(_root, "out", "content");
    /// <summary>
    /// The mapping lies beside the packaged folder, not in it, so a walk over Packaged meets script
    /// files only.
    /// </summary>
    private string Mapping => Path.Combine(_root, "out", "Assets", ScriptPaths.MappingFile);

    private void Lua(string relative, string text)
    {
        var p = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Without an environment argument the command gets an empty table, so a key variable set on
    /// the machine running the tests cannot change the result.
    /// </summary>
    private int Build(IDictionary? environment = null, params string[] extra) =>
        ScriptsCommand.Run(["--source", Source, "--out", Packaged, .. extra], environment ?? new Hashtable(), _out, _err);

    /// <summary>
    /// Takes the dotted module name and finds the hashed file through ScriptPaths: Core.Main is
    /// read from core/56c7dc692e083449fd112eb7621444c9.oxq.data.
    /// </summary>
    private string Stored(string module, byte[]? key = null) =>
        Encoding.UTF8.GetString(ScriptFile.Decrypt(File.ReadAllBytes(Path.Combine(Packaged, ScriptPaths.RelativePath(module) + ScriptPaths.Extension)), key ?? Key));

    [Fact]
    public void The_demo_scripts_build_to_hashed_encrypted_files_with_their_mapping()
    {
        var demo = Path.Combine(RepoRoot(), "content", "lua");
        // Calls ScriptBuild directly because the test needs the returned module list; the second
        // folder receives the mapping file.
        var result = new ScriptBuild(demo, Key).Write(Packaged, Path.Combine(_root, "out", "Assets"));

        Assert.Contains("Core.Main", result.Modules.Keys);
        Assert.Contains("XFramework.Messager", result.Modules.Keys);
        Assert.Equal("core/56c7dc692e083449fd112eb7621444c9.oxq.data", result.Modules["Core.Main"]);
        Assert.Equal(File.ReadAllText(Path.Combine(demo, "Core", "Main.lua")), Stored("Core.Main"));
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Mapping))!;
        // The mapping is keyed by hash, so equal counts also show that no two modules fell on the
        // same hash.
        Assert.Equal(result.Modules.Count, map.Count);
        Assert.Equal("Core.Main", map["56c7dc692e083449fd112eb7621444c9"]);
        Assert.All(Directory.EnumerateFiles(Packaged, "*", SearchOption.AllDirectories), f => Assert.EndsWith(".oxq.data", f));
    }

    [Fact]
    public void Rebuilding_keeps_unchanged_files_rewrites_changed_ones_and_drops_removed_ones()
    {
        Lua("Core/Main.lua", "return 1");
        Lua("Games/Texas/Main.lua", "return 2");
        Lua(".luadoc/CS.lua", "---@meta"); // editor folders are not content
        Assert.Equal(0, Build());
        var main = Path.Combine(Packaged, "core/56c7dc692e083449fd112eb7621444c9.oxq.data");
        var texas = Path.Combine(Packaged, "games/texas/texas/45dbacdc4ea7fea89465e6a7ac927a32.oxq.data");
        var mainBytes = File.ReadAllBytes(main);

        Lua("Games/Texas/Main.lua", "return 3");
        Assert.Equal(0, Build());
        Assert.Equal(mainBytes, File.ReadAllBytes(main)); // same source: the file is kept, not re-encrypted
        Assert.Equal("return 3", Stored("Games.Texas.Main"));

        File.Delete(Path.Combine(Source, "Games/Texas/Main.lua"));
        Assert.Equal(0, Build());
        // Deleting the source has to delete its packaged file too, or a script that no longer
        // exists would go on being shipped.
        Assert.False(File.Exists(texas));
        // One line per build, as all three wrote to the same writer. The total is written plus
        // unchanged (2+0, 1+1, 0+1); a removed script is counted apart from it.
        Assert.Equal([
            "build: 2 scripts (2 written, 0 unchanged, 0 removed) -> " + Packaged,
            "build: 2 scripts (1 written, 1 unchanged, 0 removed) -> " + Packaged,
            "build: 1 scripts (0 written, 1 unchanged, 1 removed) -> " + Packaged], _out.ToString().TrimEnd().Split(Environment.NewLine));
    }

    /// <summary>
    /// The first row is a syntax error, reported with its file and line. The second begins with the
    /// escape character and "Lua", the mark of a compiled chunk, which is refused as a source.
    /// </summary>
    [Theory]
    [InlineData("Core/Broken.lua", "local x = = 1", "Core/Broken.lua:1:")]
    [InlineData("Core/Bytes.lua", "\u001bLuaT", "precompiled bytecode")]
    public void A_bad_source_fails_the_build_naming_the_file(string file, string text, string words)
    {
        Lua(file, text);
        Assert.Equal(1, Build());
        Assert.Contains(words, _err.ToString());
        // Nothing creates this folder before the build, so its absence shows that a bad source
        // stops the build before any output is written.
        Assert.False(Directory.Exists(Packaged));
    }

    [Fact]
    public void The_key_comes_from_the_environment_then_the_settings_file_then_the_default()
    {
        Lua("Core/Main.lua", "return 'k'");
        var settings = Path.Combine(_root, "felt.settings.json");
        File.WriteAllText(settings, """{ "framework": { "scriptKey": "settings-key-16b" } }""");

        Assert.Equal(0, Build(null, "--settings", settings));
        Assert.Equal("return 'k'", Stored("Core.Main", "settings-key-16b"u8.ToArray()));

        // The settings file is passed again, so reading the script with the environment's key
        // proves that the environment wins. The source has not changed since the last build, so a
        // new key alone must cause the file to be encrypted again.
        Assert.Equal(0, Build(new Hashtable { ["FELT_Framework__ScriptKey"] = "env-key-16-bytes" }, "--settings", settings));
        Assert.Equal("return 'k'", Stored("Core.Main", "env-key-16-bytes"u8.ToArray()));

        // Five bytes where 16 are needed: a key of the wrong length ends the build with 1 instead
        // of falling through to another key.
        Assert.Equal(1, Build(new Hashtable { ["FELT_Framework__ScriptKey"] = "short" }));
        Assert.Contains("the script key must be 16 bytes", _err.ToString());
    }

    [Fact]
    public void Luadoc_annotates_every_script_facing_type_and_leaves_other_lua_alone()
    {
        var folder = Path.Combine(_root, "luadoc");
        var count = LuaDocCommand.Write(folder);
        Assert.True(count > 100);
        Assert.Contains("CS.XFramework = {}", File.ReadAllText(Path.Combine(folder, "CS.lua")));
        var host = File.ReadAllText(Path.Combine(folder, "CS.XFramework.XManager.lua"));
        Assert.Contains("---@field Instance CS.XFramework.XManager", host);
        Assert.Contains("function XManager:RestartXManager() end", host);
        Assert.True(File.Exists(Path.Combine(folder, "CS.Felt.Engine.SceneObject.lua")));
        Assert.True(File.Exists(Path.Combine(folder, "CS.Framework.DebugLog.Log.lua")));

        // A second run accepts the folder it filled itself and reports the same count; one Lua
        // file it did not generate, added next, makes it throw.
        Assert.Equal(count, LuaDocCommand.Write(folder)); // regenerating replaces the files
        File.WriteAllText(Path.Combine(folder, "Mine.lua"), "return {}");
        Assert.Throws<InvalidOperationException>(() => LuaDocCommand.Write(folder));
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Felt.slnx, so the working
    /// directory does not matter. Parent is null above the drive root, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root");
    }
}
