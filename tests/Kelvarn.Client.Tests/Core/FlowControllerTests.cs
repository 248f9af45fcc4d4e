/*
 * Tests a step-driven flow controller: its construction hooks, its timeout and its reset rules.
 * Dialogue records the hooks and can refuse a step, and ManualClock feeds it time. The timeout
 * tests rest on the clock having two readings, a monotonic counter and a wall time, that can be
 * moved together or apart.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

public class FlowControllerTests
{
    /// <summary>A clock whose monotonic and wall readings the test moves independently.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public DateTimeOffset Wall = new(2026, 3, 29, 1, 59, 50, TimeSpan.Zero);

        /// <summary>
        /// One tick is a millisecond, so adding 5000 to Ticks means five seconds.
        /// </summary>
        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => Ticks;

        public override DateTimeOffset GetUtcNow() => Wall;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        /// <summary>
        /// Moves both readings together, as real time would. Tests that need them to disagree
        /// change Ticks or Wall directly.
        /// </summary>
        public void Advance(double seconds)
        {
            Ticks += (long)(seconds * 1000);
            Wall = Wall.AddSeconds(seconds);
        }
    }

    private sealed class Dialogue : FlowController
    {
        public readonly List<string> Calls;

        public Dialogue(TimeProvider clock, List<string> calls)
            : base(clock)
        {
            Calls = calls;
        }

        /// <summary>
        /// While this is null, the comparison in CanGoToStep is true for every int, so no step is
        /// refused.
        /// </summary>
        public int? Refused { get; set; }

        public override void DoProto() => Record("proto");

        public override void DoInit()
        {
            Record("init");
            base.DoInit();
        }

        public override bool CanGoToStep(int step) => step != Refused;

        /// <summary>
        /// Stamping the last time with the controller's own Now is what starts the timeout count.
        /// </summary>
        public void Send() => mLastTime = Now;

        // The base constructor calls the hooks before this class's fields are set.
        private void Record(string call) => (Calls ?? (Pending ??= new List<string>())).Add(call);

        /// <summary>
        /// Holds calls made while Calls is still null. It is per thread, so tests on other threads
        /// cannot add to it.
        /// </summary>
        [ThreadStatic]
        public static List<string>? Pending;
    }

    private static Dialogue New(ManualClock clock) => new(clock, new List<string>());

    [Fact]
    public void ConstructionRegistersHandlersThenResets()
    {
        // A fresh list is needed because earlier constructions on this thread may have left
        // entries behind.
        Dialogue.Pending = new List<string>();
        var clock = new ManualClock();
        var dialogue = New(clock);
        Assert.Equal(new[] { "proto", "init" }, Dialogue.Pending);
        Assert.Equal(clock.Wall.DateTime, dialogue.mLastTime);
        Assert.Equal((0, false, false, false), (dialogue.mStep, dialogue.mCompleted, dialogue.mSending, dialogue.isPaused));
        Assert.Equal(30, FlowController.OVER_TIME);
    }

    /// <summary>
    /// The limit is inclusive: 30.0 seconds times out against 30, while 29.999 does not.
    /// </summary>
    [Theory]
    [InlineData(29.999, false)]
    [InlineData(30.0, true)]
    [InlineData(45.5, true)]
    public void CheckTimeoutCountsWholeSeconds(double elapsed, bool expected)
    {
        var clock = new ManualClock();
        var dialogue = New(clock);
        dialogue.Send();
        clock.Advance(elapsed);
        Assert.Equal(expected, dialogue.CheckTimeout(FlowController.OVER_TIME));
    }

    /// <summary>
    /// The wall clock goes one hour forward and then three back while only five seconds pass on the
    /// counter. The timeout must follow the counter both times.
    /// </summary>
    [Fact]
    public void CheckTimeoutIgnoresWallClockJumps()
    {
        var clock = new ManualClock();
        var dialogue = New(clock);
        dialogue.Send();

        clock.Wall = clock.Wall.AddHours(1); // the wall clock jumps forward
        Assert.False(dialogue.CheckTimeout(5));

        clock.Wall = clock.Wall.AddHours(-3); // and far back
        clock.Ticks += 5000;
        Assert.True(dialogue.CheckTimeout(5));
    }

    /// <summary>
    /// No ticks pass here, so the ten seconds come only from the assigned time: a limit of 10 is
    /// reached and 11 is not.
    /// </summary>
    [Fact]
    public void ALastTimeSetInThePastCountsFromThatTime()
    {
        var clock = new ManualClock();
        var dialogue = New(clock);
        dialogue.mLastTime = clock.Wall.DateTime.AddSeconds(-10);
        Assert.True(dialogue.CheckTimeout(10));
        Assert.False(dialogue.CheckTimeout(11));
    }

    /// <summary>
    /// Kept in the shared collection because it changes a static network flag, which it restores
    /// even if the assertion fails.
    /// </summary>
    [Collection("Engine")]
    public class Offline
    {
        [Fact]
        public void CheckTimeoutIsFalseOffline()
        {
            var clock = new ManualClock();
            var dialogue = New(clock);
            clock.Advance(100);
            bool saved = GlobalConstant.IS_NETWORK;
            GlobalConstant.IS_NETWORK = false;
            try
            {
                Assert.False(dialogue.CheckTimeout(1));
            }
            finally
            {
                GlobalConstant.IS_NETWORK = saved;
            }
        }
    }

    [Fact]
    public void StepsResetAndTheChangeSceneHold()
    {
        var dialogue = New(new ManualClock());
        dialogue.GoToStep(3);
        dialogue.GoToNext();
        Assert.Equal(4, dialogue.mStep);
        dialogue.Refused = 7;
        dialogue.GoToStep(7);
        Assert.Equal(4, dialogue.mStep);

        dialogue.mCompleted = true;
        dialogue.mSending = true;
        dialogue.mProtoData = new object();
        dialogue.isPaused = true;
        dialogue.mIsChangeScene = true;
        dialogue.DoReset();
        // While mIsChangeScene is set, DoReset leaves the step and the completed flag as they
        // were; once it is cleared, the same call resets them.
        Assert.Equal(4, dialogue.mStep);
        Assert.True(dialogue.IsCompleted());

        dialogue.mIsChangeScene = false;
        dialogue.DoReset();
        Assert.Equal((0, false, false, false), (dialogue.mStep, dialogue.mCompleted, dialogue.mSending, dialogue.isPaused));
        Assert.Null(dialogue.mProtoData);

        dialogue.mProtoData = new object();
        dialogue.DoUninit();
        Assert.Null(dialogue.mProtoData);
    }
}
