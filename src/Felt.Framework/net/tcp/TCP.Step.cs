using System.Diagnostics;
using System.Globalization;
using Framework.Managers;
using XFramework;

namespace Framework.NetWork.TCP;

/// <summary>The main-thread step: connection events, message delivery within a budget, the reconnect decision, the watchdog.</summary>
public sealed partial class TCP
{
    /// <summary>
    /// Most messages one step hands to the scripts; the rest wait for the next step, so a flood of
    /// small frames cannot stall the frame loop.
    /// </summary>
    internal static int MaxMessagesPerStep { get; set; } = 256;

    /// <summary>Most bytes of message text one step hands to the scripts (at least one message always goes).</summary>
    internal static long MaxBytesPerStep { get; set; } = 4L * 1024 * 1024;

    /// <summary>Time after which a step stops delivering, whatever is left.</summary>
    internal static TimeSpan StepTimeBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The main-thread step, run by the shell on odd frames.</summary>
    public void Update()
    {
        ContinueLookedUp();

        if (connectSuccessFlag)
        {
            connectSuccessFlag = false;
            CallQuickTCPClient.CallConnectSuccess(_seed);
        }

        int state = Interlocked.Exchange(ref tcpConnState, 0);
        if (state is 1 or 2)
        {
            ReportStatistics(state == 1 ? BiPoint.TCPConnectSuccess : BiPoint.TCPConnectFail, ["host", "port"],
                [_host, _port.ToString(CultureInfo.InvariantCulture)]);
        }

        if (Interlocked.Exchange(ref reconnectCallbackTimes, 0) > 0)
        {
            if (isFirstConnect) isFirstConnect = false;
            else reconnectDelegate?.Invoke();
        }

        if (!_exceptionMarkList.IsEmpty)
        {
            bool current = false;
            int currentId = _connection?.Id ?? -1;
            while (_exceptionMarkList.TryDequeue(out int id)) current |= id == currentId;
            if (current) DisconnectServer();
        }
        DeliverMessages();

        if (GlobalManager.isLogin && !IsConnected && _host.Length > 0 && !IsConnecting && !_isGettingIpPort)
        {
            Action? onDisconnect = disconnectDelegate;
            disconnectDelegate = null;
            onDisconnect?.Invoke();
            DDebug.Log("TCP need reconnect!!!");
            try
            {
                MessagerForQuickWrapper.BroadcastLuaFun("TCP_PATH_RECEIVER_GET_TCP_SERVER", 0);
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("TCP_PATH_RECEIVER_GET_TCP_SERVER_error", e);
            }
        }

        if (IsConnected && !_isSendClosing)
        {
            if (_waitConnectTimes < WatchdogSteps) _waitConnectTimes++;
            if (_waitConnectTimes >= WatchdogSteps && _sendMsgThread is not { Thread.IsAlive: true })
            {
                if (DDebug.CanOutLog()) DDebug.Log("TCP DestroyThread");
                StopThreads();
                StartThreads(logStart: true);
            }
        }
    }

    /// <summary>Oldest first, one script call per message, until the queue is empty or the step's budget is spent.</summary>
    private void DeliverMessages()
    {
        if (_listReceivingJsonData.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        int count = 0;
        long bytes = 0;
        while (_listReceivingJsonData.TryTake(out string? msg))
        {
            CallQuickTCPClient.CallReceiveMessage(msg);
            count++;
            bytes += ReceiveQueue.SizeOf(msg);
            if (count >= MaxMessagesPerStep || bytes >= MaxBytesPerStep || Stopwatch.GetElapsedTime(start) >= StepTimeBudget) break;
        }
    }
}
