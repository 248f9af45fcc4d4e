/*
 * Checks the bounds on what a template may create: how deep its tree goes and how many objects its
 * nested copies add up to. Chain and Copies build graphs of a chosen shape, Bundle packs them into
 * one file, and the tests load them by name to see which are refused, with what error and at what
 * cost. Trees within the bounds, and deep ones built at run time, must still load or copy without
 * recursion using up the stack.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.UI;

namespace Kelvarn.Engine.Tests.Content;

public class TemplateLimitTests
{
    /// <summary>
    /// Inside this class the name Bundle means this method, which is why the tests write
    /// Engine.Bundle for the engine's type.
    /// </summary>
    private static byte[] Bundle(params (string Name, TemplateGraph Graph)[] templates)
    {
        var w = new BundleWriter("limits");
        foreach (var (name, graph) in templates)
        {
            w.Add(name, name, AssetKind.Template, GraphCodec.Write(graph), deflate: true);
        }
        return w.ToArray();
    }

    private static TemplateGraph Chain(int depth)
    {
        var graph = new TemplateGraph();
        for (var i = 0; i < depth; i++)
        {
            // Each node's parent is the one before it, and for i = 0 the index becomes -1, a root.
            // Chain(3) has the parents -1, 0, 1, so n nodes reach a depth of n - 1.
            graph.Nodes.Add(new TemplateNode("n" + i, i - 1));
        }
        return graph;
    }

    /// <summary>A root with <paramref name="copies"/> children, each a copy of <paramref name="template"/>.</summary>
    private static TemplateGraph Copies(string? template, int copies)
    {
        var graph = new TemplateGraph();
        graph.Nodes.Add(new TemplateNode("root", -1));
        for (var i = 0; i < copies; i++)
        {
            graph.Nodes.Add(new TemplateNode("c" + i, 0) { Template = template });
        }
        return graph;
    }

    [Fact]
    public void A_deep_chain_is_refused_with_one_error_before_any_object_is_made()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // MaxDepth + 1 nodes put the last one at exactly MaxDepth, the deepest tree still
        // accepted.
        var bundle = Engine.Bundle.OpenFromMemory(Bundle(("deep", Chain(50_000)), ("ok", Chain(ObjectBudget.MaxDepth + 1))), "deep")!;
        Assert.Null(bundle.Load("deep", typeof(GameObject)));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("deeper than", StringComparison.Ordinal));
        var ok = Assert.IsType<GameObject>(bundle.Load("ok", typeof(GameObject)));
        // A copy of the deepest allowed tree, then a copy of that copy, work without the call stack.
        var copy = EngineObject.Instantiate(EngineObject.Instantiate(ok));
        var leaf = copy.Transform;
        var depth = 0;
        // Counts the steps from root to leaf, which shows that two rounds of copying lost no
        // level.
        while (leaf.ChildList.Count > 0)
        {
            leaf = leaf.ChildList[0];
            depth++;
        }
        Assert.Equal(ObjectBudget.MaxDepth, depth);
    }

    [Fact]
    public void Runtime_copies_of_very_deep_trees_do_not_overflow_the_stack()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r");
        var at = root.Transform;
        for (var i = 0; i < 20_000; i++)
        {
            var next = new GameObject("n" + i);
            next.Transform.SetParent(at, false);
            at = next.Transform;
        }
        // A stack overflow ends the whole .NET process and cannot be caught, so coming back from
        // this call is the main check.
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("n0", copy.Transform.ChildList[0].Name);
    }

    [Fact]
    public void Nested_template_copies_stop_at_the_allowance_of_their_small_file()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Each level copies the one below ten times: level 5 would make over 100 000 objects from about a kilobyte.
        var levels = new List<(string, TemplateGraph)> { ("t0", Copies(null, 9)) };
        for (var k = 1; k <= 5; k++)
        {
            levels.Add(("t" + k, Copies("t" + (k - 1), 10)));
        }
        var file = Bundle(levels.ToArray());
        var bundle = Engine.Bundle.OpenFromMemory(file, "nested")!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // With its own root, t0 makes 10 objects and each further level 1 + 10 times the one
        // below: 101, 1,011 and 10,111 for t3. Loading t3 brings in the lower levels too, which
        // gives the 11,233 named below.
        Assert.NotNull(bundle.Load("t3", typeof(GameObject)));
        // This level would need 1 + 10 × 10,111 = 101,111 objects and is refused as a whole, not
        // cut short.
        Assert.Null(bundle.Load("t4", typeof(GameObject)));
        Assert.True(log.Has(LogType.Error, "objects; only"));
        // The level above finds its copies not loaded and makes only its own objects.
        var top = Assert.IsType<GameObject>(bundle.Load("t5", typeof(GameObject)));
        Assert.All(top.Transform.ChildList, c => Assert.Empty(c.ChildList));
        // t0..t3 fit (11 233 objects); nothing near what t4 and t5 would have cost.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
    }

    [Fact]
    public void A_wide_template_loads_and_keeps_stored_layers_under_undefined_tags()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var graph = Copies(null, 15_000);
        // Nodes[0] is the root, so Nodes[1] becomes the first child. Its undefined tag only warns
        // and must not keep the layer beside it from being applied.
        graph.Nodes[1].Layer = 7;
        graph.Nodes[1].Tag = "NoSuchTag";
        var bundle = Engine.Bundle.OpenFromMemory(Bundle(("wide", graph)), "wide")!;
        var wide = Assert.IsType<GameObject>(bundle.Load("wide", typeof(GameObject)));
        Assert.Equal(15_000, wide.Transform.ChildList.Count);
        Assert.Equal(7, wide.Transform.ChildList[0].GameObject.Layer);
        Assert.True(log.Has(LogType.Warning, "NoSuchTag"));
    }
}
