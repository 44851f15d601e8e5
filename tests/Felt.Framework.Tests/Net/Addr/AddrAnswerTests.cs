/*
 * Checks what the address client, ADDR, makes of answers that are broken, odd or never come, using
 * scripted HTTP servers in place of a real service. A request test creates an AddrWorld, hands
 * ADDR its URLs, sends Hello or HelloTCP, and waits with UntilTold before it reads the observer's
 * calls, the reports and the log. BadHelloAnswers and BadAnswer share one set of names: the first
 * gives the expected code, the second the server's behaviour, so a new case needs an entry in
 * both. The last test checks the wording of the codes without a server.
 */
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.Framework.Tests.Net.Addr;

public class AddrAnswerTests
{
    /// <summary>
    /// The codes follow the stage at which an answer fails. A body that can't be decoded and one
    /// that decodes to nothing both count as an empty response; text that decodes but gives no
    /// usable record counts as no result, even if just one member has the wrong type.
    /// </summary>
    public static TheoryData<string, int> BadHelloAnswers() => new()
    {
        { "status 500", AddrCodeInfo.RESPONSE_ERROR },
        { "status 404", AddrCodeInfo.RESPONSE_ERROR },
        { "not base64", AddrCodeInfo.RESPONSE_EMPTY },
        { "other key", AddrCodeInfo.RESPONSE_EMPTY },
        { "empty message", AddrCodeInfo.RESPONSE_EMPTY },
        { "not json", AddrCodeInfo.ADDR_NO_RESULT },
        { "json array", AddrCodeInfo.ADDR_NO_RESULT },
        { "wrong member type", AddrCodeInfo.ADDR_NO_RESULT },
        { "error member", AddrCodeInfo.ADDR_RETURN_ERROR },
        { "no result", AddrCodeInfo.ADDR_NO_RESULT },
        { "other challenge", AddrCodeInfo.AUTH_ERROR },
        { "plain challenge", AddrCodeInfo.AUTH_ERROR },
        { "no challenge", AddrCodeInfo.AUTH_ERROR },
        { "reset", AddrCodeInfo.HTTP_STATE_ERROR },
        { "stall", AddrCodeInfo.HTTP_STATE_TIMEOUT },
    };

