namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// A loop passes over quiet subtrees. The same random run of writes, listeners that write other nodes, adds,
/// removes and clears, on a tree of plain nodes and on one whose every node has a loop of its own (so every node is
/// visited each loop, as a full walk does), gives the same notifications in the same order.
/// </summary>
public class KvDataQuietLoopTests
{
    private sealed class Plain : KvData
    {
        public Plain(string name, bool isAtOnce, bool isUp) : base(name, isAtOnce, isUp)
        {
        }

        public void ClearNode() => Clear();
    }

    // Overriding Loop makes the node count as one with per-loop work, so no loop ever passes over it.
    private sealed class Walked : KvData
    {
        public Walked(string name, bool isAtOnce, bool isUp) : base(name, isAtOnce, isUp)
        {
        }

        public void ClearNode() => Clear();

        public override void Loop() => base.Loop();
    }

    // A node with a loop of its own that leaves a mark on every visit.
    private sealed class Traced : KvData
    {
        private readonly List<string> mTrace;

        public Traced(string name, bool isAtOnce, bool isUp, List<string> trace) : base(name, isAtOnce, isUp) => mTrace = trace;

        public void ClearNode() => Clear();

        public override void Loop()
        {
            mTrace.Add("loop " + name);
            base.Loop();
        }
    }

    private sealed class Run
    {
        private readonly List<KvData> mNodes = new();
        private readonly bool mWalked;
        private readonly Random? mMix;
        public readonly List<string> Trace = new();

        public Run(bool walked) => mWalked = walked;

        /// <summary>
        /// A run where some nodes, drawn apart from the run's own choices, mark their visits; the others are plain,
        /// or with <paramref name="walked"/> have a silent loop of their own, so every node is visited.
        /// </summary>
        public Run(int mixSeed, bool walked)
        {
            mMix = new Random(mixSeed);
            mWalked = walked;
        }

        public KvData Root => mNodes[0];

        private KvData Make(int index, bool atOnce, bool up)
        {
            var name = "n" + index;
            KvData node = mMix != null && mMix.Next(4) == 0 ? new Traced(name, atOnce, up, Trace)
                : mWalked ? new Walked(name, atOnce, up) : new Plain(name, atOnce, up);
            mNodes.Add(node);
            return node;
        }

        public void Play(int seed, int steps)
        {
            var random = new Random(seed);
            Make(0, false, false);
            for (int step = 0; step < steps; step++)
            {
                var pick = mNodes[random.Next(mNodes.Count)];
                switch (random.Next(10))
                {
                    case 0:
                    case 1:
                        var child = Make(mNodes.Count, random.Next(3) == 0, random.Next(2) == 0);
                        var index = mNodes.Count - 1;
                        var target = random.Next(mNodes.Count);
                        var writes = random.Next(4) == 0;
                        child.Bind(node =>
                        {
                            Trace.Add("notify n" + index + " id " + node.id);
                            // Some listeners write another node, which may be above, below or beside them.
                            if (writes && Trace.Count < 100_000)
                            {
                                mNodes[target].DirtyData();
                            }
                        });
                        pick.AddData(child);
                        break;
                    case 2:
                    case 3:
                    case 4:
                        pick.DirtyData();
                        break;
                    case 5:
                        if (pick.parent is { } parent)
                        {
                            Trace.Add("remove " + pick.name + " " + parent.RemoveData(pick));
                        }
                        break;
                    case 6:
                        if (random.Next(6) == 0 && !ReferenceEquals(pick, Root))
                        {
                            // A node cleared in place stays among its parent's children as a root of its own.
                            (pick as Plain)?.ClearNode();
                            (pick as Walked)?.ClearNode();
                            (pick as Traced)?.ClearNode();
                            Trace.Add("clear");
                        }
                        break;
                    default:
                        Trace.Add("loop " + step);
                        Root.Loop();
                        break;
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(4242)]
    public void PassingOverQuietNodesNotifiesAsAFullWalk(int seed)
    {
        var plain = new Run(walked: false);
        var walked = new Run(walked: true);
        plain.Play(seed, 600);
        walked.Play(seed, 600);
        Assert.True(walked.Trace.Count > 100, "the run is too small to compare");
        Assert.Equal(walked.Trace, plain.Trace);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(4242)]
    public void VisitingOnlyTheChildrenWithLoopsNotifiesAsAFullWalk(int seed)
    {
        for (var mix = 0; mix < 4; mix++)
        {
            var walked = new Run(seed * 31 + mix, walked: true);
            var mixed = new Run(seed * 31 + mix, walked: false);
            walked.Play(seed, 600);
            mixed.Play(seed, 600);
            Assert.Contains(walked.Trace, line => line.StartsWith("loop n", StringComparison.Ordinal));
            Assert.Equal(walked.Trace, mixed.Trace);
        }
    }

    // A node whose own loop writes another node.
    private sealed class Writer : KvData
    {
        public Writer() : base("writer", false, false)
        {
        }

        public KvData? Target { get; set; }

        public override void Loop()
        {
            base.Loop();
            Target?.DirtyData();
        }
    }

    [Fact]
    public void AWriteByAVisitedChildReachesALaterQuietSiblingInTheSameLoop()
    {
        var calls = new List<string>();
        var root = new Plain("root", false, false);
        var quietBefore = new Plain("before", false, false);
        var writer = new Writer();
        var quietAfter = new Plain("after", false, false);
        root.AddData(quietBefore);
        root.AddData(writer);
        root.AddData(quietAfter);
        quietBefore.Bind(_ => calls.Add("before"));
        quietAfter.Bind(_ => calls.Add("after"));
        root.Loop();
        root.Loop();
        Assert.Empty(calls);

        writer.Target = quietAfter;
        root.Loop();
        Assert.Equal(new[] { "after" }, calls);
        // An earlier sibling written in the pass waits for the next loop, as a walk in list order has it.
        writer.Target = quietBefore;
        root.Loop();
        Assert.Equal(new[] { "after" }, calls);
        writer.Target = null;
        root.Loop();
        Assert.Equal(new[] { "after", "before" }, calls);
    }

    [Fact]
    public void AQuietSubtreeIsPassedOverButADeepWriteIsReached()
    {
        var calls = new List<string>();
        var root = new Plain("root", false, false);
        var mid = new Plain("mid", false, false);
        var leaf = new Plain("leaf", false, false);
        root.AddData(mid);
        mid.AddData(leaf);
        leaf.Bind(_ => calls.Add("leaf"));
        mid.Bind(_ => calls.Add("mid"));
        root.Loop();
        root.Loop();
        Assert.Empty(calls);
        leaf.DirtyData();
        root.Loop();
        Assert.Equal(new[] { "leaf" }, calls);
        root.Loop();
        Assert.Equal(new[] { "leaf" }, calls);
    }
}
