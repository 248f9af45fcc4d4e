namespace Kelvarn.Core;

/// <summary>Pool of maps; a map comes back empty and keeps its capacity.</summary>
public static class DictionaryPool<T, TValue> where T : notnull
{
    private static readonly ObjectPool<Dictionary<T, TValue>> s_ListPool = new(null, d => d.Clear());

    public static Dictionary<T, TValue> Get() => s_ListPool.Get();

    public static void Release(Dictionary<T, TValue> toRelease) => s_ListPool.Release(toRelease);
}
