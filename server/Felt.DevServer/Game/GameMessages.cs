using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Felt.DevServer.Game;

/// <summary>The JSON messages of the dev game server. Every message has a "cmd" member.</summary>
public static class GameMessages
{
    public const string HeartBeat = "heart_beat";
    public const string BindUser = "bind_user";
    public const string Chat = "chat";
    public const string Error = "error";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"cmd":"heart_beat","time":ms} — the server clock for the client's time sync.</summary>
    public static string HeartBeatAnswer(long time) => Write(w =>
    {
        w.WriteString("cmd", HeartBeat);
        w.WriteNumber("time", time);
    });

    public static string BindUserAnswer(long userId, long time) => Write(w =>
    {
        w.WriteString("cmd", BindUser);
        w.WriteBoolean("ok", true);
        w.WriteNumber("user_id", userId);
        w.WriteNumber("time", time);
    });

    /// <summary>A chat line as every bound user receives it; the sender is the binding of the connection it came from.</summary>
    public static string ChatBroadcast(long fromUserId, string text, long time) => Write(w =>
    {
        w.WriteString("cmd", Chat);
        w.WriteNumber("user_id", fromUserId);
        w.WriteString("text", text);
        w.WriteNumber("time", time);
    });

    public static string Refusal(string cmd, string reason) => Write(w =>
    {
        w.WriteString("cmd", cmd);
        w.WriteBoolean("ok", false);
        w.WriteString("error", reason);
    });

    private static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
