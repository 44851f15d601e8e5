/*
 * Moves messages between the game connection's socket and the two queues, on background threads
 * that can outlive a connection. Each pass of either loop reads _connection afresh, so a reconnect
 * needs no new threads. The sender takes text from _listSending, frames it with the connection's
 * seed and writes it; the receiver inflates incoming frames and puts their text into
 * _listReceivingJsonData, which Update empties on the main thread. On an error a loop calls
 * MarkFailed and leaves the disconnect to the main thread.
 */
using System.Globalization;
using System.Net.Sockets;
using Felt.Engine;
using Framework.Managers;

namespace Framework.NetWork.TCP;

/// <summary>The worker threads: "SendMsgThread" writes queued messages, "RevMsgThread" reads frames into the receive queue.</summary>
public sealed partial class TCP
{
    /// <summary>
    /// Starts only a worker that is missing, so the connect completion can call it after each
    /// reconnect and keep the running threads. After teardown it does nothing, so a connect that
    /// completes late brings no threads back.
    /// </summary>
    private void StartThreads(bool logStart)
    {
        lock (_threadGate)
        {
            if (_destroyed) return;
            if (_sendMsgThread == null)
            {
                _sendMsgThread = WorkerThread.Start(SendThreadName, SendMsgLoop);
                if (logStart && DDebug.CanOutLog()) DDebug.Log("TCP SendMsgThread Start");
            }
            if (_revMsgThread == null)
            {
                _revMsgThread = WorkerThread.Start(ReceiveThreadName, RevMsgLoop);
                if (logStart && DDebug.CanOutLog()) DDebug.Log("TCP RevMsgThread Start");
            }
        }
    }

    /// <summary>
    /// Asks both workers to stop and forgets them without waiting for their end. Each worker has
    /// its own stop flag, so a StartThreads right after this cannot revive an old loop.
    /// </summary>
    private void StopThreads()
    {
        lock (_threadGate)
        {
            try
            {
                if (_sendMsgThread is { } send)
                {
                    // Set before the queue is closed, so a sender coming back from GetItem finds
                    // the flag and returns without writing.
                    send.StopRequested = true;
                    _listSending.Close();
                }
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("DestroyThread, _sendMsgThread", e);
            }
            _sendMsgThread = null;
            try
            {
                if (_revMsgThread is { } receive) receive.StopRequested = true;
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("DestroyThread, _revMsgThread", e);
            }
            _revMsgThread = null;
        }
    }

    private void SendMsgLoop(WorkerThread self)
    {
        byte[] frame = new byte[WireFormat.MaxFrameLength];
        while (!self.StopRequested)
        {
            string? msg = null;
            Connection? target = null;
            try
            {
                Connection? connection = _connection;
                // Checked before a message is taken, so text is left in the queue while no
                // connection is usable.
                if (!_isSendClosing && connection is { Failed: false } && CheckConnected(consumeBackground: false) && _networkAvailable)
                {
                    msg = _listSending.GetItem();
                    if (self.StopRequested) return;
                    // Taken for whichever connection is current now; none means it was being cleared anyway.
                    target = _connection;
                    if (msg != null && target != null)
                    {
                        // Messages ahead of the binding one are dropped, not put back; the
                        // continue skips the sleep, so they are worked off without delay.
                        if (_onReConnect)
                        {
                            // After a reconnection nothing goes out before the user binding message.
                            if (!msg.Contains(BindUserWord, StringComparison.Ordinal)) continue;
                            _onReConnect = false;
                        }
                        if (!msg.Contains(_heartBeat, StringComparison.Ordinal) && DDebug.CanOutLog()) DDebug.Log("TCP SendMsg:" + NetLog.Shorten(msg));
                        // Seed and stream both come from target, so a frame never reaches a
                        // connection with a different seed, even if _connection changes meanwhile.
                        int length = WireFormat.WriteClientFrame(msg, target.Seed, frame);
                        target.Stream.Write(frame, 0, length);
                        target.Stream.Flush();
                    }
                }
            }
#pragma warning disable CA1031 // nothing may end this thread but a stop request
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (target != null && ReferenceEquals(target, _connection))
                {
                    MarkFailed(target);
                    string shown = NetLog.Shorten(msg);
                    ClickStat(BiPoint.PointSendMessageException, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", shown, e.Message));
                    if (self.StopRequested) return;
                    NetLog.Failure(string.Format(CultureInfo.InvariantCulture, "SendMsgThread,Exception: {0}, msgBody.Content: {1}", e.Message, shown), e);
                }
                // Otherwise the connection was closed or replaced under the write: nothing to report.
            }
            // Also reached after each write, so at most one message goes out per idle period;
            // while offline it keeps the loop from spinning.
            Thread.Sleep(IdleMilliseconds);
        }
    }

