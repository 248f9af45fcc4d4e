/*
 * Stores elements in a public array with a separate count, so callers can fill the array directly
 * and set the count themselves. Add and Insert grow the storage through AllocateMore, removals
 * close gaps through RemoveRange, and Trim cuts it to size for ToArray. The array is null before
 * first use, after Release and after trimming an empty list. Growth and trimming replace it, so a
 * reference kept outside can go out of date.
 */
using System.Collections;

namespace Kelvarn.Game;

/// <summary>
/// Array-backed list whose storage is public, so mesh builders can write into it and hand whole arrays on.
/// Grows by doubling (at least 32 slots); slots from <see cref="size"/> on may hold stale elements. For
/// element types that cannot be null, "empty" is the default value. Callers keep indexes inside the storage.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    /// <summary>
    /// A positive result means a belongs after b.
    /// </summary>
    public delegate int custom_compare<_TyParam>(T a, T b, _TyParam param);

    public T[]? buffer;

    public int size;

    public T this[int i]
    {
        // The index is checked against the storage, not size, so a slot past the live elements can
        // return a stale one.
        get => buffer![i];
        set => buffer![i] = value;
    }

    /// <summary>Walks the live list: the size is read again before each step.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer is null)
        {
            yield break;
        }

        // Items added during the walk are visited. Removing the current item shifts the next one
        // into its place, and that one is skipped.
        for (int i = 0; i < size; i++)
        {
            yield return buffer[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Allocates exactly the requested length, never shrinks and leaves size alone.
    /// </summary>
    public void PreAllocate(int nSize)
    {
        if (nSize < 0)
        {
            nSize = 0;
        }

        if (buffer is null || buffer.Length < nSize)
        {
            var newList = new T[nSize];
            if (buffer is not null)
            {
                Array.Copy(buffer, newList, buffer.Length);
            }

            buffer = newList;
        }
    }

    /// <summary>
    /// For direct writing: the caller fills buffer and then sets size. Old elements stay in the
    /// slots until overwritten.
    /// </summary>
    public void CleanPreWrite(int nSize)
    {
        size = 0;
        PreAllocate(nSize);
    }

    public void Reverse()
    {
        if (buffer is not null)
        {
            Array.Reverse(buffer, 0, size);
        }
    }

    /// <summary>
    /// Constant time, but the slots keep their references alive; ClearAnSetNull drops them.
    /// </summary>
    public void Clear() => size = 0;

    public void ClearAnSetNull()
    {
        if (buffer is not null)
        {
            // Reaches only the live slots, so elements left behind by an earlier Clear stay.
            Array.Clear(buffer, 0, size);
        }

        size = 0;
    }

    public void ClearNullItem()
    {
        if (buffer is null)
        {
            return;
        }

        // Compacts in place and keeps the order: [a, null, b] becomes [a, b] with the third slot
        // cleared. For non-nullable value types nothing is removed.
        int write = 0;
        for (int i = 0; i < size; i++)
        {
            if (buffer[i] is not null)
            {
                buffer[write++] = buffer[i];
            }
        }

        Array.Clear(buffer, write, size - write);
        size = write;
    }

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            AllocateMore();
        }

        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        // Room is made first because the shift below needs one free slot at the end.
        if (buffer is null || size == buffer.Length)
        {
            AllocateMore();
        }

        // An index past the end appends, so no gap can arise.
        if (index >= size)
        {
            Add(item);
            return;
        }

        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public bool Contains(T item)
    {
        if (buffer is null)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                return true;
            }
        }

        return false;
    }

    public bool Remove(T item)
    {
        if (buffer is null)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveRange(i, 1);
                return true;
            }
        }

        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index >= size)
        {
            return;
        }

        RemoveRange(index, 1);
    }

    public void RemoveAt(int index, int nCount)
    {
        if (buffer is null || index >= size)
        {
            return;
        }

        // Cuts the count to what is left: with size 5, index 3 and nCount 4, two elements go.
        RemoveRange(index, index + nCount > size ? size - index : nCount);
    }

    public bool SetItemNull(T item)
    {
        if (buffer is null)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                // Leaves a hole so the other indexes stay valid; ClearNullItem can close it later.
                buffer[i] = default!;
                return true;
            }
        }

        return false;
    }

    public T Pop()
    {
        if (buffer is null || size == 0)
        {
            return default!;
        }

        // The slot is reset so the list no longer holds the element. An empty list returns
        // default, which looks the same as a stored default.
        T value = buffer[--size];
        buffer[size] = default!;
        return value;
    }

    /// <summary>Trims the storage to the used slots and returns the storage itself (null when empty).</summary>
    public T[]? ToArray()
    {
        // The result shares storage with the list, so later changes show in it until the array is
        // replaced.
        Trim();
        return buffer;
    }

    /// <summary>Stable exchange sort; true when anything moved.</summary>
    public bool Sort(Comparison<T> comparer)
    {
        if (buffer is null)
        {
            return false;
        }

        return ListSort.Exchange(buffer, size, comparer);
    }

    /// <summary>Stable exchange sort with an extra argument; true when anything moved.</summary>
    public bool Sort<_TyParam>(custom_compare<_TyParam> comparer, _TyParam param)
    {
        if (buffer is null || size < 2)
        {
            return false;
        }

        bool changed = false;
        bool swapped = true;
        // Passes repeat until one makes no swap. The comparer must be consistent: if it returns a
        // positive value for a pair in both orders, the loop never ends.
        while (swapped && size > 1)
        {
            swapped = false;
            for (int i = 0; i + 1 < size; i++)
            {
                if (comparer(buffer[i], buffer[i + 1], param) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    swapped = true;
                    changed = true;
                }
            }
        }

        return changed;
    }

    private void RemoveRange(int index, int count)
    {
        T[] storage = buffer!;
        // With size 5, index 1 and count 2, slots 3 and 4 move to 1 and 2, size becomes 3, and
        // slots 3 and 4 are cleared. Size must drop before the clear, which starts from it.
        Array.Copy(storage, index + count, storage, index, size - index - count);
        size -= count;
        Array.Clear(storage, size, count);
    }

    private void AllocateMore()
    {
        // The minimum of 32 also covers an empty array, whose doubled length would stay 0.
        int capacity = buffer is null ? 32 : Math.Max(buffer.Length << 1, 32);
        var newList = new T[capacity];
        if (buffer is not null)
        {
            Array.Copy(buffer, newList, buffer.Length);
        }

        buffer = newList;
    }

    private void Trim()
    {
        if (size > 0)
        {
            if (size < buffer!.Length)
            {
                var newList = new T[size];
                Array.Copy(buffer, newList, size);
                buffer = newList;
            }
        }
        else
        {
            // An empty list gives up its storage, so ToArray returns null here and the next Add
            // allocates afresh.
            buffer = null;
        }
    }
}
