/*
 * Plays one scenario over five frames of a headless host and checks hook order, deferred
 * destruction, a single scene load, a timed routine and a throwing hook. Three probes write to one
 * shared Trace, and the action planted in OnFrameAction requests the destroy in frame 2 and the
 * load in frame 3. RunFrames(5) plays everything before most assertions read the trace, so moving
 * one event can shift what the others expect.
 */
using System.Collections;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Thrower : Probe
    {
        protected override void OnFrame()
        {
            // The base call records the frame line before the throw, so the trace shows that this
            // hook ran in frame 4 too.
            base.OnFrame();
            if (Time.FrameCount == 4)
            {
                throw new InvalidOperationException("probe failure");
            }
        }
    }

    [Fact]
    public void ProbeOverFiveFrames()
    {
        // Each 0.1 s frame holds five fixed steps of 0.02 s, hence 25 fixed calls after five
        // frames.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f, FixedDeltaTime = 0.02f });
        var logged = new List<(string Text, LogType Type)>();
        void OnLog(string text, string stack, LogType type) => logged.Add((text, type));
        EngineLog.MessageLogged += OnLog;
        try
        {
            var trace = new Trace();
            SceneLoader.Register("level", _ => new GameObject("LevelRoot"));
            var loads = new List<(string, LoadSceneMode)>();
            SceneLoader.SceneLoaded += (s, m) => loads.Add((s.Name, m));

            // Added before the probe so that its frame hook runs first; its failure in frame 4
            // then has a later hook it could cut off.
            var thrower = Probe.AddTo<Thrower>(new GameObject("thrower"), trace, "t");
            var go = new GameObject("Keeper");
            var probe = Probe.AddTo<Probe>(go, trace, "p");
            // Creation and enable hooks ran inside the add call, before any frame.
            Assert.Equal(new[] { "0:t:created", "0:t:enabled", "0:p:created", "0:p:enabled" }, trace.Lines);

            var victim = Probe.AddTo<Probe>(new GameObject("victim"), trace, "v");
            var keeper = go;
            // Passing the component keeps its whole object; the next line passes the object
            // itself, and both forms have to survive the load.
            EngineObject.DontDestroyOnLoad(probe);
            EngineObject.DontDestroyOnLoad(thrower.GameObject);
            var temp = new GameObject("Temp");

            var resumedAt = -1;
            IEnumerator Wait()
            {
                yield return new WaitSeconds(0.5f);
                resumedAt = Time.FrameCount;
            }
            probe.StartRoutine(Wait());

            var victimAliveInFrame2 = false;
            probe.OnFrameAction = () =>
            {
                if (Time.FrameCount == 2)
                {
                    EngineObject.Destroy(victim.GameObject);
                    // Read right after the Destroy call, to show that the object stays usable
                    // within the frame.
                    victimAliveInFrame2 = victim.GameObject != null && !victim.IsDestroyed;
                }
                if (Time.FrameCount == 3)
                {
                    SceneLoader.Load("level");
                }
            };

            host.RunFrames(5);

            // First enable before the first fixed and per-frame call.
            Assert.True(trace.IndexOf("1:p:started") < trace.IndexOf("1:p:fixed"));
            Assert.True(trace.IndexOf("1:p:fixed") < trace.IndexOf("1:p:frame"));
            Assert.Equal(1, trace.Count("p", "started"));
            Assert.Equal(5, trace.Count("p", "frame"));
            Assert.Equal(5, trace.Count("p", "late"));
            Assert.Equal(25, trace.Count("p", "fixed"));

            // Destroy requested in frame 2: still there for the rest of frame 2, gone in frame 3.
            Assert.True(victimAliveInFrame2);
            Assert.Contains("2:v:late", trace.Lines);
            Assert.Contains("2:v:destroying", trace.Lines);
            Assert.DoesNotContain("3:v:frame", trace.Lines);
            Assert.True(victim.GameObject == null);
            Assert.False(EngineObject.IsAlive(victim));

            // The single load in frame 3 kept the persistent objects only.
            Assert.Equal(new[] { ("level", LoadSceneMode.Single) }, loads);
            Assert.True(EngineObject.IsAlive(keeper));
            Assert.Same(keeper, GameObject.Find("Keeper"));
            // The variable still holds a reference, but comparing a destroyed object with null
            // gives true.
            Assert.True(temp == null);
            Assert.Equal("level", SceneLoader.ActiveScene.Name);
            Assert.NotNull(GameObject.Find("LevelRoot"));
            Assert.Equal(0, trace.Count("p", "destroying"));

            // 0.5 s of scaled time from time 0 at 0.1 s per frame.
            Assert.Equal(5, resumedAt);

            // The hook that threw in frame 4 was logged; the frame went on for the others and the next frame ran.
            var exception = Assert.Single(logged, l => l.Type == LogType.Exception);
            Assert.Contains("probe failure", exception.Text);
            Assert.True(trace.IndexOf("4:t:frame") < trace.IndexOf("4:p:frame"));
            Assert.Contains("4:p:late", trace.Lines);
            Assert.Contains("5:t:frame", trace.Lines);
        }
        finally
        {
            // The event is static, so the handler is removed even when an assertion fails.
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
