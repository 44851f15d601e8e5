using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.DevServer;
using Felt.DevServer.Cdn;
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The headless client, packaged with the demo's scripts (version 1), against dev services whose CDNs
/// offer version 2 (the scripts with an edit): the update flow of the demo scripts end to end.
/// </summary>
public sealed class HotUpdateRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-update-").FullName;
    private readonly List<string> _log = [];
    private readonly DevServices _services = new();

    public HotUpdateRunTests()
    {
        // Version 1 is what the client's build packaged and archived; version 2 edits a core and a game module.
        ClientRuns.CopyFolder(Path.Combine(AppContext.BaseDirectory, "cdn"), Store);
        ClientRuns.CopyFolder(Path.Combine(UpdateCdnSettings.RepositoryRoot, "content", "lua"), Scripts);
        Edit(Path.Combine(Scripts, "Core", "Main.lua"), "VERSION = \"demo-1\"", "VERSION = \"demo-2\"");
        Edit(Path.Combine(Scripts, "Games", "Hall", "Lobby.lua"), "TITLE = \"Lobby\"", "TITLE = \"Lobby 2\"");
        // A game module new in version 2: it can only come as a full archive, copied over its folder
        // (a changed module comes as a diff whenever that is the smaller download).
        Directory.CreateDirectory(Path.Combine(Scripts, "Games", "News"));
        File.WriteAllText(Path.Combine(Scripts, "Games", "News", "News.lua"), "-- Games.News: the news of version 2.\nreturn { TITLE = \"News\" }\n");
    }

    private string Store => Path.Combine(_dir, "store");
    private string Scripts => Path.Combine(_dir, "lua");
    private string Data => Path.Combine(_dir, "data");
    private string Packaged => Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose()
    {
        StopServices(_services);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_client_updates_to_the_new_version_by_diffs_or_full_archives_and_runs_it(bool diffs)
    {
        StartServices();
        var served = Catalogue().Modules.ToDictionary(m => m.Key, m => m.Value.Current);

        RunClient(started: () => Eval("Core.Update.BSDIFF = " + (diffs ? 1 : 0)),
            until: () => Text("Main.VERSION") == "demo-2" && Text("Core.Update.result") == "current", "version 2 running");

        Assert.Equal(served, InstalledVersions());
        Assert.Contains(_log, l => l.Contains("Update: core modules changed", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Contains((diffs ? "updateserver5/diff/" : "updateserver5/uploaded/") + "common-Core/", StringComparison.Ordinal));
        AssertNoDownloadsLeft();

        // The next start is a normal one on the updated tree, with nothing left to fetch.
        _log.Clear();
        RunClient(started: null, until: () => Text("Core.Update.result") == "current", "a second start");
        Assert.Equal("demo-2", RunningVersion);
        Assert.DoesNotContain(_log, l => l.Contains("first start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_first_cdn_is_left_for_the_second()
    {
        StartServices();
        _services.Cdn.SetFault(0, CdnFault.Corrupt);

        RunClient(started: null, until: () => Text("Main.VERSION") == "demo-2", "version 2 running");

        Assert.True(_services.Cdn.RequestCount(1) > 0);
        Assert.Equal(Catalogue().Modules.ToDictionary(m => m.Key, m => m.Value.Current), InstalledVersions());
    }

    [Fact]
    public void With_every_cdn_bad_the_download_fails_and_the_client_goes_on_with_its_own_content()
    {
        StartServices();
        _services.Cdn.SetFault(0, CdnFault.Refuse);
        _services.Cdn.SetFault(1, CdnFault.Truncate);

        // The update screen asks in a dialog; "Play on" goes on to the sign-in with the content there is.
        string? title = null, choice = null;
        RunClient(started: null, until: () =>
        {
            if (title is null && Text("Core.Update.result") == "failed: download" && Text("XFramework.WindowStack.Front()") == "Dialog")
            {
                title = Text("XFramework.WindowStack.entries.Dialog.window.UIView:Label('Panel/Title').Text");
                choice = Text("XFramework.WindowStack.entries.Dialog.window.UIView:Label('Panel/Cancel/Text').Text");
                Eval("require('Games.Common.Ui').Press({ rect = XFramework.WindowStack.entries.Dialog.window.UIView:Rect('Panel/Cancel') })");
            }
            return title is not null && Text("App.screen") is "login" or "lobby";
        }, "the failed download's dialog, answered Play on");
        Assert.Equal(("The update did not finish", "Play on"), (title, choice));

        Assert.Equal(PackagedVersions(), InstalledVersions());
        Assert.Equal("demo-1", RunningVersion);
        AssertTreeIsPackaged();
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(Data, "DTGEN", "dgen"), "*.part"));
    }

    [Fact]
    public void A_bad_patch_fails_the_merge_leaving_the_tree_and_no_download_and_full_archives_then_bring_the_update()
    {
        StartServices(breakCorePatch: true);

        var failureSeen = false;
        RunClient(started: null, until: () =>
        {
            if (!failureSeen && Number("Core.Update.mergeFailures") == 1)
            {
                // At the failure, before the second try has fetched anything.
                failureSeen = true;
                Assert.Equal(PackagedVersions(), InstalledVersions());
                AssertTreeIsPackaged();
                AssertNoDownloadsLeft();
            }
            return Text("Main.VERSION") == "demo-2" && Text("Core.Update.result") == "current";
        }, "version 2 after the failed merge");

        Assert.True(failureSeen);
        Assert.Contains(_log, l => l.Contains("Update: merge failed; asking for full archives instead", StringComparison.Ordinal));
        Assert.Equal(Catalogue().Modules.ToDictionary(m => m.Key, m => m.Value.Current), InstalledVersions());
    }

    [Fact]
    public void A_catalogue_whose_full_archive_is_not_its_current_version_ends_the_update_without_a_restart_loop()
    {
        StartServices();
        StopServices(_services);
        // The core module names a current version that its full archive does not make.
        var (_, json) = CatalogueWithJson();
        json["modules"]!["common/Core"]!["current"] = new string('0', 32);
        json["modules"]!["common/Core"]!["diffs"] = new JsonObject();
        File.WriteAllText(Path.Combine(Store, "catalogue.json"), json.ToJsonString());
        Start(_services, new DevServerSettings
        {
            HttpPort = 0,
            GamePort = 0,
            EventLogPath = Path.Combine(_dir, "events.jsonl"),
            UpdateCdn = new UpdateCdnSettings { StoreRoot = Store, ScriptSource = "" },
        });

        RunClient(started: () => Eval("Core.Update.BSDIFF = 0"), until: () => Text("Core.Update.result") is { } r && r.Length > 0, "the end of the update");

        lock (_log)
        {
            // One restart for the real change; the archive that changes nothing more neither restarts nor loops.
            Assert.InRange(_log.Count(l => l.Contains("Update: core modules changed", StringComparison.Ordinal)), 0, 1);
            Assert.InRange(_log.Count(l => l.Contains("RequestDownload, CurUri:", StringComparison.Ordinal) && l.Contains("common-Core", StringComparison.Ordinal)), 1, 2);
        }
        Assert.Equal("demo-2", RunningVersion);
    }

    [Theory]
    [InlineData("DTGen: MergeSuccess")]    // the first archive applied (the core diff)
    [InlineData("DTGen: Copy File from")]  // in the middle of copying the game module's full archive over its folder
    public void A_client_killed_while_it_applies_the_update_starts_again_and_finishes_it(string marker)
    {
        StartServices();

        // The client as its own process, killed the moment it reports that step of the apply phase.
        string killedAt = RunClientProcessUntilKilled(marker);

        RunClient(started: null, until: () => Text("Main.VERSION") == "demo-2" && Text("Core.Update.result") == "current", "version 2 after the kill");
        Assert.Equal(Catalogue().Modules.ToDictionary(m => m.Key, m => m.Value.Current), InstalledVersions());
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains("LoadQuickFromPath error", StringComparison.Ordinal));
        Assert.Contains(marker, killedAt);
    }

    /// <summary>Runs the built client with these services until a line containing <paramref name="marker"/>, then kills it; returns that line.</summary>
    private string RunClientProcessUntilKilled(string marker)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Felt.Client.dll"), "--headless", "--data", Data, "--server", _services.HttpBaseUrl.ToString()])
            psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("FELT_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains(marker, StringComparison.Ordinal))
                {
                    process.Kill(entireProcessTree: true);
                    return line;
                }
                if (clock.Elapsed > Patience) break;
            }
            Assert.Fail("the client ended or took too long before \"" + marker + "\"");
            return "";
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    // --- the client ---

    // Between a restart's dispose and its new environment there is none: nothing to read yet.
    private object? Eval(string chunk) => XManager.GetOxQuickEnv()?.Run(chunk).FirstOrDefault();

    private string? Text(string expression) => Eval("return " + expression) as string;

    private long Number(string expression) => Eval("return " + expression) as long? ?? -1;

    /// <summary>One run of the client in this process until <paramref name="until"/> holds; then it quits.</summary>
    private void RunClient(Action? started, Func<bool> until, string what) =>
        ClientRuns.Run(new ClientSettings { DataPath = Data, ServerUrl = _services.HttpBaseUrl.ToString() }, _log, started, until, what, Patience,
            beforeQuit: () => RunningVersion = Text("Main.VERSION"));

    /// <summary>The scripts' version when the last run ended.</summary>
    private string? RunningVersion { get; set; }

    private Dictionary<string, string> InstalledVersions() => ClientRuns.VersionMap(Data);

    private Dictionary<string, string> PackagedVersions() => ClientRuns.VersionMap(Packaged);

    /// <summary>Every file the packaged check list names is in the writable tree, unchanged.</summary>
    private void AssertTreeIsPackaged()
    {
        var check = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Packaged, "DTGEN", "cgen", "check.json")))!;
        foreach (var (path, md5) in check)
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(Data, path)))));
    }

    private void AssertNoDownloadsLeft()
    {
        string downloads = Path.Combine(Data, "DTGEN", "dgen");
        Assert.True(!Directory.Exists(downloads) || !Directory.EnumerateFileSystemEntries(downloads).Any());
    }

    // --- the services ---

    private void StartServices(bool breakCorePatch = false)
    {
        var settings = new DevServerSettings
        {
            HttpPort = 0,
            GamePort = 0,
            EventLogPath = Path.Combine(_dir, "events.jsonl"),
            UpdateCdn = new UpdateCdnSettings { StoreRoot = Store, ScriptSource = Scripts },
        };
        if (breakCorePatch)
        {
            // Publish version 2 first, then swap the core diff from the packaged version for one whose patch is garbage.
            Start(_services, settings);
            StopServices(_services);
            BreakCorePatch();
            settings = settings with { UpdateCdn = settings.UpdateCdn with { ScriptSource = "" } };
        }
        Start(_services, settings);
    }

    private static void Start(DevServices services, DevServerSettings settings) => services.StartAsync(settings).GetAwaiter().GetResult();

    private static void StopServices(DevServices services) => services.StopAsync().GetAwaiter().GetResult();

    private (Dictionary<string, CatalogueModule> Modules, JsonObject Json) CatalogueWithJson()
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Store, "catalogue.json")))!.AsObject();
        var modules = json["modules"]!.AsObject().ToDictionary(m => m.Key, m => new CatalogueModule((string)m.Value!["current"]!));
        return (modules, json);
    }

    private (Dictionary<string, CatalogueModule> Modules, JsonObject Json) Catalogue() => CatalogueWithJson();

    private sealed record CatalogueModule(string Current);

    /// <summary>Rewrites the core module's diff from the packaged version: its patches become garbage (renamed and listed under their new digests, so only applying them fails).</summary>
    private void BreakCorePatch()
    {
        const string core = "common/Core";
        var (_, json) = CatalogueWithJson();
        string from = PackagedVersions()[core];
        var entry = json["modules"]![core]!["diffs"]![from]!;
        string served = Path.Combine(Store, "updateserver5");
        string oldPath = Path.Combine(served, (string)entry["path"]!);

        var files = new Dictionary<string, byte[]>();
        using (var zip = ZipFile.OpenRead(oldPath))
        {
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                files[e.FullName] = m.ToArray();
            }
        }
        // Every file the diff replaces becomes a patch of the packaged file, and every patch is garbage
        // with a good signature: the archive and its entries check out, only applying fails.
        var index = JsonNode.Parse(files["__index__.json"])!.AsObject();
        var check = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Packaged, "DTGEN", "cgen", "check.json")))!;
        var patches = new JsonArray();
        foreach (var add in index["addList"]?.AsArray().ToList() ?? [])
        {
            string path = (string)add!["path"]!;
            if (!check.TryGetValue(path, out string? live)) continue;
            byte[] garbage = [.. "BSDIFF40"u8, .. new byte[24], .. RandomNumberGenerator.GetBytes(64)];
            string name = Md5(garbage);
            files.Remove((string)add["md5"]!);
            files[name] = garbage;
            patches.Add(new JsonObject { ["path"] = path, ["srcMD5"] = live, ["dstMD5"] = (string)add["md5"]!, ["diffMD5"] = name });
            index["addList"]!.AsArray().Remove(add);
        }
        Assert.NotEmpty(patches);
        index["patchList"] = patches;
        files["__index__.json"] = JsonSerializer.SerializeToUtf8Bytes(index);

        using var rebuilt = new MemoryStream();
        using (var zip = new ZipArchive(rebuilt, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        byte[] archive = rebuilt.ToArray();
        string newRelative = Path.GetDirectoryName((string)entry["path"]!)!.Replace('\\', '/') + "/" + Md5(archive) + ".zip";
        File.WriteAllBytes(Path.Combine(served, newRelative), archive);
        entry["path"] = newRelative;
        entry["size"] = archive.Length;
        File.WriteAllText(Path.Combine(Store, "catalogue.json"), json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void Edit(string path, string from, string to)
    {
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