    /// <summary>
    /// Each kind spoils one thing, so that its code can have only one cause. "status 500", for
    /// instance, carries a complete, valid hello, which shows that the status alone rejects it. The
    /// challenge kinds start from a valid hello too: the client expects its own number back in
    /// coded form, so another number, the right number left uncoded, and no number at all must each
    /// fail.
    /// </summary>
    private static Act BadAnswer(string kind, RawRequest r) => kind switch
    {
        "status 500" => new Act.Answer(500, "Internal Server Error", AddrAnswers.Hello(r)),
        "status 404" => new Act.Answer(404, "Not Found", ""),
        "not base64" => Act.Ok("<html>not base64</html>"),
        "other key" => Act.Ok(new FtDes(new FtDesSettings { Key = "0therK3y" }).FtEncode("{\"cmd\":\"hello\"}")),
        "empty message" => Act.Ok(AddrAnswers.Coded("")),
        "not json" => Act.Ok(AddrAnswers.Coded("cmd=hello")),
        "json array" => Act.Ok(AddrAnswers.Coded("[1,2,3]")),
        "wrong member type" => Act.Ok(AddrAnswers.Hello(r, o => o["gameId"] = "eight")),
        "error member" => Act.Ok(AddrAnswers.Coded("""{"cmd":"hello","error":{"code":7},"result":{}}""")),
        "no result" => Act.Ok(AddrAnswers.Coded("""{"cmd":"hello"}""")),
        "other challenge" => Act.Ok(AddrAnswers.Hello(r, o => o["nicaiCode"] = AddrAnswers.Service.FtEncode("100000"))),
        "plain challenge" => Act.Ok(AddrAnswers.Hello(r, o => o["nicaiCode"] = AddrAnswers.Request(r)["nicaiCode"]!.GetValue<string>())),
        "no challenge" => Act.Ok(AddrAnswers.Hello(r, o => o.Remove("nicaiCode"))),
        "reset" => new Act.Reset(),
        "stall" => new Act.Stall(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadHelloAnswers))]
    public void A_bad_answer_fails_with_its_code_and_the_next_url_is_tried(string kind, int code)
    {
        using var w = new AddrWorld();
        ADDR.RequestTimeoutSeconds = 1f; // the stall ends in a time-out, not a wait
        using var bad = new ScriptedHttpServer(r => BadAnswer(kind, r));
        using var good = new ScriptedHttpServer(r => Act.Ok(AddrAnswers.Hello(r)));
        // The bad server comes first, so the good one is reached only after the first answer has
        // been given up.
        w.Init(bad.BaseUrl, good.BaseUrl);

        ADDR.Hello("SC", null, 1);
        w.UntilTold();

        // A failure with a URL still left to try is reported but not told to the observer, which
        // hears just the final success.
        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        // For "error member" this expects "{code=9, info=addr return error, time}". The time is
        // listed by name only, since its value differs from run to run.
        Assert.Equal(["{code=" + code + ", info=" + AddrCodeInfo.GetInfo(code) + ", time}"], w.ReportsOf(AddrStat.StatHelloFail));
        Assert.Equal(1, w.Shell.Count("HELLO Server & Client Auth OK !!!"));
        Assert.Empty(w.Shell.Errors);
    }

    [Fact]
    public void Status_101_counts_as_finished_and_its_body_is_read()
    {
        // With a single URL there is nothing to fall back on, so a rejected 101 would show up as a
        // failure call.
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(r => new Act.Answer(101, "Switching Protocols", AddrAnswers.Hello(r)));
        w.Init(server.BaseUrl);
        ADDR.Hello("SC", null, 1);
        w.UntilTold();
        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        // This address is found only in the answer's body, so it proves that the body was read and
        // not just the status accepted.
        Assert.Equal("http://sdk.test/", w.Observer.Hello!.GetSDKUrl());
    }

    /// <summary>
    /// The first row holds both an error and a result, and the error must win. A null result counts
    /// the same as a missing one.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"hellotcp","error":"closed","result":{"sdk":"x"}}""", AddrCodeInfo.ADDR_RETURN_ERROR)]
    [InlineData("""{"cmd":"hellotcp"}""", AddrCodeInfo.ADDR_NO_RESULT)]
    [InlineData("""{"cmd":"hellotcp","result":null}""", AddrCodeInfo.ADDR_NO_RESULT)]
    [InlineData("no json", AddrCodeInfo.ADDR_NO_RESULT)]
    [InlineData("", AddrCodeInfo.RESPONSE_EMPTY)]
    public void A_bad_hellotcp_answer_reaches_the_observer_with_its_code(string json, int code)
    {
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(_ => Act.Ok(AddrAnswers.Coded(json)));
        // One URL makes the first failure the final one, so its code goes straight to the
        // observer, such as "OnHelloTCPFail 10 addr not return result" for an answer without a
        // result.
        w.Init(server.BaseUrl);
        ADDR.HelloTCP();
        w.UntilTold();
        Assert.Equal(["OnHelloTCPFail " + code + " " + AddrCodeInfo.GetInfo(code)], w.Observer.Calls);
        Assert.Equal(1, w.Shell.Count("ADDR HelloTCPErrorCallBack code: " + code));
        Assert.Null(ADDR.TcpResult);
    }

    /// <summary>
    /// Each row leaves out one of the three things a request needs and keeps the other two, so the
    /// reason can name only that one.
    /// </summary>
    [Theory]
    [InlineData("", true, true, "ADDR clientId IsNullOrEmpty")]
    [InlineData("client-1", false, true, "ADDR backUrls IsNullOrEmpty")]
    [InlineData("client-1", true, false, "ADDR observer IsNullOrEmpty")]
    public void Without_a_configuration_nothing_is_sent_and_the_caller_gets_the_reason(string clientId, bool urls, bool observer, string reason)
    {
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(r => Act.Ok(AddrAnswers.Hello(r)));
        ADDR.InitConfig(8, clientId, urls ? new List<string> { server.BaseUrl } : new List<string>(), w.Observer, "u");
        // The observer is always passed to InitConfig above, so the row without one has to remove
        // it afterwards.
        if (!observer) ADDR.DestroyObserver();
        Assert.Equal(observer, ADDR.IsHaveObserver());

        var hello = Assert.Throws<InvalidOperationException>(() => ADDR.Hello("SC", null, 1));
        var tcp = Assert.Throws<InvalidOperationException>(ADDR.HelloTCP);

        Assert.Equal(reason + ", please InitConfig first", hello.Message);
        Assert.Equal(reason + ", please InitConfig first", tcp.Message);
        // The report holds the bare reason; the advice to call InitConfig is added only to the
        // exception's message.
        Assert.Equal(["{info=" + reason + "}"], w.ReportsOf(AddrStat.StatHelloException));
        Assert.Equal(["{info=" + reason + "}"], w.ReportsOf(AddrStat.StatHelloTCPException));
        // One report for each refused call and no others, so no start report was made either.
        Assert.Equal(2, w.Reports.Count);
        // Gives a request sent by mistake a few frames to reach the server before the check that
        // none arrived.
        w.Shell.Frames(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Failure_words_cover_the_codes_and_anything_else_is_unknown()
    {
        // Codes 0, 7 and 11 have no words of their own, so the run from 0 to 11 covers the gap in
        // the middle as well as both ends.
        string[] words = [.. Enumerable.Range(0, 12).Select(AddrCodeInfo.GetInfo)];
        Assert.Equal(
        [
            "unknown exception", "response empty", "response error", "http state error", "http state abort", "http state connect timeOut",
            "http state timeOut", "unknown exception", "auth error", "addr return error", "addr not return result", "unknown exception",
        ], words);
        Assert.Equal("unknown exception", AddrCodeInfo.GetInfo(-1));
    }
}
