/*
 * Pins down how a tree of KvData nodes behaves: when listeners run, how changes pass upward, and
 * how ids, names and creation follow the tree. A node's first flag makes it notify inside
 * DirtyData instead of at the next Loop of the root, and its second flag passes the change on to
 * its parent. The tests build small trees, let listeners and OnCreate write to one shared trace,
 * and compare that trace in order. Many clear the trace after the setup, because adding nodes can
 * itself notify and create.
 */
namespace Kelvarn.Client.Tests.Core;

public class KvDataTests
{
    /// <summary>A node whose creation is traced and whose protected clear can be reached.</summary>
    private sealed class TraceNode : KvData
    {
        private readonly List<string>? mTrace;

        public TraceNode(string name, bool isAtOnce, bool isUp, List<string>? trace = null)
            : base(name, isAtOnce, isUp)
        {
            mTrace = trace;
        }

        /// <summary>
        /// Shows the protected flag, so a test can see that a deferred node is marked while its
        /// listeners have not yet run.
        /// </summary>
        public bool Dirty => mIsDirty;

        public void ClearNode() => Clear();

        protected override void OnCreate() => mTrace?.Add("create " + name);
    }

    private static OnDataNotify Tracer(List<string> trace, string label) => _ => trace.Add(label);

    [Fact]
    public void NotificationsRunAtOnceOrAtTheOwnersNextLoopAndPassUpward()
    {
        // root (deferred) -> prop (at once) -> hp (at once, passes up)
        //                 -> state (deferred) -> flag (at once, passes up)
        var trace = new List<string>();
        var root = new TraceNode("root", false, false);
        var prop = new TraceNode("prop", true, false);
        var hp = new TraceNode("hp", true, true);
        var state = new TraceNode("state", false, false);
        var flag = new TraceNode("flag", true, true);
        root.AddData(prop);
        prop.AddData(hp);
        root.AddData(state);
        state.AddData(flag);
        root.Bind(Tracer(trace, "root"));
        prop.Bind(Tracer(trace, "prop"));
        hp.Bind(Tracer(trace, "hp"));
        state.Bind(Tracer(trace, "state"));
        flag.Bind(Tracer(trace, "flag"));

        // The change goes from "hp" to "prop", which notifies at once too. It stops there because
        // "prop" does not pass upward, so "root" stays silent.
        hp.DirtyData();
        Assert.Equal(["hp", "prop"], trace);

        trace.Clear();
        // "flag" passes its change to "state", which is deferred: it is only marked, and its
        // listener waits for the root's loop.
        flag.DirtyData();
        Assert.Equal(["flag"], trace);
        Assert.True(state.Dirty);

        trace.Clear();
        // The root's own listeners run before those of its children. "prop" has nothing pending,
        // having already notified at once, so it adds no line.
        root.Loop();
        Assert.Equal(["root", "state"], trace);

        // A root runs its listeners on every loop, changed or not; clean children stay silent.
        trace.Clear();
        root.Loop();
        root.Loop();
        Assert.Equal(["root", "root"], trace);

        // A deferred node marked three times between loops notifies once.
        trace.Clear();
        state.DirtyData();
        state.DirtyData();
        state.DirtyData();
        Assert.Empty(trace);
        root.Loop();
        Assert.Equal(["root", "state"], trace);
    }

    [Fact]
    public void ListenerPassWalksTheLiveList()
    {
        var node = new TraceNode("n", true, false);
        var trace = new List<string>();
        OnDataNotify late = Tracer(trace, "late");
        OnDataNotify b = Tracer(trace, "b");
        OnDataNotify c = Tracer(trace, "c");
        OnDataNotify? a = null;
        bool firstPass = true;
        // The variable is declared before the lambda so that the listener can name itself when it
        // unbinds; it is read only when the listener runs.
        a = _ =>
        {
            trace.Add("a");
            if (firstPass)
            {
                firstPass = false;
                node.Bind(late);
                node.UnBind(a!);
            }
        };
        node.Bind(a);
        node.Bind(b);
        node.Bind(c);

        // A bound "late" is reached in the same pass; "a" unbinding itself does not make "b" miss the change.
        node.DirtyData();
        Assert.Equal(["a", "b", "c", "late"], trace);

        trace.Clear();
        node.DirtyData();
        Assert.Equal(["b", "c", "late"], trace);
    }

