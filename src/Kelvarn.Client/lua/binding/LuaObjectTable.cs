namespace Kelvarn.Scripting;

/// <summary>
/// The C# objects a VM's userdata stand for, by slot. A slot counts the userdata made for it, so a
/// userdata collected while a newer one for the same object already exists does not free the slot.
/// </summary>
internal sealed class LuaObjectTable
{
    private object?[] mObjects = new object?[64];
    private int[] mCounts = new int[64];
    private readonly Stack<int> mFree = new();
    private readonly Dictionary<object, int> mSlots = new(ReferenceEqualityComparer.Instance);
    private int mUsed = 1; // slot 0 is never handed out

    public int Count => mSlots.Count;

    public object? Get(int slot) => (uint)slot < (uint)mUsed ? mObjects[slot] : null;

    /// <summary>The slot already holding the object (shared objects only), or -1.</summary>
    public int Find(object obj) => mSlots.TryGetValue(obj, out int slot) ? slot : -1;

    /// <summary>A new slot for the object; <paramref name="shared"/> objects are found again by <see cref="Find"/>.</summary>
    public int Add(object obj, bool shared)
    {
        int slot;
        if (mFree.Count > 0)
        {
            slot = mFree.Pop();
        }
        else
        {
            if (mUsed == mObjects.Length)
            {
                Array.Resize(ref mObjects, mUsed * 2);
                Array.Resize(ref mCounts, mUsed * 2);
            }
            slot = mUsed++;
        }
        mObjects[slot] = obj;
        mCounts[slot] = 0;
        if (shared)
        {
            mSlots[obj] = slot;
        }
        return slot;
    }

    public void AddUser(int slot) => mCounts[slot]++;

    /// <summary>One userdata of the slot was collected; the last one frees it.</summary>
    public void RemoveUser(int slot)
    {
        if ((uint)slot >= (uint)mUsed || mObjects[slot] is not { } obj)
        {
            return;
        }
        if (--mCounts[slot] > 0)
        {
            return;
        }
        if (mSlots.TryGetValue(obj, out int shared) && shared == slot)
        {
            mSlots.Remove(obj);
        }
        mObjects[slot] = null;
        mFree.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(mObjects);
        mSlots.Clear();
        mFree.Clear();
        mUsed = 1;
    }
}
