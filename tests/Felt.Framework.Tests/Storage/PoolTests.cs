/*
 * Checks the reuse order of ObjectPool and the hand-over between threads in BlockingQueue. The
 * pool is static, so its test counts constructor calls to tell a reused object from a new one. The
 * queue tests run real threads and use timed joins, so a reader that hangs fails the test instead
 * of blocking it.
 */
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Storage;

public class ObjectPoolTests
{
    /// <summary>
    /// Private to this test because ObjectPool keeps separate static state per type argument; using
    /// Pooled elsewhere would upset the exact values expected of Made.
    /// </summary>
    private sealed class Pooled
    {
        public static int Made;
        public Pooled() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void Get_reuses_freed_objects_last_in_first_out_and_creates_when_empty()
    {
        var a = ObjectPool<Pooled>.Get();
        var b = ObjectPool<Pooled>.Get();
        Assert.NotSame(a, b);
        Assert.Equal(2, Pooled.Made);

        ObjectPool<Pooled>.Free(a);
        ObjectPool<Pooled>.Free(b);
        // Must not be stored: otherwise the next Get would return null instead of b.
        ObjectPool<Pooled>.Free(null);

        Assert.Same(b, ObjectPool<Pooled>.Get());
        Assert.Same(a, ObjectPool<Pooled>.Get());
        Assert.NotSame(a, ObjectPool<Pooled>.Get());
        Assert.Equal(3, Pooled.Made);
    }
}

public class BlockingQueueTests
{
    [Fact]
    public void A_reader_on_another_thread_gets_every_item_in_order()
    {
        const int count = 20_000;
        var q = new BlockingQueue<string>();
        var received = new List<string>(count);
        var reader = new Thread(() =>
        {
            while (received.Count < count) received.Add(q.GetItem() ?? "<none>");
        });
        reader.Start();

        var writer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                q.Submit("m" + i);
                if (i % 1000 == 0) Thread.Sleep(1); // let the reader drain and wait again
            }
        });
        writer.Start();

        // Both joins must succeed before received is read, since a List may not be read while
        // another thread adds to it.
        Assert.True(writer.Join(TimeSpan.FromSeconds(20)) && reader.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(Enumerable.Range(0, count).Select(i => "m" + i), received);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Close_frees_a_waiting_reader_with_none_and_the_next_read_waits_again()
    {
        var q = new BlockingQueue<string>();
        var results = new List<string?>();
        using var started = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            started.Set();
            results.Add(q.GetItem());
            results.Add(q.GetItem());
        });
        reader.Start();
        started.Wait();
        Thread.Sleep(50); // the reader is now waiting

        q.Close();
        // A Join that times out is the proof that the second GetItem blocks and Close released
        // just one read.
        Assert.False(reader.Join(TimeSpan.FromMilliseconds(200))); // woken once, then waiting again
        q.Submit("after");

        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal([null, "after"], results);
    }

    [Fact]
    public void After_Close_an_empty_queue_answers_none_at_once_and_Clear_drops_items()
    {
        // With int? the "none" answer is null, which cannot be confused with a queued 0.
        var q = new BlockingQueue<int?>();
        // No reader is waiting yet, so the queue has to remember the Close until the next GetItem.
        q.Close();
        Assert.Null(q.GetItem());

        q.Submit(1);
        q.Submit(2);
        Assert.Equal(2, q.Count);
        q.Clear();
        Assert.Equal(0, q.Count);
        q.Submit(3);
        Assert.Equal(3, q.GetItem());
    }
}
