/*
 * Checks ZipHelper's packing and unpacking against archives and tools made elsewhere, so that a
 * mistake shared by both directions cannot hide. UnzipFrom feeds one archive through the different
 * UnzipFile overloads, while Recorder and Skipper are callbacks that log events and can refuse
 * entries. The tests compare the resulting tree, the order of events, the logged errors and any
 * leftover temporary files. A common rule runs through them: a callback gets OnFinished last, with
 * the same result that the call returns. StorageSandbox supplies the folders and gathers the
 * errors, and Dispose removes it after each case.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Felt.Framework.Tests.Storage;

public class ZipHelperTests : IDisposable
{
    private const string FixturePassword = "p@ss word";
    private readonly StorageSandbox _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>The tree that Debian's zip packed into the fixtures, as file digests and folders.</summary>
    private static readonly string[] FixtureTree =
    [
        "docs/", "docs/data.bin=3B5B82C27A26303D9EAD0096E21E8564", "docs/deep/", "docs/deep/notes.txt=DB9158547B5ADD9B6E7EA42F37A9E56E",
        "docs/Ünïcode name.txt=2DB9A9B9BC31FB89713CC4C1CA283AC2", "empty/", "readme.txt=D6AE2A76EB592E5634B6F01DB32C80C8",
    ];

    /// <summary>
    /// Same form as StorageSandbox.Listing, but with an MD5 in place of the text, because the
    /// fixtures contain binary data. Ordinal sorting makes the result independent of culture and
    /// file system order, and FixtureTree must be kept in that order.
    /// </summary>
    private static string[] Digests(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p) + (Directory.Exists(p) ? "/" : "=" + Convert.ToHexString(MD5.HashData(File.ReadAllBytes(p)))))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Logs what happens after each entry and at the end. OnPreUnzip leaves no event, so a refused
    /// entry shows up only as a missing "post" line.
    /// </summary>
    private sealed class Recorder : ZipHelper.UnzipCallback
    {
        public readonly List<string> Events = [];
        public Func<ZipEntry, bool> Accept = _ => true;
        public override bool OnPreUnzip(ZipEntry entry) => Accept(entry);
        public override void OnPostUnzip(ZipEntry entry) => Events.Add("post " + entry.Name);
        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }

    /// <summary>
    /// Any name without an arm of its own, "forward-only stream" among them, falls to the last one,
    /// so a misspelt source in a test case would quietly run that variant.
    /// </summary>
    private static bool UnzipFrom(string source, string archive, string outPath, string? password, ZipHelper.UnzipCallback? cb) => source switch
    {
        "path" => ZipHelper.UnzipFile(archive, outPath, password, cb),
        "bytes" => ZipHelper.UnzipFile(File.ReadAllBytes(archive), outPath, password, cb),
        "stream" => ZipHelper.UnzipFile(new MemoryStream(File.ReadAllBytes(archive)), outPath, password, cb),
        // A self-extracting stub in front: entry offsets in the directory no longer point at their headers.
        "stream with a stub in front" => ZipHelper.UnzipFile(new MemoryStream([.. new byte[777], .. File.ReadAllBytes(archive)]), outPath, password, cb),
        _ => ZipHelper.UnzipFile(new ForwardOnlyStream(File.ReadAllBytes(archive)), outPath, password, cb),
    };

    [Theory]
    [InlineData("plain.zip", null, "path")]
    [InlineData("plain.zip", null, "bytes")]
    [InlineData("plain.zip", null, "stream")]
    [InlineData("plain.zip", null, "forward-only stream")]
    [InlineData("plain.zip", null, "stream with a stub in front")]
    [InlineData("secret.zip", FixturePassword, "path")]
    [InlineData("secret.zip", FixturePassword, "forward-only stream")]
    public void Archives_made_by_Debian_zip_unpack_in_full(string fixture, string? password, string source)
    {
        var cb = new Recorder();
        // Several levels are missing on purpose: UnzipFile has to create the whole chain.
        var outPath = _s.PathOf("out/not/yet/there");

        Assert.True(UnzipFrom(source, StorageSandbox.Fixture(fixture), outPath, password, cb));

        Assert.Equal(FixtureTree, Digests(outPath));
        // Events come in archive order and only for files: docs/, docs/deep/ and empty/ are
        // created but get no "post".
        Assert.Equal(["post readme.txt", "post docs/data.bin", "post docs/Ünïcode name.txt", "post docs/deep/notes.txt", "finished True"], cb.Events);
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Theory]
    [InlineData("path", null)]
    [InlineData("path", "wrong")]
    [InlineData("forward-only stream", "wrong")]
    public void A_wrong_or_missing_password_fails(string source, string? password)
    {
        var cb = new Recorder();
        var outPath = _s.PathOf("out");

        Assert.False(UnzipFrom(source, StorageSandbox.Fixture("secret.zip"), outPath, password, cb));

        Assert.Equal("finished False", cb.Events[^1]);
        // GetFiles throws when the folder is missing, so this also requires that outPath exists
        // after the failure. Only files are looked for; folders may remain.
        Assert.Empty(Directory.GetFiles(outPath, "*", SearchOption.AllDirectories));
        Assert.Contains(_s.Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void Our_archives_unpack_with_Debian_unzip_and_with_ourselves(string? password)
    {
        _s.File("src/top.txt", "top");
        _s.File("src/tree/Ünï.txt", "non-ascii");
        _s.File("src/tree/sub/deep.bin", new string('z', 100_000));
        _s.Folder("src/tree/empty");
        var archive = _s.PathOf("made/ours.zip");
        // Made up front, so this test does not depend on Zip creating the folder of its archive.
        Directory.CreateDirectory(_s.PathOf("made"));

        // Entry names start at each source itself, not at the sandbox: src/top.txt becomes
        // "top.txt" and src/tree becomes "tree/".
        Assert.True(ZipHelper.Zip([_s.PathOf("src/top.txt"), _s.PathOf("src/tree")], archive, password));

        var byUnzip = _s.Folder("by-unzip");
        // unzip extracts into its working directory. The -o switch overwrites without asking,
        // since a prompt would leave the test waiting, and Run throws on a non-zero exit code.
        StorageSandbox.Run("unzip", byUnzip, password is null ? ["-q", "-o", archive] : ["-q", "-o", "-P", password, archive]);
        Assert.True(ZipHelper.UnzipFile(archive, _s.PathOf("by-us"), password));
        // "tree/empty/" is expected because a folder without files survives only if it gets an
        // entry of its own.
        string[] expected = ["top.txt=top", "tree/", "tree/empty/", "tree/sub/", "tree/sub/deep.bin=" + new string('z', 100_000), "tree/Ünï.txt=non-ascii"];
        Assert.Equal(expected.Order(StringComparer.Ordinal), StorageSandbox.Listing(byUnzip));
        Assert.Equal(expected.Order(StringComparer.Ordinal), StorageSandbox.Listing(_s.PathOf("by-us")));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void A_callback_that_refuses_every_entry_writes_nothing_and_still_finishes_true()
    {
        var cb = new Recorder { Accept = _ => false };
        var outPath = _s.PathOf("out");

        Assert.True(ZipHelper.UnzipFile(StorageSandbox.Fixture("plain.zip"), outPath, null, cb));

        // The output folder itself must exist or the enumeration would throw. Folders are counted
        // too, so refusing a folder entry has to keep that folder from being made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(outPath));
        Assert.Equal(["finished True"], cb.Events);
    }

    /// <summary>
    /// Refuses entries by their full name in the archive, in which folders end with "/". With no
    /// names given it accepts everything and just records.
    /// </summary>
    private sealed class Skipper(params string[] skip) : ZipHelper.ZipCallback
    {
        public readonly List<string> Events = [];
        public override bool OnPreZip(ZipEntry entry) => !skip.Contains(entry.Name);
        public override void OnPostZip(ZipEntry entry) => Events.Add(entry.Name);
        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }

    [Fact]
    public void Zip_names_entries_by_parent_path_and_lets_the_callback_skip_files_and_folders()
    {
        _s.File("d/keep.txt", "k");
        _s.File("d/skip.txt", "s");
        _s.File("d/sub/in.txt", "i");
        _s.File("d/gone/in.txt", "g");
        // Refusing "d/gone/" has to drop d/gone/in.txt as well, although OnPreZip would accept
        // that name if asked.
        var cb = new Skipper("d/skip.txt", "d/gone/");
        var archive = _s.PathOf("a.zip");

        Assert.True(ZipHelper.Zip([_s.PathOf("d")], archive, null, cb));

        using var read = System.IO.Compression.ZipFile.OpenRead(archive);
        // A folder's entry comes before its contents, and its files come before its subfolders.
        Assert.Equal(["d/", "d/keep.txt", "d/sub/", "d/sub/in.txt"], read.Entries.Select(e => e.FullName));
        // Folders report after their contents, so "d/sub/" follows "d/sub/in.txt" and "d/" comes
        // last, the reverse of the entry order above.
        Assert.Equal(["d/keep.txt", "d/sub/in.txt", "d/sub/", "d/", "finished True"], cb.Events);
    }

    /// <summary>
    /// The backslash and drive-letter names are plain relative names on Linux, yet they must be
    /// refused there as well, so the check cannot rest on the current platform's path rules alone.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/felt-absolute-evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("c:\\evil.txt")]
    public void An_entry_that_would_land_outside_the_output_folder_is_refused(string evilName)
    {
        var archive = _s.PathOf("evil.zip");
        // The platform's ZipArchive stores entry names as given, which ZipHelper.Zip would not do,
        // as it derives them from real paths.
        using (var zip = System.IO.Compression.ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("fine.txt").Open())) w.Write("fine");
            using (var w = new StreamWriter(zip.CreateEntry(evilName).Open())) w.Write("evil");
            using (var w = new StreamWriter(zip.CreateEntry("after.txt").Open())) w.Write("after");
        }
        var outPath = _s.PathOf("box/out");
        var cb = new Recorder();

        Assert.False(ZipHelper.UnzipFile(archive, outPath, null, cb));

        // The refusal ends the run: fine.txt, already unpacked, stays, and after.txt is never
        // reached.
        Assert.Equal(["post fine.txt", "finished False"], cb.Events);
        Assert.Equal(["fine.txt=fine"], StorageSandbox.Listing(outPath));
        // Looks one level above the output folder, where "../evil.txt" and "a/../../evil.txt"
        // would have landed as box/evil.txt.
        Assert.Equal(["out/", "out/fine.txt=fine"], StorageSandbox.Listing(_s.PathOf("box")));
        Assert.False(File.Exists("/tmp/felt-absolute-evil.txt"));
        // The message must quote the name as the archive spells it, backslashes included, not a
        // cleaned-up path.
        Assert.Contains(_s.Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal) && e.Contains(evilName, StringComparison.Ordinal));
    }

    public static TheoryData<string> BadArchives => ["truncated", "stored data flipped", "not a zip", "missing"];

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void Damaged_archives_fail_and_leave_no_half_written_file(string how)
    {
        var bytes = File.ReadAllBytes(StorageSandbox.Fixture("plain.zip"));
        var archive = _s.PathOf("bad.zip");
        // "missing" has no case here on purpose: bad.zip is then never written.
        switch (how)
        {
            case "truncated": File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]); break;
            case "stored data flipped":
                // ASCII decoding yields one character per byte, so the index in the text is also
                // the offset in the bytes. The search works only while this entry is stored
                // uncompressed in the fixture.
                var at = Encoding.ASCII.GetString(bytes).IndexOf("hello from zip", StringComparison.Ordinal);
                // Turns the fourth letter, 'l' (0x6C), into 'L' (0x4C). The sizes still fit, so
                // the CRC is what exposes the change.
                bytes[at + 3] ^= 0x20;
                File.WriteAllBytes(archive, bytes);
                break;
            case "not a zip": File.WriteAllText(archive, "just text"); break;
        }
        var outPath = _s.Folder("out");
        // readme.txt is the first entry of the fixture, so a reader that wrote straight to its
        // target would destroy this text before it noticed the damage.
        var existing = _s.File("out/readme.txt", "older content");
        var cb = new Recorder();

        Assert.False(ZipHelper.UnzipFile(archive, outPath, null, cb));

        // No "post" may appear, so each kind of damage has to stop the run at or before the first
        // entry.
        Assert.Equal(["finished False"], cb.Events);
        Assert.Equal("older content", File.ReadAllText(existing));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
        Assert.Contains(_s.Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_deflated_data_fails_its_entry_and_leaves_no_half_written_file()
    {
        var bytes = File.ReadAllBytes(StorageSandbox.Fixture("plain.zip"));
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(new MemoryStream(bytes)))
        {
            // Single throws unless the fixture has exactly one deflated entry; the assertions
            // below expect it to be docs/deep/notes.txt.
            var deflated = zip.Cast<ZipEntry>().Single(e => e.CompressionMethod == CompressionMethod.Deflated);
            // The middle of the compressed data: past the 30-byte local header, its name and its extra field.
            var header = (int)deflated.Offset;
            // The name and extra lengths are 16-bit values at offsets 26 and 28 of the local
            // header. They are read there because the extra field may have another length in the
            // central directory. For the 19-byte name docs/deep/notes.txt the data starts at
            // header + 49 plus the extra field.
            var data = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
            bytes[data + deflated.CompressedSize / 2] ^= 0x55;
        }
        var archive = _s.PathOf("bad.zip");
        File.WriteAllBytes(archive, bytes);
        var outPath = _s.PathOf("out");
        var cb = new Recorder();

        Assert.False(ZipHelper.UnzipFile(archive, outPath, null, cb));

        // Only the last event is fixed, because the entries before the damaged one unpack normally
        // and report their own "post".
        Assert.Equal("finished False", cb.Events[^1]);
        Assert.DoesNotContain("post docs/deep/notes.txt", cb.Events);
        Assert.False(File.Exists(Path.Combine(outPath, "docs/deep/notes.txt")));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
        Assert.Contains(_s.Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_sources_and_empty_output_paths_fail_at_once()
    {
        var cb = new Recorder();
        // The casts pick the overload; a bare null would fit string, byte[] and Stream alike.
        Assert.False(ZipHelper.UnzipFile((string?)null, "out", null, cb));
        Assert.False(ZipHelper.UnzipFile((byte[]?)null, "out", null, cb));
        Assert.False(ZipHelper.UnzipFile((Stream?)null, "out", null, cb));
        Assert.False(ZipHelper.UnzipFile(StorageSandbox.Fixture("plain.zip"), "", null, cb));
        Assert.False(ZipHelper.UnzipFile(new ForwardOnlyStream([]), "", null, cb));
        // Five calls, five events: even a call turned down for its arguments reports OnFinished,
        // and does so just once.
        Assert.Equal(Enumerable.Repeat("finished False", 5), cb.Events);
    }

    [Fact]
    public void A_failing_zip_leaves_any_earlier_archive_untouched_and_no_partial_one()
    {
        _s.File("d/a.txt");
        var archive = _s.File("keep.zip", "earlier archive");
        var cb = new Skipper();

        // The good folder comes first, so the failure arrives when part of the archive may already
        // be written; keep.zip must not be the file being written to.
        Assert.False(ZipHelper.Zip([_s.PathOf("d"), _s.PathOf("missing")], archive, null, cb));
        Assert.False(ZipHelper.Zip(null, archive));

        Assert.Equal("earlier archive", File.ReadAllText(archive));
        // Stems from the first Zip call, as the second one, with null sources, was given no
        // callback.
        Assert.Equal("finished False", cb.Events[^1]);
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void An_unreadable_file_fails_alone_but_inside_a_folder_the_folder_goes_on()
    {
        _s.File("d/good.txt", "good");
        // A link to a missing target is listed with the folder but cannot be opened. Unlike
        // removed permissions, this also fails for a test run as root.
        File.CreateSymbolicLink(_s.PathOf("d/broken.txt"), _s.PathOf("nowhere"));
        var archive = _s.PathOf("a.zip");

        Assert.True(ZipHelper.Zip([_s.PathOf("d")], archive));
        // The same file named as a source of its own makes the call fail, and no archive may be
        // left behind.
        Assert.False(ZipHelper.Zip([_s.PathOf("d/broken.txt")], _s.PathOf("b.zip")));

        using (var read = System.IO.Compression.ZipFile.OpenRead(archive))
            Assert.Equal(["d/", "d/good.txt"], read.Entries.Select(e => e.FullName));
        Assert.False(File.Exists(_s.PathOf("b.zip")));
        // One error from each Zip call: skipping a file inside a folder still has to be logged
        // although that call returns true.
        Assert.Equal(2, _s.Errors.Count(e => e.StartsWith("[ZipUtility.ZipFile]: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Folder_names_and_parent_folders()
    {
        var d = _s.Folder("x/last");
        Assert.Equal("last/", ZipHelper.GetDirName(d + "/"));
        // A folder that does not exist gives an empty string, not an exception.
        Assert.Equal("", ZipHelper.GetDirName(_s.PathOf("none")));
        Assert.True(ZipHelper.CheckAndCreatePathByFile(_s.PathOf("made/for/file.txt")));
        Assert.True(Directory.Exists(_s.PathOf("made/for")));
        // A bare file name has no folder part to create, which counts as failure.
        Assert.False(ZipHelper.CheckAndCreatePathByFile("file.txt"));
    }

    /// <summary>A stream that cannot seek, like a network download.</summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Throwing here, as in Position and Seek, makes code that leans on the length or on
        /// rewinding fail at once instead of passing by luck on the inner MemoryStream.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
