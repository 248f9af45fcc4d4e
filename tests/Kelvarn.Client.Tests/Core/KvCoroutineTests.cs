/*
 * Covers the main-thread helper that runs queued commands, destroys objects gradually and starts
 * routines, along with two of its users: the decompress job and the tool manager's battery
 * reading. Each test gets its own headless host, and nothing queued runs until that host steps a
 * frame, so the tests queue work, step and then inspect. Reading KvCoroutine.Instance is what
 * brings the helper into being, and routines cannot start before that.
 */
using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public sealed class KvCoroutineTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Wraps a lambda as a queue command, so that tests can record or throw from Execute.
    /// </summary>
    private sealed class Cmd : KvCoroutine.IQueueCmd
    {
        private readonly Action mAction;

        public Cmd(Action action) => mAction = action;

        public void Execute() => mAction();
    }

    /// <summary>
    /// The worker only queues: the list is still empty after Join, and one Step then runs all 1000
    /// commands on the main thread, in order and in the same frame.
    /// </summary>
    [Fact]
    public void CommandsFromAWorkerRunOnTheMainThreadInOrderAtTheEndOfOneFrame()
    {
        var host = KvCoroutine.Instance;
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Index, int Thread, int Frame)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // A for loop shares one variable across its passes, so without this copy the
                // commands would record its later value instead of their own index.
                var index = i;
                host.AddCmd(new Cmd(() => ran.Add((index, Environment.CurrentManagedThreadId, Time.FrameCount))), false);
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        mHost.Step();

        Assert.Equal(Enumerable.Range(0, 1000), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.Single(ran.Select(r => r.Frame).Distinct());
    }

    /// <summary>
    /// The flag picks the queue: true runs one command per frame, false drains everything. In the
    /// first frame "one-a" runs before the drain, and "added" still runs in that frame because it
    /// joined the queue while it was being drained. "one-b" waits for the second.
    /// </summary>
    [Fact]
    public void OnePerFrameQueueAndCommandsAddedWhileDraining()
    {
        var host = KvCoroutine.Instance;
        var trace = new List<string>();
        host.AddCmd(new Cmd(() => trace.Add("one-a")), true);
        host.AddCmd(new Cmd(() => trace.Add("one-b")), true);
        host.AddCmd(new Cmd(() =>
        {
            trace.Add("all");
            host.AddCmd(new Cmd(() => trace.Add("added")), false);
        }), false);

        mHost.Step();
        Assert.Equal(new[] { "one-a", "all", "added" }, trace);
        mHost.Step();
        Assert.Equal(new[] { "one-a", "all", "added", "one-b" }, trace);
    }

    /// <summary>
    /// The exception ends that frame's drain but does not escape Step. The failed command has
    /// already left its queue, so the next frame starts with the one after it.
    /// </summary>
    [Fact]
    public void AFailingCommandLeavesTheRestForTheNextFrame()
    {
        var host = KvCoroutine.Instance;
        var ran = 0;
        host.AddCmd(new Cmd(() => throw new InvalidOperationException("boom")), false);
        host.AddCmd(new Cmd(() => ran++), false);
        mHost.Step();
        Assert.Equal(0, ran);
        mHost.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void SafeDestroyTakesOneObjectPerFrameNewestFirst()
    {
        var host = KvCoroutine.Instance;
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        var gone = new GameObject("gone");
        host.SafeDestroy(gone);
        host.SafeDestroy(a);
        host.SafeDestroy(b);
        host.SafeDestroy(c);
        // Destroyed while still waiting. It was queued first and so comes up last, after c, b and
        // a.
        EngineObject.DestroyImmediate(gone);

        mHost.Step();
        Assert.False(EngineObject.IsAlive(c));
        Assert.True(EngineObject.IsAlive(b));
        mHost.Step();
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(a));
        mHost.Step();
        Assert.False(EngineObject.IsAlive(a));
        // Reaches the entry that is already dead; the step must pass without an exception.
        mHost.Step();
    }

    /// <summary>
    /// Execute returns null and runs nothing while no helper exists, and does so again once its
    /// object is destroyed. With a helper, the part before the first yield runs at once, so 1 is
    /// there before any Step and 2 follows after one.
    /// </summary>
    [Fact]
    public void RoutinesNeedTheSingleton()
    {
        static IEnumerator Count(List<int> into)
        {
            into.Add(1);
            yield return null;
            into.Add(2);
        }

        var steps = new List<int>();
        Assert.Null(KvCoroutine.Execute(Count(steps)));
        Assert.Empty(steps);

        var host = KvCoroutine.Instance;
        Assert.NotNull(KvCoroutine.Execute(Count(steps)));
        Assert.Equal(new[] { 1 }, steps);
        mHost.Step();
        Assert.Equal(new[] { 1, 2 }, steps);

        EngineObject.DestroyImmediate(host.GameObject);
        Assert.Null(KvCoroutine.Execute(Count(steps)));
    }

    [Fact]
    public void DecompressJobRunsAsARoutineAndReportsRisingProgress()
    {
        using var temp = new TempFolder();
        var first = SevenZipTool.Make(temp.Path, "p1", ("a.txt", "A"), ("big.bin", new string('z', 2_000_000)));
        var second = SevenZipTool.Make(temp.Path, "p2", ("sub/b.txt", "B"));
        var job = new DecompressJob(temp.Combine("out"), new List<string> { first, second }, false);
        // The call is made only to create the helper; without it Execute would return null on the
        // next line.
        KvCoroutine.Instance.ToString();
        var routine = KvCoroutine.Execute(job.Execute())!;
        var progress = new List<float>();

        // The condition also samples progress each time it is polled, and stops once the routine
        // has ended.
        Assert.True(mHost.RunUntilWithWorkers(() =>
        {
            progress.Add(job.Progress);
            return !routine.IsRunning;
        }, 2000, 2));

        Assert.True(job.Finished);
        Assert.Null(job.Error);
        Assert.Equal(1f, progress[^1]);
        // Comparing the samples with their sorted copy proves that progress never falls, while
        // equal neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("B", System.IO.File.ReadAllText(temp.Combine("out", "sub", "b.txt")));
        Assert.Equal(2_000_000, new FileInfo(temp.Combine("out", "big.bin")).Length);
    }

    /// <summary>
    /// With no Java bridge the level is 100, on Linux and on Android alike; with a bridge its 42 is
    /// passed through. The frames run first so that the manager can take a reading.
    /// </summary>
    [Fact]
    public void BatteryLevelComesFromThePlatform()
    {
        using (var tool = new ToolScope(RuntimePlatform.LinuxPlayer, null))
        {
            mHost.RunFrames(200, 0.05f);
            Assert.Equal(100, tool.Manager.batteryLevel);
        }
        using (var tool = new ToolScope(RuntimePlatform.Android, new Kelvarn.TestServers.SimulatedChannelSdk("a_b_c") { BatteryLevel = 42 }))
        {
            mHost.RunFrames(110, 0.05f);
            Assert.Equal(42, tool.Manager.batteryLevel);
        }
        using (var tool = new ToolScope(RuntimePlatform.Android, null))
        {
            mHost.RunFrames(110, 0.05f);
            Assert.Equal(100, tool.Manager.batteryLevel);
        }
        // The agent reports a fraction, so it is scaled by 100 and rounded before the comparison.
        Assert.Equal(100, (int)Math.Round(SystemAgent.GetBatteryLevel() * 100.0, MidpointRounding.ToEven));
        Assert.Equal("0", SystemAgent.GetIDFA());
    }

    /// <summary>
    /// Sets the platform and bridge before the manager is first requested, so that it starts under
    /// the chosen setup.
    /// </summary>
    private sealed class ToolScope : IDisposable
    {
        public ToolScope(RuntimePlatform platform, IJavaBridge? bridge)
        {
            Application.Configure(new ApplicationOptions { RootFolder = EngineHost.Current!.DataRoot, Platform = platform });
            PlatformSettings.JavaBridge = bridge;
            KvCoroutine.Instance.ToString();
            Manager = ToolManager.Instance;
        }

        public ToolManager Manager { get; }

        public void Dispose()
        {
            // Destroying the manager stops it from carrying its level into the next scope; the
            // bridge and platform are then put back to the defaults.
            EngineObject.DestroyImmediate(Manager.GameObject);
            PlatformSettings.JavaBridge = null;
            Application.Configure(new ApplicationOptions { RootFolder = EngineHost.Current!.DataRoot, Platform = RuntimePlatform.LinuxPlayer });
        }
    }
}
