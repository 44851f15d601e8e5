/*
 * Follows script errors from a failing Lua Update function, through the framework's log handling,
 * to the reports handed to the Android side. Each test launches a world the way the client does,
 * with a Core.Main script that fails in a chosen pattern, then runs frames and counts the reports.
 * Time comes from the fixed frame delta, so the limits per minute can be tested without waiting.
 * The first test writes to a real report file, while the others read the calls recorded by the
 * scripted Android.
 */
using System.Text.Json.Nodes;
using Felt.AndroidSide;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;
using Felt.Engine;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class CrashReportTests
{
    /// <summary>
    /// The report must be the same whether ordinary logging is on or off.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("true")]
    public void A_script_error_reaches_the_crash_reporter_exactly_once(string openLog)
    {
        // Scripts and the Android side are set up in beforeStart, which runs just before the world
        // starts; launching without Core.Main in place would be too late to add it.
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s =>
        {
            // The failing statement is on the sixth line of this text, which is why the expected
            // error name contains Core.Main:6. Adding or removing a line above it changes that
            // number.
            s.Script("Core.Main", """
                XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
                frames = 0
                Main = { Entry = function() CS.Framework.ExceptionObserver.SetVersionInfo('demo-7') end }
                Updater = { Update = function()
                    frames = frames + 1
                    if frames == 3 then local seat = nil; return seat.player end
                end }
                """);
            AndroidStandIn.Register(new AndroidSideOptions
            {
                DataPath = s.DataPath,
                PackagedContentPath = s.PackagedPath,
                OpenLog = openLog,
                EchoCrashReports = false,
            }, s.World.Inbox);
        });

        w.Frames(6);

        var file = Path.Combine(w.DataPath, AndroidStandIn.CrashReportFile);
        var line = Assert.Single(File.ReadAllLines(file));
        // The report is JSON inside JSON: data is a string that has to be parsed a second time.
        var data = JsonNode.Parse((string)JsonNode.Parse(line)!["data"]!)!.AsObject();
        Assert.Equal("demo-7", (string)data["version"]!);
        Assert.Equal("XManager SafeDoActionFloatFloat error,Core.Main:6: attempt to index a nil value (local 'seat')", (string)data["errName"]!);
        Assert.Contains("attempt to index a nil value (local 'seat')", (string)data["errReason"]!);
        Assert.Contains("in function", (string)data["stackTrace"]!); // the Lua traceback leads the trace
        Assert.Single(w.Errors);
        // The error in frame 3 must not stop the updates, so the counter reaches 6. Lua integers
        // arrive as long.
        Assert.Equal(6L, w.Eval("frames"));
    }

    [Fact]
    public void An_error_in_every_frame_is_reported_once_and_its_count_at_quit()
    {
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s => s.Script("Core.Main", """
            XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
            Main = { Entry = function() end }
            Updater = { Update = function() local seat = nil; return seat.player end }
            """));

        // At 0.02 s a frame this is 12 seconds with the same error in each frame, and one report
        // has gone out by then.
        w.Frames(600);
        Assert.Single(Reports(w));
        // Quitting sends the summary. Its 600 counts the first, already reported error too, and it
        // keeps the same error name so the two can be matched.
        w.World.Quit();

        var reports = Reports(w);
        Assert.Equal(2, reports.Count);
        Assert.Equal((string)reports[0]["errName"]!, (string)reports[1]["errName"]!);
        Assert.StartsWith("repeated 600 times this start: ", (string)reports[1]["errReason"]!);
    }

    [Fact]
    public void Distinct_errors_leave_at_most_five_a_minute_and_the_rest_follow_as_the_limit_allows()
    {
        // One frame lasts a second here, so frame counts can be read as seconds. The number in
        // each message makes the eight errors distinct.
        using var w = new ShellWorld(1.0, launch: true, beforeStart: s => s.Script("Core.Main", """
            XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
            frame = 0
            Main = { Entry = function() end }
            Updater = { Update = function() frame = frame + 1; if frame <= 8 then error('distinct ' .. frame) end end }
            """));

        w.Frames(10); // 10 s: eight distinct errors, five reported
        Assert.Equal(5, Reports(w).Count);
        w.Frames(60); // past the minute: the three held back go out
        Assert.Equal(8, Reports(w).Count);
        // Eight different names show that no held-back error was lost or sent twice.
        Assert.Equal(8, Reports(w).Select(r => (string)r["errName"]!).Distinct().Count());
    }

    /// <summary>
    /// Picks the crash reports out of the recorded Android calls and parses the JSON in their
    /// second argument. Other messages sent through onUnityMsg are left out.
    /// </summary>
    private static List<JsonObject> Reports(ShellWorld w) => w.Android.CallsWithArgs
        .Where(c => c.Method == "onUnityMsg" && (string)c.Args[0]! == "bugly_error_msg")
        .Select(c => JsonNode.Parse((string)c.Args[1]!)!.AsObject())
        .ToList();
}
