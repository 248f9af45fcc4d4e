namespace Kelvarn.Engine;

/// <summary>
/// Listener lists stored as arrays that are replaced, never changed in place: a raise walks the array it read
/// without copying it, and listeners added or removed meanwhile take effect from the next raise.
/// </summary>
internal static class ListenerArray
{
    public static T[] Append<T>(T[] list, T listener)
    {
        var next = new T[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[list.Length] = listener;
        return next;
    }

    /// <summary>The list without the last registration of <paramref name="listener"/>; the same list when it has none.</summary>
    public static T[] RemoveLast<T>(T[] list, T listener) where T : Delegate
    {
        var i = Array.LastIndexOf(list, listener);
        if (i < 0)
        {
            return list;
        }
        if (list.Length == 1)
        {
            return [];
        }
        var next = new T[list.Length - 1];
        Array.Copy(list, next, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        return next;
    }
}
