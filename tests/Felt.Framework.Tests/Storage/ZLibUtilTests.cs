/*
 * Checks ZLibUtil in three ways: against itself, against Python's zlib in both directions, and
 * against damaged input. Sample supplies repeatable data, and Damaged spoils a good stream in one
 * named way per test case. File cases work inside a StorageSandbox, which xUnit creates anew for
 * each case along with the class and which Dispose removes.
 */
using System.Security.Cryptography;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Storage;

public class ZLibUtilTests : IDisposable
{
    private readonly StorageSandbox _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Seeding Random with the length makes the same length give the same bytes. Each seventh byte
    /// is random and the rest follow a pattern of 13 letters (index 8 gives 'i'), so the data is
    /// neither trivial nor incompressible.
    /// </summary>
    private static byte[] Sample(int length)
    {
        var data = new byte[length];
        var r = new Random(length);
        for (var i = 0; i < length; i++) data[i] = (byte)(i % 7 == 0 ? r.Next(256) : 'a' + i % 13);
        return data;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1999)]
    [InlineData(2000)]
    [InlineData(200_001)]
    public void Round_trips_through_bytes_streams_and_files_begin_with_a_zlib_header(int length)
    {
        var data = Sample(length);

        var packed = ZLibUtil.compressBytes(data);
        Assert.Equal(0x78, packed[0]);
        // A zlib header read as a big-endian 16-bit number must divide by 31, as 0x789C = 30876 =
        // 31 * 996 does.
        Assert.Equal(0, (packed[0] << 8 | packed[1]) % 31);
        Assert.Equal(data, ZLibUtil.deCompressBytes(packed));

        using var packedStream = ZLibUtil.compressStream(new MemoryStream(data));
        Assert.Equal(packed, packedStream.ToArray());
        // ToArray ignores the stream position, so it is this call that shows the returned stream
        // can be passed on without rewinding it.
        Assert.Equal(data, ZLibUtil.deCompressStream(packedStream).ToArray());

        var plain = _s.File("plain.bin");
        File.WriteAllBytes(plain, data);
        // The next call reads packed.z from the sandbox root, so "out/.." has to resolve to that
        // folder.
        ZLibUtil.compressFile(plain, _s.PathOf("out/../packed.z"));
        ZLibUtil.decompressFile(_s.PathOf("packed.z"), _s.PathOf("again.bin"));
        Assert.Equal(data, File.ReadAllBytes(_s.PathOf("again.bin")));
    }

    [Fact]
    public void Streams_from_and_to_Python_zlib_are_understood()
    {
        var fromPython = ZLibUtil.deCompressBytes(File.ReadAllBytes(StorageSandbox.Fixture("python.zlib")));
        // This is also the digest of docs/deep/notes.txt in ZipHelperTests; both fixtures hold the
        // same content.
        Assert.Equal("DB9158547B5ADD9B6E7EA42F37A9E56E", Convert.ToHexString(MD5.HashData(fromPython)));

        var data = Sample(300_000);
        var ours = _s.PathOf("ours.z");
        File.WriteAllBytes(ours, ZLibUtil.compressBytes(data));
        // After -c and the script, the first further argument is sys.argv[1], here the path of the
        // packed file.
        var digest = StorageSandbox.Run("python3", _s.Root, "-c",
            "import sys, zlib, hashlib; print(hashlib.md5(zlib.decompress(open(sys.argv[1], 'rb').read())).hexdigest())", ours);
        Assert.Equal(Convert.ToHexString(MD5.HashData(data)), digest.Trim().ToUpperInvariant());
    }

    public static TheoryData<string> BadStreams => ["cut in the body", "cut in the checksum", "header only", "empty", "checksum flipped", "not zlib"];

    private static byte[] Damaged(string how)
    {
        var good = ZLibUtil.compressBytes(Sample(50_000));
        switch (how)
        {
            case "cut in the body": return good[..(good.Length / 2)];
            // The stream ends in a four-byte Adler-32 checksum; dropping two bytes leaves the body
            // whole, so only a check of the trailer can notice.
            case "cut in the checksum": return good[..^2];
            case "header only": return good[..2];
            // Unlike the packed form of zero bytes, which round-trips, a stream of no bytes has no
            // header and must be an error.
            case "empty": return [];
            case "checksum flipped": good[^1] ^= 0xFF; return good;
            default: return "plain text, no zlib here"u8.ToArray();
        }
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Damaged_or_cut_short_data_fails_and_a_failed_file_inflate_leaves_the_old_file(string how)
    {
        var bad = Damaged(how);
        Assert.Throws<InvalidDataException>(() => ZLibUtil.deCompressBytes(bad));
        Assert.Throws<InvalidDataException>(() => ZLibUtil.deCompressStream(new MemoryStream(bad)));

        var input = _s.PathOf("bad.z");
        File.WriteAllBytes(input, bad);
        // The target exists beforehand, so a version that opened it for writing before the data
        // proved good would lose "previous".
        var output = _s.File("result.bin", "previous");
        Assert.Throws<InvalidDataException>(() => ZLibUtil.decompressFile(input, output));
        Assert.Equal("previous", File.ReadAllText(output));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void A_missing_input_file_fails_before_anything_is_written()
    {
        Assert.Throws<FileNotFoundException>(() => ZLibUtil.compressFile(_s.PathOf("none"), _s.PathOf("out.z")));
        Assert.False(File.Exists(_s.PathOf("out.z")));
    }

    [Fact]
    public void CopyStream_copies_everything_and_flushes()
    {
        var data = Sample(4321);
        var target = new MemoryStream();
        // The buffer is larger than the 4321 bytes, so without a flush in CopyStream they would
        // still sit in it and target would be empty at the comparison.
        using var buffered = new BufferedStream(target, 8192);
        ZLibUtil.CopyStream(new MemoryStream(data), buffered);
        Assert.Equal(data, target.ToArray());
    }
}
