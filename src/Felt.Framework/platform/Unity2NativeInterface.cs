/*
 * Sends typed text messages to the Android side. Both SendMsg2Native overloads end in
 * DoAndroidCall, one after turning JSON into text, the other with the text as given. The editor
 * and iOS calls have empty bodies and do nothing.
 */
using System.Text.Json.Nodes;

namespace Framework.Managers;

/// <summary>Outgoing native messages: a type and a text (usually JSON) through the Android side's onUnityMsg.</summary>
public static class Unity2NativeInterface
{
    public static void SendMsg2Native(string msgType, JsonNode? data)
    {
        // A null node goes out as the text null, which is valid JSON the receiver can parse.
        var text = data?.ToJsonString() ?? "null";
        if (Framework.DebugLog.Log.IsOpenLog()) DDebug.Log("Unity2NativeInterface, SendMsg2Native, msgType:" + msgType + ", jsonData:" + text);
        DoAndroidCall(msgType, text);
    }

    public static void SendMsg2Native(string msgType, string info)
    {
        if (Framework.DebugLog.Log.IsOpenLog()) DDebug.Log("Unity2NativeInterface, SendMsg2Native, msgType:" + msgType + ", info:" + info);
        DoAndroidCall(msgType, info);
    }

    public static void DoAndroidCall(string msgType, string data)
    {
        DDebug.Log("DoAndroidCall");
        AndroidCalls.TexasAndroidManager("onUnityMsg", msgType, data);
    }

    public static void DoEditorCall(string msgType, string data)
    {
    }

    public static void DoIOSCall(string msgType, string data)
    {
    }
}
