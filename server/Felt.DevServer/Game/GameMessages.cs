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

    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"cmd":"heart_beat","time":ms} — the server clock for the client's time sync.</summary>
    public static string HeartBeatAnswer(long time) => Write(w =>
    {
        w.WriteString("cmd", HeartBeat);
        w.WriteNumber("time", time);
    });

    public static string BindUserAnswer(long? seq, Account account, long time, IReadOnlyList<long> tables) => Write(w =>
    {
        w.WriteString("cmd", BindUser);
        if (seq is { } s) w.WriteNumber("seq", s);
        w.WriteBoolean("ok", true);
        w.WriteNumber("user_id", account.UserId);
        w.WriteString("name", account.Name);
        w.WriteNumber("balance", account.Balance);
        w.WriteNumber("time", time);
        w.WriteStartArray("tables");
        foreach (long t in tables) w.WriteNumberValue(t);
        w.WriteEndArray();
    });

    /// <summary>A chat line as every bound user receives it; the sender is the binding of the connection it came from.</summary>
    public static string ChatBroadcast(long fromUserId, string text, long time) => Write(w =>
    {
        w.WriteString("cmd", Chat);
        w.WriteNumber("user_id", fromUserId);
        w.WriteString("text", text);
        w.WriteNumber("time", time);
    });

    public static string Refusal(string cmd, string reason, long? seq = null) => Write(w =>
    {
        w.WriteString("cmd", cmd);
        if (seq is { } s) w.WriteNumber("seq", s);
        w.WriteBoolean("ok", false);
        w.WriteString("error", reason);
    });

    /// <summary>An answer: "cmd", the echoed "seq", "ok": true, then <paramref name="members"/>.</summary>
    public static string Answer(string cmd, long? seq, Action<Utf8JsonWriter> members) => Write(w =>
    {
        w.WriteString("cmd", cmd);
        if (seq is { } s) w.WriteNumber("seq", s);
        w.WriteBoolean("ok", true);
        members(w);
    });

    public static string Write(Action<Utf8JsonWriter> members)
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