    [Fact]
    public void ListenerThatDestroysTheNodeEndsThePass()
    {
        var parent = new TraceNode("p", true, false);
        var node = new TraceNode("n", true, true);
        parent.AddData(node);
        var trace = new List<string>();
        parent.Bind(Tracer(trace, "parent"));
        // Destroying the node inside its own pass must stop both the remaining listeners and the
        // upward step. The node does pass upward, so without that stop the trace would also hold
        // "second" and "parent".
        node.Bind(n =>
        {
            trace.Add("first");
            n.Destroy();
        });
        node.Bind(Tracer(trace, "second"));
        trace.Clear();

        node.DirtyData();

        Assert.Equal(["first"], trace);
        Assert.Null(node.parent);
    }

    [Fact]
    public void EqualCallbackIsBoundOnceAndUnboundByAFreshDelegate()
    {
        var node = new TraceNode("n", true, false);
        var counter = new Counter();
        node.Bind(counter.Hit);
        // Each use of counter.Hit makes a new delegate, but delegates with the same object and
        // method are equal, so the second Bind adds nothing and one change counts one hit.
        node.Bind(counter.Hit);
        node.DirtyData();
        Assert.Equal(1, counter.Count);

        node.UnBind(new OnDataNotify(counter.Hit));
        node.DirtyData();
        Assert.Equal(1, counter.Count);

        // Unbinding from a node that never had a listener must not throw.
        new TraceNode("unbound", true, false).UnBind(counter.Hit);
    }

    private sealed class Counter
    {
        public int Count { get; private set; }

        public void Hit(KvData data) => Count++;
    }

    [Fact]
    public void ListenerDirtyingItsOwnAtOnceNodeDoesNotRecurse()
    {
        var parent = new TraceNode("p", true, false);
        var child = new TraceNode("c", true, true);
        parent.AddData(child);
        int childCalls = 0;
        int parentCalls = 0;
        // A node whose listeners are running ignores a new mark on itself, otherwise this listener
        // would call itself without end.
        child.Bind(n =>
        {
            childCalls++;
            n.DirtyData();
        });
        parent.Bind(_ =>
        {
            parentCalls++;
            child.DirtyData();
        });

        // The child's listener runs (1), then the change reaches the parent, whose listener marks
        // the child again. The child's own pass is over by then, so its listener runs once more
        // (2), but the parent is still busy and is not entered again. That gives two child calls
        // and one parent call, with no mark left on either.
        child.DirtyData();

        Assert.Equal(2, childCalls);
        Assert.Equal(1, parentCalls);
        Assert.False(child.Dirty);
        Assert.False(parent.Dirty);
    }

    [Fact]
    public void AddAndRemoveMarkTheParentOfTheNodeNotTheNode()
    {
        var trace = new List<string>();
        var top = new TraceNode("top", true, false, trace);
        var passing = new TraceNode("passing", true, true, trace);
        var silent = new TraceNode("silent", true, false, trace);
        top.AddData(passing);
        top.AddData(silent);
        top.Bind(Tracer(trace, "top notified"));
        passing.Bind(Tracer(trace, "passing notified"));
        silent.Bind(Tracer(trace, "silent notified"));
        trace.Clear();

        var leaf = new TraceNode("leaf", true, false, trace);
        // Adding to "passing" tells its parent "top", as "passing" passes changes upward, but not
        // the listeners of "passing" itself. The notice comes before the new node's OnCreate.
        passing.AddData(leaf);
        Assert.Equal(["top notified", "create leaf"], trace);
        Assert.True(leaf.isCreate);

        trace.Clear();
        // "silent" does not pass upward, so here only the creation is traced.
        silent.AddData(new TraceNode("leaf2", true, false, trace));
        Assert.Equal(["create leaf2"], trace);

        trace.Clear();
        // Removing a node that is not a child returns false and notifies nobody.
        Assert.False(passing.RemoveData(new TraceNode("stranger", true, false)));
        Assert.False(new TraceNode("empty", true, false).RemoveData(leaf));
        Assert.Empty(trace);
        // Gives the leaf an id other than zero, so that the reset to 0 on removal can be seen.
        leaf.id = 9;
        Assert.True(passing.RemoveData(leaf));
        Assert.Equal(["top notified"], trace);
        Assert.Equal(0, leaf.id);
        Assert.Equal("", leaf.name);
        Assert.Null(leaf.parent);
        Assert.Null(passing.GetData("leaf"));

        // Adding null must be accepted without an exception.
        passing.AddData(null);
    }

