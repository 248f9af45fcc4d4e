/*
 * Pins down the contract between components, their event bus and the entity that drives them.
 * TraceComponent and TwoStates are small probes: the first writes the calls it receives to a
 * shared list, the second is a minimal state graph. The tests cover the lifecycle order, delivery
 * of events by signature, state announcements and reuse of a component, then instance loading
 * through the cache and the path check.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// The world replaces static globals such as the loader and the pool, so these tests share a
/// collection, which keeps xUnit from running them in parallel with others in it.
/// </summary>
[Collection("Engine")]
public sealed class ComponentBusTests : IDisposable
{
    private readonly ComponentWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Records the calls the entity makes on it, with the component's name.</summary>
    private sealed class TraceComponent : KvComponent
    {
        private readonly List<string> mTrace;

        public TraceComponent(string name, List<string> trace) : base(name)
        {
            mTrace = trace;
        }

        public int viewChanges;

        public override void AddEventListener(IListener listener)
        {
            mTrace.Add(mName + ".AddEventListener");
            base.AddEventListener(listener);
        }

        public override void SetID(long id)
        {
            mTrace.Add(mName + ".SetID");
            base.SetID(id);
        }

        protected override void Init()
        {
            mTrace.Add(mName + ".Init");
            // Two components with this handler on one bus both record a raise by either of them,
            // which shows that the bus is shared.
            AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)(s => mTrace.Add(mName + ".state" + s)));
        }

        /// <summary>
        /// Counts hook calls rather than assignments, so setting inView to the value it already has
        /// must leave this alone.
        /// </summary>
        protected override void OnInViewChange() => viewChanges++;

        public override void Loop() => mTrace.Add(mName + ".Loop inView=" + mInView);

        public override void LateLoop() => mTrace.Add(mName + ".LateLoop");

        protected override void UnInit() => mTrace.Add(mName + ".UnInit");

        public void Raise(ComEvent id, long value) => SendEvent(id, value);
    }

    /// <summary>
    /// The smallest graph with a transition: STAND goes to RUN once B_MOVE is true, and there is no
    /// way back.
    /// </summary>
    private sealed class TwoStates : KvState
    {
        protected override void InitState()
        {
            AddState(new PlainState(Kelvarn.Entity.State.STAND));
            AddState(new PlainState(Kelvarn.Entity.State.RUN));
        }

        protected override void InitParam() => AddParam(Kelvarn.Entity.ParamConst.B_MOVE, ParamType.Boolean);

        protected override void InitTransition()
        {
            TransitionTo(Kelvarn.Entity.State.STAND, Kelvarn.Entity.State.RUN,
                new List<Condition> { new(Kelvarn.Entity.ParamConst.B_MOVE, true, ConditionType.Equals) });
        }

        public int builds;

        protected override void Init()
        {
            // Checked before base.Init, while isInit still tells whether an earlier Init has
            // already built the graph. A reused component therefore leaves builds at 1.
            if (!isInit)
            {
                builds++;
            }
            base.Init();
        }
    }

    /// <summary>
    /// Its hooks are empty, so the tests see only the machine's own changes of state.
    /// </summary>
    private sealed class PlainState : BaseState
    {
        public PlainState(int name) : base(name)
        {
        }

        public override void EnterState(StateMachine fsm)
        {
        }

        public override void LeaveState(StateMachine fsm)
        {
        }

        public override void Excute(StateMachine fsm)
        {
        }
    }

    /// <summary>
    /// Every component gets the bus before the first SetID, so an Init can already register
    /// handlers or raise events to the others. After that SetID and Init run in pairs, component by
    /// component, and the remaining calls keep the same order.
    /// </summary>
    [Fact]
    public void TheEntityOrderHoldsFromBusToDestroy()
    {
        var trace = new List<string>();
        var a = new TraceComponent("a", trace);
        var b = new TraceComponent("b", trace);
        var listener = new KvListener();
        var driver = new ComponentDriver(42, listener, a, b);
        driver.Init();
        a.Raise(ComEvent.STATE_CHANGE_EVENT, 2);
        driver.inView = false;
        driver.Loop();
        driver.LateLoop();
        driver.Uninit();
        // Raised after the bus cleared its tables: nobody hears it.
        b.Raise(ComEvent.STATE_CHANGE_EVENT, 3);

        Assert.Equal(new[]
        {
            "a.AddEventListener", "b.AddEventListener",
            "a.SetID", "a.Init", "b.SetID", "b.Init",
            "a.state2", "b.state2",
            "a.Loop inView=False", "b.Loop inView=False",
            "a.LateLoop", "b.LateLoop",
            "a.UnInit", "b.UnInit",
        }, trace);
        Assert.Equal(42, a.id);
    }

    /// <summary>
    /// The flag starts out false, so the first assignment changes nothing. Of the next three only
    /// false to true and true to false count, which gives 2.
    /// </summary>
    [Fact]
    public void ViewFlagsCallTheirHookOnlyOnChange()
    {
        var c = new TraceComponent("c", new List<string>());
        c.inView = false;
        Assert.Equal(0, c.viewChanges);
        c.inView = true;
        c.inView = true;
        c.inView = false;
        Assert.Equal(2, c.viewChanges);
        c.UpdateComponent(null);
        Assert.Null(c.originGameObject);
    }

    [Fact]
    public void HandlersHearOnlyTheirSignatureInRegistrationOrderAndADuplicateOnce()
    {
        var bus = new KvListener();
        var heard = new List<string>();
        OneDelegate<long> first = v => heard.Add("first " + v);
        bus.AddEvent(ComEvent.MOTION_KEY_EVENT, first);
        bus.AddEvent(ComEvent.MOTION_KEY_EVENT, (TwoDelegate<long, int>)((t, i) => heard.Add("pair " + t + "," + i)));
        bus.AddEvent(ComEvent.MOTION_KEY_EVENT, (OneDelegate<long>)(v => heard.Add("second " + v)));
        // Registering the same delegate again logs a warning and adds nothing, so "first 7" is
        // heard once.
        bus.AddEvent(ComEvent.MOTION_KEY_EVENT, first);

        // The L suffix makes the argument a long, the type the one-argument handlers take. The
        // second post carries a long and an int and reaches only the pair handler.
        bus.Post(ComEvent.MOTION_KEY_EVENT, 7L);
        bus.Post(ComEvent.MOTION_KEY_EVENT, 1L, 2);

        Assert.Equal(new[] { "first 7", "second 7", "pair 1,2" }, heard);
        Assert.Equal(1, w.Log.CountStartingWith("reapeat reg event:" + (int)ComEvent.MOTION_KEY_EVENT, LogType.Warning));
    }

    [Fact]
    public void ARaiseInsideAHandlerIsDeliveredBeforeTheOuterResumes()
    {
        var bus = new KvListener();
        var heard = new List<string>();
        bus.AddEvent(ComEvent.MOTION_PLAY_END_EVENT, (OneBoolDelegate<string>)(name =>
        {
            heard.Add("end " + name);
            // Post runs its handlers before it returns, so "state 1" lands between the two entries
            // of the outer handler.
            bus.Post(ComEvent.STATE_CHANGE_EVENT, 1L);
            heard.Add("end done");
            return true;
        }));
        bus.AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)(s => heard.Add("state " + s)));
        bus.Post(ComEvent.MOTION_PLAY_END_EVENT, "run");
        Assert.Equal(new[] { "end run", "state 1", "end done" }, heard);

        // After Destroy both Post and RemoveEvent must do nothing and not throw, so the count
        // stays at the 3 entries from before.
        bus.Destroy();
        bus.Post(ComEvent.STATE_CHANGE_EVENT, 2L);
        bus.RemoveEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)(_ => { }));
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void AComponentWithoutABusDropsItsEvents()
    {
        var c = new TraceComponent("lonely", new List<string>());
        // The handler throws if it is ever called, so the test passes simply by finishing without
        // an exception.
        c.AddEvent(ComEvent.FADED_EVENT, (OneDelegate<long>)(_ => throw new InvalidOperationException()));
        c.Raise(ComEvent.FADED_EVENT, 0);
    }

    [Fact]
    public void TheStateComponentAnnouncesEachRealChangeOnce()
    {
        var state = new TwoStates();
        var driver = new ComponentDriver(5, state);
        var changes = new List<long>();
        driver.listener.AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)changes.Add);
        driver.Init();
        // -1 means that no state has been entered yet.
        Assert.Equal(-1, state.GetCurState());

        state.SetCurState(Kelvarn.Entity.State.STAND);
        state.SetCurState(Kelvarn.Entity.State.STAND);
        // The parameter set during the pause is kept, but the loop makes no transition. The first
        // loop after resuming moves to RUN, and the second must not announce it again.
        state.Pause(true);
        state.SetParamValue(Kelvarn.Entity.ParamConst.B_MOVE, true);
        driver.Loop();
        Assert.Equal(Kelvarn.Entity.State.STAND, state.GetCurState());
        state.Pause(false);
        driver.Loop();
        driver.Loop();

        Assert.Equal(new long[] { Kelvarn.Entity.State.STAND, Kelvarn.Entity.State.RUN }, changes);
        Assert.True(state.GetBoolValue(Kelvarn.Entity.ParamConst.B_MOVE));

        // An unknown state leaves the machine without a current one and logs an error, but
        // announces nothing: changes still holds 2 entries.
        state.SetCurState(99);
        Assert.Equal(-1, state.GetCurState());
        Assert.Equal(2, changes.Count);
        Assert.True(w.Log.Has("StateMachine:SetCurState() can't Find State99"));
    }

    [Fact]
    public void ARecreatedStateComponentKeepsItsGraphWithParametersReset()
    {
        var state = new TwoStates();
        var driver = new ComponentDriver(5, state);
        driver.Init();
        state.SetCurState(Kelvarn.Entity.State.STAND);
        state.SetParamValue(Kelvarn.Entity.ParamConst.B_MOVE, true);
        driver.Uninit();

        // The new driver brings its own bus, so the handler is registered again before Init. The
        // graph is kept, while the current state and B_MOVE are back at -1 and false.
        var again = new ComponentDriver(6, state);
        var changes = new List<long>();
        again.listener.AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)changes.Add);
        again.Init();
        Assert.Equal(1, state.builds);
        Assert.Equal(-1, state.GetCurState());
        Assert.False(state.GetBoolValue(Kelvarn.Entity.ParamConst.B_MOVE));
        state.SetCurState(Kelvarn.Entity.State.STAND);
        state.SetParamValue(Kelvarn.Entity.ParamConst.B_MOVE, true);
        again.Loop();
        Assert.Equal(new long[] { Kelvarn.Entity.State.STAND, Kelvarn.Entity.State.RUN }, changes);
    }

    [Fact]
    public async Task ACachedInstanceCompletesTheLoadAtOnceInsideTheCall()
    {
        var go = new GameObject("pooled");
        w.Cache.CacheGO("Model/a.prefab", go);
        var c = new TraceComponent("loader", new List<string>());
        GameObject? got = null;
        int calls = 0;
        var task = c.LoadGoInstance("Model/a.prefab", 0, o =>
        {
            got = o;
            calls++;
        });

        // Checked before any await or host step, so the callback and the result must both have
        // arrived inside the call itself. The loader must not be asked.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(go, await task);
        Assert.Same(go, got);
        Assert.Equal(1, calls);
        Assert.Empty(w.Loader.InstanceLoads);
    }

    /// <summary>
    /// One case each for a leading slash, parent segments and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("Model/../../secret.prefab")]
    [InlineData("C:\\model.prefab")]
    public async Task PathsOutsideTheContentNeverReachTheLoader(string path)
    {
        var c = new TraceComponent("loader", new List<string>());
        // Starts as a real object, so the null check below proves that the callback was called
        // with null and not merely skipped.
        GameObject? got = new GameObject("marker");
        var task = c.LoadGoInstance(path, 0, o => got = o);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(await task);
        Assert.Null(got);
        Assert.Empty(w.Loader.InstanceLoads);
        Assert.True(w.Log.Has("component asset path rejected: " + path));
    }
}
