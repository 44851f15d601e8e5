/*
 * Publishes small content trees as update archives and checks that the result can be applied. Put
 * writes files into Tree, Publish turns them into zips and a catalogue under StoreRoot, and Served
 * reads a zip back the way it would be downloaded. For diffs, ApplyLikeTheClient replays the index
 * on the old module with MiniBsPatch, and the result must equal the new full archive. Further
 * tests cover archive naming, the version map and check list of the packaged tree, extraction and
 * the command line.
 */
using System.Text;
using Felt.Content.Archives;
using Felt.Formats.Archives;
using Xunit;

namespace Felt.Content.Tests.Archives;

public sealed class ArchiveStoreTests : IDisposable
{
    private static readonly ContentModule Core = ContentModule.Parse("common/Core");
    private static readonly ContentModule Hall = ContentModule.Parse("games/Hall");

    private readonly string _root = Directory.CreateTempSubdirectory("felt-archives-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Tree => Path.Combine(_root, "tree");
    private string StoreRoot => Path.Combine(_root, "store");

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how a test prepares
    /// the next version of a module.
    /// </summary>
    private void Put(string relative, byte[] data)
    {
        string p = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    private void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Gives long, regular text. Two versions that differ in one word per line are much alike, so a
    /// patch between them is far smaller than the file.
    /// </summary>
    private static string Lines(string word, int count) => string.Concat(Enumerable.Range(0, count).Select(i => $"{word} line {i}\n"));

    /// <summary>
    /// The fixed seed gives the same bytes on each run. Random bytes hardly compress, so a patch
    /// between two such files saves nothing.
    /// </summary>
    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Opens a new store for each call, so earlier versions are known only from what is on disk
    /// under StoreRoot, as between two separate builds. Results come back in the order of the
    /// modules given.
    /// </summary>
    private IReadOnlyList<PublishedModule> Publish(params ContentModule[] modules) => new ArchiveStore(StoreRoot).Publish(Tree, modules);

    /// <summary>
    /// The path is relative to the served folder, in the form that PublishedModule and the
    /// catalogue hold. It throws when no such archive was written.
    /// </summary>
    private byte[] Served(string archivePath) => File.ReadAllBytes(Path.Combine(StoreRoot, ArchiveNames.ServedFolder, archivePath));

    /// <summary>
    /// The two kinds of module merge differently. A common module merges at the root of the tree
    /// and owns one folder there, so its entries keep the folder name; a games module merges into
    /// its own folder, so its entries leave that part out.
    /// </summary>
    [Theory]
    [InlineData("common/Core", "common-Core", "", "core")]
    [InlineData("common/XFramework", "common-XFramework", "", "xframework")]
    [InlineData("games/Hall", "games-Hall", "games/hall", "")]
    public void Module_keys_give_one_segment_tags_and_the_folders_the_merge_uses(string key, string tag, string baseFolder, string owned)
    {
        ContentModule module = ContentModule.Parse(key);
        Assert.Equal(tag, ArchiveNames.ModuleTag(key));
        Assert.Equal(baseFolder, module.BaseFolder);
        Assert.Equal(owned, module.OwnedFolder);
    }

    /// <summary>
    /// A key needs a known group and one plain name. The tag made from it must stay a single path
    /// segment, because clients split diff paths at "/" and pick the versions by position.
    /// </summary>
    [Theory]
    [InlineData("games/Paradiffs")]   // full archive URLs would read as diffs
    [InlineData("other/Thing")]
    [InlineData("common/")]
    [InlineData("common/a/b")]
    [InlineData("common/a.b")]
    [InlineData("common/../x")]
    public void Module_keys_that_cannot_name_an_archive_are_refused(string key) =>
        Assert.Throws<ArgumentException>(() => ContentModule.Parse(key));

    [Theory]
    [InlineData("Stray.lua")]
    [InlineData("Games/App.lua")]
    public void A_script_beside_the_module_folders_is_refused_since_no_update_would_reach_it(string stray)
    {
        string lua = Path.Combine(_root, "lua");
        // The cast gives the collection expression a type, which foreach cannot infer by itself.
        foreach (var file in (string[])["Core/Main.lua", "Games/Hall/Lobby.lua", stray])
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(lua, file))!);
            File.WriteAllText(Path.Combine(lua, file), "return {}");
        }
        // Stray.lua lies above the module folders. Games/App.lua lies in Games, which is itself no
        // module: only the folders below it are.
        var e = Assert.Throws<InvalidDataException>(() => ContentModule.FromScriptSources(lua));
        Assert.Equal($"script '{stray}' is in no update module, so no update would reach it: put it in a module's folder (a top-level folder, or a folder under Games)", e.Message);
        File.Delete(Path.Combine(lua, stray));
        // Deleting the stray is the only change, so it alone caused the refusal. A top-level
        // folder becomes a common/ key and a folder under Games a games/ key.
        Assert.Equal(["common/Core", "games/Hall"], ContentModule.FromScriptSources(lua).Select(m => m.Key));
    }

    [Fact]
    public void Archive_paths_carry_their_md5_where_clients_read_it_and_only_diffs_contain_diff()
    {
        // Made-up hashes of the right length, each from a different character, so that swapped
        // positions would show.
        string md5 = new('a', 32), src = new('1', 32), dst = new('2', 32);
        string full = ArchiveNames.FullPath("games/Hall", md5);
        string diff = ArchiveNames.DiffPath("games/Hall", src, dst, md5);
        Assert.Equal($"uploaded/games-Hall/{md5}.zip", full);
        Assert.Equal($"diff/games-Hall/{src}/{dst}/{md5}.zip", diff);

        // One base address ends in a slash and the other does not; both must give a single slash
        // before the next part.
        foreach (string url in new[] { ArchiveNames.Url("http://h/cdn0", full), ArchiveNames.Url("http://h/cdn0/", diff) })
        {
            Assert.StartsWith("http://h/cdn0/updateserver5/", url);
            // Takes the MD5 from between the last slash and the last dot, so nothing may be
            // appended to the file name.
            Assert.Equal(md5, url[(url.LastIndexOf('/') + 1)..url.LastIndexOf('.')]);
        }
        Assert.DoesNotContain("diff", ArchiveNames.Url("http://h/cdn0", full));
        // The client splits the text after "diff" and one character at "/": [tag, src, dst, md5.zip].
        string[] pieces = diff[(diff.IndexOf("diff", StringComparison.Ordinal) + 5)..].Split('/');
        // The 5 skips "diff" and its slash. What remains splits into games-Hall, source, target
        // and file name, so pieces 1 and 2 are the two versions.
        Assert.Equal((src, dst), (pieces[1], pieces[2]));
        Assert.Throws<ArgumentException>(() => ArchiveNames.FullPath("games/Hall", "ABC"));
    }

    [Fact]
    public void Full_archives_hold_each_module_relative_to_its_merge_folder_and_are_named_and_versioned_by_their_md5()
    {
        // Two of these files must not be archived: the xframework script belongs to a module that
        // is not published here, and __MACOSX is skipped inside a module folder.
        Put("core/aaa.oxq.data", "core script");
        Put("xframework/bbb.oxq.data", "not core");
        Put("games/hall/hall/ccc.oxq.data", "hall script");
        Put("games/hall/tables/green", "hall bundle");
        Put("games/hall/__MACOSX/junk", "skipped");

        IReadOnlyList<PublishedModule> first = Publish(Core, Hall);

        Assert.Equal(["common/Core", "games/Hall"], first.Select(m => m.Key));
        Assert.All(first, m => Assert.True(m.IsNewVersion));
        PublishedModule hall = first[1];
        byte[] zip = Served(hall.Full.Path);
        Assert.Equal(ArchiveNames.FullPath("games/Hall", hall.Version), hall.Full.Path);
        // The version is the MD5 of the zip itself. Equal content must therefore give equal bytes
        // on each build; a build time stored in the zip, for instance, would make a new version
        // each time.
        Assert.Equal(hall.Version, ContentFiles.Md5Hex(zip));
        Assert.Equal(zip.Length, hall.Full.Size);
        // The hall file at games/hall/hall/ccc.oxq.data loses its base folder games/hall/ here,
        // while the Core entry below keeps core/.
        Assert.Equal(["hall/ccc.oxq.data", "tables/green"], ArchiveStore.ReadZip(zip).Keys);
        Assert.Equal(["core/aaa.oxq.data"], ArchiveStore.ReadZip(Served(first[0].Full.Path)).Keys);

        // The same content again is the same version: no new archive, no diff.
        IReadOnlyList<PublishedModule> again = Publish(Core, Hall);
        Assert.Equal(first.Select(m => m.Version), again.Select(m => m.Version));
        Assert.All(again, m => Assert.False(m.IsNewVersion));
        Assert.All(again, m => Assert.Empty(m.DiffsBuilt));
        // Two publishes leave one file, as the second run found its version already stored.
        Assert.Single(Directory.GetFiles(Path.Combine(StoreRoot, ArchiveNames.ServedFolder, "uploaded", "games-Hall")));
    }

    [Fact]
    public void A_diff_archive_turns_the_old_module_into_the_new_one()
    {
        // The files cover each outcome for a diff: unchanged, changed with a useful patch, changed
        // without one, and deleted. Two added files follow in v2.
        byte[] binaryOld = Random(1, 4000);
        Put("core/same.oxq.data", Lines("same", 50));
        Put("core/text.oxq.data", Lines("old", 400));
        Put("core/binary.oxq.data", binaryOld);
        Put("core/gone.oxq.data", "deleted in v2");
        string v1 = Publish(Core)[0].Version;
        // The v1 files are kept in memory as the starting point for the replay at the end.
        var before = ArchiveStore.ReadZip(Served(ArchiveNames.FullPath(Core.Key, v1)));

        Put("core/text.oxq.data", Lines("new", 400));
        Put("core/binary.oxq.data", Random(2, 4000));      // incompressible: a patch cannot beat the file
        File.Delete(Path.Combine(Tree, "core/gone.oxq.data"));
        Put("core/sub/added.oxq.data", "added in v2");
        Put("core/sub/twin.oxq.data", "added in v2");      // same bytes: stored once
        PublishedModule v2 = Publish(Core)[0];

        // DiffsBuilt maps the version a client has to the archive that brings it up to date. There
        // was one earlier version, so there is one pair.
        var (source, diffRef) = Assert.Single(v2.DiffsBuilt);
        Assert.Equal(v1, source);
        byte[] diffZip = Served(diffRef.Path);
        // Three hashes meet in this path: the old version, the new version and the MD5 of the diff
        // zip itself, which names the file.
        Assert.Equal(ArchiveNames.DiffPath(Core.Key, v1, v2.Version, ContentFiles.Md5Hex(diffZip)), diffRef.Path);

        var entries = ArchiveStore.ReadZip(diffZip);
        DiffIndex index = DiffIndex.Parse(entries[ArchiveNames.IndexEntry]);
        // binary.oxq.data existed in v1 but is listed as an add, because the whole file replaces
        // it. The other two share their bytes, so these three adds need only two stored entries.
        // same.oxq.data appears in none of the lists.
        Assert.Equal(["core/binary.oxq.data", "core/sub/added.oxq.data", "core/sub/twin.oxq.data"], index.AddList.Select(a => a.Path));
        Assert.Equal(["core/gone.oxq.data"], index.DeleteList.Select(d => d.Path));
        DiffPatch patch = Assert.Single(index.PatchList);
        Assert.Equal("core/text.oxq.data", patch.Path);
        // Root holds the index plus one entry per distinct MD5, named by it.
        Assert.Equal(index.AddList.Select(a => a.Md5).Append(patch.DiffMd5).Distinct().Order(StringComparer.Ordinal).Prepend(ArchiveNames.IndexEntry),
            entries.Keys.OrderBy(k => k == ArchiveNames.IndexEntry ? "" : k, StringComparer.Ordinal));
        Assert.All(entries.Where(e => e.Key != ArchiveNames.IndexEntry), e => Assert.Equal(e.Key, ContentFiles.Md5Hex(e.Value)));

        var after = ArchiveStore.ReadZip(Served(v2.Full.Path));
        // Both sides name files relative to the merge folder, so they compare directly, and a file
        // that was lost or left over would fail here.
        Assert.Equal(after, ApplyLikeTheClient(before, index, entries));
    }

    /// <summary>
    /// MiniBsPatch and the patch writer could share a misreading of the format, so an independent
    /// program applies a patch here. Without it the test is skipped, not failed.
    /// </summary>
    [SkippableFact]
    public void The_patches_in_a_diff_archive_apply_with_the_reference_bspatch()
    {
        const string bspatch = "/usr/bin/bspatch";
        Skip.IfNot(File.Exists(bspatch), "Debian's bspatch is not installed (apt-get install bsdiff)");
        byte[] old = Encoding.UTF8.GetBytes(Lines("old", 2000));
        Put("core/text.oxq.data", old);
        Publish(Core);
        // The extra tail makes the new file longer than the old one.
        Put("core/text.oxq.data", Lines("new", 2000) + "appended");
        PublishedModule v2 = Publish(Core)[0];

        var entries = ArchiveStore.ReadZip(Served(Assert.Single(v2.DiffsBuilt).Value.Path));
        DiffPatch patch = Assert.Single(DiffIndex.Parse(entries[ArchiveNames.IndexEntry]).PatchList);
        string oldFile = Path.Combine(_root, "old"), patchFile = Path.Combine(_root, "patch"), newFile = Path.Combine(_root, "new");
        File.WriteAllBytes(oldFile, old);
        File.WriteAllBytes(patchFile, entries[patch.DiffMd5]);
        using (var run = System.Diagnostics.Process.Start(bspatch, [oldFile, newFile, patchFile]))
        {
            // The wait comes first because ExitCode throws while the process is still running.
            Assert.True(run.WaitForExit(30_000), "bspatch did not finish");
            Assert.Equal(0, run.ExitCode);
        }
        Assert.Equal(patch.DstMd5, ContentFiles.Md5OfFile(newFile));
    }

    /// <summary>The client's try checks and apply rules, on in-memory trees.</summary>
    private static SortedDictionary<string, byte[]> ApplyLikeTheClient(SortedDictionary<string, byte[]> live, DiffIndex index, SortedDictionary<string, byte[]> entries)
    {
        // Works on a copy. Patches below read from live, so they start from the old bytes whatever
        // has been written to the result.
        var result = new SortedDictionary<string, byte[]>(live, StringComparer.Ordinal);
        foreach (DiffAdd add in index.AddList)
        {
            Assert.Equal(add.Md5, ContentFiles.Md5Hex(entries[add.Md5]));
            result[add.Path] = entries[add.Md5];
        }
        foreach (DiffPatch p in index.PatchList)
        {
            Assert.Equal(p.DiffMd5, ContentFiles.Md5Hex(entries[p.DiffMd5]));
            // A patch fits only the exact file it was made from, so the source is checked before
            // the patch is applied.
            Assert.Equal(p.SrcMd5, ContentFiles.Md5Hex(live[p.Path]));
            byte[] patched = MiniBsPatch.Apply(live[p.Path], entries[p.DiffMd5]);
            Assert.Equal(p.DstMd5, ContentFiles.Md5Hex(patched));
            result[p.Path] = patched;
        }
        // Remove returns false for an unknown path, so a delete entry for a file the old version
        // lacks fails the test.
        foreach (DiffDelete d in index.DeleteList) Assert.True(result.Remove(d.Path));
        return result;
    }

    [Fact]
    public void Every_earlier_version_gets_a_diff_to_the_current_one_and_older_diffs_leave_the_catalogue()
    {
        string[] versions = new string[3];
        for (int v = 0; v < 3; v++)
        {
            Put("core/main.oxq.data", Lines("v" + v, 200));
            versions[v] = Publish(Core)[0].Version;
        }

        // After the third publish only the diffs v0 to v2 and v1 to v2 are listed; the one from v0
        // to v1, made by the second publish, is gone.
        CatalogueModule entry = UpdateCatalogue.Load(StoreRoot).Modules[Core.Key];
        Assert.Equal(versions[2], entry.Current);
        Assert.Equal(versions, entry.History);
        // The keys are sorted by hash and not by age, so the expected versions are sorted as well.
        Assert.Equal(versions[..2].Order(StringComparer.Ordinal), entry.Diffs.Keys);
        Assert.All(entry.Diffs, d => Assert.Contains($"/{d.Key}/{versions[2]}/", d.Value.Path));
        Assert.All(entry.Diffs.Values, d => Assert.True(File.Exists(Path.Combine(StoreRoot, ArchiveNames.ServedFolder, d.Path))));

        // Going back to an earlier content makes that version current again, with diffs from the others.
        Put("core/main.oxq.data", Lines("v0", 200));
        PublishedModule back = Publish(Core)[0];
        Assert.Equal(versions[0], back.Version);
        entry = UpdateCatalogue.Load(StoreRoot).Modules[Core.Key];
        // The returning version moves to the end and is not listed twice: v0, v1, v2 becomes v1,
        // v2, v0.
        Assert.Equal([versions[1], versions[2], versions[0]], entry.History);
        Assert.Equal(versions[1..].Order(StringComparer.Ordinal), entry.Diffs.Keys);
    }

    [Fact]
    public void The_packaged_tree_gets_its_version_map_and_a_check_list_of_what_the_first_start_copies()
    {
        Put("Android", "manifest bundle");
        Put("Android.manifest", "manifest text");
        Put("core/main.oxq.data", "core");
        Put("xframework/x.oxq.data", "xframework");
        Put("games/hall/hall/h.oxq.data", "hall");
        Put("table", "a bundle the copy does not take");
        Put("DTGEN/cgen/old.json", "update state");

        // games/Empty has no files in the tree, so it must get no entry in the version map.
        // "Android" names the manifest bundle, which the check list includes together with its
        // .manifest file.
        PackagedStageResult result = PackagedStage.Write(Tree, StoreRoot, [Core, ContentModule.Parse("common/XFramework"), Hall, ContentModule.Parse("games/Empty")], "Android");

        var versions = ContentFiles.ReadMap(File.ReadAllBytes(Path.Combine(Tree, ContentFiles.VersionFile)));
        Assert.Equal(["common/Core", "common/XFramework", "games/Hall"], versions.Keys);
        Assert.Equal(result.Modules.Select(m => m.Version), versions.Values);
        var check = ContentFiles.ReadMap(File.ReadAllBytes(Path.Combine(Tree, ContentFiles.CheckFile)));
        // Only the manifest pair and module files are listed. The loose bundle "table" and the
        // update state under DTGEN are left out.
        Assert.Equal(["Android", "Android.manifest", "core/main.oxq.data", "games/hall/hall/h.oxq.data", "xframework/x.oxq.data"], check.Keys);
        Assert.Equal(ContentFiles.Md5Hex("core"u8), check["core/main.oxq.data"]);
    }

    [Fact]
    public void Extracting_the_current_versions_refuses_an_entry_that_leaves_the_module_folder()
    {
        Put("core/main.oxq.data", "core");
        PublishedModule v1 = Publish(Core)[0];
        string seeded = Path.Combine(_root, "seeded");
        var store = new ArchiveStore(StoreRoot);
        // A normal extraction runs first, which shows that the store works before its archive is
        // replaced.
        store.ExtractCurrent(seeded, [Core]);
        Assert.Equal("core", File.ReadAllText(Path.Combine(seeded, "core/main.oxq.data")));

        byte[] evil = ArchiveStore.WriteZip([KeyValuePair.Create("../outside", "x"u8.ToArray())]);
        // Overwrites the stored archive in place, so the catalogue still leads to it.
        File.WriteAllBytes(Path.Combine(StoreRoot, ArchiveNames.ServedFolder, v1.Full.Path), evil);
        // From seeded2, "../outside" would land directly in _root, which is where the last check
        // looks.
        var e = Assert.Throws<InvalidDataException>(() => store.ExtractCurrent(Path.Combine(_root, "seeded2"), [Core]));
        Assert.Contains("'../outside'", e.Message);
        Assert.False(File.Exists(Path.Combine(_root, "outside")));
    }

    [Fact]
    public void The_archive_command_reports_bad_use_and_an_empty_tree()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Exit code 2 stands for bad use, here a call without --store; code 1 below stands for a
        // run that failed.
        Assert.Equal(2, ArchiveCommand.Run(["--packaged", Tree], output, errors));
        // The folder has to exist, so that the next failure comes from its being empty and not
        // from its absence.
        Directory.CreateDirectory(Tree);
        Assert.Equal(1, ArchiveCommand.Run(["--packaged", Tree, "--store", StoreRoot, "--module", "common/Core"], output, errors));
        Assert.Contains("version map would be empty", errors.ToString());

        Put("core/main.oxq.data", "core");
        Assert.Equal(0, ArchiveCommand.Run(["--packaged", Tree, "--store", StoreRoot, "--module", "common/Core"], output, errors));
        // Both writers collect the text of all three runs, so the checks search for a part of it.
        Assert.Contains("1 modules (1 new versions, 0 diffs made)", output.ToString());
    }
}