    private void RevMsgLoop(WorkerThread self)
    {
        var inflater = new MessageInflater();
        string lastMessage = string.Empty;
        while (!self.StopRequested)
        {
            Connection? connection = null;
            try
            {
                connection = _connection;
                if (!_isRevClosing && connection is { Failed: false } && CheckConnected(consumeBackground: false))
                {
                    // Waits up to the idle period for bytes, and wakes as soon as they come.
                    if (!connection.Client.Client.Poll(IdleMilliseconds * 1000, SelectMode.SelectRead)) continue;
                    // The reader belongs to the connection, so half a frame left by a lost
                    // connection never mixes with the next one's bytes.
                    FrameReader reader = connection.Reader;
                    int n = connection.Stream.Read(reader.GetSpan());
                    // Poll also reports a closed connection as readable, and Read then returns 0.
                    if (n == 0)
                    {
                        reader.ThrowIfMidFrame();
                        throw new EndOfStreamException("the server closed the connection");
                    }
                    reader.Advance(n);
                    // One read can bring several frames or part of one; whole ones are handled
                    // now, the rest waits in the reader.
                    while (reader.TryReadFrame(out Memory<byte> body))
                    {
                        // Only a whole frame counts as a sign of life: a frame stuck half-way while bytes
                        // trickle in is silence.
                        Interlocked.Exchange(ref _lastRecTicks, _clock.GetUtcNow().UtcTicks);
                        if (body.IsEmpty) continue;
                        string? text = inflater.Inflate(body);
                        if (text is null) continue;
                        // Set before TryAdd, so the error report quotes a refused message too.
                        lastMessage = text;
                        if (!_listReceivingJsonData.TryAdd(text)) throw QueueFull(text);
                    }
                    continue;
                }
            }
#pragma warning disable CA1031 // nothing may end this thread but a stop request or the teardown
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (_destroyed) return;
                if (connection != null && ReferenceEquals(connection, _connection))
                {
                    MarkFailed(connection);
                    if (HttpHub.IsRunning)
                    {
                        string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", NetLog.Shorten(lastMessage), e.Message);
                        DDebug.Log(text);
                        ClickStat(BiPoint.PointRecMessageException, text);
                    }
                    // The continue below bypasses the sleep at the loop's end, so the pause is
                    // taken here.
                    Thread.Sleep(IdleMilliseconds);
                    if (self.StopRequested) return;
                    NetLog.Failure("RevMsgThread,Exception:" + e.Message, e);
                    continue;
                }
                // A connection closed or replaced under the read: nothing to report.
            }
            Thread.Sleep(IdleMilliseconds);
        }
    }

    /// <summary>
    /// Sizes count UTF-16 text: with a limit of 10000 and 9000 bytes held, a 1000-character message
    /// costs 2000, would make 11000 and is refused. TryAdd has already taken the refused size back,
    /// so the held bytes shown exclude it.
    /// </summary>
    private IOException QueueFull(string refused) => new(string.Format(CultureInfo.InvariantCulture,
        "TCP receive queue full: {0} messages ({1} bytes) wait for the scripts and a {2}-byte message came in, over the limit of {3} bytes; the server sends faster than the game takes messages, disconnecting",
        _listReceivingJsonData.Count, _listReceivingJsonData.Bytes, ReceiveQueue.SizeOf(refused), _listReceivingJsonData.LimitBytes));

    private sealed class WorkerThread
    {
        /// <summary>
        /// Only builds the thread; Start runs it once the object is complete, and the loop receives
        /// this worker to watch its own StopRequested.
        /// </summary>
        private WorkerThread(string name, Action<WorkerThread> loop)
        {
            Thread = new Thread(() => loop(this)) { Name = name, IsBackground = true };
        }

        public Thread Thread { get; }
        public volatile bool StopRequested;

        public static WorkerThread Start(string name, Action<WorkerThread> loop)
        {
            var worker = new WorkerThread(name, loop);
            worker.Thread.Start();
            return worker;
        }
    }
}
