/*
 * Builds the temporary world that the merge tests run in and offers the helpers to fill, drive and
 * inspect it. The constructor starts the shell with a recording script, creates the managers and
 * writes a small live tree with its versions. Archive and Download then put files in the download
 * folder and note a JSON record for each, and MergeWithInfo sends those records to the merge
 * manager. RunUntilDone pumps frames and watches the recorded events until the batch ends. Dispose
 * must run at the end, as the folder tree is real.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Felt.Formats.Patches;
using Felt.Framework.Tests.Shell;
using Felt.Framework.Tests.Update.Patch;
using Framework.DTGEN;

namespace Felt.Framework.Tests.Update.Merge;

/// <summary>
/// A headless world with a live content tree, a version map, a script dispatcher that records the merge
/// events, and helpers that build archives as the content build lays them out.
/// </summary>
internal sealed class MergeWorld : IDisposable
{
    /// <summary>
    /// Stands in for the game's scripts. It keeps only events whose name starts with DTGEN_MERGE
    /// and appends the two numbers to progress events, giving lines such as "DTGEN_MERGE_PROGRESS
    /// 1/2". Main.Entry is empty, so no other script work runs.
    /// </summary>
    private const string Dispatcher = """
        got = {}
        XFramework = { Messager = {} }
        function XFramework.Messager:BroadcastLuaFun(name, a, b)
            if name:find('^DTGEN_MERGE') then
                local line = name
                if name == 'DTGEN_MERGE_PROGRESS' then line = line .. ' ' .. tostring(a) .. '/' .. tostring(b) end
                got[#got + 1] = line
            end
        end
        Main = { Entry = function() end }
        """;

    /// <summary>
    /// One JSON object for each archive, in the order of the calls. It is never cleared, so a
    /// second MergeWithInfo would send the same archives again.
    /// </summary>
    private readonly List<string> _info = [];

    /// <param name="beforeLive">Runs on the data folder before the live tree is written (a test may mount a file system there).</param>
    public MergeWorld(Action<string>? beforeLive = null)
    {
        Shell = new ShellWorld(openLog: true);
        beforeLive?.Invoke(Shell.DataPath);
        // Stored before Host starts the scripts, so the recorder is in place for the merge events.
        Shell.Script("Core.Main", Dispatcher);
        Shell.Host();
        Manager = DTGENMergeManager.Create();
        DTGENDownloadManager.Create();
        Live("core/main.oxq.data", "core v1");
        Live("games/hall/hall.oxq.data", "hall v1");
        Live("games/hall/ui/lobby.bundle", PatchPairs.Words(40_000, 11));
        Live("games/hall/old.bundle", "to be deleted");
        Versions = new Dictionary<string, string> { ["common/Core"] = "core-1", ["games/Hall"] = "hall-1" };
        Live("DTGEN/cgen/version.json", JsonSerializer.Serialize(Versions));
        // The version map is static and outlives a world, so entries of an earlier test are
        // dropped. It is then filled with what version.json holds, so that memory and disk agree
        // at the start.
        DTGENManager.versionMgr.degetns.Clear();
        foreach (var (key, id) in Versions) DTGENManager.versionMgr.degetns[key] = id;
    }

    public ShellWorld Shell { get; }
    public DTGENMergeManager Manager { get; }
    /// <summary>
    /// The versions before the merge. Download takes the source version of a diff from here, and a
    /// merge does not update it; VersionFile gives the current state.
    /// </summary>
    public Dictionary<string, string> Versions { get; }
    public string Root => Shell.DataPath;
    public string Downloads => Path.Combine(Root, "DTGEN", "dgen");
    public string Unpacked => Path.Combine(Root, "DTGEN", "zgen");

    /// <summary>
    /// Evaluated in the script state at each access, so keep the array in a local when several
    /// checks must see the same events.
    /// </summary>
    public string[] Events => ((NLua.LuaTable)Shell.Eval("got")!).Values.Cast<string>().ToArray();

    public void Live(string relative, string text) => Live(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and overwrites an existing file.
    /// </summary>
    public void Live(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Root, relative));

    public string Text(string relative) => Encoding.UTF8.GetString(Read(relative));

    /// <summary>
    /// Reads the file on disk, so a test sees what was really saved and not the map in memory.
    /// </summary>
    public Dictionary<string, string> VersionFile() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(Text("DTGEN/cgen/version.json"))!;

    /// <summary>Every file of the live tree outside DTGEN, with its MD5.</summary>
    public SortedDictionary<string, string> Tree()
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            // Forward slashes on each platform, so the DTGEN/ test below works and the keys
            // compare equal.
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (rel.StartsWith("DTGEN/", StringComparison.Ordinal)) continue;
            tree[rel] = Md5(File.ReadAllBytes(file));
        }
        // The one file under DTGEN that counts as live content: a failed batch must not change the
        // versions either.
        tree["DTGEN/cgen/version.json"] = Md5(Read("DTGEN/cgen/version.json"));
        return tree;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Writes a zip of the given entries into the download folder under its own MD5 and lists it for the batch.</summary>
    public string Archive(string moduleKey, bool isDiff, IEnumerable<(string Name, byte[] Bytes)> entries, string version)
    {
        using var zipBytes = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block has to end
        // before the bytes are taken. The option leaveOpen keeps the memory stream usable after
        // that.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Closed at the end of each pass, because a zip being created allows only one open
                // entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return Download(moduleKey, isDiff, zipBytes.ToArray(), version);
    }

    /// <summary>Puts raw bytes in the download folder as an archive of the batch.</summary>
    public string Download(string moduleKey, bool isDiff, byte[] bytes, string version)
    {
        // The MD5 is taken from the bytes as given, so even a broken archive matches its name and
        // its FileMD5 and must be caught by a later check.
        var md5 = Md5(bytes);
        Directory.CreateDirectory(Downloads);
        var path = Path.Combine(Downloads, md5 + ".zip");
        File.WriteAllBytes(path, bytes);
        // A diff address carries source and destination version, for example hall-1/hall-2 for
        // games/Hall. A key that is not in Versions, such as games/HALL, leaves the source part
        // empty. For a full archive the version argument is not used at all.
        var url = isDiff ? $"http://cdn/updateserver5/diff/t/{Versions.GetValueOrDefault(moduleKey)}/{version}/{md5}.zip"
                         : $"http://cdn/updateserver5/uploaded/t/{md5}.zip";
        _info.Add(JsonSerializer.Serialize(new
        {
            Md5key = moduleKey, zipUrl = url, zipPath = path, DiffDst = isDiff ? version : "", FileMD5 = md5, isDiff = isDiff ? 1 : 0,
        }));
        return path;
    }

    /// <summary>A diff archive entry set: index, added files and patches against the live files.</summary>
    public sealed class Diff
    {
        /// <summary>
        /// Content entries are named by the MD5 of their bytes; the path they belong to stands only
        /// in the index.
        /// </summary>
        public readonly List<(string Name, byte[] Bytes)> Entries = [];
        public readonly List<object> Adds = [], Deletes = [], Patches = [];

        public Diff Add(string path, byte[] bytes)
        {
            Entries.Add((Md5(bytes), bytes));
            Adds.Add(new { path, md5 = Md5(bytes) });
            return this;
        }

        /// <summary>
        /// Makes an index row only; a delete has no entry in the zip.
        /// </summary>
        public Diff Delete(string path)
        {
            Deletes.Add(new { path });
            return this;
        }

        /// <summary>
        /// Creates a real patch from the two byte arrays. Any damage is done before hashing, so
        /// diffMD5 matches the damaged bytes and the fault reaches the patch code instead of the
        /// checksum test. With dstMD5 a test can promise a result the patch does not give.
        /// </summary>
        public Diff Patch(string path, byte[] oldBytes, byte[] newBytes, Func<byte[], byte[]>? damage = null, string? dstMD5 = null)
        {
            using var patch = new MemoryStream();
            BsDiff.Create(oldBytes, newBytes, patch);
            var bytes = damage is null ? patch.ToArray() : damage(patch.ToArray());
            Entries.Add((Md5(bytes), bytes));
            Patches.Add(new { path, srcMD5 = Md5(oldBytes), dstMD5 = dstMD5 ?? Md5(newBytes), diffMD5 = Md5(bytes) });
            return this;
        }

        /// <summary>
        /// Builds the list at the call, so later additions to the diff are not in it. Given text
        /// replaces the whole index, which lets a test supply one that cannot be parsed.
        /// </summary>
        public IEnumerable<(string Name, byte[] Bytes)> WithIndex(string? indexText = null) =>
            [.. Entries, (DTGENMergeTask.IndexFileName, Bytes(indexText ?? JsonSerializer.Serialize(new { addList = Adds, deleteList = Deletes, patchList = Patches })))];
    }

    public void MergeWithInfo() => Manager.MergeTasksWithInfo("{\"downloadedZipsInfo\": [" + string.Join(",", _info) + "]}");

    /// <summary>Runs frames until the batch ends (the tries run on the update worker; generous bound); the last event.</summary>
    public string RunUntilDone(int maxMilliseconds = 20_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < maxMilliseconds)
        {
            var events = Events;
            // Looks only at the last event, so progress lines keep the loop going. The check comes
            // before the frame, so a batch that has already ended returns at once.
            if (events.Length > 0 && events[^1] is "DTGEN_MERGE_ALL_SUCCESS" or "DTGEN_MERGE_ALL_FAIL") return events[^1];
            Shell.Frames(1);
            // Gives the worker thread time to move on between frames.
            Thread.Sleep(1);
        }
        throw new TimeoutException("the merge did not end; events: " + string.Join(", ", Events));
    }

    /// <summary>The statistics events sent to the analytics agent: id and key → value.</summary>
    public List<(string Id, Dictionary<string, string> Values)> Stats() => Shell.Android.CallsWithArgs
        .Where(c => c.Method == "trackGAEvent")
        .Select(c => ((string)c.Args[0]!, ((string[])c.Args[1]!).Zip((string[])c.Args[2]!).ToDictionary(p => p.First, p => p.Second)))
        .ToList();

    /// <summary>
    /// A removed folder and an empty one both count, as either leaves no archive behind.
    /// </summary>
    public bool DownloadsEmpty() => !Directory.Exists(Downloads) || Directory.GetFileSystemEntries(Downloads).Length == 0;

    public void Dispose()
    {
        // Read-only files would stop the world's delete; thrown-away folders may vanish meanwhile (pool thread).
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        try
        {
            foreach (var file in Directory.EnumerateFiles(Root, "*", options))
            {
                // Caught for each file, so one that vanishes after being listed does not keep the
                // rest from being made writable.
                try { File.SetAttributes(file, FileAttributes.Normal); }
                catch (IOException) { }
            }
        }
        catch (DirectoryNotFoundException) { }
        // Comes last, once the attributes are reset.
        Shell.Dispose();
    }
}
