/*
 * Checks how the JSON of hello and hellotcp answers becomes records, without any server or
 * request. Most cases pass through Result, which wraps the members under test in a successful
 * hello answer and returns the parsed result. The tests then read the record's getters and fields,
 * including the fallbacks for members that are missing or written in another type.
 */
using Framework;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.Framework.Tests.Net.Addr;

public class AddrRecordTests
{
    /// <summary>
    /// Takes only the result's own JSON: {"cdn":"x"} is parsed as
    /// {"cmd":"hello","result":{"cdn":"x"}}. The input must therefore be a complete JSON value.
    /// </summary>
    private static HelloRecvDataResult Result(string resultJson)
    {
        ToolsInit.init();
        var answer = HelloRecvData.Parse<HelloRecvData>("""{"cmd":"hello","result":""" + resultJson + "}");
        Assert.NotNull(answer);
        Assert.False(answer.HasError);
        return answer.result!;
    }

    [Fact]
    public void Without_cdns_the_cdn_list_is_the_single_cdn_and_stays_the_same_list()
    {
        var result = Result("""{"cdn":"http://cdn.test/"}""");
        var cdns = result.GetCDNS();
        Assert.Equal(["http://cdn.test/"], cdns);
        Assert.Same(cdns, result.GetCDNS());

        // When both are present, cdns wins and the single cdn is not added to it. With neither,
        // the list is empty rather than null.
        Assert.Equal(["a", "b"], Result("""{"cdn":"x","cdns":["a","b"]}""").GetCDNS());
        Assert.Empty(Result("{}").GetCDNS());
    }

    /// <summary>
    /// The entries of conn are read by position: host, port, then wss port. A missing entry, or one
    /// that isn't a whole number such as "port" or 1.5, gives 0, and a missing host gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("""["game.test", 27181, 443]""", "game.test", 27181, 443)]
    [InlineData("""["10.0.0.2", "27181", "0"]""", "10.0.0.2", 27181, 0)]
    [InlineData("""["h"]""", "h", 0, 0)]
    [InlineData("""["h", "port", 1.5]""", "h", 0, 0)]
    [InlineData("[]", "", 0, 0)]
    public void The_game_server_comes_from_conn_whether_strings_or_numbers(string conn, string host, int port, int wss)
    {
        var hello = Result("""{"conn":""" + conn + "}");
        Assert.Equal((host, port, wss), (hello.GetTCPUrl(), hello.GetTCPPort(), hello.GetWSSPort()));

        var tcp = HelloTcpRecvData.Parse<HelloTcpRecvData>("""{"cmd":"hellotcp","result":{"sdk":"s","cdn":"c","conn":""" + conn + "}}")!.result!;
        Assert.Equal((host, port, wss, "s", "c"), (tcp.GetTCPUrl(), tcp.GetTCPPort(), tcp.GetWSSPort(), tcp.GetLoginUrl(), tcp.GetCDNUrl()));
    }

    /// <summary>
    /// The lengths lie above the 32-bit range, so narrowing them to int would break this test. The
    /// number 1 is read as a true clientOk, and the clientFlags object is kept as its JSON text.
    /// </summary>
    [Fact]
    public void The_update_members_and_the_pass_through_values_keep_their_content()
    {
        var r = Result("""
            {"sdk":"s","clientId":"c","gameId":8,"clientOk":1,"clientFlags":{"vip":[1,2]},"clientPayChannel":"store","clientLogin":3,
             "scUpdate":"u","md5Raw":{"a":"1"},"zipUpdate":{"common/Core":"common/Core/x.zip"},"zipUpdateLen":{"common/Core":5000000000},
             "zipUpdateLenTotal":5000000001}
            """);
        Assert.Equal(("s", "c", 8, true, "u"), (r.GetSDKUrl(), r.clientId, r.gameId, r.clientOk, r.scUpdate));
        Assert.Equal("""{"vip":[1,2]}""", r.clientFlags);
        Assert.Equal("store", r.clientPayChannel);
        Assert.Equal(3L, r.clientLogin);
        Assert.Equal("1", r.md5Raw!["a"]);
        Assert.Equal("common/Core/x.zip", r.zipUpdate!["common/Core"]);
        Assert.Equal(5_000_000_000L, r.zipUpdateLen!["common/Core"]);
        Assert.Equal(5_000_000_001L, r.zipUpdateLenTotal);
        Assert.False(Result("""{"clientOk":false,"clientFlags":null}""").clientOk);
    }

    /// <summary>
    /// What counts is that the member is there, not what it holds, so null and an empty object are
    /// failures too.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"hello","error":null}""", true)]
    [InlineData("""{"cmd":"hello","error":{}}""", true)]
    [InlineData("""{"cmd":"hello"}""", false)]
    public void Any_error_member_marks_a_failure(string json, bool hasError) =>
        Assert.Equal(hasError, HelloRecvData.Parse<HelloRecvData>(json)!.HasError);
}
