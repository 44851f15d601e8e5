/*
 * Checks WebFetch against a scripted loopback server and against files in the test world's data
 * folder. A fetch is finished in one of two ways: Send followed by frames pumped through
 * NetFixture, or Wait, which blocks and needs no frame. xUnit builds a new instance of the class
 * for each test, so each one has its own fixture and world, torn down in Dispose.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Net;

public class WebFetchTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Host : Behaviour;

    [Fact]
    public void A_routine_waits_on_a_fetch_and_gets_bytes_and_text_on_the_main_thread()
    {
        // The last character takes two bytes in UTF-8, so the later checks can tell raw bytes
        // (0xC3, 0xA9) from decoded text.
        using var server = new LoopbackServer(x => x.Respond(200, "OK", "pic\u00e9"));
        var fetch = new WebFetch(server.Url("avatar.png")) { TimeoutSeconds = 10 };
        var log = new List<string>();
        fetch.Completed += r => log.Add("completed on " + (Environment.CurrentManagedThreadId == _f.MainThread ? "main" : "worker"));
        IEnumerator Body()
        {
            yield return fetch;
            log.Add("resumed with " + fetch.Text);
        }
        // The routine starts first and so waits on a fetch that has not been sent yet; completion
        // has to resume it all the same.
        new SceneObject("host").AddComponent<Host>().StartRoutine(Body());
        fetch.Send();
        // No frame has run since Send, so the fetch must still be open however quickly the server
        // answers.
        Assert.False(fetch.IsDone);
        _f.FramesUntil(() => log.Count == 2);

        Assert.Equal(["completed on main", "resumed with pic\u00e9"], log);
        Assert.Equal([(byte)'p', (byte)'i', (byte)'c', 0xC3, 0xA9], fetch.Bytes);
        Assert.Equal((false, 200, 1f), (fetch.HasFailed, fetch.StatusCode, fetch.Progress));
    }

    /// <summary>
    /// The last column only has to occur somewhere in FailureText. The status is 0 for every
    /// transport failure, even for "too-large-body", where the server did answer 200.
    /// </summary>
    public static TheoryData<string, FetchFailureKind, int, string> Failures => new()
    {
        { "status", FetchFailureKind.Status, 404, "HTTP 404 Not Found" },
        { "stall", FetchFailureKind.Transport, 0, "request timed out" },
        { "refused", FetchFailureKind.Transport, 0, "" },
        { "unsupported", FetchFailureKind.Transport, 0, "unsupported address: ftp://example.com/x" },
        { "empty", FetchFailureKind.Transport, 0, "empty address" },
        { "missing-file", FetchFailureKind.Transport, 0, "no such file: " },
        { "too-large-file", FetchFailureKind.Transport, 0, "larger than 4 bytes" },
        { "too-large-body", FetchFailureKind.Transport, 0, "larger than 4 bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_fetches_say_why_and_bring_no_bytes(string scenario, FetchFailureKind kind, int status, string text)
    {
        // A stalled answer waits forever, so only the fetch's own timeout can end it. The body
        // "no" is within the 4-byte limit, so the 404 case fails for its status and not for its
        // size; "0123456789" exceeds the limit.
        using var server = new LoopbackServer(x => scenario == "stall" ? Task.Delay(Timeout.Infinite) : x.Respond(scenario == "status" ? 404 : 200, scenario == "status" ? "Not Found" : "OK", scenario == "too-large-body" ? "0123456789" : "no"));
        var file = Path.Combine(_f.Test.DataPath, "five.bin");
        File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        // "status", "stall" and "too-large-body" fall through to the server's address; the other
        // scenarios don't use the server.
        var address = scenario switch
        {
            "refused" => LoopbackServer.ClosedPortUrl(),
            "unsupported" => "ftp://example.com/x",
            "empty" => "",
            "missing-file" => Path.Combine(_f.Test.DataPath, "nothing-here.bin"),
            "too-large-file" => file,
            _ => server.Url(scenario),
        };
        // The limit is one byte less than the five-byte file. The 0.3 s timeout ends the stall
        // long before FramesUntil gives up after 10 s.
        var fetch = new WebFetch(address) { TimeoutSeconds = 0.3f, MaxBytes = 4 };
        fetch.Send();
        _f.FramesUntil(() => fetch.IsDone);

        Assert.Equal((kind, status), (fetch.FailureKind, fetch.StatusCode));
        Assert.Contains(text, fetch.FailureText, StringComparison.Ordinal);
        Assert.True(fetch.HasFailed);
        Assert.Null(fetch.Bytes);
        Assert.Null(fetch.Text);
    }

    [Fact]
    public void Local_paths_and_file_addresses_are_read_and_wait_completes_without_a_frame()
    {
        // The space in the folder name forces %20 into the file address, so the fetch must decode
        // it to find the file.
        var folder = Path.Combine(_f.Test.DataPath, "packaged content");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "core.oxq.data");
        // WriteAllText encodes the leading U+FEFF as the bytes EF BB BF. Text must come back
        // without the mark, while Bytes must match the file with it.
        File.WriteAllText(file, "\uFEFFscript body");
        var byPath = new WebFetch(file);
        var byUrl = new WebFetch(new Uri(file).AbsoluteUri);
        Assert.StartsWith("file:///", byUrl.Address);
        Assert.Contains("%20", byUrl.Address);
        var completions = 0;
        byPath.Completed += _ => completions++;

        Assert.True(byPath.Wait()); // sends, blocks, completes here: no frame runs
        Assert.True(byUrl.Wait(5000));
        Assert.Equal(0, GameTime.FrameCount);
        Assert.Equal(1, completions);
        Assert.True(byPath.IsLocal && byUrl.IsLocal);
        Assert.Equal("script body", byPath.Text);
        Assert.Equal(File.ReadAllBytes(file), byUrl.Bytes);

        _f.Test.Frames(2);
        Assert.Equal(1, completions); // the queued hand-over finds it done
    }

    [Fact]
    public void A_network_fetch_can_be_waited_on_and_after_the_quitting_flag_only_files_still_work()
    {
        using var server = new LoopbackServer(x => x.Respond(200, "OK", "remote"));
        var first = new WebFetch(server.Url("a")) { TimeoutSeconds = 5 };
        Assert.True(first.Wait(10_000));
        Assert.Equal("remote", first.Text);

        var file = Path.Combine(_f.Test.DataPath, "late.txt");
        File.WriteAllText(file, "still readable");
        // Set only after the first fetch has ended, while the server still listens, so the failure
        // of the next remote fetch comes from the flag and not from the network.
        HttpHub.GameQuit = true;
        var remote = new WebFetch(server.Url("b"));
        remote.Send();
        var local = new WebFetch(file);
        local.Send();
        _f.FramesUntil(() => local.IsDone);

        Assert.True(remote.IsDone);
        Assert.Equal("the HTTP client has stopped", remote.FailureText);
        Assert.Equal("still readable", local.Text);
        // Only the request for "a" arrived: the fetch made after quitting failed without sending
        // its request.
        Assert.Single(server.Requests);
    }
}
