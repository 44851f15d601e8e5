using System.Buffers;
using System.Numerics;
using Felt.Formats.Patches;

namespace Framework.DTGEN;

/// <summary>Applies binary patches to update files in place of shipping whole files.</summary>
public static class BinaryPatchUtility
{
    /// <summary>Size of the old-file and new-file work buffers, and of each inflated piece.</summary>
    internal const int BufferSize = 1024 * 1024;

    /// <summary>
    /// Writes the new file to <paramref name="output"/> from the old file <paramref name="input"/> and a bsdiff 4.0
    /// patch that <paramref name="openPatchStream"/> opens anew (readable and seekable) for each part it reads:
    /// the header, then the control, diff and extra blocks. The diff and extra blocks are inflated on worker
    /// threads while this thread combines them, so memory stays bounded whatever the file sizes.
    /// </summary>
    /// <exception cref="InvalidDataException">"Corrupt patch." for a wrong signature, a negative or overlong
    /// length, a control triple that leaves the old or the new file, or a block that does not inflate to its end
    /// with its checksums.</exception>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(openPatchStream);
        ArgumentNullException.ThrowIfNull(output);

        long controlLength, diffLength, newSize;
        using (var header = OpenPatch(openPatchStream, 0))
        {
            Span<byte> head = stackalloc byte[BsDiffFormat.HeaderSize];
            if (header.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) throw Corrupt();
            if (!head[..8].SequenceEqual(BsDiffFormat.Signature)) throw Corrupt();
            controlLength = BsDiffFormat.ReadOfft(head[8..]);
            diffLength = BsDiffFormat.ReadOfft(head[16..]);
            newSize = BsDiffFormat.ReadOfft(head[24..]);
            if (controlLength < 0 || diffLength < 0 || newSize < 0) throw Corrupt();
            if (controlLength > header.Length - BsDiffFormat.HeaderSize - diffLength) throw Corrupt();
        }

        var diffStart = BsDiffFormat.HeaderSize + controlLength;
        var extraStart = diffStart + diffLength;
        using var control = new BlockInflater(OpenPatch(openPatchStream, BsDiffFormat.HeaderSize), controlLength, threaded: false);
        using var diff = new BlockInflater(OpenPatch(openPatchStream, diffStart), diffLength, threaded: true);
        using var extra = new BlockInflater(OpenPatch(openPatchStream, extraStart), -1, threaded: true);

        var oldBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var newBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var written = Combine(input, output, control, diff, extra, newSize, oldBuffer, newBuffer);
            // A damaged block can decode the bytes asked of it before its checksum is reached: only a block
            // read to its end has been checked.
            control.ReadToEnd();
            diff.ReadToEnd();
            extra.ReadToEnd();
            if (written != newSize) throw Corrupt();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(oldBuffer);
            ArrayPool<byte>.Shared.Return(newBuffer);
        }
    }

    /// <summary>Writes the new file and returns how many bytes it wrote.</summary>
    private static long Combine(Stream input, Stream output, BlockInflater control, BlockInflater diff, BlockInflater extra, long newSize,
        byte[] oldBuffer, byte[] newBuffer)
    {
        var oldSize = input.Length;
        Span<byte> triple = stackalloc byte[BsDiffFormat.TripleSize];
        long newPos = 0, oldPos = 0;
        while (newPos < newSize)
        {
            control.ReadExactly(triple);
            var addLength = BsDiffFormat.ReadOfft(triple);
            var copyLength = BsDiffFormat.ReadOfft(triple[8..]);
            var seek = BsDiffFormat.ReadOfft(triple[16..]);
            if (addLength < 0 || copyLength < 0) throw Corrupt();
            if (addLength > newSize - newPos || copyLength > newSize - newPos - addLength) throw Corrupt();
            if (addLength > 0 && (oldPos < 0 || oldPos > oldSize - addLength)) throw Corrupt();

            if (addLength > 0) input.Position = oldPos;
            for (var left = addLength; left > 0;)
            {
                var n = (int)Math.Min(BufferSize, left);
                diff.ReadExactly(newBuffer.AsSpan(0, n));
                input.ReadExactly(oldBuffer, 0, n);
                AddBytes(newBuffer.AsSpan(0, n), oldBuffer.AsSpan(0, n));
                output.Write(newBuffer, 0, n);
                left -= n;
            }
            newPos += addLength;
            oldPos += addLength;

            for (var left = copyLength; left > 0;)
            {
                var n = (int)Math.Min(BufferSize, left);
                extra.ReadExactly(newBuffer.AsSpan(0, n));
                output.Write(newBuffer, 0, n);
                left -= n;
            }
            newPos += copyLength;

            // Only a later add reads at the old position, and it is checked then; an overflow here is corrupt data.
            if (seek > 0 ? oldPos > long.MaxValue - seek : oldPos < long.MinValue - seek) throw Corrupt();
            oldPos += seek;
        }
        return newPos;
    }

    internal static InvalidDataException Corrupt(Exception? inner = null) => new("Corrupt patch.", inner);

    private static Stream OpenPatch(Func<Stream> openPatchStream, long position)
    {
        var stream = openPatchStream() ?? throw new ArgumentException("Patch stream must be readable.");
        try
        {
            if (!stream.CanRead) throw new ArgumentException("Patch stream must be readable.");
            if (!stream.CanSeek) throw new ArgumentException("Patch stream must be seekable.");
            stream.Position = position;
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>target[i] += old[i], byte-wise with wrap-around.</summary>
    private static void AddBytes(Span<byte> target, ReadOnlySpan<byte> old)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<byte>.Count;
            for (; i <= target.Length - width; i += width)
            {
                var sum = new Vector<byte>(target[i..]) + new Vector<byte>(old[i..]);
                sum.CopyTo(target[i..]);
            }
        }
        for (; i < target.Length; i++) target[i] += old[i];
    }
}
