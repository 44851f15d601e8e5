/*
 * Carries address-service results over to a script table, each callback forwarding its arguments
 * through one QuickTable. The manager's static field holds the current observer:
 * InitQuickAddrObserver creates it, InitCallQuickAddrObserver then binds its table, and Dispose
 * releases the table and clears the field. Outside that span the getter gives null.
 */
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

    private readonly QuickTable<IQuickAddrObserver> _table = new(TablePath, "InitCallQuickAddrObserver", "quickAddrObserver");

    public bool IsBound => _table.IsBound;

    public void InitCallQuickAddrObserver() => _table.Bind();

    public void OnHelloSucc(HelloRecvDataResult result) =>
        _table.Call("OnHelloSucc", result, static (t, r) => t.OnHelloSucc(r));

    /// <summary>
    /// The two values travel as one tuple because Call takes a single argument; the static lambda
    /// unpacks them and so captures nothing.
    /// </summary>
    public void OnHelloFail(int code, string info) =>
        _table.Call("OnHelloFail", (code, info), static (t, a) => t.OnHelloFail(a.code, a.info));

    public void OnHelloTCPSucc(HelloTcpRecvDataResult result) =>
        _table.Call("OnHelloTCPSucc", result, static (t, r) => t.OnHelloTCPSucc(r));

    public void OnHelloTCPFail(int code, string info) =>
        _table.Call("OnHelloTCPFail", (code, info), static (t, a) => t.OnHelloTCPFail(a.code, a.info));

    public void Dispose() => _table.Dispose();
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

    /// <summary>
    /// Without an observer this silently does nothing, so a call made before InitQuickAddrObserver
    /// binds no table and has to be repeated after it.
    /// </summary>
    public static void InitCallQuickAddrObserver() => _observer?.InitCallQuickAddrObserver();

    public static CallQuickAddrObserver? GetCallQuickAddrObserver() => _observer;

    /// <summary>
    /// A call with no observer, such as a second one in a row, only logs an error. Clearing the
    /// field last lets InitQuickAddrObserver start a new cycle.
    /// </summary>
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
