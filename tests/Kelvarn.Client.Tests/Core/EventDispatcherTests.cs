/*
 * These tests pin down how the event bus routes one raised event to typed native listeners and
 * then to a script host. The constructor registers a listener for each of eight argument shapes
 * under one id and points the static script hook at a recording sink, so a test raises an event
 * and compares two records: mNative for the listeners, mSink for the script side. Tests that need
 * a clean slate use other event ids. The hook is static, so Dispose clears it before the engine
 * host goes, and the class runs in the "Engine" collection with other users of that state.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// The constructor's listeners are all under this id, so a raise on it shows which shape was
    /// chosen. A test that wants no native listener has to pick another id.
    /// </summary>
    private const KvEventType Id = KvEventType.OnSceneLoaded;

    private readonly HeadlessHost mHost = new();
    private readonly RecordingLuaSink mSink = new();
    private readonly List<string> mNative = new();
    private readonly EventDispatcher mBus;

    public EventDispatcherTests()
    {
        // The hook is a delegate that the bus consults when an event is raised, which is why tests
        // can swap it after this point and see the effect on the next Execute.
        EventDispatcher.ScriptHost = () => mSink;
        mBus = EventDispatcher.Instance;
        mBus.Register(Id, (long a) => mNative.Add($"long {a}"));
        mBus.Register(Id, (long a, bool b) => mNative.Add($"long,bool {a} {b}"));
        // No row in Forms expects this listener to fire. It is registered so that the two-ints
        // row, with its empty native list, proves that the call passes it by.
        mBus.Register(Id, (long a, int b) => mNative.Add($"long,int {a} {b}"));
        mBus.Register(Id, (long a, string s) => mNative.Add($"long,string {a} {s}"));
        mBus.Register(Id, (int a, long b, int c) => mNative.Add($"int,long,int {a} {b} {c}"));
        // The round-trip format keeps the full float value in the text, so precision lost on the
        // way from long to float shows up in the comparison.
        mBus.Register(Id, (float a, float b, float c) => mNative.Add($"float3 {a:R} {b:R} {c:R}"));
        mBus.Register(Id, (long a, long b, int c, int d) => mNative.Add($"long,long,int,int {a} {b} {c} {d}"));
        mBus.Register(Id, (object[] v) => mNative.Add($"array [{string.Join(",", v)}]"));
    }

    /// <summary>
    /// The hook is static and would otherwise keep handing this test's sink to whichever test
    /// raises an event next.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.ScriptHost = null;
        mHost.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the raise, the expected native lines, and the shape and values the
    /// sink must receive. The two sides can differ: 3L, 4L reaches native code as three floats with
    /// 0 as the third, while the sink gets two longs. 16777217 is 2^24 + 1, which a float cannot
    /// hold, so the native line reads 16777216 but the sink still gets the exact long. Int literals
    /// follow C# overload resolution, so the types written in a raise matter.
    /// </summary>
    public static TheoryData<string, Action<EventDispatcher>, string[], string, object[]> Forms => new()
    {
        { "long", b => b.Execute(Id, 5L), ["long 5"], "long", [5L] },
        { "int literal widens to long", b => b.Execute(Id, 5), ["long 5"], "long", [5L] },
        { "two longs", b => b.Execute(Id, 3L, 4L), ["float3 3 4 0"], "long,long", [3L, 4L] },
        { "long above 2^24", b => b.Execute(Id, 16777217L, 1L), ["float3 16777216 1 0"], "long,long", [16777217L, 1L] },
        { "long and int", b => b.Execute(Id, 3L, 4), ["float3 3 4 0"], "long,long", [3L, 4L] },
        { "two ints reach only the script host", b => b.Execute(Id, 3, 4), [], "long,int", [3L, 4] },
        { "long and bool", b => b.Execute(Id, 2L, true), ["long,bool 2 True"], "long,bool", [2L, true] },
        { "long and string", b => b.Execute(Id, 2L, "x"), ["long,string 2 x"], "long,string", [2L, "x"] },
        { "int long int", b => b.Execute(Id, 1, 2L, 3), ["int,long,int 1 2 3"], "long,long,int", [1L, 2L, 3] },
        { "int literals int long int", b => b.Execute(Id, 1, 2, 3), ["int,long,int 1 2 3"], "long,long,int", [1L, 2L, 3] },
        { "three floats", b => b.Execute(Id, 1.5f, 2.5f, 3.5f), ["float3 1.5 2.5 3.5"], "float,float,float", [1.5f, 2.5f, 3.5f] },
        { "two floats", b => b.Execute(Id, 1.5f, 2.5f), ["float3 1.5 2.5 0"], "float,float", [1.5f, 2.5f] },
        { "long long int int", b => b.Execute(Id, 1, 2, 3, 4), ["long,long,int,int 1 2 3 4"], "long,long,int,int", [1L, 2L, 3, 4] },
        { "string and long", b => b.Execute(Id, "text", 7), ["array [text,7]"], "string,long", ["text", 7L] },
        { "array", b => b.Execute(Id, new object[] { "a", 1 }), ["array [a,1]"], "array", [new object[] { "a", 1 }] },
        { "empty array", b => b.Execute(Id), ["array []"], "array", [Array.Empty<object>()] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EachFormReachesItsListenersThenTheScriptHost(string form, Action<EventDispatcher> raise, string[] native, string shape, object[] args)
    {
        // The label only names the row in test output; this assertion is its sole use.
        Assert.NotNull(form);
        raise(mBus);
        // The whole list is compared, so an extra listener firing fails the row just as a missing
        // one does.
        Assert.Equal(native, mNative);
        var call = Assert.Single(mSink.Calls);
        Assert.Equal(Id, call.Id);
        Assert.Equal(shape, call.Shape);
        Assert.Equal(args.Length, call.Args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            // Boxed types are checked before values, so an int delivered where a long is expected
            // fails even though the numbers match.
            Assert.Equal(args[i].GetType(), call.Args[i].GetType());
            Assert.Equal(args[i], call.Args[i]);
        }
    }

    /// <summary>
    /// The literal 30 is an int, yet both sides expect 30L, because the value is widened before it
    /// is boxed into the array or passed to the sink.
    /// </summary>
    [Fact]
    public void StringAndLongReachArrayListenersAsAnArrayAndTheScriptHostAsTwoValues()
    {
        object[]? nativeArray = null;
        mBus.Register(KvEventType.OnFpsUpdate, (object[] v) => nativeArray = v);
        mBus.Execute(KvEventType.OnFpsUpdate, "fps", 30);
        Assert.Equal(new object[] { "fps", 30L }, nativeArray);
        Assert.Equal(new object[] { "fps", 30L }, mSink.Calls.Single().Args);

        // No array listener for the id: the script host still hears it.
        mBus.Execute(KvEventType.OnNetError, "quiet", 1);
        // Index 1 is this raise; index 0 is the earlier "fps" call on the same sink.
        Assert.Equal(("string,long", "quiet"), (mSink.Calls[1].Shape, mSink.Calls[1].Args[0]));
    }

    /// <summary>
    /// Two ways of having no script host are covered: a null hook and a hook that returns null. In
    /// both the sink's count stays at the one call made before.
    /// </summary>
    [Fact]
    public void AnIdWithoutListenersStillReachesTheScriptHostAndNoHostMeansNativeOnly()
    {
        mBus.Execute(KvEventType.OnNetError, 3L);
        Assert.Equal(KvEventType.OnNetError, mSink.Calls.Single().Id);

        EventDispatcher.ScriptHost = null;
        mBus.Execute(Id, 9L);
        Assert.Equal(new[] { "long 9" }, mNative);
        Assert.Single(mSink.Calls);

        EventDispatcher.ScriptHost = () => null;
        mBus.Execute(Id, 10L);
        Assert.Single(mSink.Calls);
    }

    /// <summary>
    /// It is a Behaviour as well as a sink, so its game object can be destroyed while the hook
    /// still returns it. Every overload adds to the same counter, so the count does not depend on
    /// the shape chosen.
    /// </summary>
    private sealed class EngineSink : Behaviour, ILuaEventSink
    {
        public int Calls;

        public void DoEvent(KvEventType id, long a) => Calls++;

        public void DoEvent(KvEventType id, long a, long b) => Calls++;

        public void DoEvent(KvEventType id, long a, bool b) => Calls++;

        public void DoEvent(KvEventType id, long a, int b) => Calls++;

        public void DoEvent(KvEventType id, long a, long b, int c) => Calls++;

        public void DoEvent(KvEventType id, long a, long b, int c, int d) => Calls++;

        public void DoEvent(KvEventType id, float a, float b) => Calls++;

        public void DoEvent(KvEventType id, float a, float b, float c) => Calls++;

        public void DoEvent(KvEventType id, object[] values) => Calls++;

        public void DoEvent(KvEventType id, long a, string s) => Calls++;

        public void DoEvent(KvEventType id, string s, long a) => Calls++;
    }

    /// <summary>
    /// After the destroy, the hook still returns a C# reference that is not null, so a plain null
    /// test would not be enough to skip it. The counter stays at 1 while the native listener hears
    /// both events.
    /// </summary>
    [Fact]
    public void AScriptHostWhoseObjectWasDestroyedIsSkipped()
    {
        var sink = new GameObject("lua").AddComponent<EngineSink>();
        EventDispatcher.ScriptHost = () => sink;
        mBus.Execute(Id, 1L);
        EngineObject.DestroyImmediate(sink.GameObject);
        mBus.Execute(Id, 2L);
        Assert.Equal(1, sink.Calls);
        Assert.Equal(new[] { "long 1", "long 2" }, mNative);
    }

    /// <summary>
    /// Listeners run in the order they were registered and the script call comes last, so an
    /// exception from the first leaves both records empty. It also reaches the caller of Execute
    /// unchanged.
    /// </summary>
    [Fact]
    public void AFailingListenerStopsTheRestAndTheScriptCall()
    {
        mBus.Register(KvEventType.OnStopAI, (long _) => throw new InvalidOperationException("listener failed"));
        mBus.Register(KvEventType.OnStopAI, (long a) => mNative.Add("after"));
        Assert.Throws<InvalidOperationException>(() => mBus.Execute(KvEventType.OnStopAI, 1L));
        Assert.Empty(mNative);
        Assert.Empty(mSink.Calls);
    }

    private sealed class Owner
    {
        /// <summary>
        /// OnConnect adds 1 and OnArray adds 100, so the total tells which of them ran: 101 means
        /// one call of each.
        /// </summary>
        public int Heard;

        public void OnConnect(long a) => Heard++;

        public void OnArray(object[] v) => Heard += 100;

        public bool OnText(string s) => true;
    }

    /// <summary>
    /// Each use of owner.OnConnect builds a new delegate object. Spotting the repeat and
    /// unregistering therefore both rely on delegate equality, which compares target and method
    /// rather than the reference.
    /// </summary>
    [Fact]
    public void RegisterAndUnRegisterWorkWithMethodGroupsOfTheSameObject()
    {
        var owner = new Owner();
        using var log = new LogCapture();
        mBus.Register(KvEventType.OnConnectInfo, owner.OnConnect);
        mBus.Register(KvEventType.OnConnectInfo, owner.OnConnect);
        // The log text is matched exactly as it is spelled here, so the test breaks if the
        // dispatcher's wording changes.
        Assert.Equal(1, log.Count("reapeat reg event:10", LogType.Warning));
        mBus.Register(KvEventType.OnConnectInfo, owner.OnArray);

        mBus.Execute(KvEventType.OnConnectInfo, 1L);
        Assert.Equal(1, owner.Heard);
        mBus.Execute(KvEventType.OnConnectInfo, new object[] { 1L });
        Assert.Equal(101, owner.Heard);

        mBus.UnRegister(KvEventType.OnConnectInfo, owner.OnConnect);
        mBus.UnRegister(KvEventType.OnConnectInfo, owner.OnArray);
        // OnText was never registered, so this shows that removing an unknown listener does no
        // harm.
        mBus.UnRegister(KvEventType.OnConnectInfo, owner.OnText);
        mBus.Execute(KvEventType.OnConnectInfo, 1L);
        // A raise without values takes the array form, so it would add 100 if OnArray were still
        // registered.
        mBus.Execute(KvEventType.OnConnectInfo);
        Assert.Equal(101, owner.Heard);
    }

    /// <summary>
    /// During the first raise A removes B and adds C, yet B still runs and C does not, because the
    /// list was fixed when the raise began. The second raise sees the change and gives A, C; A's
    /// repeated removal and registration alter nothing further.
    /// </summary>
    [Fact]
    public void DispatchRunsOnASnapshot()
    {
        var calls = new List<string>();
        OneDelegate<long> c = a => calls.Add("C");
        // Declared before A so that A's lambda can capture the variable; it is assigned before the
        // first raise, which is when the lambda reads it.
        OneDelegate<long>? b = null;
        OneDelegate<long> a = v =>
        {
            calls.Add("A");
            mBus.UnRegister(KvEventType.OnHttpResponse, b!);
            mBus.Register(KvEventType.OnHttpResponse, c);
        };
        b = v => calls.Add("B");
        mBus.Register(KvEventType.OnHttpResponse, a);
        mBus.Register(KvEventType.OnHttpResponse, b);
        mBus.Execute(KvEventType.OnHttpResponse, 1L);
        Assert.Equal(new[] { "A", "B" }, calls);
        calls.Clear();
        mBus.Execute(KvEventType.OnHttpResponse, 1L);
        Assert.Equal(new[] { "A", "C" }, calls);
    }
}
