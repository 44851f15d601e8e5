/*
 * Tests the making and applying of BSDIFF40 binary patches. PatchPairs supplies named old and new
 * byte arrays; the theories take a name, build a patch and compare the applied result with the new
 * array. Where the bsdiff and bspatch tools are installed, patches are also exchanged with them in
 * both directions. For faults, the tests craft patches block by block or damage good ones, and
 * expect one kind of error. A spying stream shows how the patch is opened and read.
 */
using System.Diagnostics;
using Felt.Formats.Patches;
using Framework.DTGEN;
using ICSharpCode.SharpZipLib.BZip2;
using Xunit;

namespace Felt.Framework.Tests.Update.Patch;

/// <summary>Old/new pairs that exercise the encoder's scan: nothing in common, shifts, appends, scattered edits.</summary>
internal static class PatchPairs
{
    /// <summary>
    /// The same seed gives the same bytes within a run, which is what lets a failing pair be
    /// repeated.
    /// </summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Text-like data: repeats words, as scripts and bundles do.</summary>
    public static byte[] Words(int length, int seed)
    {
        var rng = new Random(seed);
        string[] words = ["local", "function", "end", "return", "self", "if", "then", "nil", "table", "=", "(", ")", "\n"];
        var text = new System.Text.StringBuilder();
        while (text.Length < length) text.Append(words[rng.Next(words.Length)]).Append(' ');
        // The loop may run past the length, so the text is cut to it exactly; in ASCII one
        // character is one byte.
        return System.Text.Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    /// <summary>
    /// Makes a changed copy and leaves the old array as it was. Each edit changes one byte, inserts
    /// 1 to 39 random bytes or removes up to 39, and the loop stops early if nothing is left to
    /// edit.
    /// </summary>
    public static byte[] Edited(byte[] old, int edits, int seed)
    {
        var rng = new Random(seed);
        var list = old.ToList();
        for (var e = 0; e < edits && list.Count > 0; e++)
        {
            var at = rng.Next(list.Count);
            switch (rng.Next(3))
            {
                // The value is 1 to 255 and never 0, so the byte really changes.
                case 0: list[at] ^= (byte)rng.Next(1, 256); break;
                case 1: list.InsertRange(at, Random(rng.Next(1, 40), rng.Next())); break;
                // Limited to what is left: at 5 bytes from the end, a draw of 20 removes 5.
                default: list.RemoveRange(at, Math.Min(rng.Next(1, 40), list.Count - at)); break;
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Built once and shared by the tests, so the arrays must not be changed; tests that damage
    /// data work on copies.
    /// </summary>
    public static readonly Dictionary<string, (byte[] Old, byte[] New)> All = Build();

    private static Dictionary<string, (byte[] Old, byte[] New)> Build()
    {
        // Serves as the old side of several pairs, so those differ only in what was done to the
        // new side.
        var random = Random(100_000, 1);
        var words = Words(300_000, 2);
        return new()
        {
            ["empty to empty"] = ([], []),
            ["empty to random"] = ([], Random(5000, 3)),
            ["random to empty"] = (Random(5000, 4), []),
            ["identical"] = (random, random.ToArray()),
            ["unrelated"] = (random, Random(100_000, 5)),
            ["shifted"] = (random, [.. Random(333, 6), .. random]),
            ["appended"] = (random, [.. random, .. Random(20_000, 7)]),
            ["truncated"] = (random, random[..60_000]),
            ["edited words"] = (words, Edited(words, 200, 8)),
            ["edited random"] = (random, Edited(random, 50, 9)),
            ["one byte"] = ([1], [2]),
            ["zeros grown"] = (new byte[10_000], new byte[30_000]),
        };
    }

    /// <summary>
    /// Theories get the name alone and look the arrays up, which keeps test names short and free of
    /// large arrays.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in All.Keys) data.Add(name);
        return data;
    }
}

/// <summary>Debian's reference tools, when installed.</summary>
internal static class ReferenceTools
{
    /// <summary>
    /// Searches the folders of PATH, split at the Unix separator, so that a test can skip itself
    /// when the tool is absent.
    /// </summary>
    public static bool Has(string tool) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed one by one, so paths with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to its end before waiting, since a tool blocked on a full error pipe would never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + err);
    }
}

public sealed class BinaryPatchTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance for each test case, so cases never share files;
    /// Dispose removes the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-patch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static byte[] Diff(byte[] old, byte[] @new) => BsDiff.Create(old, @new);

