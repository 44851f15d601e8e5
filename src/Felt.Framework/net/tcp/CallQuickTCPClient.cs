using XFramework;

namespace Framework.NetWork.TCP;

/// <summary>The operations of the script table "XFramework.TCPClient", called method style.</summary>
public interface IQuickTCPClient
{
    void OnConnectSuccess(int seed);
    void OnDisConnect();
    void OnReConnect();
    void OnReceiveMessage(string msg);
}

/// <summary>
/// Holds the script table the game connection reports to; bound after "Main.Entry", dropped with the
/// environment. Every call runs on the main thread and is guarded: a missing table or a failing
/// handler is one error line, never an exception for the connection.
/// </summary>
public static class CallQuickTCPClient
{
    public const string TablePath = "XFramework.TCPClient";

    private static IQuickTCPClient? _quickTcpClient;

    public static bool IsBound => _quickTcpClient != null;

    public static void InitQuickTcpClient()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError("InitQuickTcpClient_quickEvn_is_null");
            return;
        }
        _quickTcpClient = env.BindTable<IQuickTCPClient>(TablePath);
        if (_quickTcpClient is null) DDebug.LogError("InitQuickTcpClient_quickTcpClient_is_null");
    }

    /// <summary>Binds a table without a script environment (benchmarks drive the connection headless).</summary>
    internal static void Bind(IQuickTCPClient? table) => _quickTcpClient = table;

    public static void Dispose()
    {
        (_quickTcpClient as IDisposable)?.Dispose();
        _quickTcpClient = null;
    }

    public static void CallConnectSuccess(int seed)
    {
        var table = _quickTcpClient;
        if (table is null)
        {
            DDebug.LogError("CallConnectSuccess_quickTcpClient_is_null");
            return;
        }
        DDebug.Log("CallConnectSuccess Start");
        try
        {
            table.OnConnectSuccess(seed);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallConnectSuccess_error", e);
            return;
        }
        DDebug.Log("CallConnectSuccess End");
    }

    public static void CallDisConnect()
    {
        var table = _quickTcpClient;
        if (table is null)
        {
            DDebug.LogError("CallDisConnect_quickTcpClient_is_null");
            return;
        }
        DDebug.Log("CallDisConnect Start");
        try
        {
            table.OnDisConnect();
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallDisConnect_error", e);
            return;
        }
        DDebug.Log("CallDisConnect End");
    }

    public static void CallReConnect()
    {
        var table = _quickTcpClient;
        if (table is null)
        {
            DDebug.LogError("CallReConnect_quickTcpClient_is_null");
            return;
        }
        DDebug.Log("CallReConnect Start");
        try
        {
            table.OnReConnect();
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallReConnect_error", e);
            return;
        }
        DDebug.Log("CallReConnect End");
    }

    public static void CallReceiveMessage(string msg)
    {
        var table = _quickTcpClient;
        if (table is null)
        {
            DDebug.LogError("CallReceiveMessage_quickTcpClient_is_null");
            return;
        }
        try
        {
            table.OnReceiveMessage(msg);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallReceiveMessage_error", e);
        }
    }
}

/// <summary>What the scripts send through: queues a message on the game connection and returns at once.</summary>
public sealed class CallCSTCPClient
{
    public void LuaCallCSSendMsg(string msg) => TCP.Instance.SendMsg(msg);
}
