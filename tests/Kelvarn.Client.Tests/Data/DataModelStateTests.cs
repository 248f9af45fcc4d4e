/*
 * Runs two headless hosts on two threads and checks that the scene, clock and pools set up in one
 * do not show in the other. Each thread fills its own host, waits at a barrier, then records what
 * it sees for the main thread to compare.
 */
using Kelvarn.Data;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Data;

public sealed class DataModelStateTests
{
    private sealed record Seen(DataModelState State, Kelvarn.Game.SceneManager? Scene, float Now, int Lists, int PooledPairs);

    /// <summary>Each host runs on its own thread with a flow of its own, as two games in one process would.</summary>
    [Fact]
    public void TwoHostsSideBySideSeeNothingOfEachOthersDataState()
    {
        using var bothReady = new Barrier(2);
        var seen = new Seen[2];
        void Run(int n)
        {
            using var host = new HeadlessHost();
            var scene = new DataScene().Hub;
            EntityTime.clock = () => 100f * (n + 1);
            KvKeyValuePool.Clear();
            // Host 0 takes one list and host 1 two, so the pool counts differ. ToList takes them
            // all before any is returned; otherwise one list could be handed out again.
            var lists = Enumerable.Range(0, n + 1).Select(_ => KvKeyValuePool.GetListValue()).ToList();
            lists.ForEach(l => l.AddValue("k", n));
            lists.ForEach(l => l.Destory());
            // Both worlds are filled before either reads, so shared state would show the other's writes.
            bothReady.SignalAndWait();
            seen[n] = new Seen(DataModelState.Current, SceneHelper.hub, EntityTime.now, KvKeyValuePool.ListCount,
                KvKeyValuePool.valuePools.Count);
            Assert.Same(scene, seen[n].Scene);
            // Holds both hosts open until both have read, since leaving Run disposes the host.
            bothReady.SignalAndWait();
        }

        Thread[] threads;
        // Keeps the new threads from inheriting this thread's execution context and its
        // async-local values. Start has to run inside the block, because the context is captured
        // there.
        using (ExecutionContext.SuppressFlow())
        {
            threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
            foreach (var thread in threads)
            {
                thread.Start();
            }
        }
        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        }

        Assert.NotSame(seen[0].State, seen[1].State);
        Assert.NotSame(seen[0].Scene, seen[1].Scene);
        Assert.Equal((100f, 1, 1), (seen[0].Now, seen[0].Lists, seen[0].PooledPairs));
        Assert.Equal((200f, 2, 2), (seen[1].Now, seen[1].Lists, seen[1].PooledPairs));
    }
}
