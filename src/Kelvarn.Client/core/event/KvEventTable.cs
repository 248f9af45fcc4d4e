namespace Kelvarn;

/// <summary>
/// The listener lists of one call signature by event id. The entities' ids are small and raised every frame, so
/// those are found by index; any other id goes through a dictionary. A present id with no listeners keeps its empty
/// list, as a dictionary entry would.
/// </summary>
internal sealed class KvEventTable<TDelegate> where TDelegate : Delegate
{
    private const int SLOTS = 64;
    private TDelegate[]?[] mSlots = Array.Empty<TDelegate[]?>();
    private Dictionary<int, TDelegate[]>? mOther;

    public bool TryGetValue(int id, out TDelegate[] list)
    {
        var slots = mSlots;
        if ((uint)id < (uint)slots.Length)
        {
            list = slots[id]!;
            return list != null;
        }
        if ((uint)id >= SLOTS && mOther != null)
        {
            return mOther.TryGetValue(id, out list!);
        }
        list = null!;
        return false;
    }

    public void Set(int id, TDelegate[] list)
    {
        if ((uint)id >= SLOTS)
        {
            (mOther ??= new Dictionary<int, TDelegate[]>())[id] = list;
            return;
        }
        if (id >= mSlots.Length)
        {
            Array.Resize(ref mSlots, Math.Min(SLOTS, Math.Max(id + 1, mSlots.Length * 2)));
        }
        mSlots[id] = list;
    }

    public void Clear()
    {
        Array.Clear(mSlots);
        mOther?.Clear();
    }
}