    /// <summary>
    /// The patch is handed over as a function because applying opens it several times; each call
    /// returns a new stream over the same bytes.
    /// </summary>
    private static byte[] Apply(byte[] old, byte[] patch)
    {
        using var output = new MemoryStream();
        BinaryPatchUtility.Apply(new MemoryStream(old), () => new MemoryStream(patch, writable: false), output);
        return output.ToArray();
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [MemberData(nameof(PatchPairs.Names), MemberType = typeof(PatchPairs))]
    public void Our_patches_apply_back_to_the_new_file(string pair)
    {
        var (old, @new) = PatchPairs.All[pair];
        Assert.Equal(@new, Apply(old, Diff(old, @new)));
    }

    [SkippableTheory]
    [MemberData(nameof(PatchPairs.Names), MemberType = typeof(PatchPairs))]
    public void Our_patches_apply_with_the_reference_bspatch(string pair)
    {
        // A missing tool makes the test skipped instead of failed.
        Skip.IfNot(ReferenceTools.Has("bspatch"), "bspatch is not installed (apt package bsdiff)");
        var (old, @new) = PatchPairs.All[pair];
        var oldPath = Write("old", old);
        var patchPath = Write("patch", Diff(old, @new));
        // The tool takes the old file, the new file to write and then the patch.
        ReferenceTools.Run("bspatch", oldPath, Path.Combine(_dir, "new"), patchPath);
        Assert.Equal(@new, File.ReadAllBytes(Path.Combine(_dir, "new")));
    }

    [SkippableTheory]
    [MemberData(nameof(PatchPairs.Names), MemberType = typeof(PatchPairs))]
    public void Patches_of_the_reference_bsdiff_apply(string pair)
    {
        Skip.IfNot(ReferenceTools.Has("bsdiff"), "bsdiff is not installed (apt package bsdiff)");
        var (old, @new) = PatchPairs.All[pair];
        // This limit is the tool's own; the round trip test above still covers the empty pairs.
        Skip.If(old.Length == 0 || @new.Length == 0, "the reference bsdiff cannot map empty files");
        var patchPath = Path.Combine(_dir, "patch");
        ReferenceTools.Run("bsdiff", Write("old", old), Write("new", @new), patchPath);
        var reference = File.ReadAllBytes(patchPath);
        Assert.Equal(@new, Apply(old, reference));
        // Same scan, so the same control and diff decisions: the sizes differ only by the bzip2 writer.
        var ours = Diff(old, @new);
        // Allows 5 percent and 64 bytes either way: for a reference of 1000 bytes, 886 to 1114.
        // The fixed part keeps tiny patches, where a few bytes are a large share, from failing.
        Assert.InRange(ours.Length, reference.Length * 0.95 - 64, reference.Length * 1.05 + 64);
    }

    [Fact]
    public void The_patch_is_opened_once_for_the_header_and_once_per_block_at_its_start()
    {
        var (old, @new) = PatchPairs.All["edited words"];
        var patch = Diff(old, @new);
        // The header holds the compressed control length at offset 8 and the compressed diff
        // length at 16. They are read here to work out where each block starts.
        var controlLength = BsDiffFormat.ReadOfft(patch.AsSpan(8));
        var diffLength = BsDiffFormat.ReadOfft(patch.AsSpan(16));
        var opened = new List<SpyStream>();
        using var output = new MemoryStream();
        BinaryPatchUtility.Apply(new MemoryStream(old), () =>
        {
            var s = new SpyStream(patch);
            opened.Add(s);
            return s;
        }, output);
        Assert.Equal(@new, output.ToArray());
        // The header is 32 bytes, so control starts at 32, diff follows control, and extra follows
        // both. Each stream must begin at its own block and not read through the earlier ones.
        Assert.Equal([0L, 32L, 32 + controlLength, 32 + controlLength + diffLength], opened.Select(s => s.FirstReadAt));
        // Applying owns the streams it asks for and must close each of them.
        Assert.All(opened, s => Assert.True(s.Disposed));
    }

    // Control triples: (add, copy, seek); the blocks are compressed by the test so each fault is isolated.
    public static TheoryData<string, byte[]> CorruptPatches()
    {
        // A valid base for the rows: it adds 4 bytes and copies 2, which makes the promised 6.
        var good = Craft([(4, 2, 0)], [0, 0, 0, 0], [9, 9], newSize: 6);
        // Each row breaks one rule. In "add reads past the old file" the first triple moves to 2
        // and seeks 3 further, so adding 4 from position 5 leaves the 6-byte old file; with a seek
        // of -3 the position becomes -1. The diff length near long.MaxValue would overflow if the
        // offsets were simply summed.
        var data = new TheoryData<string, byte[]>
        {
            { "wrong signature", [.. "BSDIFF39"u8, .. good[8..]] },
            { "shorter than a header", good[..20] },
            { "empty", [] },
            { "negative control length", WithNumber(good, 8, -1) },
            { "negative diff length", WithNumber(good, 16, -5) },
            { "negative new size", WithNumber(good, 24, -6) },
            { "control length past the end", WithNumber(good, 8, good.Length) },
            { "diff length past the end", WithNumber(good, 16, long.MaxValue - 10) },
            { "truncated in the blocks", good[..(good.Length - 20)] },
            { "add past the new size", Craft([(7, 0, 0)], new byte[7], [], newSize: 6) },
            { "copy past the new size", Craft([(4, 3, 0)], new byte[4], [1, 2, 3], newSize: 6) },
            { "negative add", Craft([(-4, 2, 0)], [], [9, 9], newSize: 6) },
            { "negative copy", Craft([(4, -2, 0)], new byte[4], [], newSize: 6) },
            { "add reads past the old file", Craft([(2, 0, 3), (4, 0, 0)], new byte[6], [], newSize: 6) },
            { "add reads before the old file", Craft([(2, 0, -3), (4, 0, 0)], new byte[6], [], newSize: 6) },
            { "control runs out", Craft([(4, 0, 0)], new byte[4], [], newSize: 6) },
            { "diff block runs out", Craft([(4, 2, 0)], [0, 0], [9, 9], newSize: 6) },
            { "extra block runs out", Craft([(4, 2, 0)], new byte[4], [9], newSize: 6) },
        };
        var garbage = good.ToArray();
        // Starts at 40, so the 32-byte header and the first 8 bytes of the control block stay
        // valid and the fault lies in the compressed data.
        for (var i = 40; i < garbage.Length; i++) garbage[i] ^= 0x5A;
        data.Add("blocks that do not inflate", garbage);
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptPatches))]
    public void Bad_patches_fail_as_corrupt_without_reading_or_writing_out_of_bounds(string fault, byte[] patch)
    {
        // Six bytes long, which the position rows of CorruptPatches count on.
        var old = "abcdef"u8.ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Apply(old, patch));
        // Written as a condition, so that a failure names the fault as well as the message.
        Assert.True(e.Message == "Corrupt patch.", fault + ": " + e.Message);
    }

    [Fact]
    public void A_damaged_patch_never_applies_as_success_with_wrong_output()
    {
        // A damaged bzip2 block can decode past what the patch needs before its checksum fails; applying
        // must read every block to its end, so the damage surfaces as a corrupt patch, never a wrong file.
        var rng = new Random(12);
        // Gathers the bad runs instead of stopping at the first, so a failure shows how many there
        // are and where.
        var wrong = new List<string>();
        var pairs = new[] { "edited random", "zeros grown", "truncated", "one byte" }.Select(p => (Pair: PatchPairs.All[p], Patch: Diff(PatchPairs.All[p].Old, PatchPairs.All[p].New))).ToArray();
        // The four pairs take turns, so each gets 1000 damaged patches.
        for (var run = 0; run < 4000; run++)
        {
            var ((old, @new), patch) = pairs[run % pairs.Length];
            var damaged = patch.ToArray();
            // Starts after the 32-byte header, so only the compressed blocks are hit.
            var at = rng.Next(32, damaged.Length);
            // May draw the value already there; the patch is then intact and must give the right
            // file, which the comparison accepts.
            damaged[at] = (byte)rng.Next(256);
            byte[] result;
            try
            {
                result = Apply(old, damaged);
            }
            catch (InvalidDataException)
            {
                // Refusing the patch is a good outcome. An exception of another type is not caught
                // and fails the test.
                continue;
            }
            if (!result.AsSpan().SequenceEqual(@new)) wrong.Add($"byte {at} of pair {run % pairs.Length}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void A_crafted_patch_with_all_three_parts_applies()
    {
        // "abcdef" -> add 4 bytes over "abcd" (+1 each), copy "XY", seek back to 0, add 2 over "ab".
        var patch = Craft([(4, 2, -4), (2, 0, 0)], [1, 1, 1, 1, 0, 0], "XY"u8.ToArray(), newSize: 8);
        Assert.Equal("bcdeXYab"u8.ToArray(), Apply("abcdef"u8.ToArray(), patch));
    }

    /// <summary>
    /// The exact texts and parameter names are checked, so changing them in the patch code breaks
    /// this test.
    /// </summary>
    [Fact]
    public void Missing_arguments_and_unusable_patch_streams_are_named()
    {
        var patch = Diff([1, 2], [1, 2, 3]);
        Func<Stream> open = () => new MemoryStream(patch);
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => BinaryPatchUtility.Apply(null!, open, new MemoryStream())).ParamName);
        Assert.Equal("openPatchStream", Assert.Throws<ArgumentNullException>(() => BinaryPatchUtility.Apply(new MemoryStream(), null!, new MemoryStream())).ParamName);
        Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => BinaryPatchUtility.Apply(new MemoryStream(), open, null!)).ParamName);
        // Compares the whole message, so the exception must be thrown without a parameter name,
        // which .NET would append to it.
        Assert.Equal("Patch stream must be readable.", Assert.Throws<ArgumentException>(() =>
            BinaryPatchUtility.Apply(new MemoryStream(), () => new SpyStream(patch, canRead: false), new MemoryStream())).Message);
        Assert.Equal("Patch stream must be seekable.", Assert.Throws<ArgumentException>(() =>
            BinaryPatchUtility.Apply(new MemoryStream(), () => new SpyStream(patch, canSeek: false), new MemoryStream())).Message);
    }

    /// <summary>
    /// Builds a patch from its parts without checking them, so that triples, blocks and size can
    /// contradict each other. A triple takes 24 bytes: add, copy and seek at 8 bytes each.
    /// </summary>
    private static byte[] Craft((long Add, long Copy, long Seek)[] triples, byte[] diff, byte[] extra, long newSize)
    {
        var control = new byte[triples.Length * 24];
        for (var i = 0; i < triples.Length; i++)
        {
            BsDiffFormat.WriteOfft(triples[i].Add, control.AsSpan(i * 24));
            BsDiffFormat.WriteOfft(triples[i].Copy, control.AsSpan(i * 24 + 8));
            BsDiffFormat.WriteOfft(triples[i].Seek, control.AsSpan(i * 24 + 16));
        }
        byte[] c = Bz(control), d = Bz(diff), x = Bz(extra);
        var header = new byte[32];
        "BSDIFF40"u8.CopyTo(header);
        // The header stores the compressed lengths, not those of the plain blocks. The extra block
        // has no length field, since it runs to the end of the patch.
        BsDiffFormat.WriteOfft(c.Length, header.AsSpan(8));
        BsDiffFormat.WriteOfft(d.Length, header.AsSpan(16));
        BsDiffFormat.WriteOfft(newSize, header.AsSpan(24));
        return [.. header, .. c, .. d, .. x];
    }

    private static byte[] Bz(byte[] bytes)
    {
        using var compressed = new MemoryStream();
        // Closing the compressor writes the end of its data, so this must happen before the bytes
        // are taken. It does not own the memory stream, which therefore stays open.
        using (var bz = new BZip2OutputStream(compressed) { IsStreamOwner = false }) bz.Write(bytes);
        return compressed.ToArray();
    }

    /// <summary>
    /// Changes one header number in a copy, so the good patch can serve for the next row. The
    /// offset is 8 for the control length, 16 for the diff length and 24 for the new size.
    /// </summary>
    private static byte[] WithNumber(byte[] patch, int at, long value)
    {
        var copy = patch.ToArray();
        BsDiffFormat.WriteOfft(value, copy.AsSpan(at));
        return copy;
    }

    /// <summary>
    /// Records where reading began and whether the stream was closed, and can pretend to be
    /// unreadable or unseekable.
    /// </summary>
    private sealed class SpyStream(byte[] bytes, bool canRead = true, bool canSeek = true) : MemoryStream(bytes, writable: false)
    {
        /// <summary>
        /// Stays -1 until something is read, so an opened but unread stream can be told from one
        /// read at 0.
        /// </summary>
        public long FirstReadAt { get; private set; } = -1;
        public bool Disposed { get; private set; }
        /// <summary>
        /// False after disposal too, as with a real stream.
        /// </summary>
        public override bool CanRead => canRead && !Disposed;
        public override bool CanSeek => canSeek && !Disposed;

        // The span form of a derived memory stream comes back here through the base stream.
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Taken before the read moves the position, and only the first time.
            if (FirstReadAt < 0) FirstReadAt = Position;
            return base.Read(buffer, offset, count);
        }

        /// <summary>
        /// Needs its own override, because the base class reads a single byte without calling Read;
        /// a reader that starts with one byte would otherwise be missed.
        /// </summary>
        public override int ReadByte()
        {
            if (FirstReadAt < 0) FirstReadAt = Position;
            return base.ReadByte();
        }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
