namespace Kelvarn.Scripting;

/// <summary>
/// The C# objects a VM's userdata stand for, by slot. A slot counts the userdata made for it, so a
/// userdata collected while a newer one for the same object already exists does not free the slot.
/// </summary>
internal sealed class LuaObjectTable
{
    private object?[] mObjects = new object?[64];
    private int[] mCounts = new int[64];
    // Slots whose object is a value record's box that only the VM holds: it may be refilled once freed.
    private bool[] mOwned = new bool[64];
    private readonly Stack<int> mFree = new();
    private readonly Dictionary<object, int> mSlots = new(ReferenceEqualityComparer.Instance);
    private int mUsed = 1; // slot 0 is never handed out

    public int Count => mSlots.Count;

    public object? Get(int slot) => (uint)slot < (uint)mUsed ? mObjects[slot] : null;

    /// <summary>The slot already holding the object (shared objects only), or -1.</summary>
    public int Find(object obj) => mSlots.TryGetValue(obj, out int slot) ? slot : -1;

    /// <summary>A new slot for the object; <paramref name="shared"/> objects are found again by <see cref="Find"/>.</summary>
    public int Add(object obj, bool shared, bool owned = false)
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
                Array.Resize(ref mOwned, mUsed * 2);
            }
            slot = mUsed++;
        }
        mObjects[slot] = obj;
        mCounts[slot] = 0;
        mOwned[slot] = owned;
        if (shared)
        {
            mSlots[obj] = slot;
        }
        return slot;
    }

    public void AddUser(int slot) => mCounts[slot]++;

    /// <summary>The slot's object was handed to C# code that may keep it: it is no longer the VM's alone.</summary>
    public void Disown(int slot)
    {
        if ((uint)slot < (uint)mUsed)
        {
            mOwned[slot] = false;
        }
    }

    /// <summary>
    /// One userdata of the slot was collected; the last one frees it. Gives the freed object when only the VM held
    /// it (a value record's box that can be refilled), else null.
    /// </summary>
    public object? RemoveUser(int slot)
    {
        if ((uint)slot >= (uint)mUsed || mObjects[slot] is not { } obj)
        {
            return null;
        }
        if (--mCounts[slot] > 0)
        {
            return null;
        }
        if (mSlots.TryGetValue(obj, out int shared) && shared == slot)
        {
            mSlots.Remove(obj);
        }
        mObjects[slot] = null;
        mFree.Push(slot);
        var owned = mOwned[slot];
        mOwned[slot] = false;
        return owned ? obj : null;
    }

    public void Clear()
    {
        Array.Clear(mObjects);
        Array.Clear(mOwned);
        mSlots.Clear();
        mFree.Clear();
        mUsed = 1;
    }
}
