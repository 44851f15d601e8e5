using System.Diagnostics;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.NetWork.Addr;

namespace Felt.Framework.Tests.Net.Addr;

/// <summary>What an observer was told, in order.</summary>
internal sealed class RecordingObserver : IAddrObserver
{
    public readonly List<string> Calls = [];
    public HelloRecvDataResult? Hello;
    public HelloTcpRecvDataResult? HelloTcp;
    public (int Code, string Info)? Fail;

    public void OnHelloSucc(HelloRecvDataResult result)
    {
        Hello = result;
        Calls.Add("OnHelloSucc");
    }

    public void OnHelloFail(int code, string info)
    {
        Fail = (code, info);
        Calls.Add("OnHelloFail " + code + " " + info);
    }

    public void OnHelloTCPSucc(HelloTcpRecvDataResult result)
    {
        HelloTcp = result;
        Calls.Add("OnHelloTCPSucc");
    }

    public void OnHelloTCPFail(int code, string info)
    {
        Fail = (code, info);
        Calls.Add("OnHelloTCPFail " + code + " " + info);
    }
}

/// <summary>
/// A headless shell world (logging on) with fresh address state, the event reports recorded instead of
/// posted, and frames pumped against real time while HTTP calls run.
/// </summary>
internal sealed class AddrWorld : IDisposable
{
    public AddrWorld()
    {
        Shell = new ShellWorld(delta: 0.02, openLog: true);
        ToolsInit.init();
        ADDR.ResetForTests();
        ADDR.Report = (id, data) => Reports.Add((id, data));
        GlobalManager.deviceId = "device-7";
    }

    public ShellWorld Shell { get; }
    public RecordingObserver Observer { get; } = new();
    public List<(int Id, object? Data)> Reports { get; } = [];

    public void Init(params string[] backUrls) =>
        ADDR.InitConfig(8, "client-1", new List<string>(backUrls), Observer, "0123456789abcdef0123456789abcdef");

    /// <summary>Runs frames a few milliseconds apart until the observer has been told something.</summary>
    public void UntilTold(int maxMilliseconds = 20_000) => FramesUntil(() => Observer.Calls.Count > 0, maxMilliseconds);

    public void FramesUntil(Func<bool> done, int maxMilliseconds = 20_000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("condition not met in " + maxMilliseconds + " ms");
            Shell.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The reports of one event id as text: "{code=2, info=response error, time}" (a time is checked to be
    /// a plausible 32-bit millisecond count and shown by name only), or the text itself.
    /// </summary>
    public List<string> ReportsOf(int id) => Reports.Where(r => r.Id == id).Select(r => Show(r.Data)).ToList();

    private static string Show(object? data) => data switch
    {
        IDictionary<string, object?> map => "{" + string.Join(", ", map.Select(kv => kv.Key == "time" ? ShowTime(kv.Value) : kv.Key + "=" + kv.Value)) + "}",
        string text => "'" + text + "'",
        _ => data?.ToString() ?? "null",
    };

    private static string ShowTime(object? value) => value is int ms && ms is >= 0 and < 120_000 ? "time" : "time=" + value + "?";

    public void Dispose()
    {
        ADDR.ResetForTests();
        Shell.Dispose();
    }
}
