using Felt.Engine;
using Framework;

namespace Felt.Framework.Tests.Shell;

/// <summary>An Android side that answers from a table and records every call.</summary>
internal sealed class ScriptedAndroid : IAndroidStaticHandler
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<string, Queue<object?>> Answers = [];

    public void Answer(string method, params object?[] answers) => Answers[method] = new Queue<object?>(answers);

    public object? CallStatic(string className, string method, object?[] args, Type returnType)
    {
        Calls.Add(className + "." + method);
        if (Answers.TryGetValue(method, out var q) && q.Count > 0) return q.Count == 1 ? q.Peek() : q.Dequeue();
        if (returnType == typeof(string)) return "";
        return returnType == typeof(void) ? null : Activator.CreateInstance(returnType);
    }
}

/// <summary>A headless world at 0.4 s per frame with a scripted Android side and fresh framework state.</summary>
internal sealed class ShellWorld : IDisposable
{
    public ShellWorld(double delta = 0.4)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "felt-fw-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataPath = DataPath, Clock = new FixedStepClock(delta) });
        World.Time.MaximumDeltaTime = 1f; // frames longer than the default cap
        World.Start();
        AndroidBridge.Register(Android);
        ApplicationConfig.Configure(new FrameworkSettings());
        DDebug.ResetSwitch();
        TimerEvent.Clear();
        EngineLog.Notified += (c, _, k) => Log.Add((k, c));
    }

    public World World { get; }
    public string DataPath { get; }
    public ScriptedAndroid Android { get; } = new();
    public List<(LogKind Kind, string Text)> Log { get; } = [];

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame();
    }

    public void Dispose()
    {
        TimerEvent.Clear();
        AndroidBridge.Register(null);
        World.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
