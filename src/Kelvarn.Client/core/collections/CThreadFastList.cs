/// <summary>
/// A <see cref="CFastList{T}"/> behind a lock: any thread appends, one consumer takes everything queued so
/// far in one constant-time exchange and walks it without the lock.
/// </summary>
public class CThreadFastList<T>
{
    private readonly CFastList<T> m_List = new();

    /// <summary>Appends unless <paramref name="nMaxCount"/> is positive and already reached; a dropped value is not reported.</summary>
    public void push_back(T value, int nMaxCount)
    {
        var node = new CFastList<T>.CFastListNode(value);
        lock (this)
        {
            if (nMaxCount <= 0 || m_List.size() < nMaxCount)
            {
                m_List.push_back(node);
            }
        }
    }

    /// <summary>Hands every queued element, in append order, to <paramref name="sList"/> (cleared first).</summary>
    public void pop_list(ref CFastList<T> sList)
    {
        sList.clear();
        lock (this)
        {
            m_List.swap(sList);
        }
    }
}
