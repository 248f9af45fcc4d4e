/*
 * Checks that work begun on other threads comes back to the main thread while the host runs
 * frames. Log messages and MainThread.Post callbacks from a worker wait for the next step, and
 * await continuations return to the main thread as well. Worker.Run joins its thread, so a test
 * can look at the state between the worker's end and the next frame.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class ThreadingTests
{
    private sealed class Host : Behaviour
    {
        public Func<Task>? Work { get; set; }

        /// <summary>
        /// As async void, the hook returns at its first pending await; a later exception has no
        /// task to be stored in and goes to the synchronization context.
        /// </summary>
        protected override async void OnStarted()
        {
            if (Work is not null)
            {
                await Work();
            }
        }
    }

    [Fact]
    public void WorkerLogMessagesArriveOnTheMainThreadInTheFrame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Text, int Thread)>();
        void OnLog(string text, string stack, LogType type) => seen.Add((text, Environment.CurrentManagedThreadId));
        EngineLog.MessageLogged += OnLog;
        try
        {
            EngineLog.Log("main");
            Assert.Equal(new[] { ("main", mainThread) }, seen);
            Worker.Run(() => EngineLog.LogWarning("worker"));
            Assert.Single(seen);
            host.Step();
            Assert.Equal(new[] { ("main", mainThread), ("worker", mainThread) }, seen);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void PostsRunOncePerFrameAndPostsFromTheDrainWaitAFrame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Assert.True(MainThread.IsMainThread);
        // Starts as true so that the assertion also fails if the worker never sets it.
        var workerIsMain = true;
        Worker.Run(() =>
        {
            workerIsMain = MainThread.IsMainThread;
            MainThread.Post(() =>
            {
                log.Add($"{Time.FrameCount}:first");
                // Posted while the queue is being emptied, so it waits for frame 2; otherwise a
                // callback that keeps posting itself could hold up a frame forever.
                MainThread.Post(() => log.Add($"{Time.FrameCount}:second"));
            });
        });
        Assert.False(workerIsMain);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "1:first" }, log);
        host.Step();
        Assert.Equal(new[] { "1:first", "2:second" }, log);
    }

    [Fact]
    public void AwaitContinuationsComeBackToTheMainThread()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var gate = new ManualResetEventSlim();
        int? continuedOn = null;
        var continuedFrame = 0;
        var b = new GameObject("a").AddComponent<Host>();
        b.Work = async () =>
        {
            // Blocks a pool thread until the gate opens, so the first frame ends before the
            // continuation can run.
            await Task.Run(() => gate.Wait());
            continuedOn = Environment.CurrentManagedThreadId;
            continuedFrame = Time.FrameCount;
        };
        host.Step();
        Assert.Null(continuedOn);
        gate.Set();
        Assert.True(host.RunUntilWithWorkers(() => continuedOn is not null, 2000));
        Assert.Equal(mainThread, continuedOn);
        // Frame 1 was over before the gate opened; the exact frame depends on thread timing, so
        // only the lower bound is checked.
        Assert.True(continuedFrame >= 2);
    }

    [Fact]
    public void FaultedAsyncVoidWorkIsLogged()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                logged.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var b = new GameObject("a").AddComponent<Host>();
            b.Work = async () =>
            {
                // Moves the throw into a continuation, after OnStarted has returned, where a try
                // block around the hook call cannot catch it.
                await Task.Yield();
                throw new InvalidOperationException("async broke");
            };
            host.RunFrames(3);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Contains(logged, t => t.Contains("async broke"));
    }
}
