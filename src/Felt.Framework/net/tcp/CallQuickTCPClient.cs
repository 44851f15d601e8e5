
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

    private static readonly QuickTable<IQuickTCPClient> Table = new(TablePath, "InitQuickTcpClient", "quickTcpClient");

    public static bool IsBound => Table.IsBound;

    public static void InitQuickTcpClient() => Table.Bind();

    /// <summary>Binds a table without a script environment (benchmarks drive the connection headless).</summary>
    internal static void Bind(IQuickTCPClient? table) => Table.Bind(table);

    public static void Dispose() => Table.Dispose();

    public static void CallConnectSuccess(int seed) =>
        Table.Call("CallConnectSuccess", seed, static (t, s) => t.OnConnectSuccess(s), logStartEnd: true);

    public static void CallDisConnect() =>
        Table.Call("CallDisConnect", 0, static (t, _) => t.OnDisConnect(), logStartEnd: true);

    public static void CallReConnect() =>
        Table.Call("CallReConnect", 0, static (t, _) => t.OnReConnect(), logStartEnd: true);

    public static void CallReceiveMessage(string msg) =>
        Table.Call("CallReceiveMessage", msg, static (t, m) => t.OnReceiveMessage(m));
}

/// <summary>What the scripts send through: queues a message on the game connection and returns at once.</summary>
public sealed class CallCSTCPClient
{
    public void LuaCallCSSendMsg(string msg) => TCP.Instance.SendMsg(msg);
}
