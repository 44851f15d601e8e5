/*
 * Checks that bundle loading takes memory for the bytes that are really there and not for a size
 * that a file or server merely claims. Both tests read the allocation counter, let the loader meet
 * an oversized claim, then bound the growth of the counter. One forges a bundle file on disk, the
 * other serves a download whose header promises far more than is sent.
 */
using System.Net;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Bundles;

/// <summary>
/// The allocation counter covers the whole process, and xUnit does not run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public class BundleMemoryTests
{
    [Fact]
    public void A_small_bundle_claiming_a_huge_entry_is_refused_before_memory_is_taken()
    {
        using var f = new BundleFixture();
        var w = new BundleWriter("f");
        w.Add("big", AssetKind.Data, new byte[2000]);
        var bytes = w.ToBytes();
        // The one table-of-contents row: name "f", count 1, name "big", kind, compression, offset, stored, raw, CRC.
        var toc = (int)BitConverter.ToUInt64(bytes, BundleFormat.HeaderField.TocOffset);
        // Skips the bundle name (a length byte and "f"), the one-byte count and the entry name (a
        // length byte and "big"), 2 + 1 + 4 = 7 bytes, to reach the kind byte.
        var row = toc + 2 + 1 + 4;
        Assert.Equal(BundleFormat.StoredDeflate, bytes[row + 1]);
        var rawAt = row + 2 + 8 + 4;
        BitConverter.TryWriteBytes(bytes.AsSpan(rawAt, 4), 500u * 1024 * 1024);
        var tocLength = (int)BitConverter.ToUInt32(bytes, BundleFormat.HeaderField.TocLength);
        // The checksum covers the forged row, so it has to be recomputed after the edit for the
        // claimed size itself to be what is judged.
        BitConverter.TryWriteBytes(bytes.AsSpan(BundleFormat.HeaderField.TocCrc, 4), Crc32.Compute(bytes.AsSpan(toc, tocLength)));
        Assert.InRange(bytes.Length, 0, 200);
        var path = Path.Combine(f.Dir, "forged");
        File.WriteAllBytes(path, bytes);

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var b = Felt.Engine.Bundles.LoadFile(path);
        b?.Load<EngineObject>("big");
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 16L * 1024 * 1024);
        Assert.Null(b);
        Assert.StartsWith(BundleFormat.DamagedHeaderText, f.Errors[^1]);
    }

    [Fact]
    public void A_download_announcing_a_large_body_takes_memory_for_what_arrives_only()
    {
        using var f = new BundleFixture();
        var (port, stop) = BundleLoadTests.RawServer(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 419430400\r\nConnection: close\r\n\r\n0123456789abcdef"));
        try
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var d = Felt.Engine.Bundles.Download($"http://127.0.0.1:{port}/big");
            // The server holds the connection: the idle time-out ends it, the memory must not follow the header.
            var idle = Felt.Engine.Bundles.DownloadIdleTimeout;
            // The time-out is static, so the old value is put back in a finally before other tests
            // can see the short one.
            Felt.Engine.Bundles.DownloadIdleTimeout = TimeSpan.FromMilliseconds(500);
            try { f.Frames(() => d.IsDone, 5000); }
            finally { Felt.Engine.Bundles.DownloadIdleTimeout = idle; }
            Assert.True(d.IsDone);
            Assert.Null(d.Bundle);
            Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L * 1024 * 1024);
        }
        finally
        {
            stop();
        }
    }
}
