namespace Felt.Engine;

/// <summary>
/// The stream thread "AudioStreamThread": keeps every playing stream feed's ring filled. Started on
/// the first streamed play. It decodes outside input, so a failure ends that feed, never the thread.
/// It touches only feeds, never the engine.
/// </summary>
internal sealed class AudioStreamer : IDisposable
{
    private readonly object _lock = new();
    private readonly List<StreamFeed> _feeds = [];
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private volatile bool _stopping;

    /// <summary>Main thread: hands a prefilled feed to the stream thread.</summary>
    public void Add(StreamFeed feed)
    {
        lock (_lock)
        {
            _feeds.Add(feed);
            if (_thread == null)
            {
                _thread = new Thread(Run) { Name = "AudioStreamThread", IsBackground = true, Priority = ThreadPriority.AboveNormal };
                _thread.Start();
            }
        }
        _wake.Set();
    }

    /// <summary>Feeds not yet dropped (tests).</summary>
    public int Count
    {
        get { lock (_lock) return _feeds.Count; }
    }

    private void Run()
    {
        var work = new List<StreamFeed>();
        while (!_stopping)
        {
            work.Clear();
            lock (_lock)
            {
                for (var i = _feeds.Count - 1; i >= 0; i--)
                {
                    var f = _feeds[i];
                    // An ended feed is kept while its voice still reads the ring; the voice marks it done.
                    if (f.Done)
                    {
                        _feeds.RemoveAt(i);
                        f.Dispose();
                    }
                    else if (!f.Finished) work.Add(f);
                }
            }
            foreach (var f in work)
            {
                try { f.Fill(); }
                catch (Exception e) { EngineLog.Error("Audio: stream '" + f.Name + "' failed: " + e.Message); f.Done = true; }
            }
            // A ring holds ~0.7 s: waking every 10 ms keeps it nearly full at any pitch.
            _wake.WaitOne(10);
        }
        lock (_lock)
        {
            foreach (var f in _feeds) f.Dispose();
            _feeds.Clear();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread?.Join();
        _wake.Dispose();
    }
}
