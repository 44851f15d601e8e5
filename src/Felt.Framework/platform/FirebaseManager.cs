namespace Framework.Managers;

/// <summary>Forwards named events to the Android side's Firebase tracing.</summary>
public static class FirebaseManager
{
    public static void TraceEvent(string eventName, string eventValue)
    {
        DDebug.LogFormat("FirebaseManager TraceEvent eventName = {0}, eventValue = {1}", eventName, eventValue);
        AndroidCalls.TexasAndroidManager("traceFirebaseEvent", eventName, eventValue);
    }
}
