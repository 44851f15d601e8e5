using XFramework;

namespace Framework.NetWork.Addr;

/// <summary>Receiver of address-service results.</summary>
public interface IAddrObserver
{
    void OnHelloSucc(object result);
    void OnHelloFail(int code, string info);
    void OnHelloTCPSucc(object result);
    void OnHelloTCPFail(int code, string info);
}

/// <summary>The operations of the script table "XFramework.ADDR", called method style.</summary>
public interface IQuickAddrObserver
{
    void OnHelloSucc(object result);
    void OnHelloFail(int code, string info);
    void OnHelloTCPSucc(object result);
    void OnHelloTCPFail(int code, string info);
}

/// <summary>An address observer that hands every result to the script table "XFramework.ADDR".</summary>
public sealed class CallQuickAddrObserver : IAddrObserver
{
    public const string TablePath = "XFramework.ADDR";

    private IQuickAddrObserver? _quickAddrObserver;

    public bool IsBound => _quickAddrObserver != null;

    public void InitCallQuickAddrObserver()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError("InitCallQuickAddrObserver_quickEvn_is_null");
            return;
        }
        _quickAddrObserver = env.BindTable<IQuickAddrObserver>(TablePath);
        if (_quickAddrObserver is null) DDebug.LogError("InitCallQuickAddrObserver_quickAddrObserver_is_null");
    }

    public void OnHelloSucc(object result) => _quickAddrObserver?.OnHelloSucc(result);
    public void OnHelloFail(int code, string info) => _quickAddrObserver?.OnHelloFail(code, info);
    public void OnHelloTCPSucc(object result) => _quickAddrObserver?.OnHelloTCPSucc(result);
    public void OnHelloTCPFail(int code, string info) => _quickAddrObserver?.OnHelloTCPFail(code, info);

    public void Dispose()
    {
        (_quickAddrObserver as IDisposable)?.Dispose();
        _quickAddrObserver = null;
    }
}

/// <summary>Owns the script-bridge address observer for the script host's lifetime.</summary>
public static class CallQuickAddrObserverManager
{
    private static CallQuickAddrObserver? _observer;

    public static void InitQuickAddrObserver()
    {
        DDebug.Log("InitQuickAddrObserver start");
        _observer = new CallQuickAddrObserver();
    }

    public static void InitCallQuickAddrObserver() => _observer?.InitCallQuickAddrObserver();

    public static CallQuickAddrObserver? GetCallQuickAddrObserver() => _observer;

    public static void Dispose()
    {
        if (_observer is null)
        {
            DDebug.LogError("CallQuickAddrObserverManager Dispose Error");
            return;
        }
        _observer.Dispose();
        _observer = null;
    }
}
