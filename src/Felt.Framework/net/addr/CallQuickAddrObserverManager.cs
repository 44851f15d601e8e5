using XFramework;

namespace Framework.NetWork.Addr;

/// <summary>Receiver of address-service results.</summary>
public interface IAddrObserver
{
    void OnHelloSucc(HelloRecvDataResult result);
    void OnHelloFail(int code, string info);
    void OnHelloTCPSucc(HelloTcpRecvDataResult result);
    void OnHelloTCPFail(int code, string info);
}

/// <summary>The operations of the script table "XFramework.ADDR", called method style.</summary>
public interface IQuickAddrObserver
{
    void OnHelloSucc(HelloRecvDataResult result);
    void OnHelloFail(int code, string info);
    void OnHelloTCPSucc(HelloTcpRecvDataResult result);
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

    public void OnHelloSucc(HelloRecvDataResult result)
    {
        if (Table("OnHelloSucc") is not { } table) return;
        try { table.OnHelloSucc(result); }
        catch (Exception e) { DDebug.LogErrorByException("OnHelloSucc_error", e); }
    }

    public void OnHelloFail(int code, string info)
    {
        if (Table("OnHelloFail") is not { } table) return;
        try { table.OnHelloFail(code, info); }
        catch (Exception e) { DDebug.LogErrorByException("OnHelloFail_error", e); }
    }

    public void OnHelloTCPSucc(HelloTcpRecvDataResult result)
    {
        if (Table("OnHelloTCPSucc") is not { } table) return;
        try { table.OnHelloTCPSucc(result); }
        catch (Exception e) { DDebug.LogErrorByException("OnHelloTCPSucc_error", e); }
    }

    public void OnHelloTCPFail(int code, string info)
    {
        if (Table("OnHelloTCPFail") is not { } table) return;
        try { table.OnHelloTCPFail(code, info); }
        catch (Exception e) { DDebug.LogErrorByException("OnHelloTCPFail_error", e); }
    }

    public void Dispose()
    {
        (_quickAddrObserver as IDisposable)?.Dispose();
        _quickAddrObserver = null;
    }

    private IQuickAddrObserver? Table(string operation)
    {
        if (_quickAddrObserver is null) DDebug.LogError(operation + "_quickAddrObserver_is_null");
        return _quickAddrObserver;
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
