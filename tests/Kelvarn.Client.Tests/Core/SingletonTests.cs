/*
 * Tests lazy creation in Singleton<T> under a thread race and after a failed constructor. Each
 * test has its own nested type, because the instance is held per type for the whole process and a
 * shared type would already exist.
 */
namespace Kelvarn.Client.Tests.Core;

public class SingletonTests
{
    private sealed class Counted
    {
        public static int Constructed;

        public Counted()
        {
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window for a racing second creation
        }
    }

    [Fact]
    public void FirstTouchFromManyThreadsCreatesOneInstance()
    {
        Assert.False(Singleton<Counted>.Exists);
        // The gate holds the started threads back so that they reach Instance close together.
        using var start = new ManualResetEventSlim(false);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.Wait();
            seen[i] = Singleton<Counted>.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.True(Singleton<Counted>.Exists);
    }

    private sealed class Fragile
    {
        /// <summary>
        /// Static, so the test can let the second attempt succeed after the first has thrown.
        /// </summary>
        public static bool Fail = true;

        public Fragile()
        {
            if (Fail)
            {
                throw new InvalidOperationException("not ready");
            }
        }
    }

    [Fact]
    public void AFailingConstructorReleasesTheLock()
    {
        var failure = Assert.ThrowsAny<Exception>(() => Singleton<Fragile>.Instance);
        // The constructor's exception may arrive bare or wrapped in another one; both are
        // accepted.
        Assert.IsType<InvalidOperationException>(failure.InnerException ?? failure);
        Assert.False(Singleton<Fragile>.Exists);
        Fragile.Fail = false;
        Assert.NotNull(Singleton<Fragile>.Instance);
    }
}
