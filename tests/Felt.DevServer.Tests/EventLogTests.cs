/*
 * Posts event records to the report endpoint and reads the resulting log file back from disk.
 * PostAsync sends a body and returns the status, and Lines gives what has been written so far. The
 * tests cover the form of a line, many posts at once, and bodies that must leave no trace.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Felt.DevServer.Tests;

public class EventLogTests : DevServicesHost
{
    /// <summary>
    /// With $$ only doubled braces insert values, so the JSON braces stay literal. param1 goes in
    /// unescaped: pass nothing that JSON would need to escape.
    /// </summary>
    private static string Record(int eventId, string param1 = "") => $$"""
        {
          "cloud_id": 103, "game_id": 8, "user_id": 42,
          "client_id": "Android_6.100_oxGuest,facebook.googleplay.0-hall8.googleplay.texas",
          "device_id": "dev-1", "phone_maker": "", "phone_model": "", "phone_carrier": "", "network_type": "none",
          "event_time": 1734900000000, "event_id": {{eventId}}, "ip": "",
          "event_params": { "appVersion": 5.319, "LVersion": "1.0.0", "param1": "{{param1}}", "param2": "", "param3": "" }
        }
        """;

    private async Task<HttpStatusCode> PostAsync(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "text/plain");
        using HttpResponseMessage response = await Http.PostAsync(Url("api/bilog5/report"), content);
        return response.StatusCode;
    }

    /// <summary>
    /// A log file that does not exist yet counts as empty, so this also works before the first
    /// accepted record.
    /// </summary>
    private string[] Lines() => File.Exists(Services.EventLogPath)
        ? File.ReadAllLines(Services.EventLogPath)
        : [];

    [Fact]
    public async Task Each_record_is_one_compact_json_line_in_order_of_members()
    {
        Assert.Equal(HttpStatusCode.OK, await PostAsync(Record(99990001, "SocketException: ConnectionRefused — é")));

        string line = Assert.Single(Lines());
        // The record was posted indented over several lines; this prefix shows that the whitespace
        // is gone.
        Assert.StartsWith("{\"cloud_id\":103,\"game_id\":8,\"user_id\":42,\"client_id\":", line);
        using JsonDocument record = JsonDocument.Parse(line);
        Assert.Equal(99990001, record.RootElement.GetProperty("event_id").GetInt32());
        Assert.Equal("SocketException: ConnectionRefused — é", record.RootElement.GetProperty("event_params").GetProperty("param1").GetString());
        Assert.Equal(
            ["cloud_id", "game_id", "user_id", "client_id", "device_id", "phone_maker", "phone_model", "phone_carrier", "network_type", "event_time", "event_id", "ip", "event_params"],
            record.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task Concurrent_posts_each_land_whole_on_their_own_line()
    {
        // Padding grows from 0 to 1,950 characters, so the lines differ in length; interleaved
        // writes would break the JSON parsing below.
        HttpStatusCode[] results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => PostAsync(Record(80000000 + i, new string('x', i * 50)))));
        Assert.All(results, status => Assert.Equal(HttpStatusCode.OK, status));

        // Arrival order is open, so ids are sorted first. Equality with the full range then rules
        // out lost and doubled records alike.
        int[] ids = Lines().Select(line => JsonDocument.Parse(line).RootElement.GetProperty("event_id").GetInt32()).Order().ToArray();
        Assert.Equal(Enumerable.Range(80000000, 40), ids);
    }

    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("event_id=1", HttpStatusCode.BadRequest)]
    [InlineData("[1,2,3]", HttpStatusCode.BadRequest)]
    [InlineData("{\"event_id\":1", HttpStatusCode.BadRequest)]
    [InlineData("huge", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_that_are_not_one_record_are_refused_and_not_written(string body, HttpStatusCode status)
    {
        // The marker becomes a 70,010-byte body that is valid JSON, so only its size can get it
        // refused.
        if (body == "huge") body = "{\"pad\":\"" + new string('x', 70_000) + "\"}";
        Assert.Equal(status, await PostAsync(body));
        Assert.Empty(Lines());

        // A good record afterwards must be the sole line, which shows that the refusal neither
        // wrote anything nor blocked the log.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(Record(1)));
        Assert.Single(Lines());
    }
}
