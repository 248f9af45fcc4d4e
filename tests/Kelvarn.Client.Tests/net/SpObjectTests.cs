/*
 * Checks how an SpObject stores, converts and refuses values, and how SpCache takes objects back
 * and hands them out again. The pool tests share the single SpCache.Instance() and its static
 * switches, so they call DoClean before counting anything and put a changed switch back in a
 * finally block. Sharing the "Engine" collection makes xUnit run these tests one after another
 * with the others in it, which keeps that shared state from being changed midway.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SpObjectTests
{
    [Fact]
    public void KindsAndConversions()
    {
        var i = new SpObject((object)5);
        Assert.True(i.IsInt());
        Assert.Null(i["x"]);
        Assert.Null(i.AsString());
        Assert.Equal(5L, i.AsLong());
        Assert.Equal(5.0, i.AsDouble());

        // 2^32 + 5 holds 5 in its low 32 bits, and AsInt returns just those bits instead of
        // raising an overflow.
        var l = new SpObject((object)((1L << 32) + 5));
        Assert.True(l.IsLong());
        Assert.Equal(5, l.AsInt());

        // A boxed float gets no kind of its own: the type reads Null although Value still holds
        // 1.5.
        var f = new SpObject((object)1.5f);
        Assert.Equal(SpObject.ArgType.Null, f.Type);
        Assert.Equal(1.5f, f.Value);

        Assert.Throws<InvalidCastException>(() => new SpObject((object)"a").AsInt());
        // Null converts unevenly: AsBoolean raises, while AsLong gives 0.
        Assert.Throws<NullReferenceException>(() => new SpObject((object?)null).AsBoolean());
        Assert.Equal(0L, new SpObject((object?)null).AsLong());

        var s = new SpObject((object)"x");
        // Setting a float leaves the kind as it was, here string, whereas setting a bool changes
        // it.
        s.SetValue(2.5f);
        Assert.True(s.IsString());
        s.SetValue(true);
        Assert.True(s.AsBoolean());
    }

    [Fact]
    public void InsertAndAppend()
    {
        var t = new SpObject(1);
        // Insert drops a null and the count stays 0; the indexer used further down stores the key
        // with a null value.
        t.Insert("a", null);
        Assert.Equal(0, t.Count);
        // Append takes the current count as its key, so 10 lands on "0" and "x" on "1". The
        // integer key 5 becomes "5" and may leave a gap.
        t.Append(10);
        t.Append("x");
        t.Insert(5, 1L);
        Assert.Equal(new[] { "0", "1", "5" }, t.AsTable()!.Keys);
        Assert.Equal(10, t["0"]!.AsInt());
        t["n"] = null;
        Assert.True(t.AsTable()!.ContainsKey("n"));

        var leaf = new SpObject((object)3);
        leaf.Insert("child", new SpObject(1));
        Assert.True(leaf.IsTable());
        Assert.Equal(new[] { "child" }, leaf.AsTable()!.Keys);
        t.Clean();
        Assert.Equal(SpObject.ArgType.Null, t.Type);
    }

    [Fact]
    public void GivingBackATreeReturnsTablesAndLeavesToTheirLists()
    {
        var cache = SpCache.Instance();
        cache.DoClean();
        var root = cache.GetCacheSpObj(2);
        var nested = cache.GetCacheSpObj(2);
        nested.Insert("v", 1);
        root.Insert("t", nested);
        root.Insert("s", "text");
        // Destroying the root gives back the whole tree: root and nested go to the receive list,
        // the leaves 1 and "text" to the simple list.
        root.DestroyObj();
        Assert.Equal(2, cache.GetRecvCount());
        Assert.Equal(2, cache.GetSimpleCount());
        var first = cache.GetCacheSpObj(2);
        // The pool returns the same instance, emptied but still a table, so a reference kept after
        // DestroyObj would see the next owner's data.
        Assert.Same(nested, first);
        Assert.True(first.IsTable());
        Assert.Equal(0, first.Count);
        var leaf = cache.GetSimpleSpObj(7L);
        Assert.True(leaf.IsLong());
        cache.DoClean();
    }

    [Fact]
    public void ALongArrayKeepsItsRoomOnlyForTheNextArrayNeverForAnOrdinaryTable()
    {
        var cache = SpCache.Instance();
        cache.DoClean();
        var array = cache.GetCacheArrayObj();
        for (int i = 0; i < 500; i++)
        {
            array.Append(i);
        }
        // EnsureCapacity(0) never grows a dictionary; it reports the present capacity, which is
        // compared again after reuse.
        var room = array.AsTable()!.EnsureCapacity(0);
        array.DestroyObj();
        // The array went to a list of its own, so the receive count stays 0 and the ordinary take
        // below cannot get it.
        Assert.Equal(0, cache.GetRecvCount());

        var table = cache.GetCacheSpObj(2);
        Assert.NotSame(array, table);
        var again = cache.GetCacheArrayObj();
        Assert.Same(array, again);
        Assert.Equal(0, again.Count);
        Assert.Equal(room, again.AsTable()!.EnsureCapacity(0));

        // A send table that grew long is not kept large.
        var send = cache.GetCacheSpObj(1);
        for (int i = 0; i < 500; i++)
        {
            send.Append(i);
        }
        send.DestroyObj();
        Assert.True(cache.GetCacheSpObj(1).AsTable()!.EnsureCapacity(0) <= SpObject.MAX_POOLED_TABLE_SIZE);
        cache.DoClean();
    }

    [Fact]
    public void ASimpleValueTurnedIntoATableIsNotPooled()
    {
        var cache = SpCache.Instance();
        cache.DoClean();
        using var log = new LogCapture();
        var leaf = cache.GetSimpleSpObj(3);
        leaf.Insert("x", 1);
        leaf.DestroyObj();
        Assert.Contains(log.Lines, l => l.Text == "AddCache :: error type  !!  type = 0" && l.Type == LogType.Error);
        Assert.Equal(0, cache.GetRecvCount() + cache.GetSendCount());
        // The leaf that became a table is refused with the logged error, and the one simple object
        // counted is its child, the 1.
        Assert.Equal(1, cache.GetSimpleCount());
        cache.DoClean();
    }

    [Fact]
    public void WithThePoolOffEveryTakeIsNew()
    {
        var cache = SpCache.Instance();
        cache.DoClean();
        SpCache.USE_POOL = false;
        try
        {
            var a = cache.GetCacheSpObj(1);
            a.DestroyObj();
            Assert.Equal(0, cache.GetSendCount());
            Assert.NotSame(a, cache.GetCacheSpObj(1));
        }
        finally
        {
            // The switch is static, so leaving it off would break the pool counts of later tests.
            SpCache.USE_POOL = true;
        }
    }

    [Fact]
    public void StatisticsCountTakesPerCaller()
    {
        var cache = SpCache.Instance();
        cache.DoClean();
        SpCache.SHOW_STAT = true;
        try
        {
            using var log = new LogCapture();
            var a = cache.GetCacheSpObj(1);
            Assert.NotNull(a.traceStr);
            a.DestroyObj();
            // No take was recorded for this caller, so removing one is logged as an error rather
            // than raised.
            cache.UpdateStat(1, "nowhere", true);
            Assert.Contains(log.Lines, l => l.Text == "error to del !!!! nowhere");
        }
        finally
        {
            SpCache.SHOW_STAT = false;
            cache.DoClean();
        }
    }
}
