using System.Diagnostics;
using Felt.Framework.Tests.Shell;
using Framework;
using NLua;

namespace Felt.Framework.Tests.Net.Http;

/// <summary>
/// A headless world with the script host running a main whose "XFramework.Http" and
/// "XFramework.AsyncDownload" tables write every result into Lua lists, and a test web server.
/// Frames are pumped against real time until a condition holds.
/// </summary>
internal sealed class HttpWorld : IDisposable
{
    private const string Main = """
        got = {}
        images = {}
        http = CS.Framework.NetWork.Http.CallCSHttp()
        pictures = CS.Framework.NetWork.Http.CallCSAsyncDownload()
        XFramework = { Http = {}, AsyncDownload = {}, TCPClient = {}, ADDR = {} }
        function XFramework.Http:OnRequestFinished(r)
          got[#got + 1] = table.concat({ tostring(r.Tag), r.RequestState, r.StatusCode, r.Message, tostring(r.IsSuccess), r.DataAsText }, '|')
        end
        function XFramework.AsyncDownload:OnImageDownloadFinished(url, md5, status, tex)
          images[#images + 1] = table.concat({ url, md5, status, tex and (tex.Width .. 'x' .. tex.Height) or 'none' }, '|')
        end
        Main = { Entry = function() end }
        """;

    public HttpWorld(float timeoutSeconds = 1f)
    {
        Shell = new ShellWorld(delta: 0.02, openLog: true);
        ApplicationConfig.Configure(new FrameworkSettings { ScriptHttpTimeoutSeconds = timeoutSeconds, ScriptHttpConnectTimeoutSeconds = timeoutSeconds });
        Shell.Script("Core.Main", Main);
        Shell.Host();
    }

    public ShellWorld Shell { get; }
    public TestWebServer Server { get; } = new();

    /// <summary>What "XFramework.Http" got: tag|state|status|message|success|body.</summary>
    public string[] Records => List("got");

    /// <summary>What "XFramework.AsyncDownload" got: url|urlMd5|status|size or none.</summary>
    public string[] Images => List("images");

    public IEnumerable<string> Errors => Shell.Errors;

    public void Lua(string code) => Shell.Env!.Run(code);

    /// <summary>Runs frames (a few milliseconds apart) until the condition holds.</summary>
    public void FramesUntil(Func<bool> done, int maxMilliseconds = 15_000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("condition not met in " + maxMilliseconds + " ms");
            Shell.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public void FramesFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Shell.Frames(1);
            Thread.Sleep(2);
        }
    }

    private string[] List(string name) => [.. ((LuaTable)Shell.Eval(name)!).Values.Cast<string>()];

    public void Dispose()
    {
        Shell.Dispose();
        Server.Dispose();
    }
}
