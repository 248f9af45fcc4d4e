/*
 * Checks the tween types and the TweenManager that runs and pools them, on a HeadlessHost clock.
 * Some tests hand a tween to ExecuteTween, after which each host frame advances the running list,
 * and finished tweens go to the pool of their type. Others call Reset, Execute and Loop by hand,
 * and there Step only moves the clock. The constructor publishes the manager in the static
 * GlobalContext.tweenManager and Dispose clears it, so tests sharing that static must not overlap.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public sealed class TweenManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so eight frames sum to 1 s without
    /// drift and the tests can count steps.
    /// </summary>
    private readonly HeadlessHost mHost = new(new HeadlessHostOptions { FrameDelta = 0.125f });
    private readonly TweenManager mTweens;

    public TweenManagerTests()
    {
        mTweens = TweenManager.Instance;
        GlobalContext.tweenManager = mTweens;
        mHost.Step();
    }

    public void Dispose()
    {
        // Cleared before the host goes away, so that later code cannot reach a manager whose host
        // is disposed.
        GlobalContext.tweenManager = null;
        mHost.Dispose();
    }

    /// <summary>
    /// Records the values written to it and knows only "_Alpha"; any other name leads a
    /// MaterialTween down its missing-property path.
    /// </summary>
    private sealed class FakeMaterial : ITweenMaterial
    {
        public readonly List<float> Values = new();

        public bool IsAlive { get; set; } = true;

        public bool HasProperty(string name) => name == "_Alpha";

        public void SetFloat(string name, float value) => Values.Add(value);
    }

    public static TheoryData<EaseType> Curves => new() { EaseType.Linear, EaseType.InQuad, EaseType.OutSine, EaseType.InOutCubic };

    [Theory]
    [MemberData(nameof(Curves))]
    public void SampledPositionsFollowTheCurve(EaseType ease)
    {
        var from = new Vector3(1f, -2f, 3f);
        var to = new Vector3(11f, 18f, -27f);
        // CreateTween returns null for an unknown kind and otherwise a general tween type, hence
        // the cast and the null-forgiving mark.
        var tween = (PositionTween)mTweens.CreateTween(TweenType.Position)!;
        tween.SetParam(from, to, 1f, ease);
        var samples = new List<(float Time, Vector3 Value)>();
        // tween.time is read inside the callback, which pairs each value with the time it was
        // computed for.
        tween.onChange = v => samples.Add((tween.time, v));
        var done = 0;
        tween.onFinish = () => done++;

        mTweens.ExecuteTween(tween);
        mHost.RunFrames(10);

        // Inside the call at 0, then every 1/8 s up to 1 s; the step past 1 s writes the target and finishes.
        Assert.Equal(10, samples.Count);
        // Sample k belongs to time k/8. With Linear and k = 4, the expected point is halfway: x =
        // 1 + 10 * 0.5 = 6, y = 8, z = -12.
        for (var k = 0; k <= 8; k++)
        {
            var (time, value) = samples[k];
            Assert.Equal(k * 0.125f, time, 4);
            var f = k * 0.125f;
            Assert.Equal(TweenUtil.EaseValue(ease, from.x, to.x, f), value.x, 3);
            Assert.Equal(TweenUtil.EaseValue(ease, from.y, to.y, f), value.y, 3);
            Assert.Equal(TweenUtil.EaseValue(ease, from.z, to.z, f), value.z, 3);
        }
        // The tenth sample is compared exactly, since the finishing step writes the target itself
        // and not an eased value that could be slightly off.
        Assert.Equal(to, samples[9].Value);
        Assert.Equal(1, done);
        Assert.Empty(mTweens.runningTweens);
        Assert.Same(tween, mTweens.tweenPools[(int)TweenType.Position].Single());
    }

    [Fact]
    public void UpJumpPassesTheMidPointAndEndsWithoutAFinalChange()
    {
        var changes = new List<Vector3>();
        var jump = new JumpTween(Vector3.Zero, new Vector3(1f, 0f, 0f), 1f, JumpTweenType.Up, 0f);
        jump.onChange = changes.Add;
        Assert.Equal(new Vector3(1f, 9.8f, 0f), jump.speed);

        // Order matters when no manager is involved: Reset clears earlier state, Execute reports
        // the start point, and each Loop reads the clock that Step has moved.
        jump.Reset();
        jump.Execute();
        mHost.Step(0.5f);
        jump.Loop();
        mHost.Step(0.5f);
        jump.Loop();
        mHost.Step(0.25f);
        jump.Loop();

        // The three changes come from Execute at 0 s and from the loops at 0.5 s and 1 s. The loop
        // at 1.25 s only sets finished, so a listener's last point is whatever the previous loop
        // reported.
        Assert.Equal(3, changes.Count);
        Assert.Equal(Vector3.Zero, changes[0]);
        Assert.Equal(0.5f, changes[1].x, 4);
        // The numbers fit an upward speed of 9.8 slowed by 19.6 per second: 9.8 * 0.5 - 0.5 * 19.6
        // * 0.25 = 2.45. At 1 s both terms are 9.8 and the height is back to 0.
        Assert.Equal(2.45f, changes[1].y, 4);
        Assert.Equal(1f, changes[2].x, 4);
        Assert.Equal(0f, changes[2].y, 4);
        Assert.True(jump.finished);
    }

    [Fact]
    public void DownJumpLastsTheFallTimeWhateverDurationWasGiven()
    {
        // Falling 2 units at 9.8 takes sqrt(2 * 2 / 9.8), about 0.639 s, and that replaces the 5 s
        // passed in. The None kind gets a duration of 0.
        var jump = new JumpTween(new Vector3(0f, 2f, 0f), Vector3.Zero, 5f, JumpTweenType.Down, -9.8f);
        Assert.Equal(MathF.Sqrt(4f / 9.8f), jump.duration, 5);
        var none = new JumpTween(Vector3.Zero, new Vector3(0f, 1f, 0f), 5f, JumpTweenType.None, -9.8f);
        Assert.Equal(0f, none.duration);
    }

    [Fact]
    public void ALevelDownJumpCrossesToItsLandingPointOverItsTime()
    {
        var changes = new List<Vector3>();
        // Start and end have the same height, so the fall formula would give 0 s; the passed 0.4 s
        // is kept instead and the move runs across x and z.
        var jump = new JumpTween(new Vector3(4f, 0f, 1f), new Vector3(6f, 0f, 3f), 0.4f, JumpTweenType.Down, 9.8f);
        jump.onChange = changes.Add;
        Assert.Equal(0.4f, jump.duration, 5);

        jump.Reset();
        jump.Execute();
        mHost.Step(0.2f);
        jump.Loop();
        mHost.Step(0.2f);
        jump.Loop();

        // Half of the 0.4 s has passed, so x and z are halfway, 5 and 2, while y stays level.
        Assert.Equal(new Vector3(5f, 0f, 2f), changes[^2]);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 3f), changes[^1]) < 1e-4f, changes[^1].ToString());
    }

    [Fact]
    public void DropTweenArcsAndZeroHeightStaysPlain()
    {
        var plain = new PositionTween(Vector3.Zero, new Vector3(0f, 0f, 0f), 1f, EaseType.Linear);
        plain.SetDropTweenParam(0f);
        var heights = new List<float>();
        var drop = new PositionTween(Vector3.Zero, Vector3.Zero, 1f, EaseType.Linear);
        drop.SetDropTweenParam(2f);
        drop.onChange = v => heights.Add(v.y);
        var flat = new List<float>();
        plain.onChange = v => flat.Add(v.y);
        drop.Reset();
        drop.Execute();
        plain.Reset();
        plain.Execute();
        mHost.Step(0.5f);
        // In each list, index 0 comes from Execute and index 1 from this Loop, at half the
        // duration.
        drop.Loop();
        plain.Loop();

        // Peak 2 above the start at the middle when start and end are level.
        Assert.Equal(2f, heights[1], 3);
        Assert.All(flat, h => Assert.Equal(0f, h));
    }

    /// <summary>
    /// 1e-39 is below the smallest normal float, about 1.18e-38, but it is not equal to 0. A plain
    /// comparison with zero would let it through to the arc calculation, so heights this small, of
    /// either sign, have to count as no arc.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-39f)]
    [InlineData(-1e-39f)]
    public void NearZeroDropHeightLeavesAPlainEasedTween(float height)
    {
        var tween = new PositionTween(Vector3.Zero, new Vector3(0f, 1f, 0f), 1f, EaseType.Linear);
        tween.SetDropTweenParam(height);
        var heights = new List<float>();
        tween.onChange = v => heights.Add(v.y);
        tween.Reset();
        tween.Execute();
        mHost.Step(0.5f);
        tween.Loop();

        // Half of the way from 0 to 1 on a linear curve, with nothing added by a drop.
        Assert.Equal(0.5f, heights[1], 4);
    }

    [Fact]
    public void SequenceOfTwoCallbacksStepsOneChildAtATime()
    {
        var trace = new List<string>();
        var sequence = (SequenceTween)mTweens.CreateTween(TweenType.Sequence)!;
        sequence.Append(new CallbackTween(() => trace.Add("a")));
        sequence.Append(new CallbackTween(() => trace.Add("b")));
        sequence.onFinish = () => trace.Add("done");

        // ExecuteTween already runs the first child. Each step then does one thing: the first runs
        // "b", the second marks the sequence finished, and the third calls onFinish and pools it.
        // Code that waits for onFinish therefore sees it two frames after the last callback.
        mTweens.ExecuteTween(sequence);
        Assert.Equal(new[] { "a" }, trace);
        mHost.Step();
        Assert.Equal(new[] { "a", "b" }, trace);
        Assert.False(sequence.finished);
        mHost.Step();
        Assert.True(sequence.finished);
        Assert.Equal(new[] { "a", "b" }, trace);
        mHost.Step();
        Assert.Equal(new[] { "a", "b", "done" }, trace);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Sequence]);
        // Pooling the sequence pools its children too, so the caller must not keep using the two
        // callback tweens.
        Assert.Equal(2, mTweens.tweenPools[(int)TweenType.Callback].Count);
    }

    /// <summary>
    /// Groups without children have nothing to wait for and finish before ExecuteTween returns. A
    /// parallel group also runs its callbacks in that same call, whereas a sequence spreads them
    /// over frames.
    /// </summary>
    [Fact]
    public void EmptyGroupsAndParallelCallbacksFinishInsideExecute()
    {
        var parallel = new ParallelTween();
        mTweens.ExecuteTween(parallel);
        Assert.True(parallel.finished);
        var sequence = new SequenceTween();
        mTweens.ExecuteTween(sequence);
        Assert.True(sequence.finished);

        var calls = 0;
        var two = new ParallelTween();
        two.Append(new CallbackTween(() => calls++));
        two.Append(new CallbackTween(() => calls++));
        mTweens.ExecuteTween(two);
        Assert.True(two.finished);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void StoppedTweenExecutedAgainRunsOnceFromTheStart()
    {
        var material = new FakeMaterial();
        var tween = new MaterialTween(material, "_Alpha", 0f, 1f, 1f, EaseType.Linear);
        var finishes = 0;
        var sequence = new SequenceTween();
        sequence.Append(tween);
        sequence.onFinish = () => finishes++;

        mTweens.ExecuteTween(sequence);
        mHost.Step();
        sequence.Stop();
        // The stopped sequence is still in the running list, because the manager has not stepped
        // since Stop. Executing it again must reuse that entry; a second one would advance the
        // tween twice per frame and pool it twice.
        mTweens.ExecuteTween(sequence);
        Assert.Single(mTweens.runningTweens);

        // 12 frames are 1.5 s, enough for the full second after the restart plus the steps that
        // finish and pool the sequence. One finish in total shows that the earlier Stop raised
        // none.
        mHost.RunFrames(12);
        Assert.Equal(1, finishes);
        Assert.Empty(mTweens.runningTweens);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Sequence]);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Material]);
        // Restarted from the start value.
        Assert.Equal(0f, material.Values[material.Values.LastIndexOf(0f)]);
        Assert.Equal(1f, material.Values[^1]);
    }

    [Fact]
    public void StoppingARunningTweenRunsItsFinishOnTheNextStep()
    {
        var finishes = 0;
        var tween = new PositionTween(Vector3.Zero, Vector3.One, 10f, EaseType.Linear) { onFinish = () => finishes++ };
        mTweens.ExecuteTween(tween);
        // Stop only marks the tween. The manager calls onFinish and pools the tween on its next
        // step, although the 10 s move was cut short, so onFinish does not mean the target was
        // reached.
        tween.Stop();
        Assert.Equal(0, finishes);
        mHost.Step();
        Assert.Equal(1, finishes);
        Assert.Same(tween, mTweens.tweenPools[(int)TweenType.Position].Single());
    }

    [Fact]
    public void ChangeBeforePoolsEverythingWithoutFinishing()
    {
        var finishes = 0;
        for (var i = 0; i < 3; i++)
        {
            mTweens.ExecuteTween(new IntervalTween(10f));
        }
        var position = new PositionTween(Vector3.Zero, Vector3.One, 10f, EaseType.Linear) { onFinish = () => finishes++ };
        mTweens.ExecuteTween(position);

        // Unlike Stop, this empties the running list at once and drops onFinish: the four tweens
        // land in their pools and the following step finds nothing to finish.
        mTweens.DoChangeBefore();
        mHost.Step();

        Assert.Empty(mTweens.runningTweens);
        Assert.Equal(0, finishes);
        Assert.Equal(3, mTweens.tweenPools[(int)TweenType.Interval].Count);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Position]);
    }

    [Fact]
    public void PoolsHoldAtMostTwoHundredPerKind()
    {
        for (var i = 0; i < 201; i++)
        {
            // NewTween makes a new instance each time; CreateTween could hand back the one just
            // collected, and the pool would not grow. The loop has to exceed MAX_POOL_COUNT, so
            // raising that constant means raising the loop count.
            mTweens.CollectTween(TweenManager.NewTween(TweenType.Position)!);
        }
        Assert.Equal(TweenManager.MAX_POOL_COUNT, mTweens.tweenPools[(int)TweenType.Position].Count);
        // A number that matches no kind gives null, not an exception. GetTweenFromPool also gives
        // null when its pool is empty, since it does not create tweens.
        Assert.Null(mTweens.CreateTween((TweenType)9));
        Assert.Null(mTweens.GetTweenFromPool(TweenType.Jump));
    }

    [Fact]
    public void CollectingATreeClearsEveryTweenIntoItsOwnPool()
    {
        var material = new FakeMaterial();
        var sequence = new SequenceTween();
        var parallel = new ParallelTween();
        parallel.Append(new MaterialTween(material, "_Alpha", 0f, 1f, 0.5f, EaseType.Linear));
        parallel.Append(new MaterialTween(material, "_Alpha", 1f, 0f, 0.5f, EaseType.Linear));
        sequence.Append(parallel);
        sequence.AppendInterval(0.25f);

        mTweens.ExecuteTween(sequence);
        // Collecting the root walks the tree: the sequence, the parallel group, the interval and
        // both material tweens each go to the pool of their own type, and the groups let go of
        // their children.
        mTweens.CollectTween(sequence);

        Assert.Single(mTweens.tweenPools[(int)TweenType.Sequence]);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Parallel]);
        Assert.Single(mTweens.tweenPools[(int)TweenType.Interval]);
        Assert.Equal(2, mTweens.tweenPools[(int)TweenType.Material].Count);
        Assert.Equal(0, sequence.childCount);
        Assert.Equal(0, parallel.childCount);
        // A pooled tween must carry no progress or flags, or its next user would start partway
        // through or already finished.
        Assert.All(mTweens.tweenPools.Values.SelectMany(p => p), t => Assert.False(t.started || t.finished || t.time != 0f));

        // Collecting the same tween again does not pool it twice.
        mTweens.CollectTween(sequence);
        // Two entries for one object would later give the same tween to two callers.
        Assert.Single(mTweens.tweenPools[(int)TweenType.Sequence]);
    }

    [Fact]
    public void MaterialWithoutThePropertyFinishesWithoutWriting()
    {
        var material = new FakeMaterial();
        var tween = new MaterialTween(material, "_Missing", 0f, 1f, 1f, EaseType.Linear);
        // The property check happens as the tween starts, so it is finished when this call
        // returns, without waiting for its 1 s duration.
        mTweens.ExecuteTween(tween);
        Assert.True(tween.finished);
        Assert.Empty(material.Values);
    }

    [Fact]
    public void ParameterCallbackKeepsItsArgumentsUntilCleared()
    {
        var seen = new List<object[]>();
        var tween = new ParamsCallbackTween(args => seen.Add(args), new object[] { "a" });
        // An empty argument array does not replace the stored one, so the callback below still
        // receives "a".
        tween.SetParam(args => seen.Add(args), Array.Empty<object>());
        tween.Reset();
        tween.Execute();
        // Clear drops the stored arguments. With null passed next, the callback gets the shared
        // empty array and not null, so it can read its length without a check.
        tween.Clear();
        tween.SetParam(args => seen.Add(args), null);
        tween.Execute();
        Assert.Equal(new object[] { "a" }, seen[0]);
        Assert.Same(Array.Empty<object>(), seen[1]);

        var sequence = new SequenceTween();
        // The single value is wrapped in an array of one. As the first child it runs inside
        // ExecuteTween, so seen[2] is filled without a frame.
        sequence.AppendOneParamCallback(args => seen.Add(args), 7);
        mTweens.ExecuteTween(sequence);
        Assert.Equal(new object[] { 7 }, seen[2]);
    }

    [Fact]
    public void PooledCallbackKeepsItsLastCallback()
    {
        var calls = 0;
        var tween = (CallbackTween)mTweens.CreateTween(TweenType.Callback)!;
        tween.SetParam(() => calls++);
        mTweens.ExecuteTween(tween);
        // The callback has already run once; this step moves the finished tween into the pool,
        // from which the next CreateTween takes it.
        mHost.Step();
        var again = mTweens.CreateTween(TweenType.Callback)!;
        Assert.Same(tween, again);
        // No SetParam is called on the reused tween, and the old callback runs again. Anyone
        // taking a CallbackTween from the pool must set its callback first.
        mTweens.ExecuteTween(again);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void GpuMaterialReportsItsValuesAndEntity()
    {
        var changes = new List<(long, int, float)>();
        long finished = 0;
        var tween = (GpuMaterialTween)mTweens.CreateTween(TweenType.GpuMaterial)!;
        tween.SetParam(42L, 3, 0f, 1f, 0.25f, EaseType.Linear);
        tween.onChanged = (e, p, v) => changes.Add((e, p, v));
        tween.onFinish = e => finished = e;
        mTweens.ExecuteTween(tween);
        // The 0.25 s duration covers two frames; the other two leave room for the step that writes
        // the end value and for the finish.
        mHost.RunFrames(4);
        Assert.Equal((42L, 3, 0f), changes[0]);
        Assert.Equal((42L, 3, 1f), changes[^1]);
        // This tween's onFinish takes an argument, the 42 given first to SetParam, unlike the
        // parameterless onFinish of the other tweens here.
        Assert.Equal(42L, finished);
    }

    [Fact]
    public void ZeroDurationWritesTheTargetNeverNaN()
    {
        var values = new List<Vector3>();
        // Dividing a time of 0 by a duration of 0 would give NaN, so the target is written
        // directly: once inside ExecuteTween and once more on the finishing step, which makes the
        // two equal values.
        var tween = new PositionTween(Vector3.Zero, new Vector3(2f, 4f, 6f), 0f, EaseType.InOutQuad) { onChange = values.Add };
        mTweens.ExecuteTween(tween);
        mHost.RunFrames(2);
        Assert.Equal(new[] { new Vector3(2f, 4f, 6f), new Vector3(2f, 4f, 6f) }, values);
        Assert.Empty(mTweens.runningTweens);
    }
}
