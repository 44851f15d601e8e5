using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.BZip2;

namespace Felt.Formats.Patches;

/// <summary>
/// Writes bsdiff 4.0 patches. Stand-in: one control triple that copies the whole new file from the
/// extra block, so every patch is valid but none is smaller than the new file compressed.
/// </summary>
public static class BsDiff
{
    public static void Create(ReadOnlySpan<byte> oldData, ReadOnlySpan<byte> newData, Stream patchOut)
    {
        ArgumentNullException.ThrowIfNull(patchOut);
        var control = new byte[24];
        WriteOfft(control.AsSpan(0), 0);
        WriteOfft(control.AsSpan(8), newData.Length);
        WriteOfft(control.AsSpan(16), 0);
        byte[] controlBlock = Compress(control);
        byte[] diffBlock = Compress([]);
        byte[] extraBlock = Compress(newData);

        var header = new byte[32];
        "BSDIFF40"u8.CopyTo(header);
        WriteOfft(header.AsSpan(8), controlBlock.Length);
        WriteOfft(header.AsSpan(16), diffBlock.Length);
        WriteOfft(header.AsSpan(24), newData.Length);
        patchOut.Write(header);
        patchOut.Write(controlBlock);
        patchOut.Write(diffBlock);
        patchOut.Write(extraBlock);
    }

    private static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var buffer = new MemoryStream();
        using (var bz = new BZip2OutputStream(buffer, 9) { IsStreamOwner = false })
            bz.Write(data);
        return buffer.ToArray();
    }

    // bsdiff "offt": 63-bit magnitude little-endian, sign in the top bit.
    private static void WriteOfft(Span<byte> target, long value)
    {
        ulong magnitude = value < 0 ? (ulong)-value | (1UL << 63) : (ulong)value;
        BinaryPrimitives.WriteUInt64LittleEndian(target, magnitude);
    }
}