    [Fact]
    public void IdsAreSharedByTheWholeSubtree()
    {
        var sub = new TraceNode("sub", true, false);
        var deep = new TraceNode("deep", true, false);
        sub.AddData(deep);
        // Setting an id writes it to the nodes below as well, so "deep" gets 7. Joining a root
        // with id 42 then overwrites the 7 in both nodes.
        sub.id = 7;
        Assert.Equal(7, deep.id);

        var root = new TraceNode("root", false, false) { id = 42 };
        root.AddData(sub);
        Assert.Equal(42, sub.id);
        Assert.Equal(42, deep.id);
        Assert.Same(root, sub.parent);

        root.id = 43;
        Assert.Equal(43, deep.id);
    }

    /// <summary>
    /// The limit is 2^31: 2147483647 is the last id that counts as a server's and 2147483648 the
    /// first that does not. There is no lower limit, so zero and negative ids count too.
    /// </summary>
    [Theory]
    [InlineData(2147483647L, true)]
    [InlineData(0L, true)]
    [InlineData(-1L, true)]
    [InlineData(long.MinValue, true)]
    [InlineData(2147483648L, false)]
    [InlineData(long.MaxValue, false)]
    public void ServerIdsAreThoseBelowTwoToTheThirtyFirst(long id, bool isServer)
    {
        Assert.Equal(isServer, new TraceNode("n", true, false) { id = id }.IsServerObj());
    }

    [Fact]
    public void GetDataSearchesDepthFirstPreOrderAndSkipsTheNodeItself()
    {
        var root = new TraceNode("dup", false, false);
        var a = new TraceNode("a", true, false);
        var inner = new TraceNode("dup", true, false);
        var b = new TraceNode("dup", true, false);
        root.AddData(a);
        a.AddData(inner);
        root.AddData(b);

        // The whole subtree of "a" is searched before its sibling "b", so the deeper "inner" wins
        // over the direct child of the same name. The root is called "dup" as well, yet is not
        // returned.
        Assert.Same(inner, root.GetData("dup"));
        Assert.Same(a, root.GetData("a"));
        Assert.Null(inner.GetData("dup"));
        Assert.Null(root.GetData("missing"));
    }

    [Fact]
    public void CreateRunsOnceBottomUpAndAgainAfterClear()
    {
        var trace = new List<string>();
        var root = new TraceNode("root", false, false, trace);
        var mid = new TraceNode("mid", true, false, trace);
        var leaf = new TraceNode("leaf", true, false, trace);
        mid.AddData(leaf);
        root.AddData(mid);
        Assert.Equal(["create leaf", "create mid"], trace);

        trace.Clear();
        // Adding "mid" did not create the root, so the first call does. The second finds it
        // already created and does nothing.
        root.Create();
        root.Create();
        Assert.Equal(["create root"], trace);

        var counter = new Counter();
        root.Bind(counter.Hit);
        root.ClearNode();
        Assert.False(root.isCreate);
        Assert.Equal("", root.name);
        Assert.Null(root.GetData("mid"));
        Assert.Equal(0, mid.id);
        // A root notifies on every loop, so a count of 0 shows that the clear dropped the listener
        // too.
        root.Loop();
        Assert.Equal(0, counter.Count);

        trace.Clear();
        // The clear emptied the name, which OnCreate writes to the trace, so it is set again
        // first.
        root.name = "root";
        root.Create();
        Assert.Equal(["create root"], trace);
    }
}
