using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Felt.DevServer.Game;

/// <summary>
/// A server message's frame body: a zlib stream of the UTF-8 text and the one NUL the client removes,
/// built in buffers the calling thread keeps (<see cref="MessageCompressor"/>), so a broadcast builds no
/// compressor and allocates nothing here. The span is good until the thread's next call: hand it straight
/// to <see cref="GameSession.SendBody"/>, which copies it into each recipient's frame.
/// </summary>
internal static class MessageBody
{
    private static readonly byte[] Nul = [0];

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_text;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    [ThreadStatic]
    private static MessageCompressor? t_compressor;

    /// <summary>The body of the JSON object <paramref name="members"/> writes.</summary>
    public static ReadOnlySpan<byte> Write(Action<Utf8JsonWriter> members)
    {
        ArrayBufferWriter<byte> text = Text();
        Utf8JsonWriter w = t_writer ??= new Utf8JsonWriter(text, GameMessages.WriterOptions);
        w.Reset(text);
        w.WriteStartObject();
        members(w);
        w.WriteEndObject();
        w.Flush();
        return Deflate(text);
    }

    /// <summary>The body of a message already written as text.</summary>
    public static ReadOnlySpan<byte> Of(string message)
    {
        ArrayBufferWriter<byte> text = Text();
        int written = Encoding.UTF8.GetBytes(message, text.GetSpan(Encoding.UTF8.GetMaxByteCount(message.Length)));
        text.Advance(written);
        return Deflate(text);
    }

    private static ArrayBufferWriter<byte> Text()
    {
        ArrayBufferWriter<byte> text = t_text ??= new ArrayBufferWriter<byte>(1024);
        text.ResetWrittenCount();
        return text;
    }

    private static ReadOnlySpan<byte> Deflate(ArrayBufferWriter<byte> text)
    {
        text.Write(Nul);
        return (t_compressor ??= new MessageCompressor()).Compress(text.WrittenSpan);
    }
}
