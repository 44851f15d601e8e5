using System.Text.Json.Nodes;
using Felt.AndroidSide;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;
using Felt.Engine;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class CrashReportTests
{
    [Theory]
    [InlineData("false")]
    [InlineData("true")]
    public void A_script_error_reaches_the_crash_reporter_exactly_once(string openLog)
    {
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s =>
        {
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
        var data = JsonNode.Parse((string)JsonNode.Parse(line)!["data"]!)!.AsObject();
        Assert.Equal("demo-7", (string)data["version"]!);
        // The split takes the first "at " of the head: here the one inside "Float error".
        Assert.Equal("XManager SafeDoActionFloatFlo", (string)data["errName"]!);
        Assert.Contains("attempt to index a nil value (local 'seat')", (string)data["errReason"]!);
        Assert.Contains("in function", (string)data["stackTrace"]!); // the Lua traceback leads the trace
        Assert.Single(w.Errors);
        Assert.Equal(6L, w.Eval("frames"));
    }
}
