/*
 * Checks the callback contract of WebRequest.GetBytes and GetText against a local server: sharing
 * of requests, order of answers, failures, empty addresses and throwing callbacks. Each test
 * starts downloads, then runs frames through HttpWorld until the expected callbacks have come,
 * because answers are delivered by the frame loop. The processor is a shared instance, so tests
 * also check that it goes idle again once its work is done. The last test makes the same calls
 * from Lua.
 */
using System.Text;
using Felt.Engine;
using Framework.NetWork.Http;
using Xunit;

namespace Felt.Framework.Tests.Net.Http;

public class WebRequestTests : IDisposable
{
    private readonly HttpWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Callers_of_one_address_share_one_request_and_are_answered_in_call_order_even_when_they_join_late()
    {
        var processor = UnityWebRequestProcessor.Instance;
        // The processor is switched on by the first queued call and off again when nothing waits
        // or runs, which the last assertion of this test confirms.
        Assert.False(processor.Enabled); // idle: no per-frame work
        var url = _w.Server.Url("held");
        var order = new List<string>();
        var progress = 0;
        var threads = new HashSet<int>();
        WebRequest.GetBytes(url, b => { order.Add("first " + b?.Length); threads.Add(Environment.CurrentManagedThreadId); }, _ => progress++, 5);
        WebRequest.GetBytes(url, b => order.Add("second " + b?.Length), null, 5);
        // Two callers of one address make one waiting entry, and nothing starts before a frame has
        // run.
        Assert.Equal((1, true), (processor.WaitingCount, processor.Enabled));

        // The request must have reached the server before the third caller comes, otherwise that
        // caller would merely join a waiting entry.
        _w.FramesUntil(() => _w.Server.HitsOf("held") == 1);
        WebRequest.GetBytes(url, b => order.Add("third " + b?.Length), null, 5); // joins the running request next frame
        // These frames give the late caller time to join and progress time to be reported, while
        // the server still holds the answer.
        _w.FramesFor(100);
        Assert.Empty(order);
        Assert.True(progress > 0);

        _w.Server.Release();
        _w.FramesUntil(() => order.Count == 3);
        var size = TestWebServer.Picture.Length;
        Assert.Equal([$"first {size}", $"second {size}", $"third {size}"], order);
        Assert.Equal(1, _w.Server.HitsOf("held"));
        Assert.Equal([Environment.CurrentManagedThreadId], threads); // the frame loop's thread
        Assert.Equal((0, 0, false), (processor.RunningCount, processor.WaitingCount, processor.Enabled));
    }

    /// <summary>
    /// Entries without a scheme are paths on the test server, except "refused", which stands for a
    /// local port where no listener is expected.
    /// </summary>
    public static TheoryData<string> Failures => ["status/404", "status/500", "stall", "reset", "refused", "ftp://127.0.0.1/x"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_download_that_fails_calls_back_with_none(string path)
    {
        var url = path.Contains("://") ? path : path == "refused" ? "http://127.0.0.1:1/" : _w.Server.Url(path);
        var results = new List<object?>();
        // The short time limit is what ends the "stall" case, as that route sends no answer.
        WebRequest.GetBytes(url, b => results.Add(b), null, 0.5f);
        WebRequest.GetText(url, t => results.Add(t), null, 0.5f);
        _w.FramesUntil(() => results.Count == 2);

        Assert.Equal([null, null], results);
        Assert.Empty(_w.Errors);
        Assert.False(UnityWebRequestProcessor.Instance.Enabled);
    }

    [Fact]
    public void An_empty_address_answers_none_before_returning_and_callback_errors_are_logged_without_stopping_the_others()
    {
        var results = new List<string?>();
        WebRequest.GetText("", t => results.Add(t ?? "none"), null, 5);
        // No frame has run yet, so the answer must have come inside the call itself.
        Assert.Equal(["none"], results);

        WebRequest.GetBytes("", _ => throw new InvalidOperationException("empty broke"), null, 5);
        var url = _w.Server.Url("text");
        WebRequest.GetText(url, _ => throw new InvalidOperationException("finish broke"), _ => throw new InvalidOperationException("progress broke"), 5);
        WebRequest.GetText(url, t => results.Add(t), null, 5);
        // Only the last caller adds a result, so a count of two proves that the throwing callbacks
        // before it did not cut it off.
        _w.FramesUntil(() => results.Count == 2);

        Assert.Equal(["none", "plain words"], results);
        var errors = _w.Errors.ToList();
        Assert.StartsWith("GetBytes,empty broke", errors[0]);
        Assert.Contains(errors, e => e.StartsWith("CreateTaskToAdd,finish broke", StringComparison.Ordinal));
        // Progress may be reported any number of times, so the number of lines is left open and
        // just their beginnings are checked.
        Assert.All(errors.Skip(1), e => Assert.True(e.StartsWith("CreateTaskToAdd,", StringComparison.Ordinal) || e.StartsWith("onProcessingAction,progress broke", StringComparison.Ordinal), e));
    }

    [Fact]
    public void Scripts_pass_their_functions_as_the_callbacks()
    {
        _w.Lua($$"""
            fetched = {}
            CS.Framework.NetWork.Http.WebRequest.GetText('{{_w.Server.Url("text")}}', function(t) fetched[#fetched + 1] = t end, nil, 5)
            CS.Framework.NetWork.Http.WebRequest.GetBytes('{{_w.Server.Url("status/404")}}', function(b) fetched[#fetched + 1] = tostring(b) end, nil, 5)
            """);
        // Lua integers arrive as long, hence the cast before comparing.
        _w.FramesUntil(() => (long)_w.Shell.Eval("#fetched")! == 2);

        // The two downloads may finish in either order, so the values are sorted before comparing.
        // The 404 gives the text "nil" because the script passes its missing body through
        // tostring.
        Assert.Equal(["nil", "plain words"], ((NLua.LuaTable)_w.Shell.Eval("fetched")!).Values.Cast<string>().Order(StringComparer.Ordinal));
        Assert.Empty(_w.Errors);
    }
}
