/*
 * Checks CThreadFastList, a queue that many threads push to and one consumer empties in whole
 * batches. pop_list moves what is queued into a CFastList owned by the consumer, which then walks
 * it with begin and end. Single-threaded tests fix the order, the emptying and the size bound, and
 * the last test runs four producers against one consumer.
 */
namespace Kelvarn.Client.Tests.Core;

public class CThreadFastListTests
{
    /// <summary>
    /// The list goes in by ref and is reused between calls. What it held before must be gone after
    /// pop_list, so the result is just the newly queued items.
    /// </summary>
    private static List<T> Drain<T>(CThreadFastList<T> queue, ref CFastList<T> into)
    {
        queue.pop_list(ref into);
        var items = new List<T>();
        for (var it = into.begin(); it != into.end(); it++)
        {
            items.Add(it.value);
        }

        return items;
    }

    [Fact]
    public void PopListHandsOverInOrderAndLeavesTheQueueEmpty()
    {
        var queue = new CThreadFastList<string>();
        queue.push_back("a", 0);
        queue.push_back("b", 0);
        queue.push_back("c", 0);
        var mine = new CFastList<string>();
        mine.push_back("stale");
        Assert.Equal(new[] { "a", "b", "c" }, Drain(queue, ref mine));
        Assert.Empty(Drain(queue, ref mine));
        queue.push_back("d", 0);
        Assert.Equal(new[] { "d" }, Drain(queue, ref mine));
    }

    /// <summary>
    /// A bound of 2 drops the third push, not the oldest item. Zero or a negative bound means no
    /// limit, and 3 still admits the third item.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "a", "b" })]
    [InlineData(0, new[] { "a", "b", "x" })]
    [InlineData(-1, new[] { "a", "b", "x" })]
    [InlineData(3, new[] { "a", "b", "x" })]
    public void PushBackDropsBeyondTheBound(int maxCount, string[] expected)
    {
        var queue = new CThreadFastList<string>();
        queue.push_back("a", maxCount);
        queue.push_back("b", maxCount);
        queue.push_back("x", maxCount);
        var mine = new CFastList<string>();
        Assert.Equal(expected, Drain(queue, ref mine));
    }

    [Fact]
    public void FourProducersReachOneConsumerWithEachProducersOrderKept()
    {
        const int Producers = 4;
        const int PerProducer = 100_000;
        var queue = new CThreadFastList<(int Producer, int Seq)>();
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            // Producers wait at this gate until all threads are started, so their pushes overlap.
            start.Wait();
            for (int i = 0; i < PerProducer; i++)
            {
                queue.push_back((p, i), 0);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();

        var next = new int[Producers];
        int received = 0;
        var mine = new CFastList<(int Producer, int Seq)>();
        // A lost item would keep the loop below its target count for good; the deadline turns that
        // into a failure.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (received < Producers * PerProducer)
        {
            Assert.True(DateTime.UtcNow < deadline, "consumer timed out");
            queue.pop_list(ref mine);
            for (var it = mine.begin(); it != mine.end(); it++)
            {
                var (producer, seq) = it.value;
                // next[producer] is the sequence number due from that producer, so a lost,
                // repeated or reordered item fails here. Order between producers is left open.
                Assert.Equal(next[producer], seq);
                next[producer]++;
                received++;
            }

            if (mine.size() == 0)
            {
                Thread.Yield();
            }
        }

        threads.ForEach(t => t.Join());
        Assert.All(next, n => Assert.Equal(PerProducer, n));
        Assert.Empty(Drain(queue, ref mine));
    }
}
