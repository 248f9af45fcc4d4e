/*
 * Checks the object pool's counts, callbacks, reuse order and refusal of double releases, then the
 * list, set and dictionary pools. Get takes the element released last or creates one, and Release
 * puts it back; countAll rises only on creation, and countActive is countAll less countInactive.
 * The tests make their own ObjectPool instances, while the collection pools are static and keep
 * their contents after a test.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>
    /// The pool's get and release callbacks raise these counters, so they show how often a callback
    /// ran for one element.
    /// </summary>
    private sealed class Thing
    {
        public int Gets;
        public int Releases;
    }

    [Fact]
    public void CountsFollowGetAndReleaseAndElementsComeBackLastInFirstOut()
    {
        var pool = new ObjectPool<Thing>(t => t.Gets++, t => t.Releases++);
        Thing a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        Assert.Equal(1, pool.countAll);
        Assert.Equal((2, 1), (a.Gets, a.Releases));

        // The pool is empty because a is out, so this creates a second element. Releasing a and
        // then b leaves b on top, to be handed out first.
        Thing b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
    }

    [Fact]
    public void ReleaseAcceptsForeignElementsWithoutCountingThemAsCreated()
    {
        IObjectPool pool = new Kelvarn.Core.ObjectPool<Thing>(null, null);
        ((Kelvarn.Core.ObjectPool<Thing>)pool).Release(new Thing());
        // The foreign element was never created by the pool, so countAll stays 0 while one lies
        // inactive, which makes countActive 0 - 1 = -1.
        Assert.Equal((0, -1, 1), (pool.countAll, pool.countActive, pool.countInactive));
    }

    /// <summary>
    /// Kept in a collection of its own because these tests count captured log entries, which tests
    /// logging at the same moment could disturb.
    /// </summary>
    [Collection("EngineLog")]
    public class DoubleRelease
    {
        [Theory]
        [InlineData(false)] // A, A
        [InlineData(true)]  // A, B, A: not at the top of the stack, still caught
        public void ASecondReleaseIsLoggedAndRefused(bool otherBetween)
        {
            var pool = new ObjectPool<Thing>(null, t => t.Releases++);
            Thing a = pool.Get();
            Thing b = pool.Get();
            using var log = new LogCapture();
            pool.Release(a);
            if (otherBetween)
            {
                pool.Release(b);
            }

            pool.Release(a);
            Assert.Equal(1, log.Count("Internal error. Trying to destroy object that is already released to pool.", LogType.Error));
            // The refused release must not run the callback again, or clean-up would happen twice
            // on one element.
            Assert.Equal(1, a.Releases);
            Assert.Equal(otherBetween ? 2 : 1, pool.countInactive);

            // Never handed out twice.
            var handed = new List<Thing> { pool.Get(), pool.Get() };
            // After A alone, one element comes from the pool and the other is new; after A and B,
            // both are pooled. Either way they must differ.
            Assert.Equal(2, handed.Distinct().Count());
        }

        [Fact]
        public void AnElementTakenAgainMayBeReleasedAgain()
        {
            var pool = new ObjectPool<Thing>(null, null);
            using var log = new LogCapture();
            Thing a = pool.Get();
            pool.Release(a);
            // Taking the element out again ends its released state, so the next release is
            // legitimate and logs nothing.
            Assert.Same(a, pool.Get());
            pool.Release(a);
            Assert.Equal(0, log.Count("Internal error. Trying to destroy object that is already released to pool.", LogType.Error));
            Assert.Equal(1, pool.countInactive);
        }
    }

    [Fact]
    public void PooledCollectionsComeBackEmptyWithTheirCapacity()
    {
        List<int> list = ListPool<int>.Get();
        list.AddRange([1, 2, 3, 4, 5]);
        // Noted before the release, to show that clearing drops the elements but keeps the backing
        // array, which saves allocating it again.
        int capacity = list.Capacity;
        ListPool<int>.Release(list);
        List<int> again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(capacity, again.Capacity);

        List<string> coreList = Kelvarn.Core.ListPool<string>.Get();
        coreList.Add("x");
        Kelvarn.Core.ListPool<string>.Release(coreList);
        Assert.Empty(Kelvarn.Core.ListPool<string>.Get());

        HashSet<string> set = Kelvarn.Core.HashSetPool<string>.Get();
        for (int i = 0; i < 5; i++)
        {
            set.Add("s" + i);
        }

        // Asking for a capacity of zero never grows the set; it only returns the current capacity,
        // which is compared after reuse. The dictionary below is measured the same way.
        int setCapacity = set.EnsureCapacity(0);
        Kelvarn.Core.HashSetPool<string>.Release(set);
        HashSet<string> setAgain = Kelvarn.Core.HashSetPool<string>.Get();
        Assert.Same(set, setAgain);
        Assert.Empty(setAgain);
        Assert.Equal(setCapacity, setAgain.EnsureCapacity(0));

        Dictionary<string, object> map = Kelvarn.Core.DictionaryPool<string, object>.Get();
        for (int i = 0; i < 5; i++)
        {
            map["k" + i] = i;
        }

        int mapCapacity = map.EnsureCapacity(0);
        Kelvarn.Core.DictionaryPool<string, object>.Release(map);
        Dictionary<string, object> mapAgain = Kelvarn.Core.DictionaryPool<string, object>.Get();
        Assert.Same(map, mapAgain);
        Assert.Empty(mapAgain);
        Assert.Equal(mapCapacity, mapAgain.EnsureCapacity(0));
    }
}
