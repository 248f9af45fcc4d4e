namespace Kelvarn.Core;

/// <summary>Pool of hash sets; a set comes back empty and keeps its capacity.</summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_ListPool = new(null, s => s.Clear());

    public static HashSet<T> Get() => s_ListPool.Get();

    public static void Release(HashSet<T> toRelease) => s_ListPool.Release(toRelease);
}
