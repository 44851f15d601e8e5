using System.IO.Compression;
using Felt.Formats.Patches;
using Felt.Formats.Signing;

namespace Felt.Formats.Archives;

/// <summary>What publishing one module did.</summary>
public sealed record PublishedModule(string Key, string Version, bool IsNewVersion, ArchiveRef Full, IReadOnlyList<KeyValuePair<string, ArchiveRef>> DiffsBuilt);

/// <summary>
/// A version store: a folder holding <see cref="UpdateCatalogue.FileName"/> and the served folder
/// <see cref="ArchiveNames.ServedFolder"/> with every module version's full archive and the diffs to the
/// current versions. A CDN serves the served folder as it is; the full archives of earlier versions are
/// what later diffs are made against.
/// </summary>
public sealed class ArchiveStore
{
    // Fixed entry times make equal content give equal archives, and so equal version ids.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Action<string> _log;
    private readonly ContentSigner? _signer;

    /// <param name="signer">When set, every archive carries its signature and the catalogue gets a signature file.</param>
    public ArchiveStore(string root, Action<string>? log = null, ContentSigner? signer = null)
    {
        _signer = signer;
        Root = Path.GetFullPath(root);
        ServedRoot = Path.Combine(Root, ArchiveNames.ServedFolder);
        _log = log ?? (_ => { });
        Catalogue = UpdateCatalogue.Load(Root);
    }

    public string Root { get; }

    /// <summary>The folder a CDN serves as "updateserver5/".</summary>
    public string ServedRoot { get; }

    public UpdateCatalogue Catalogue { get; }

    public string ArchiveFile(string archivePath) => Path.Combine(ServedRoot, archivePath);

    /// <summary>
    /// Makes each module's full archive from the tree; a module whose archive is new becomes its current
    /// version, with a diff to it from every earlier version whose full archive the store holds. Saves the
    /// catalogue and returns, per module, what was done. Modules without files in the tree are skipped.
    /// </summary>
    public IReadOnlyList<PublishedModule> Publish(string treeRoot, IEnumerable<ContentModule> modules)
    {
        var published = new List<PublishedModule>();
        foreach (ContentModule module in modules)
        {
            SortedDictionary<string, string> files = module.Files(treeRoot);
            if (files.Count == 0)
            {
                _log($"{module.Key}: no files under {Path.Combine(treeRoot, module.BaseFolder, module.OwnedFolder)}, skipped");
                continue;
            }
            published.Add(PublishModule(module, files));
        }
        Catalogue.Save(Root);
        if (_signer is not null)
        {
            string catalogue = Path.Combine(Root, UpdateCatalogue.FileName);
            ContentFiles.WriteAtomically(catalogue + Signatures.FileSuffix, _signer.Sign(File.ReadAllBytes(catalogue)));
        }
        return published;
    }

    private PublishedModule PublishModule(ContentModule module, SortedDictionary<string, string> files)
    {
        byte[] full = Seal(WriteZip(files.Select(f => KeyValuePair.Create(f.Key, File.ReadAllBytes(f.Value)))));
        string version = ContentFiles.Md5Hex(full);
        string fullPath = ArchiveNames.FullPath(module.Key, version);
        StoreFile(fullPath, full);

        if (!Catalogue.Modules.TryGetValue(module.Key, out CatalogueModule? entry))
            Catalogue.Modules[module.Key] = entry = new CatalogueModule();
        bool isNew = entry.Current != version;
        if (isNew)
        {
            entry.History.Remove(version);
            entry.History.Add(version);
            entry.Current = version;
            _log($"{module.Key}: version {version}");
        }
        entry.Full = new ArchiveRef(fullPath, full.Length);

        // Only diffs to the current version are offered; older ones stay on disk for clients mid-download.
        var diffs = new SortedDictionary<string, ArchiveRef>(StringComparer.Ordinal);
        var built = new List<KeyValuePair<string, ArchiveRef>>();
        SortedDictionary<string, byte[]>? target = null;
        foreach (string source in entry.History)
        {
            if (source == version) continue;
            if (entry.Diffs.TryGetValue(source, out ArchiveRef? kept) && IsDiffTo(kept.Path, source, version) && File.Exists(ArchiveFile(kept.Path)))
            {
                diffs[source] = kept;
                continue;
            }
            string sourceFile = ArchiveFile(ArchiveNames.FullPath(module.Key, source));
            if (!File.Exists(sourceFile))
            {
                _log($"{module.Key}: no full archive of {source} in the store, no diff from it");
                continue;
            }
            target ??= ReadZip(full);
            ArchiveRef diff = BuildDiff(module, source, ReadZip(File.ReadAllBytes(sourceFile)), version, target);
            diffs[source] = diff;
            built.Add(KeyValuePair.Create(source, diff));
            _log($"{module.Key}: diff {source} -> {version}, {diff.Size} bytes");
        }
        entry.Diffs = diffs;
        return new PublishedModule(module.Key, version, isNew, entry.Full, built);
    }

