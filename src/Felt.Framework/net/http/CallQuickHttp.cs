namespace Framework.NetWork.Http;

/// <summary>The operation of the script table "XFramework.Http".</summary>
public interface IQuickHttp
{
    void OnRequestFinished(ResponseBridgeData response);
}

/// <summary>Holds the script table that gets HTTP completions; bound after "Main.Entry", dropped with the environment.</summary>
public static class CallQuickHttp
{
    public const string TablePath = "XFramework.Http";

    private static readonly QuickTable<IQuickHttp> Table = new(TablePath, "InitQuickHttp", "quickHttp");

    public static bool IsBound => Table.IsBound;

    public static void InitQuickHttp() => Table.Bind();

    public static void Dispose() => Table.Dispose();

    /// <summary>Hands one completion to the scripts; a missing table or a script error is logged, never raised.</summary>
    public static void CallQuickOnRequestFinished(ResponseBridgeData response) =>
        Table.Call("CallQuickOnRequestFinished", response, static (t, r) => t.OnRequestFinished(r));
}
