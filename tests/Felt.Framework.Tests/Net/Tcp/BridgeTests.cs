/*
 * Checks how the TCP connection copes when the Lua table it reports to is incomplete, throws, or
 * does not exist. Each test starts a TcpWorld with its own script text and a raw server that sends
 * exactly what the test asks. Lua handlers append to the events list, which the world reads back,
 * while failed calls show up as error lines with a fixed beginning. In both cases the connection
 * itself must stay up.
 */
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Framework.Tests.Net.Tcp;

/// <summary>The script table the connection reports to: missing handlers, failing handlers, no table at all.</summary>
public class BridgeTests
{
    /// <summary>
    /// The part of XFramework both scripts share. It is spliced into the middle of the table, so it
    /// must end with a comma, and it relies on the global add defined by the script around it.
    /// </summary>
    private const string Others = """
        Messager = { BroadcastLuaFun = function(self, name, a) add('event:' .. name .. ':' .. tostring(a)) end },
        Http = {}, AsyncDownload = {}, ADDR = {},
        """;

    /// <summary>
    /// OnReceiveMessage raises its error before it records anything, so a "boom" message leaves an
    /// error line and no event.
    /// </summary>
    private const string WithoutOnReConnect = """
        events = {}
        function add(e) events[#events + 1] = e end
        XFramework = {
          TCPClient = {
            OnConnectSuccess = function(self, seed) add('connect:' .. seed) end,
            OnDisConnect = function(self) add('disconnect') end,
            OnReceiveMessage = function(self, msg)
              if msg == 'boom' then error('handler failed on ' .. msg) end
              add('msg:' .. msg)
            end,
          },
        """ + Others + """
        }
        Main = { Entry = function() end }
        """;

    private const string WithoutTable = """
        events = {}
        function add(e) events[#events + 1] = e end
        XFramework = {
        """ + Others + """
        }
        Main = { Entry = function() end }
        """;

    [Fact]
    public void A_missing_OnReConnect_and_a_failing_handler_are_logged_and_the_rest_still_arrives()
    {
        using var w = new TcpWorld(WithoutOnReConnect);
        using var server = new RawGameServer();
        // The peers send different seeds, so "connect:1" and "connect:2" tell the two connections
        // apart.
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        using RawPeer first = server.Accept("0001");
        w.Until(() => w.Events.Contains("connect:1"), "the first connection");

        // Connecting again while the first connection is up makes the second one a reconnection,
        // which is what calls the absent OnReConnect.
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        using RawPeer second = server.Accept("0002");
        w.Until(() => w.Events.Contains("connect:2"), "the second connection");
        w.Until(() => w.ErrorsStartingWith("CallReConnect_error") == 1, "the reconnect failure logged");
        Assert.Contains(w.W.Errors, e => e.StartsWith("CallReConnect_error", StringComparison.Ordinal) && e.Contains("no such function OnReConnect", StringComparison.Ordinal));

        second.SendMessage("a");
        second.SendMessage("boom");
        second.SendMessage("b");
        // Three messages are sent but two are expected, since the failing one is not recorded.
        // Waiting for "b" proves that delivery went on after the error.
        w.Until(() => w.Messages.Count == 2, "the messages around the failing one");
        Assert.Equal(["a", "b"], w.Messages);
        Assert.Equal(1, w.ErrorsStartingWith("CallReceiveMessage_error"));
        Assert.Contains(w.W.Errors, e => e.StartsWith("CallReceiveMessage_error", StringComparison.Ordinal) && e.Contains("handler failed on boom", StringComparison.Ordinal));
        Assert.True(w.Tcp.IsConnected);
    }

    [Fact]
    public void Without_a_table_every_call_is_one_error_line_and_the_messages_are_lost()
    {
        using var w = new TcpWorld(WithoutTable);
        Assert.False(CallQuickTCPClient.IsBound);
        // The missing table is reported once while the world starts, before any connection is
        // made.
        Assert.Equal(1, w.ErrorsStartingWith("InitQuickTcpClient_quickTcpClient_is_null"));
        using var server = new RawGameServer();
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        using RawPeer peer = server.Accept();
        w.Until(() => w.ErrorsStartingWith("CallConnectSuccess_quickTcpClient_is_null") == 1, "the connect call");

        peer.SendMessage("one");
        peer.SendMessage("two");
        w.Until(() => w.ErrorsStartingWith("CallReceiveMessage_quickTcpClient_is_null") == 2, "both messages logged");
        // Two more connection steps, to show that the lost messages are neither kept nor tried
        // again: the error count stays at two and the queue is empty.
        w.Frames(4);
        Assert.Equal(2, w.ErrorsStartingWith("CallReceiveMessage_quickTcpClient_is_null"));
        Assert.Equal(0, w.Tcp.QueuedReceived);
        Assert.True(w.Tcp.IsConnected);
    }
}