    private static bool IsDiffTo(string path, string source, string target) =>
        path.Contains("/" + source + "/" + target + "/", StringComparison.Ordinal);

    private ArchiveRef BuildDiff(ContentModule module, string sourceVersion, SortedDictionary<string, byte[]> before, string targetVersion, SortedDictionary<string, byte[]> after)
    {
        var (index, blobs) = Diff(before, after);
        var entries = new List<KeyValuePair<string, byte[]>> { KeyValuePair.Create(ArchiveNames.IndexEntry, index.ToJson()) };
        entries.AddRange(blobs);
        byte[] zip = Seal(WriteZip(entries));
        string path = ArchiveNames.DiffPath(module.Key, sourceVersion, targetVersion, ContentFiles.Md5Hex(zip));
        StoreFile(path, zip);
        return new ArchiveRef(path, zip.Length);
    }

    /// <summary>
    /// The index and stored files that turn <paramref name="before"/> into <paramref name="after"/> (entry path
    /// -> bytes): new files are added, missing ones deleted, changed ones patched when the patch is smaller
    /// than the file, else added over the old one.
    /// </summary>
    public static (DiffIndex Index, SortedDictionary<string, byte[]> Blobs) Diff(IReadOnlyDictionary<string, byte[]> before, IReadOnlyDictionary<string, byte[]> after)
    {
        var index = new DiffIndex();
        var blobs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, data) in after.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string md5 = ContentFiles.Md5Hex(data);
            if (before.TryGetValue(path, out byte[]? old))
            {
                if (old.AsSpan().SequenceEqual(data)) continue;
                using var patch = new MemoryStream();
                BsDiff.Create(old, data, patch);
                if (patch.Length < data.Length)
                {
                    byte[] patchBytes = patch.ToArray();
                    string diffMd5 = ContentFiles.Md5Hex(patchBytes);
                    index.PatchList.Add(new DiffPatch(path, ContentFiles.Md5Hex(old), md5, diffMd5));
                    blobs[diffMd5] = patchBytes;
                    continue;
                }
            }
            index.AddList.Add(new DiffAdd(path, md5));
            blobs[md5] = data;
        }
        foreach (string path in before.Keys.Order(StringComparer.Ordinal))
        {
            if (!after.ContainsKey(path)) index.DeleteList.Add(new DiffDelete(path));
        }
        return (index, blobs);
    }

    /// <summary>
    /// Puts every listed module's current files into a tree (the tree the next build starts from, so
    /// unchanged files keep their bytes). Entries that would land outside the module's folder are refused.
    /// </summary>
    public void ExtractCurrent(string treeRoot, IEnumerable<ContentModule> modules)
    {
        foreach (ContentModule module in modules)
        {
            if (!Catalogue.Modules.TryGetValue(module.Key, out CatalogueModule? entry) || entry.Full is null) continue;
            string file = ArchiveFile(entry.Full.Path);
            if (!File.Exists(file))
            {
                _log($"{module.Key}: the current full archive {entry.Full.Path} is missing from the store");
                continue;
            }
            string baseFolder = Path.GetFullPath(Path.Combine(treeRoot, module.BaseFolder));
            foreach (var (name, data) in ReadZip(File.ReadAllBytes(file)))
            {
                string target = InsideFolder(baseFolder, name)
                    ?? throw new InvalidDataException($"{entry.Full.Path}: entry '{name}' lies outside the module folder");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
        }
    }

    /// <summary>The full path of a "/"-separated relative name inside a folder, or none when it would leave it.</summary>
    public static string? InsideFolder(string folder, string relativeName)
    {
        if (relativeName.Length == 0 || relativeName.Contains('\\') || relativeName.Contains('\0') || Path.IsPathRooted(relativeName)) return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relativeName));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A zip of the entries in the given order, each deflated, all with one fixed time.</summary>
    public static byte[] WriteZip(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using Stream stream = entry.Open();
                stream.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Every file entry of a zip, by name.</summary>
    public static SortedDictionary<string, byte[]> ReadZip(byte[] zip)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using Stream stream = entry.Open();
            using var data = new MemoryStream();
            stream.CopyTo(data);
            entries[entry.FullName] = data.ToArray();
        }
        return entries;
    }

    // Signatures are deterministic: equal content still gives equal archives and version ids.
    private byte[] Seal(byte[] zip) => _signer is null ? zip : Signatures.SignArchive(zip, _signer);

    // Archives are named by their MD5, so one already present holds these very bytes.
    private void StoreFile(string archivePath, byte[] data)
    {
        string file = ArchiveFile(archivePath);
        if (File.Exists(file) && new FileInfo(file).Length == data.Length) return;
        ContentFiles.WriteAtomically(file, data);
    }
}
