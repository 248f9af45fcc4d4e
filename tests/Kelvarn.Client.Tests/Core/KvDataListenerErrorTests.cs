/*
 * Checks how a node's pass over its listeners copes with trouble: one listener throws, another
 * unbinds an earlier one. Each test binds listeners that write to a shared trace, marks the node
 * twice with DirtyData and compares the order of the calls.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

/// <summary>In the engine collection: the logging switch it turns on is shared by the whole process.</summary>
[Collection("Engine")]
public sealed class KvDataListenerErrorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the old switch value for
    /// Dispose to put back.
    /// </summary>
    private readonly bool mShowLog = GlobalConstant.IS_SHOW_LOG;
    private readonly LogCapture mLog = new();

    public KvDataListenerErrorTests() => GlobalConstant.IS_SHOW_LOG = true;

    public void Dispose()
    {
        mLog.Dispose();
        GlobalConstant.IS_SHOW_LOG = mShowLog;
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheRestAndTheParentStillHear()
    {
        var parent = new KvData("parent", true, false);
        var node = new KvData("hp", true, true);
        parent.AddData(node);
        var trace = new List<string>();
        parent.Bind(_ => trace.Add("parent"));
        node.Bind(_ => trace.Add("first"));
        node.Bind(_ => throw new InvalidOperationException("broken listener"));
        node.Bind(_ => trace.Add("third"));
        trace.Clear();

        // The second call shows that the throw neither unbinds the listener nor leaves the node
        // stuck: each pass logs one error.
        node.DirtyData();
        node.DirtyData();

        Assert.Equal(["first", "third", "parent", "first", "third", "parent"], trace);
        var errors = mLog.Lines.Where(l => l.Text.Contains("broken listener", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("hp", errors[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void UnbindingAnEarlierListenerDoesNotSkipTheNext()
    {
        var node = new KvData("n", true, false);
        var trace = new List<string>();
        OnDataNotify a = _ => trace.Add("a");
        node.Bind(a);
        // Removing "a" from index 0 moves "c" from index 2 to 1, so a pass that simply stepped on
        // to index 2 would miss it.
        node.Bind(_ =>
        {
            trace.Add("b");
            node.UnBind(a);
        });
        node.Bind(_ => trace.Add("c"));

        node.DirtyData();
        node.DirtyData();

        Assert.Equal(["a", "b", "c", "b", "c"], trace);
    }
}
