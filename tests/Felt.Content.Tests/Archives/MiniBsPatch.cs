/*
 * Rebuilds a new file from an old one and a patch, wholly in memory. Apply reads the header, has
 * Inflate unpack the control, diff and extra blocks, and then replays the control records, with
 * Offt decoding the numbers.
 */
using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.BZip2;

namespace Felt.Content.Tests.Archives;

/// <summary>A bsdiff 4.0 patch applier written from the format alone, to check patches the build writes.</summary>
internal static class MiniBsPatch
{
    public static byte[] Apply(byte[] old, byte[] patch)
    {
        if (patch.Length < 32 || !patch.AsSpan(0, 8).SequenceEqual("BSDIFF40"u8)) throw new InvalidDataException("not a bsdiff 4.0 patch");
        // The 32-byte header holds the magic and these three numbers. It gives no length for the
        // extra block, which is the rest of the patch.
        long ctrlLen = Offt(patch, 8), diffLen = Offt(patch, 16), newSize = Offt(patch, 24);
        byte[] ctrl = Inflate(patch, 32, ctrlLen), diff = Inflate(patch, 32 + ctrlLen, diffLen), extra = Inflate(patch, 32 + ctrlLen + diffLen, patch.Length - 32 - ctrlLen - diffLen);
        var result = new byte[newSize];
        long newPos = 0, oldPos = 0, diffPos = 0, extraPos = 0;
        for (int c = 0; c + 24 <= ctrl.Length && newPos < newSize; c += 24)
        {
            // A record of add 5, copy 2, seek -3 moves newPos by 7 and oldPos by 2.
            long add = Offt(ctrl, c), copy = Offt(ctrl, c + 8), seek = Offt(ctrl, c + 16);
            // Positions outside the old file count as 0, and the sum wraps at 256.
            for (long i = 0; i < add; i++) result[newPos + i] = (byte)(diff[diffPos + i] + (oldPos + i >= 0 && oldPos + i < old.Length ? old[oldPos + i] : 0));
            newPos += add; oldPos += add; diffPos += add;
            Array.Copy(extra, extraPos, result, newPos, copy);
            newPos += copy; extraPos += copy; oldPos += seek;
        }
        if (newPos != newSize) throw new InvalidDataException("patch ends early");
        return result;
    }

    private static long Offt(byte[] data, long at)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan((int)at, 8));
        // The top bit is the sign and the rest the magnitude, unlike two's complement.
        long magnitude = (long)(raw & ~(1UL << 63));
        return (raw >> 63) != 0 ? -magnitude : magnitude;
    }

    private static byte[] Inflate(byte[] data, long at, long length)
    {
        using var input = new BZip2InputStream(new MemoryStream(data, (int)at, (int)length));
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
