using System.IO.Compression;
using System.Text;

namespace Framework.NetWork.TCP;

/// <summary>The server side of <see cref="MessageInflater"/>: the zlib body of a server frame.</summary>
public static class MessageDeflater
{
    /// <summary>
    /// zlib stream of the message's UTF-8 text, by default followed by the one NUL the receiver removes.
    /// Frame the result with <see cref="WireFormat.WriteFrame"/> (which refuses bodies over 65535 bytes).
    /// </summary>
    public static byte[] Deflate(ReadOnlySpan<char> message, bool appendNul = true, CompressionLevel level = CompressionLevel.Fastest)
    {
        int length = Encoding.UTF8.GetByteCount(message);
        byte[] text = new byte[length + (appendNul ? 1 : 0)];
        Encoding.UTF8.GetBytes(message, text);
        var output = new MemoryStream(length / 2 + 16);
        using (var zlib = new ZLibStream(output, level, leaveOpen: true)) zlib.Write(text);
        return output.ToArray();
    }
}
