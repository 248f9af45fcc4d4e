/*
 * Drives ChainNodeManager through flow events and compares the recorded start and done events with
 * the expected order and frames. Small node classes play the sequence, parallel and check steps.
 * Composites list their children by name only, and NodeFactory builds a node from its name, so a
 * name has to be registered before the manager starts it. The host's frames then move the chain
 * on. Manager, factory and event bus are reached through statics, which is why the class sits in
 * the "Engine" collection, whose tests do not run in parallel with one another.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class ChainNodeTests
{
    private sealed class WaitNode : PNode
    {
        private readonly int mFrames;
        private int mWaited;

        public WaitNode(string name, int frames) : base(name) => mFrames = frames;

        public override void Excute()
        {
            // mLocked marks the first call of a run, so mWaited is cleared once and then counts
            // the calls that follow.
            if (!mLocked)
            {
                mLocked = true;
                mWaited = 0;
            }

            // Compares before counting, so the node ends on call mFrames + 1: with 0 on the first
            // call, with 2 on the third. That is why T2 starts at frame 4 and ends at frame 7.
            if (mWaited++ >= mFrames)
            {
                Done();
            }
        }
    }

    private sealed class DemoSeq : SNode
    {
        public DemoSeq() : base("Demo")
        {
            AddNode("StepA");
            AddNode("Both");
            AddNode("CheckOk");
            AddNode("CheckBad");
        }
    }

    private sealed class DemoTogether : TNode
    {
        public DemoTogether() : base("Both")
        {
            AddNode("T1");
            AddNode("T2");
        }
    }

    private sealed class DemoCheck : CNode
    {
        private readonly CheckNodeState[] mAnswers;
        private int mAsked;

        public DemoCheck(string name, string onSuccess, string onFailure, params CheckNodeState[] answers) : base(name)
        {
            mAnswers = answers;
            AddNode(onSuccess);
            AddNode(onFailure);
            // One child more than a check node accepts; the demo test looks for the error that
            // this logs.
            AddNode("Third");
        }

        /// <summary>
        /// Hands out the answers in order and then repeats the last one, so at least one answer is
        /// needed: an empty array would give index -1. CheckOk answers WAITING and then SUCCESS,
        /// which puts the start of its child two frames after its own.
        /// </summary>
        public override CheckNodeState Check() => mAnswers[Math.Min(mAsked++, mAnswers.Length - 1)];
    }

    private static List<string> Trace(AppFixture fx)
    {
        var trace = new List<string>();
        var bus = EventDispatcher.Instance;
        // The casts give each lambda the delegate type that fits the event's arguments: an object
        // array for the start, a long and a string for the end. Only events raised after this
        // registration are recorded.
        bus.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => trace.Add(Time.FrameCount + " start " + args[0])));
        bus.Register(KvEventType.OnFlowNodeDone, (TwoDelegate<long, string>)((_, name) => trace.Add(Time.FrameCount + " done " + name)));
        return trace;
    }

    [Fact]
    public void DemoChainRunsToTheFailedCheckWithFrameStampedTrace()
    {
        using var fx = new AppFixture();
        NodeFactory.Register("Demo", () => new DemoSeq());
        NodeFactory.Register("StepA", () => new WaitNode("StepA", 1));
        NodeFactory.Register("Both", () => new DemoTogether());
        NodeFactory.Register("T1", () => new WaitNode("T1", 0));
        NodeFactory.Register("T2", () => new WaitNode("T2", 2));
        NodeFactory.Register("CheckOk", () => new DemoCheck("CheckOk", "OkChild", "OkFail", CheckNodeState.WAITING, CheckNodeState.SUCCESS));
        NodeFactory.Register("OkChild", () => new WaitNode("OkChild", 0));
        NodeFactory.Register("CheckBad", () => new DemoCheck("CheckBad", "BadOk", "BadFail", CheckNodeState.FAILED));
        NodeFactory.Register("BadFail", () => new WaitNode("BadFail", 0));
        var manager = ChainNodeManager.Instance;
        var trace = Trace(fx);
        fx.Host.Step();
        // The frame count is read after one step and becomes frame 0 of the expected trace, so the
        // test does not depend on the absolute count.
        var first = Time.FrameCount;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "Demo" });
        fx.Host.RunFrames(12);

        var expected = new[]
        {
            "0 start Demo",
            "1 start StepA",
            "3 done StepA",
            "3 start Both",
            "4 start T1",
            "4 start T2",
            "5 done T1",
            "7 done T2",
            "7 done Both",
            "7 start CheckOk",
            "9 start OkChild",
            "9 done CheckOk",
            "9 start CheckBad",
            "10 start BadFail",
            "10 done OkChild",
            "11 done BadFail",
        };
        Assert.Equal(expected, trace.Select(line => Restamp(line, first)).ToArray());
        Assert.Contains(fx.Log, l => l.Contains("CheckOk is CheckNode ,so child count is not allow over 2 !!"));
        // A failed check starts its failure child but does not report done itself, so CheckBad
        // stays active and keeps its parent Demo open, even after BadFail has ended.
        Assert.Equal(["Demo", "CheckBad"], manager.activeNodes.Select(n => n.name).ToArray());
        Assert.Equal(ChainScheme.StartGame, manager.curChainScheme);

        // Break, reset and run again: the chain starts over from its first child.
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeBreak, 0L);
        Assert.Empty(manager.activeNodes);
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeReset, 0L, "Demo");
        // Drops the lines of the first run, so the comparison below sees the restart alone; it
        // also cuts off the frame numbers and checks only the order.
        trace.Clear();
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "Demo" });
        fx.Host.Step();
        Assert.Equal(["start Demo", "start StepA"], trace.Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray());
    }

    private static string Restamp(string line, int first)
    {
        // Replaces the leading frame number by its distance from first: with first = 54, "57 done
        // StepA" becomes "3 done StepA".
        var space = line.IndexOf(' ');
        return (int.Parse(line[..space]) - first) + line[space..];
    }

    [Fact]
    public void UnknownAndClasslessNamesLogTheError()
    {
        using var fx = new AppFixture();
        _ = ChainNodeManager.Instance;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "NoSuchNode" });
        // This name has a constant in NodeDefine, yet here it ends in the same error as a name
        // nobody knows.
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.GoToInitNode });
        Assert.Contains("Error: ChainNodeManager can't find node .. name = NoSuchNode", fx.Log);
        Assert.Contains("Error: ChainNodeManager can't find node .. name = GoToInitNode", fx.Log);
    }

    [Fact]
    public void EmptyCompositesFinishOnFirstUpdateAndCommonTNodeRunsAgainWithNewSons()
    {
        using var fx = new AppFixture();
        NodeFactory.Register("EmptySeq", () => new EmptySeq());
        NodeFactory.Register("W1", () => new WaitNode("W1", 0));
        NodeFactory.Register("W2", () => new WaitNode("W2", 0));
        var manager = ChainNodeManager.Instance;
        var trace = Trace(fx);
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "EmptySeq" });
        fx.Host.Step();
        Assert.Contains(trace, l => l.EndsWith("done EmptySeq"));

        // CommonTNode gets its children from the second event argument instead of AddNode. The
        // frames in between let the run with W1 end, and "done W2" then proves that the second
        // start used the new list and not the old one.
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.CommonTNode, new List<string> { "W1" } });
        fx.Host.RunFrames(3);
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.CommonTNode, new List<string> { "W2" } });
        fx.Host.RunFrames(3);
        Assert.Equal(2, trace.Count(l => l.EndsWith("done CommonTNode")));
        Assert.Contains(trace, l => l.EndsWith("done W2"));
        Assert.Empty(manager.activeNodes);
    }

    private sealed class EmptySeq : SNode
    {
        public EmptySeq() : base("EmptySeq")
        {
        }
    }
}
