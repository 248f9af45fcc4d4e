/*
 * Checks when routines start, resume and end by stepping a headless host and comparing frame
 * numbers. StartRoutine runs the body at once up to its first yield, so logs can begin in frame 0,
 * and each step then resumes the routines whose wait is over. Where a wait is given in seconds,
 * FrameDelta is 0.1 s so that it maps to an exact frame. The empty Host component gives the
 * routines an owner.
 */
using System.Collections;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void FirstStepRunsInsideStartAndYieldsResumeOnTheirFrames()
    {
        using var h = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var b = new GameObject("r").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        var op = new TestOperation();
        IEnumerator Inner()
        {
            log.Add($"{Time.FrameCount}:inner");
            yield return null;
            log.Add($"{Time.FrameCount}:inner-done");
        }
        IEnumerator Outer()
        {
            log.Add($"{Time.FrameCount}:start");
            yield return null;
            log.Add($"{Time.FrameCount}:next");
            // The nested enumerator starts in the frame that yields it, and the outer one goes on
            // in the frame it ends: 1:next and 1:inner, then 2:inner-done and 2:after-inner.
            yield return Inner();
            log.Add($"{Time.FrameCount}:after-inner");
            yield return new WaitUntil(() => flag);
            log.Add($"{Time.FrameCount}:until");
            yield return op;
            log.Add($"{Time.FrameCount}:op");
            yield return new WaitRealSeconds(0.25f);
            log.Add($"{Time.FrameCount}:real");
        }
        var handle = b.StartRoutine(Outer());
        Assert.Equal(new[] { "0:start" }, log);
        Assert.True(handle.IsRunning);
        h.RunFrames(3);
        Assert.Equal(new[] { "0:start", "1:next", "1:inner", "2:inner-done", "2:after-inner" }, log);
        // Frame 3 passed with the condition false, so the routine goes on in frame 4.
        flag = true;
        h.Step();
        Assert.Equal("4:until", log[^1]);
        // Frame 5 passes with the operation unfinished; Done is called between frames, so the
        // routine resumes in frame 6.
        h.Step();
        op.Done();
        h.Step();
        Assert.Equal("6:op", log[^1]);
        // The 0.25 s wait began in frame 6. Scaled time now stands still, but real time adds 0.1 s
        // a frame: 0.2 s by frame 8 is too short, 0.3 s by frame 9 is enough.
        Time.TimeScale = 0f;
        h.RunFrames(2);
        Assert.Equal("6:op", log[^1]);
        h.Step();
        Assert.Equal("9:real", log[^1]);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScale()
    {
        using var h = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var b = new GameObject("r").AddComponent<Host>();
        var resumed = -1;
        IEnumerator Wait()
        {
            yield return new WaitSeconds(0.5f);
            resumed = Time.FrameCount;
        }
        // Each frame adds 0.1 * 0.5 = 0.05 s of scaled time, so 0.5 s takes ten frames and nine
        // must not be enough.
        Time.TimeScale = 0.5f;
        b.StartRoutine(Wait());
        h.RunFrames(9);
        Assert.Equal(-1, resumed);
        h.Step();
        Assert.Equal(10, resumed);
    }

    [Fact]
    public void RoutinesEndWithTheirComponentOrObjectButNotWhenDisabled()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("r");
        var b = go.AddComponent<Host>();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var disabledOne = b.StartRoutine(Tick());
        b.Enabled = false;
        h.RunFrames(2);
        // One tick inside StartRoutine and one in each of the two frames, although the component
        // is disabled.
        Assert.Equal(3, ticks);
        Assert.True(disabledOne.IsRunning);

        // Unlike disabling the component, deactivating the object ends the routine at once,
        // without a step.
        go.SetActive(false);
        Assert.False(disabledOne.IsRunning);
        go.SetActive(true);
        b.Enabled = true;

        var a = b.StartRoutine(Tick());
        var c = b.StartRoutine(Tick());
        b.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(c.IsRunning);
        b.StopAllRoutines();
        Assert.False(c.IsRunning);

        var d = b.StartRoutine(Tick());
        // Destruction is deferred, so the routine counts as running until the next step removes
        // the component.
        EngineObject.Destroy(b);
        Assert.True(d.IsRunning);
        h.Step();
        Assert.False(d.IsRunning);
        Assert.Null(go.GetComponent<Host>());
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        using var h = new HeadlessHost();
        var b = new GameObject("r").AddComponent<Host>();
        var logged = new List<(string, LogType)>();
        void OnLog(string text, string stack, LogType type) => logged.Add((text, type));
        EngineLog.MessageLogged += OnLog;
        try
        {
            IEnumerator Fails()
            {
                // This yield moves the failure to the resume in frame 1, so the exception is
                // raised inside the host's step and not in StartRoutine.
                yield return null;
                throw new InvalidOperationException("routine broke");
            }
            var handle = b.StartRoutine(Fails());
            h.Step();
            Assert.False(handle.IsRunning);
            Assert.Contains(logged, l => l.Item2 == LogType.Exception && l.Item1.Contains("routine broke"));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void YieldingARoutineWaitsForItsEnd()
    {
        using var h = new HeadlessHost();
        var b = new GameObject("r").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            log.Add($"{Time.FrameCount}:child");
        }
        IEnumerator Parent()
        {
            // The child yields in frames 0 and 1 and ends in frame 2; the parent resumes in that
            // same frame, after the child's line.
            yield return b.StartRoutine(Child());
            log.Add($"{Time.FrameCount}:parent");
        }
        b.StartRoutine(Parent());
        h.RunFrames(3);
        Assert.Equal(new[] { "2:child", "2:parent" }, log);
    }

    [Fact]
    public void AWaitOfNoNumberOfSecondsWaitsOneFrame()
    {
        using var h = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var b = new GameObject("r").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Wait()
        {
            // Comparisons with NaN are false, so a plain check of elapsed against wanted time
            // would never pass; the wait has to end after one frame instead.
            yield return new WaitSeconds(float.NaN);
            log.Add($"{Time.FrameCount}:scaled");
            yield return new WaitRealSeconds(float.NaN);
            log.Add($"{Time.FrameCount}:real");
        }
        b.StartRoutine(Wait());
        h.RunFrames(3);
        Assert.Equal(new[] { "1:scaled", "2:real" }, log);
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Exposes Finish so that the test picks the moment the operation ends.
        /// </summary>
        public void Done() => Finish();
    }
}
