namespace Kelvarn;

/// <summary>The exchange sort shared by the framework's array lists.</summary>
internal static class ListSort
{
    /// <summary>
    /// Exchange sort with a shrinking range over the first <paramref name="count"/> slots. Only a strictly
    /// smaller later element moves, so equal elements keep their order. True when anything moved.
    /// </summary>
    public static bool Exchange<T>(T[] items, int count, Comparison<T> comparer)
    {
        bool changed = false;
        int bound = count - 1;
        while (bound > 0)
        {
            int lastSwap = 0;
            for (int i = 0; i < bound; i++)
            {
                if (comparer(items[i + 1], items[i]) < 0)
                {
                    (items[i], items[i + 1]) = (items[i + 1], items[i]);
                    changed = true;
                    lastSwap = i;
                }
            }

            bound = lastSwap;
        }

        return changed;
    }
}
