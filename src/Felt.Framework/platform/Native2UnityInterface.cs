using System.Text.Json.Nodes;
using Felt.Engine;

namespace Framework.Managers;

/// <summary>
/// Generic typed messages from the Android side, "type;json": re-broadcast on the event bus as
/// "Native2Unity_" + type with the parsed JSON. Text without ";" is ignored; invalid JSON fails the handler.
/// </summary>
public sealed class Native2UnityInterface : Behaviour
{
    public const string EventPrefix = "Native2Unity_";

    public void OnNativeMsg(string info)
    {
        if (string.IsNullOrEmpty(info)) return;
        var pieces = info.Split(';');
        if (pieces.Length < 2) return;
        var data = JsonNode.Parse(pieces[1]);
        NotificationCenter.Broadcast(EventPrefix + pieces[0], data);
    }
}
