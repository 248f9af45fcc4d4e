/*
 * Pins down how a KvListValue names its entries, updates them in place and trades itself and its
 * key/value pairs with the pools in KvKeyValuePool. The tests fill a list through AddValue,
 * UpdateID or SetCount and read it back through Pairs, which copies keys and values out so that
 * they can be compared as plain tuples. Tests that look at pool counts or pool order begin with
 * KvKeyValuePool.Clear, because static pools still hold whatever an earlier test returned to them.
 */
namespace Kelvarn.Client.Tests.Core;

// The pair and list pools are process-wide; every test that counts on them lives in this one class.
public class KvListValueTests
{
    private static List<(string, object?)> Pairs(KvListValue list) => list.GetList().Select(p => (p.key, p.value)).ToList();

    [Fact]
    public void ListForTheScriptCallbackCarriesIdNamedAndPositionalKeys()
    {
        KvKeyValuePool.Clear();
        var list = KvKeyValuePool.GetListValue();
        list.UpdateID(1001L);
        list.AddValue("hp", 250);
        list.AddValue(3.5f);
        list.AddValue("fire");
        list.AddValue(true);

        // Only values added without a key take a number: "id" and "hp" use none, so 3.5f becomes
        // "1" although it is the third entry.
        Assert.Equal([("id", (object?)1001L), ("hp", 250), ("1", 3.5f), ("2", "fire"), ("3", true)], Pairs(list));
        // These counters rise when the pool has to make a new object and stay put on reuse, which
        // is why the same 1 and 5 are expected again after the list has been destroyed and fetched
        // a second time.
        Assert.Equal(1, KvKeyValuePool.ListCount);
        Assert.Equal(5, KvKeyValuePool.ValueCount);

        // GetList hands out the live list, not a copy, so Destory empties it under whoever still
        // holds it.
        var handed = list.GetList();
        list.Destory();
        Assert.Empty(handed);
        Assert.Equal(5, KvKeyValuePool.valuePools.Count);

        // Next sender: everything comes from the pools, oldest first.
        var again = KvKeyValuePool.GetListValue();
        Assert.Same(list, again);
        again.AddValue(7);
        Assert.Equal([("1", (object?)7)], Pairs(again));
        Assert.Equal(1, KvKeyValuePool.ListCount);
        Assert.Equal(5, KvKeyValuePool.ValueCount);
        again.Destory();
    }

    [Fact]
    public void NumbersRebuiltEveryReportReadRightAndACallersBoxIsNeverWritten()
    {
        var list = new KvListValue();
        object callers = 5f;
        list.AddValue(callers);
        list.AddValue(1);
        list.UpdateValue(0, 9f);
        list.UpdateValue(1, 2);
        // Updating slot 0 must replace the box that the caller passed in. Writing 9f into that box
        // would change the caller's own value as well.
        Assert.Equal(5f, callers);
        Assert.Equal([("1", (object?)9f), ("2", 2)], Pairs(list));

        // A slot of another type, or set from outside, gets a fresh box.
        list.UpdateValue(1, 3L);
        // Puts a foreign box straight into the pair, so the next update has to notice that the box
        // in the slot is no longer the list's own.
        list.GetList()[0].value = callers;
        list.UpdateValue(0, 4f);
        Assert.Equal(5f, callers);
        Assert.Equal([("1", (object?)4f), ("2", 3L)], Pairs(list));

        for (int round = 0; round < 3; round++)
        {
            // SetCount drops the previous round's entries and stores the product of its arguments,
            // here 1 * 2. Later rounds refill slots that were used before, so a stale number would
            // show up as a wrong value.
            list.SetCount(1, 2);
            list.AddValue(1000 + round);
            list.AddValue(round * 0.5f);
            Assert.Equal([("count", (object?)2), ("1", 1000 + round), ("2", round * 0.5f)], Pairs(list));
        }
    }

    [Fact]
    public void PositionalKeysStartAtOneAndRestartAfterClearOrSetCount()
    {
        var fresh = new KvListValue();
        fresh.AddValue("a");
        fresh.AddValue("b");
        Assert.Equal(["1", "2"], fresh.GetList().Select(p => p.key));

        var withId = new KvListValue();
        withId.UpdateID(5L);
        withId.AddValue(10);
        withId.AddValue(20);
        withId.AddValue(30);
        Assert.Equal(["id", "1", "2", "3"], withId.GetList().Select(p => p.key));

        withId.SetCount(3, 4);
        withId.AddValue("x");
        Assert.Equal([("count", (object?)12), ("1", "x")], Pairs(withId));

        withId.Clear();
        Assert.Empty(withId.GetList());
        withId.AddValue("y");
        Assert.Equal([("1", (object?)"y")], Pairs(withId));
    }

    [Fact]
    public void KeptListReusesItsOwnPairsAndUpdatesInPlace()
    {
        var list = new KvListValue();
        list.UpdateID(1L);
        list.AddValue(1);
        list.AddValue(2);
        // Copies the references, because Clear empties the live list.
        var before = list.GetList().ToList();

        list.Clear();
        list.UpdateID(1L);
        list.AddValue(3);
        list.AddValue(4);
        // The pair for key "1" held 1 and now holds 3, so equality here means that the same pair
        // objects were refilled in the same order.
        Assert.Equal(before, list.GetList());

        list.UpdateValue(2, 40);
        // The list has indexes 0 to 2. An index past the end or below zero is ignored without an
        // exception.
        list.UpdateValue(3, 99);
        list.UpdateValue(-1, 99);
        Assert.Equal([("id", (object?)1L), ("1", 3), ("2", 40)], Pairs(list));
    }

    [Fact]
    public void DestroyedListsComeBackOldestFirstAndEmpty()
    {
        KvKeyValuePool.Clear();
        var first = KvKeyValuePool.GetListValue();
        var second = KvKeyValuePool.GetListValue();
        first.AddValue("a");
        first.AddValue("b");
        first.Clear();
        first.AddValue("c");
        second.AddValue("d");
        first.Destory();
        second.Destory();

        // Both the handed-on pair and the cached pair went back to the pool.
        Assert.Equal(3, KvKeyValuePool.valuePools.Count);
        var next = KvKeyValuePool.GetListValue();
        Assert.Same(first, next);
        Assert.Empty(next.GetList());
        Assert.Equal(1, next.mIndex);
        Assert.Same(second, KvKeyValuePool.GetListValue());
        Assert.Equal(2, KvKeyValuePool.ListCount);

        var pair = new KvKeyValue("old", 1);
        KvKeyValuePool.Clear();
        KvKeyValuePool.PutValue(pair);
        var reused = KvKeyValuePool.GetValue("new", 2);
        Assert.Same(pair, reused);
        Assert.Equal(("new", (object?)2), (reused.key, reused.value));
        // The pair was built directly and then pooled, so GetValue had nothing to create and the
        // counter stays at zero.
        Assert.Equal(0, KvKeyValuePool.ValueCount);
    }

    [Fact]
    public void ASecondDestoryDoesNotPoolTheListTwice()
    {
        KvKeyValuePool.Clear();
        var list = KvKeyValuePool.GetListValue();
        list.Destory();
        list.Destory();
        var first = KvKeyValuePool.GetListValue();
        var second = KvKeyValuePool.GetListValue();
        Assert.Same(list, first);
        // A list queued twice would be handed out twice, and two owners would then fill the same
        // object.
        Assert.NotSame(first, second);
        first.Destory();
        second.Destory();
    }
}
