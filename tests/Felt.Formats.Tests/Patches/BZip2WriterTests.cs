using System.Diagnostics;
using System.Text;
using CsCheck;
using Felt.Formats.Patches;
using ICSharpCode.SharpZipLib.BZip2;
using Xunit;

namespace Felt.Formats.Tests.Patches;

public class BZip2WriterTests
{
    private static byte[] Compress(byte[] data, int piece)
    {
        using var output = new MemoryStream();
        using (var writer = new BZip2Writer(output))
        {
            for (var at = 0; at < data.Length; at += piece) writer.Write(data.AsSpan(at, Math.Min(piece, data.Length - at)));
            writer.Finish();
        }
        return output.ToArray();
    }

    private static byte[] InflateByLibrary(byte[] compressed)
    {
        using var input = new BZip2InputStream(new MemoryStream(compressed));
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>Debian's bzip2, which reads with the reference library that bspatch uses.</summary>
    private static byte[] InflateByBzip2(byte[] compressed)
    {
        var start = new ProcessStartInfo("bzip2", "-d -c") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        var feed = Task.Run(() =>
        {
            p.StandardInput.BaseStream.Write(compressed);
            p.StandardInput.Close();
        });
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        var err = p.StandardError.ReadToEnd();
        feed.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "bzip2 -d failed: " + err);
        return output.ToArray();
    }

    private static bool HasBzip2 =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "bzip2")));

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Inputs for each stage: runs around the lengths the run stage treats apart (3, 4, 255, 256), blocks
    /// whose rotations repeat (zeros, two bytes alternating), one byte value, several full blocks of random
    /// bytes (every byte value, all six tables) and text.
    /// </summary>
    public static TheoryData<string, byte[], int> Inputs => new()
    {
        { "empty", [], 1 },
        { "one byte", [42], 1 },
        { "runs of every length around the limits", [.. new[] { 1, 2, 3, 4, 5, 254, 255, 256, 259, 510, 511, 1000 }.SelectMany((n, i) => Enumerable.Repeat((byte)(i % 3), n))], 7 },
        { "4 MB of zeros", new byte[4 << 20], 65536 },
        { "two bytes alternating", [.. Enumerable.Range(0, 1_000_001).Select(i => (byte)(i % 2))], 100_000 },
        { "2.5 MB of random bytes", Random(2_500_000, 1), 1 << 20 },
        { "text", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40_000).Select(i => $"line {i} of the table, seat {i % 9}\n"))), 4096 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Output_reads_back_with_the_zip_library_and_with_bzip2(string name, byte[] data, int piece)
    {
        _ = name; // names the case in the test list
        var compressed = Compress(data, piece);

        Assert.Equal(data, InflateByLibrary(compressed));
        // .ci/run installs it; the patch tests check the same reader through bspatch.
        if (HasBzip2) Assert.Equal(data, InflateByBzip2(compressed));
    }

    [Fact]
    public void Any_short_input_reads_back()
    {
        // Small alphabets make long runs and repeated rotations; one value alone makes the smallest tables.
        Gen.Select(Gen.Int[0, 4].SelectMany(k => Gen.Byte[0, (byte)k].Array[0, 3000]), Gen.Int[1, 700])
            .Sample((data, piece) => Assert.Equal(data, InflateByLibrary(Compress(data, piece))), iter: 300);
    }

    /// <summary>Readers size their work arrays by the declared block size, so a small patch block must not declare 900 kB.</summary>
    [Theory]
    [InlineData(0, '1')]
    [InlineData(99_981, '1')]
    [InlineData(99_982, '2')]
    [InlineData(899_981, '9')]
    [InlineData(2_000_000, '9')]
    public void A_stream_of_one_block_declares_the_smallest_block_size_that_holds_it(int length, char digit)
    {
        // No runs, so the block holds the bytes as they are.
        var data = Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();
        var compressed = Compress(data, 65536);

        Assert.Equal("BZh" + digit, Encoding.ASCII.GetString(compressed, 0, 4));
        Assert.Equal(data, InflateByLibrary(compressed));
        if (HasBzip2) Assert.Equal(data, InflateByBzip2(compressed));
    }

    [Fact]
    public void Pieces_of_any_size_give_the_same_stream()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"{i % 7}{new string('x', i % 300)}")));
        Assert.Equal(Compress(data, data.Length), Compress(data, 1));
        Assert.Equal(Compress(data, data.Length), Compress(data, 4093));
    }

    [Fact]
    public void Compresses_about_as_well_as_the_zip_library()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 60_000).Select(i => $"{{\"seat\":{i % 9},\"chips\":{i * 37 % 10_000}}},")));
        using var library = new MemoryStream();
        using (var writer = new BZip2OutputStream(library) { IsStreamOwner = false }) writer.Write(text);

        Assert.InRange(Compress(text, 65536).Length, 0, library.Length * 1.02);
    }
}
