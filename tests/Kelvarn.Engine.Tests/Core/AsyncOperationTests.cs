/*
 * Checks when an AsyncOperation reports completion and in which order its handlers and awaiters
 * run. Small nested subclasses expose two ways to finish: Finish, whose effect shows up in a later
 * host.Step, and CompleteNow, which takes effect inside the call. Tests that need frames call Step
 * themselves, so frame numbers are exact. The last two tests race a second thread against the
 * completing one and use counters or events to line the threads up.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class AsyncOperationTests
{
    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Finish only requests completion: IsDone stays false and awaiters stay suspended until
        /// the next host.Step.
        /// </summary>
        public void Done() => Finish();

        /// <summary>
        /// CompleteNow has completed the operation by the time it returns, so no Step is needed.
        /// </summary>
        public void DoneNow() => CompleteNow();
    }

    [Fact]
    public void CompletionHappensInStartOrderOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var first = new TestOperation();
        var second = new TestOperation();
        first.Completed += _ => order.Add("first");
        second.Completed += _ => order.Add("second");
        // The operations finish in reverse on purpose. The order expected below is the one in
        // which they were constructed, so handling them by finish time would fail.
        Worker.Run(() =>
        {
            second.Done();
            first.Done();
        });
        Assert.False(first.IsDone);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.True(first.IsDone);
        Assert.Equal(1f, first.Progress);
        // A late subscriber is called at once.
        var late = false;
        first.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void AwaitingAFinishedOperationContinuesSynchronously()
    {
        using var host = new HeadlessHost();
        var op = new TestOperation();
        op.DoneNow();
        var steps = new List<string>();
        async void Run()
        {
            steps.Add("before");
            // The operation is already complete, so the await does not suspend and "after" comes
            // before "returned". A queued continuation would give before, returned, after.
            await op;
            steps.Add("after");
        }
        Run();
        steps.Add("returned");
        Assert.Equal(new[] { "before", "after", "returned" }, steps);
    }

    [Fact]
    public void AwaitingAPendingOperationContinuesInTheCompletionStep()
    {
        using var host = new HeadlessHost();
        var op = new TestOperation();
        var continued = -1;
        async void Run()
        {
            await op;
            continued = Time.FrameCount;
        }
        Run();
        // This Step runs with the operation unfinished, so the marker stays at -1. Done is called
        // only before the second Step, which is why the continuation sees frame 2.
        host.Step();
        Assert.Equal(-1, continued);
        op.Done();
        host.Step();
        Assert.Equal(2, continued);
    }

    private sealed class FailingOperation : AsyncOperation
    {
        public void Done() => Finish();

        /// <summary>
        /// Throws in the middle of completion, so the test can check that IsDone is still set and
        /// the Completed handlers still run.
        /// </summary>
        protected override void OnCompleting() => throw new InvalidOperationException("completion broke");
    }

    [Fact]
    public void AFailingCompletionIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        // The probe is the witness that frame 1 still reached its late phase despite the
        // exception.
        Probe.AddTo<Probe>(new GameObject("p"), trace, "p");
        var logged = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                logged.Add(text);
            }
        }
        // The event is static, so the handler must come off in the finally block or it would keep
        // collecting messages from later tests.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var op = new FailingOperation();
            var completed = false;
            op.Completed += _ => completed = true;
            op.Done();
            host.Step();
            Assert.True(op.IsDone);
            Assert.True(completed);
            Assert.Contains("1:p:late", trace.Lines);
            Assert.Contains(logged, t => t.Contains("completion broke", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void AHandlerAddedFromAnotherThreadWhileCompletingIsNeverLost()
    {
        using var host = new HeadlessHost();
        const int Rounds = 20000;
        var ops = new TestOperation[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            ops[i] = new TestOperation();
        }
        var calls = new int[Rounds];
        // The two counters form a handshake and start at -1, so neither side passes round 0 early.
        // The worker waits for go to reach i, and the main thread then waits for added to reach i
        // before opening round i + 1.
        var go = -1;
        var added = -1;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < Rounds; i++)
            {
                while (Volatile.Read(ref go) < i)
                {
                }
                // A for loop shares one variable between its lambdas, so the handler needs its own
                // copy to count in the right slot when it is called later.
                var index = i;
                ops[i].Completed += _ => Interlocked.Increment(ref calls[index]);
                Volatile.Write(ref added, i);
            }
        });
        worker.Start();
        // Both sides start each round together, so the add meets the completion.
        for (var i = 0; i < Rounds; i++)
        {
            Volatile.Write(ref go, i);
            // The worker's add may land before, during or after this completion, and each case
            // must lead to exactly one call.
            ops[i].DoneNow();
            var spin = new SpinWait();
            while (Volatile.Read(ref added) < i)
            {
                // The argument -1 turns off the one-millisecond sleep in SpinWait, which would add
                // up over 20000 rounds.
                spin.SpinOnce(-1);
            }
        }
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        // Counts the slots that differ from 1, so a lost handler (0) fails as well as one called
        // twice (2).
        Assert.Equal(0, calls.Count(c => c != 1));
    }

    private sealed class ResultOperation : AsyncOperation
    {
        /// <summary>
        /// Holds OnCompleting open until the worker has queried the awaiter, which makes the short
        /// gap between done flag and result long enough to hit every time.
        /// </summary>
        public readonly ManualResetEventSlim WorkerLooked = new();

        public int Value { get; private set; }

        public void DoneNow() => CompleteNow();

        // The results land here, after the done flag is set.
        protected override void OnCompleting()
        {
            // The timeout keeps a stuck worker from blocking the completing thread forever.
            WorkerLooked.Wait(TimeSpan.FromSeconds(10));
            Value = 42;
        }
    }

    [Fact]
    public void AnAwaitFromAnotherThreadNeverSeesTheOperationBeforeItsResults()
    {
        using var host = new HeadlessHost();
        var op = new ResultOperation();
        var seen = -1;
        using var continued = new ManualResetEventSlim();
        void Continue()
        {
            // A continuation that ran too early would store the default 0 here instead of 42.
            Volatile.Write(ref seen, op.Value);
            continued.Set();
        }
        var worker = new Thread(() =>
        {
            var spin = new SpinWait();
            while (!op.IsDone)
            {
                spin.SpinOnce();
            }
            var awaiter = op.GetAwaiter();
            // Both branches are legal for an awaiter. Whichever is taken, Continue must not run
            // before Value is written.
            if (awaiter.IsCompleted)
            {
                Continue();
            }
            else
            {
                awaiter.OnCompleted(Continue);
            }
            // Set only after the awaiter was queried and the continuation run or registered.
            // Setting it earlier would let the result land first and the test would prove nothing.
            op.WorkerLooked.Set();
        });
        worker.Start();
        op.DoneNow();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(continued.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(42, Volatile.Read(ref seen));
    }
}
