using System.IO.Compression;

namespace Framework;

/// <summary>zlib streams (RFC 1950) at the library's default level.</summary>
public static class ZLibUtil
{
    private const int CopyPiece = 2000;

    /// <summary>The stream an empty input compresses to; the platform's compressor writes nothing at all for it.</summary>
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    public static byte[] compressBytes(byte[] sourceByte)
    {
        ArgumentNullException.ThrowIfNull(sourceByte);
        using var input = new MemoryStream(sourceByte, writable: false);
        var output = new MemoryStream(sourceByte.Length / 2 + 64);
        Compress(input, output);
        return output.ToArray();
    }

    /// <summary>Inflates a whole zlib stream; damaged or cut-short data raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] deCompressBytes(byte[] sourceByte)
    {
        ArgumentNullException.ThrowIfNull(sourceByte);
        using var input = new MemoryStream(sourceByte, writable: false);
        var output = new MemoryStream((int)Math.Min(sourceByte.Length * 4L + 64, 1 << 30));
        Decompress(input, output);
        return output.ToArray();
    }

    /// <summary>Compresses the rest of <paramref name="sourceStream"/> into a new in-memory stream positioned at 0.</summary>
    public static MemoryStream compressStream(Stream sourceStream)
    {
        ArgumentNullException.ThrowIfNull(sourceStream);
        var output = new MemoryStream();
        Compress(sourceStream, output);
        output.Position = 0;
        return output;
    }

    public static MemoryStream deCompressStream(Stream sourceStream)
    {
        ArgumentNullException.ThrowIfNull(sourceStream);
        var output = new MemoryStream();
        Decompress(sourceStream, output);
        output.Position = 0;
        return output;
    }

    /// <summary>Writes the compressed file; <paramref name="outFile"/> is only replaced once the whole result is written.</summary>
    public static void compressFile(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        SafeFile.Write(outFile, output => Compress(input, output));
    }

    public static void decompressFile(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        SafeFile.Write(outFile, output => Decompress(input, output));
    }

    /// <summary>Copies in 2,000-byte pieces, then flushes <paramref name="output"/>.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var buffer = new byte[CopyPiece];
        int n;
        while ((n = input.Read(buffer, 0, CopyPiece)) > 0) output.Write(buffer, 0, n);
        output.Flush();
    }

    private static void Compress(Stream input, Stream output)
    {
        var start = output.Position;
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            CopyStream(input, zlib);
        if (output.Position == start) output.Write(EmptyStream);
    }

    private static void Decompress(Stream input, Stream output)
    {
        var probe = new EndProbeStream(input);
        using (var zlib = new ZLibStream(probe, CompressionMode.Decompress, leaveOpen: true))
            CopyStream(zlib, output);
        // The platform's inflater ends quietly when its input runs out early; it only asks its
        // source for more after the input is exhausted when the stream's end marker is still missing.
        if (probe.SawEnd) throw new InvalidDataException("The zlib stream ends before its end marker: the data is truncated.");
    }

    /// <summary>Passes reads through and notes whether the reader hit the end of its source.</summary>
    private sealed class EndProbeStream(Stream inner) : Stream
    {
        public bool SawEnd { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Note(inner.Read(buffer, offset, count), count);
        public override int Read(Span<byte> buffer) => Note(inner.Read(buffer), buffer.Length);

        private int Note(int read, int asked)
        {
            if (read == 0 && asked > 0) SawEnd = true;
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
