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

/// <summary>Holds the script table the game connection reports to; bound after "Main.Entry", dropped with the environment.</summary>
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

    public static void Dispose()
    {
        (_quickTcpClient as IDisposable)?.Dispose();
        _quickTcpClient = null;
    }
}
