/*
 * Tests HttpCall from Send to its final callback against small loopback servers scripted per test.
 * Network work runs on workers, while callbacks and progress reports are handed over on the main
 * thread when a frame runs, so tests must pump frames to see a result. Calls made through the
 * fixture record each callback in Seen, with state, status, text, thread and frame. Tests that
 * need their own callback construct HttpCall directly, and those callbacks do not appear in Seen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Net;

/// <summary>
/// Shares its collection with the other class that measures process-wide allocation, so the two do
/// not disturb each other's figures.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public class HttpCallTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A server handler that never ends, which keeps the connection open without an answer.
    /// </summary>
    private static Task Never(Exchange x) => Task.Delay(Timeout.Infinite);

    [Fact]
    public void Get_sends_its_headers_and_completes_at_a_frame_start_on_the_main_thread()
    {
        using var server = new LoopbackServer(x => x.Respond(200, "OK", "h\u00e9llo", "X-Reply: yes\r\n"));
        var call = _f.Call(server.Url("api/addr5/hello?msg=ab+c/d=="));
        call.Tag = 42;
        call.SetHeader("Content-Type", "text/plain");
        call.SetHeader("X-Mode", "first");
        // Request header names ignore case and the later value wins, so the server sees only
        // "second".
        call.SetHeader("x-mode", "second");
        Assert.Equal(HttpCallState.Initial, call.State);

        Assert.True(call.Send());
        Assert.True(HttpHub.IsRunning);
        // Waits for the worker without running a frame, which separates finishing the transfer
        // from delivering the result.
        NetFixture.WorkersIdle();
        Assert.Empty(_f.Seen); // done on the worker, but handed over only by the next frame
        Assert.Equal(HttpCallState.Processing, call.State);

        _f.Test.Frames(1);
        var seen = Assert.Single(_f.Seen);
        Assert.Equal((HttpCallState.Finished, 200, "OK", "h\u00e9llo", true, true), (seen.State, seen.Status, seen.Message, seen.Text, seen.Success, seen.Complete));
        Assert.Equal((42, _f.MainThread, 1), (seen.Tag, seen.Thread, seen.Frame));
        Assert.Null(seen.Failure);
        Assert.Equal(HttpCallState.Finished, call.State);
        // Counts bytes and not characters: the accented letter takes two bytes in UTF-8, so five
        // characters make 6.
        Assert.Equal(6, call.BytesReceived);
        // Reply headers are also found regardless of case, and a missing one gives null.
        Assert.Equal(("yes", "6", null), (call.Reply!.GetHeader("x-reply"), call.Reply.GetHeader("Content-Length"), call.Reply.GetHeader("X-Missing")));

        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/addr5/hello?msg=ab+c/d==", request.Target); // Base64 goes out unescaped
        Assert.Equal("text/plain", request.Header("Content-Type"));
        Assert.Equal("second", request.Header("X-Mode"));
    }

    [Fact]
    public void Posts_carry_form_fields_or_a_raw_body_and_no_cache_asks_for_revalidation()
    {
        using var server = new LoopbackServer(x => x.Respond(200, "OK", x.Target));
        var form = _f.Call(server.Url("form"), HttpVerb.Post);
        form.AddFormField("user", "a b");
        form.AddFormField("n", "1&2");
        var raw = _f.Call(server.Url("raw"), HttpVerb.Post);
        raw.SetHeader("Content-Type", "text/plain");
        raw.SetBody("{\"k\":\"\u00fc\"}");
        raw.NoCache = true;
        var empty = _f.Call(server.Url("empty"), HttpVerb.Post);
        Assert.True(form.Send() && raw.Send() && empty.Send());
        _f.FramesUntil(() => _f.Seen.Count == 3);

        // The three calls run side by side and may arrive in any order, so requests are looked up
        // by path.
        var byPath = server.Requests.ToDictionary(r => r.Target);
        Assert.Equal("POST", byPath["/form"].Method);
        // Form encoding turns the space into a plus and the ampersand in the value into %26, so it
        // cannot be taken for a field separator.
        Assert.Equal("user=a+b&n=1%262", byPath["/form"].BodyText);
        Assert.StartsWith("application/x-www-form-urlencoded", byPath["/form"].Header("Content-Type"));
        Assert.Equal("{\"k\":\"\u00fc\"}", byPath["/raw"].BodyText);
        Assert.Equal("text/plain", byPath["/raw"].Header("Content-Type"));
        Assert.Equal("no-cache", byPath["/raw"].Header("Cache-Control"));
        Assert.Equal("no-cache", byPath["/raw"].Header("Pragma"));
        Assert.Null(byPath["/form"].Header("Cache-Control"));
        // A POST without a body still states a length of zero.
        Assert.Equal("0", byPath["/empty"].Header("Content-Length"));
        Assert.All(_f.Seen, s => Assert.Equal(HttpCallState.Finished, s.State));
    }

    /// <summary>
    /// An answer from the server counts as Finished whatever its status. Success is a separate
    /// verdict: 200, 204 and 304 pass, while 404, 500 and 101 do not.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", "body", true)]
    [InlineData(204, "No Content", "", true)]
    [InlineData(304, "Not Modified", "", true)]
    [InlineData(404, "Not Found", "missing", false)]
    [InlineData(500, "Internal Server Error", "boom", false)]
    [InlineData(101, "Switching Protocols", "raw after upgrade", false)]
    public void Every_answer_finishes_with_its_status_and_the_verdict(int status, string reason, string body, bool success)
    {
        // The 101 answer states no length, so the server shuts the connection down to mark where
        // its body ends. The 204 and 304 answers are written as bare headers without a body.
        using var server = new LoopbackServer(x => status == 101
            ? x.Raw($"HTTP/1.1 101 {reason}\r\nConnection: Upgrade\r\nUpgrade: felt\r\n\r\n{body}").ContinueWith(_ => x.Socket.Shutdown(SocketShutdown.Both))
            : status is 204 or 304 ? x.Raw($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n\r\n") : x.Respond(status, reason, body));
        Assert.True(_f.Call(server.Url("s")).Send());
        _f.FramesUntil(() => _f.Seen.Count == 1);
        var seen = _f.Seen[0];
        Assert.Equal((HttpCallState.Finished, status, reason, body, success, null as Exception), (seen.State, seen.Status, seen.Message, seen.Text, seen.Success, seen.Failure));
        Assert.Equal(_f.MainThread, seen.Thread);
    }

    /// <summary>
    /// Pairs each scenario name with its final state. The names also steer the server script and
    /// the choice of address in the test below.
    /// </summary>
    public static TheoryData<string, HttpCallState> Failures => new()
    {
        { "stall", HttpCallState.TimedOut },
        { "stall-in-body", HttpCallState.TimedOut },
        { "reset", HttpCallState.Error },
        { "partial-body", HttpCallState.Error },
        { "refused", HttpCallState.Error },
        { "unresolvable", HttpCallState.Error },
        { "not-http", HttpCallState.Error },
        { "bad-address", HttpCallState.Error },
        { "too-large-announced", HttpCallState.Error },
        { "too-large-chunked", HttpCallState.Error },
        { "too-large-streamed", HttpCallState.Error },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Broken_exchanges_end_in_their_state_without_a_reply(string scenario, HttpCallState expected)
    {
        var big = new string('x', 5000);
        // The last arm serves both chunked scenarios, writing the chunk size in hex as the
        // protocol asks: 5000 becomes 1388. Scenarios with an address of their own never reach
        // this server.
        using var server = new LoopbackServer(x => scenario switch
        {
            "stall" => Never(x),
            "stall-in-body" => x.Raw("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789").ContinueWith(_ => Never(x)).Unwrap(),
            "reset" => Task.Run(x.Reset),
            "partial-body" => x.Raw("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789").ContinueWith(_ => x.Socket.Shutdown(SocketShutdown.Both)),
            "not-http" => x.Raw("HELLO THERE\r\n\r\n").ContinueWith(_ => x.Socket.Shutdown(SocketShutdown.Both)),
            "too-large-announced" => x.Respond(200, "OK", big),
            _ => x.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{big.Length:X}\r\n{big}\r\n0\r\n\r\n"),
        });
        var url = scenario switch
        {
            "refused" => LoopbackServer.ClosedPortUrl(),
            "unresolvable" => "http://felt-no-such-host.invalid/x", // the test resolver knows no such name
            "bad-address" => "not an address",
            _ => server.Url(scenario),
        };
        var call = _f.Call(url);
        call.TimeoutSeconds = 0.5f;
        // The 5000-character body is five times this limit, whether its length is announced or
        // only shows as chunks arrive.
        call.MaxResponseBytes = 1000;
        if (scenario == "too-large-streamed") call.FragmentSize = 256;

        Assert.True(call.Send());
        _f.FramesUntil(() => call.State is not (HttpCallState.Queued or HttpCallState.Processing));
        // The last entry is taken, as a streamed call may have handed over fragments before it
        // failed.
        var last = _f.Seen[^1];
        Assert.Equal(expected, last.State);
        Assert.False(last.HasReply);
        Assert.Null(call.Reply);
        // Time-outs are told by the state alone; only Error carries an exception.
        Assert.Equal(expected == HttpCallState.Error, call.Failure is not null);
        Assert.All(_f.Seen, s => Assert.Equal(_f.MainThread, s.Thread));
        if (scenario.StartsWith("too-large", StringComparison.Ordinal)) Assert.IsType<InvalidDataException>(call.Failure);
    }

    [Fact]
    public void Names_are_looked_up_through_the_process_resolver_and_a_slow_lookup_is_a_connect_time_out()
    {
        var names = Felt.Tests.Shared.LoopbackNameResolver.Instance;
        // The resolver instance is shared by the process, so it is reset before use and again in
        // the finally.
        names.Reset();
        names.Add("game-web.test", IPAddress.Loopback);
        using var server = new LoopbackServer(x => x.Respond(200, "OK", "named"));
        var named = _f.Call($"http://game-web.test:{server.Port}/a");
        var slow = _f.Call($"http://slow-name.test:{server.Port}/b");
        // The held lookup never answers, so this limit has to cover name resolution as well as the
        // socket connect.
        slow.ConnectTimeoutSeconds = 0.3f;
        names.Hold("slow-name.test");
        string[] asked;
        try
        {
            Assert.True(named.Send());
            Assert.True(slow.Send());
            _f.FramesUntil(() => _f.Seen.Count == 2);
            // Copied while still inside the try, ahead of the reset in the finally.
            asked = [.. names.Asked];
        }
        finally
        {
            names.Reset();
        }
        Assert.Equal("named", _f.Seen.Single(s => s.State == HttpCallState.Finished).Text);
        Assert.Equal(HttpCallState.ConnectionTimedOut, slow.State);
        Assert.Equal(["game-web.test", "slow-name.test"], asked.Order());
        // The Host header keeps the name from the address although the connection goes to
        // loopback. The single request also shows that the slow call never got as far as the
        // server.
        Assert.Equal("game-web.test:" + server.Port, Assert.Single(server.Requests).Header("Host"));
    }

    [Fact]
    public void An_announced_length_takes_memory_only_for_what_arrives()
    {
        // 400 MiB announced, 16 bytes sent, then the connection ends.
        using var server = new LoopbackServer(x => x.Raw("HTTP/1.1 200 OK\r\nContent-Length: 419430400\r\n\r\n0123456789abcdef")
            .ContinueWith(_ => x.Socket.Shutdown(SocketShutdown.Both)));
        var call = _f.Call(server.Url("big"));
        // Set above the 400 MiB announced, so the call is not refused for its size and really
        // starts to read.
        call.MaxResponseBytes = 512L * 1024 * 1024;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.True(call.Send());
        _f.FramesUntil(() => call.State is not (HttpCallState.Queued or HttpCallState.Processing));
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 32L * 1024 * 1024);
        // The connection ends 16 bytes into the announced length, which is an error and not a
        // short success.
        Assert.Equal(HttpCallState.Error, call.State);
        Assert.Null(call.Reply);
    }

    [Fact]
    public void A_connect_that_hangs_is_told_apart_from_a_request_that_does()
    {
        using var silent = new Felt.Tests.Shared.SilentListener();
        // Both calls go to the same listener with their limits swapped, 0.3 s against 10 s, so the
        // state must name whichever limit ran out.
        var connect = _f.Call(silent.Url);
        connect.ConnectTimeoutSeconds = 0.3f;
        connect.TimeoutSeconds = 10f;
        var request = _f.Call(silent.Url);
        request.ConnectTimeoutSeconds = 10f;
        request.TimeoutSeconds = 0.3f;
        Assert.True(connect.Send());
        // The first call is finished before the second is sent, which fixes the order in Seen.
        _f.FramesUntil(() => _f.Seen.Count == 1);
        Assert.True(request.Send());
        _f.FramesUntil(() => _f.Seen.Count == 2);

        Assert.Equal([HttpCallState.ConnectionTimedOut, HttpCallState.TimedOut], _f.Seen.Select(s => s.State));
        Assert.All(_f.Seen, s => Assert.Null(s.Failure));
    }

    [Fact]
    public void A_slow_trickle_reports_progress_in_order_and_the_request_time_out_covers_the_whole_body()
    {
        using var server = new LoopbackServer(async x =>
        {
            await x.Raw("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\n");
            for (var i = 0; i < 8; i++)
            {
                // Eight pauses of 60 ms stretch the body to about 480 ms.
                await Task.Delay(60);
                await x.Raw([(byte)('a' + i)]);
            }
        });
        var progress = new List<(long, long, int)>();
        var patient = _f.Call(server.Url("patient"));
        patient.OnProgress = (_, got, total) => progress.Add((got, total, Environment.CurrentManagedThreadId));
        var hasty = _f.Call(server.Url("hasty"));
        // Longer than any single pause but shorter than the whole body, so the call times out only
        // if the limit spans the full transfer.
        hasty.TimeoutSeconds = 0.2f;
        Assert.True(patient.Send() && hasty.Send());
        _f.FramesUntil(() => _f.Seen.Count == 2);

        // The hasty call gives up at about 200 ms, well before the patient one has its last byte.
        Assert.Equal(HttpCallState.TimedOut, _f.Seen[0].State);
        Assert.Equal((HttpCallState.Finished, "abcdefgh"), (_f.Seen[1].State, _f.Seen[1].Text));
        Assert.True(progress.Count >= 3, "progress came " + progress.Count + " times");
        Assert.Equal((8L, 8L), (progress[^1].Item1, progress[^1].Item2));
        // Comparing the list with its sorted copy proves that the byte counts never go back.
        Assert.Equal(progress.Select(p => p.Item1).Order(), progress.Select(p => p.Item1));
        Assert.All(progress, p => Assert.Equal(_f.MainThread, p.Item3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_streamed_body_arrives_as_ordered_fragments_of_the_given_size_then_completes(bool announcesLength)
    {
        var body = new byte[10_000];
        new Random(7).NextBytes(body);
        using var server = new LoopbackServer(async x =>
        {
            await x.Raw(announcesLength
                ? "HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            // Writes of 1500 bytes do not line up with fragments of 1024, so fragments have to be
            // assembled across reads.
            for (var at = 0; at < body.Length; at += 1500)
            {
                await x.Raw(body[at..Math.Min(body.Length, at + 1500)]);
                await Task.Delay(15);
            }
            // Without an announced length, the end of the connection is the only sign that the
            // body is complete.
            x.Socket.Shutdown(SocketShutdown.Both);
        });
        var received = new MemoryStream();
        var events = new List<string>();
        var threads = new HashSet<int>();
        var call = new HttpCall(server.Url("zip"), HttpVerb.Get, (c, r) =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            // Fragments are drained inside the callback; a streamed body is not gathered in the
            // reply, as the empty Body below confirms.
            foreach (var f in r!.Fragments) received.Write(f.Span);
            events.Add(c.State + ":" + string.Join(",", r.Fragments.Select(f => f.Length)) + (r.IsComplete ? ":complete" : ""));
        })
        {
            FragmentSize = 1024,
            NoCache = true,
            OnProgress = (_, got, total) =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                events.Add("progress " + got + "/" + total);
            },
        };
        Assert.True(call.Send());
        _f.FramesUntil(() => call.State == HttpCallState.Finished);

        Assert.Equal(body, received.ToArray());
        Assert.Equal([_f.MainThread], threads);
        Assert.Empty(call.Reply!.Body);
        var callbacks = events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)).ToList();
        Assert.True(callbacks.Count >= 3, string.Join(" | ", events));
        // Each callback before the last reports Processing, and only the last one is Finished and
        // marked complete.
        Assert.All(callbacks.SkipLast(1), e => Assert.StartsWith("Processing:", e));
        Assert.StartsWith("Finished:", callbacks[^1]);
        Assert.EndsWith(":complete", callbacks[^1]);
        // An event reads like "Processing:1024,1024", so the part after the first colon holds the
        // fragment sizes. A callback may carry several fragments or none.
        var sizes = callbacks.SelectMany(e => e.Split(':')[1].Split(',', StringSplitOptions.RemoveEmptyEntries)).Select(int.Parse).ToList();
        // 9 x 1024 = 9216 bytes, which leaves 784 for the final short fragment.
        Assert.Equal([.. Enumerable.Repeat(1024, 9), 784], sizes);
        var totals = events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)).Select(e => e.Split(' ')[1]).ToList();
        // The total is given as -1 when the server announced no length.
        Assert.Equal("10000/" + (announcesLength ? "10000" : "-1"), totals[^1]);
        Assert.Equal(totals.Select(t => long.Parse(t.Split('/')[0])).Order(), totals.Select(t => long.Parse(t.Split('/')[0])));
        Assert.True(events.IndexOf("progress " + totals[^1]) < events.Count - 1, "the last progress comes before the completion");
    }

    [Fact]
    public void A_streamed_download_waits_for_the_main_thread_instead_of_piling_up_fragments()
    {
        const int mib = 1024 * 1024;
        const int size = 40 * mib;
        var chunk = new byte[mib];
        new Random(3).NextBytes(chunk);
        using var server = new LoopbackServer(async x =>
        {
            await x.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n");
            for (var i = 0; i < size / mib; i++) await x.Raw(chunk);
        });
        long handed = 0;
        var call = new HttpCall(server.Url("big.zip"), HttpVerb.Get, (_, r) => handed += r!.Fragments.Sum(f => (long)f.Length))
        {
            FragmentSize = 4 * mib,
        };
        Assert.True(call.Send());
        // Waits without running frames, so whatever arrives here was read ahead by the worker
        // alone.
        Assert.True(SpinWait.SpinUntil(() => call.BytesReceived >= 8 * mib, 10_000));
        Thread.Sleep(300); // no frames: the worker must stop reading ahead

        // The upper bound is 5 x 4 = 20 MiB, half of the download, so a worker that did not wait
        // for the main thread would pass it.
        Assert.InRange(call.BytesReceived, 8 * mib, 5 * 4 * mib); // four fragments queued and one filling
        _f.FramesUntil(() => call.State == HttpCallState.Finished, 30_000);
        // Once frames run, the queue drains, reading resumes and no byte is lost.
        Assert.Equal(size, handed);
    }

    [Fact]
    public void Abort_ends_a_call_as_aborted_and_the_same_call_can_be_sent_again_from_its_callback()
    {
        var answers = 0;
        // The first request hangs so that there is something to abort, and the second is answered.
        // The counter is interlocked because handlers may run on different threads.
        using var server = new LoopbackServer(x => Interlocked.Increment(ref answers) == 1 ? Never(x) : x.Respond(200, "OK", "second"));
        var states = new List<HttpCallState>();
        var call = new HttpCall(server.Url("retry"), HttpVerb.Get, (c, r) =>
        {
            states.Add(c.State);
            // By the time the callback runs the call has ended, so the same object can be sent
            // again from inside it.
            if (c.State == HttpCallState.Aborted) Assert.True(c.Send());
        });
        Assert.True(call.Send());
        // Waits until the request has reached the server, so the abort hits a call that is really
        // in flight.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount == 1, 5000));
        call.Abort();
        _f.FramesUntil(() => states.Count == 2);

        Assert.Equal([HttpCallState.Aborted, HttpCallState.Finished], states);
        Assert.Equal("second", call.Reply!.BodyText);
        Assert.Null(call.Failure);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_hold_back_the_others()
    {
        using var server = new LoopbackServer(x => x.Respond(200, "OK", "fine"));
        var bad = new HttpCall(server.Url("bad"), HttpVerb.Get, (_, _) => throw new InvalidOperationException("handler broke"));
        var good = _f.Call(server.Url("good"));
        Assert.True(bad.Send() && good.Send());
        // Both calls are done before the single frame below, so the two callbacks fall due
        // together and the throwing one could block the other.
        NetFixture.WorkersIdle();
        _f.Test.Frames(1);

        // Only the good call was made through the fixture, so it alone is recorded.
        Assert.Single(_f.Seen);
        Assert.Contains(_f.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_quitting_flag_nothing_starts_and_nothing_calls_back()
    {
        using var server = new LoopbackServer(x => x.Target == "/stall" ? Never(x) : x.Respond(200, "OK", "late"));
        // Three stages are set up before quitting: one call finished but not yet delivered, one
        // waiting for its answer and one waiting with streaming on.
        var ended = _f.Call(server.Url("ended"));
        Assert.True(ended.Send());
        NetFixture.WorkersIdle(); // its completion waits for a frame
        var inFlight = _f.Call(server.Url("stall"));
        var streamed = _f.Call(server.Url("stall"));
        streamed.FragmentSize = 1024;
        Assert.True(inFlight.Send() && streamed.Send());
        // Counts the finished call too, so both stalled requests are known to be at the server.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount == 3, 5000));

        // Setting the flag takes effect at once: the hub stops, the active count drops to zero and
        // new sends return false, with no frame needed.
        HttpHub.GameQuit = true;
        Assert.False(HttpHub.IsRunning);
        Assert.Equal(0, HttpHub.ActiveCalls);
        Assert.False(_f.Call(server.Url("new")).Send());
        // Frames run for a while to give a stray completion the chance to show up.
        _f.FramesFor(200);

        Assert.Empty(_f.Seen);
        Assert.Equal(3, server.RequestCount);
        // xUnit disposes the test again afterwards, so the fixture has to accept a second Dispose.
        _f.Dispose();
        Assert.False(HttpHub.GameQuit); // the next world starts clean
    }
}
