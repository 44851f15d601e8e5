using XFramework;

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

    private static IQuickHttp? _quickHttp;

    public static bool IsBound => _quickHttp != null;

    public static void InitQuickHttp()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError("InitQuickHttp_quickEvn_is_null");
            return;
        }
        _quickHttp = env.BindTable<IQuickHttp>(TablePath);
        if (_quickHttp is null) DDebug.LogError("InitQuickHttp_quickHttp_is_null");
    }

    public static void Dispose()
    {
        (_quickHttp as IDisposable)?.Dispose();
        _quickHttp = null;
    }

    /// <summary>Hands one completion to the scripts; a missing table or a script error is logged, never raised.</summary>
    public static void CallQuickOnRequestFinished(ResponseBridgeData response)
    {
        if (_quickHttp is null)
        {
            DDebug.LogError("CallQuickOnRequestFinished_quickHttp_is_null");
            return;
        }
        try
        {
            _quickHttp.OnRequestFinished(response);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallQuickOnRequestFinished_error", e);
        }
    }
}
