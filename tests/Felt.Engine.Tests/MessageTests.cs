/*
 * Tests calling methods on behaviours by name, directly with SendMessage and BroadcastMessage, and
 * from other threads through the world's Inbox. Direct sends run the receiver before they return,
 * so results are asserted at once. Inbox posts wait in a queue until a frame runs. Receiver
 * records each call it gets, and the log list catches errors and exceptions that the engine
 * reports instead of throwing.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests;

public class MessageTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<(string Text, LogKind Kind)> _log = [];

    public MessageTests() => EngineLog.Notified += (c, _, k) => _log.Add((c, k));

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Its methods are found by name at run time, so renaming one breaks the strings in the tests
    /// and not the build.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Got = [];
        public void Ping() => Got.Add("ping");
        public void Echo(string text) => Got.Add("echo " + text);
        public void Count(int n) => Got.Add("count " + n);
        public void Fail(string _) => throw new InvalidOperationException("handler failed");
    }

    [Fact]
    public void Send_reaches_methods_with_and_without_an_argument()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        o.SendMessage("Ping");
        o.SendMessage("Echo", "hi");
        o.SendMessage("Count", 3);
        o.SendMessage("Ping", "ignored"); // a method without a parameter still gets called
        Assert.Equal(["ping", "echo hi", "count 3", "ping"], r.Got);
    }

    [Fact]
    public void Missing_receivers_are_an_error_only_when_one_is_required()
    {
        var o = new SceneObject("o");
        o.SendMessage("Nobody");
        Assert.DoesNotContain(_log, l => l.Kind == LogKind.Error);
        // The same send becomes a logged error, not an exception, once a receiver is required.
        o.SendMessage("Nobody", 1, requireReceiver: true);
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("Nobody", StringComparison.Ordinal));
    }

    [Fact]
    public void Broadcast_reaches_the_object_and_every_active_descendant()
    {
        var root = new SceneObject("root");
        var rootR = root.AddComponent<Receiver>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childR = child.AddComponent<Receiver>();
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform);
        var offR = off.AddComponent<Receiver>();
        // Switched off only after the component was added, so a live receiver is there to be
        // skipped.
        off.SetActive(false);

        root.BroadcastMessage("Ping");
        Assert.Equal(["ping"], rootR.Got);
        Assert.Equal(["ping"], childR.Got);
        Assert.Empty(offR.Got);
    }

    [Fact]
    public void Inbox_messages_from_another_thread_are_delivered_between_frames()
    {
        var launcher = new SceneObject("Launcher");
        var r = launcher.AddComponent<Receiver>();
        var t = new Thread(() =>
        {
            _t.World.Inbox.Post("Launcher", "Echo", "from android");
            _t.World.Inbox.Post("Launcher", "Ping", "text ignored");
            _t.World.Inbox.Post("Nobody", "Echo", "lost");
            _t.World.Inbox.Post("Launcher", "NoSuchMethod", "x");
            _t.World.Inbox.Post("Launcher", "Fail", "x");
        });
        t.Start();
        // Joining makes sure that the posts are queued before the check, so an empty list proves
        // that posting itself delivers nothing.
        t.Join();
        Assert.Empty(r.Got);
        _t.Frames(1);
        Assert.Equal(["echo from android", "ping"], r.Got);
        // Fail was posted last, after an unknown object and an unknown method, so its exception
        // shows that neither of those stopped the queue.
        Assert.Contains(_log, l => l.Kind == LogKind.Exception && l.Text.Contains("handler failed", StringComparison.Ordinal));
    }
}
