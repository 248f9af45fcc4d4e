/// <summary>
/// Doubly linked list with an end marker node and forward iterators: constant-time append, removal at an
/// iterator and exchange of whole contents. Not locked.
/// </summary>
public class CFastList<T>
{
    public class CFastListNode
    {
        public CFastListNode? m_pLast;
        public CFastListNode? m_pNext;
        public T m_value;

        public CFastListNode()
        {
            m_value = default!;
        }

        public CFastListNode(T value)
        {
            m_value = value;
        }
    }

#pragma warning disable CS8981 // the lower-case name is the list's public vocabulary
    /// <summary>Forward iterator; <c>++</c> moves this iterator itself, so never advance <see cref="end"/>.</summary>
    public class iterator
#pragma warning restore CS8981
    {
        public CFastListNode? m_pNode;

        public iterator()
        {
        }

        public iterator(CFastListNode? node)
        {
            m_pNode = node;
        }

        public T value => m_pNode!.m_value;

        public CFastListNode? ptr => m_pNode;

        public static iterator operator ++(iterator it)
        {
            it.m_pNode = it.m_pNode?.m_pNext;
            return it;
        }

        public static bool operator ==(iterator? a, iterator? b)
        {
            if (a is null || b is null)
            {
                return a is null && b is null;
            }

            return ReferenceEquals(a.m_pNode, b.m_pNode);
        }

        public static bool operator !=(iterator? a, iterator? b) => !(a == b);

        public override bool Equals(object? obj) => obj is iterator other && this == other;

        public override int GetHashCode() => m_pNode is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m_pNode);
    }

    private CFastListNode m_pHeader;
    private CFastListNode m_pEnd;
    private iterator m_pEndItera;
    private int m_nCount;

    public CFastList()
    {
        m_pEnd = new CFastListNode();
        m_pEnd.m_pLast = m_pEnd;
        m_pHeader = m_pEnd;
        m_pEndItera = new iterator(m_pEnd);
    }

    public int size() => m_nCount;

    public T front() => m_pHeader.m_value;

    public T back() => m_pEnd.m_pLast!.m_value;

    public CFastListNode front_ptr() => m_pHeader;

    public CFastListNode back_ptr() => m_pEnd;

    public void push_back(T value) => push_back(new CFastListNode(value));

    public void push_back(CFastListNode pNode)
    {
        if (m_nCount > 0)
        {
            pNode.m_pLast = m_pEnd.m_pLast;
            m_pEnd.m_pLast!.m_pNext = pNode;
        }
        else
        {
            m_pHeader = pNode;
        }

        pNode.m_pNext = m_pEnd;
        m_pEnd.m_pLast = pNode;
        m_nCount++;
    }

    /// <summary>Removes the head node, unlinking it as <see cref="erase"/> does.</summary>
    public void pop_front()
    {
        if (ReferenceEquals(m_pHeader, m_pEnd) || m_nCount <= 0)
        {
            return;
        }

        Unlink(m_pHeader);
    }

    public void pop_back()
    {
        if (m_nCount <= 0)
        {
            return;
        }

        Unlink(m_pEnd.m_pLast!);
    }

    public void clear()
    {
        CFastListNode node = m_pHeader;
        while (!ReferenceEquals(node, m_pEnd))
        {
            CFastListNode? next = node.m_pNext;
            node.m_pLast = null;
            node.m_pNext = null;
            if (next is null)
            {
                break;
            }

            node = next;
        }

        m_pHeader = m_pEnd;
        m_pEnd.m_pLast = m_pEnd;
        m_nCount = 0;
    }

    /// <summary>Exchanges the whole contents, including end marker and end iterator, with <paramref name="other"/>.</summary>
    public void swap(CFastList<T> other)
    {
        (m_pHeader, other.m_pHeader) = (other.m_pHeader, m_pHeader);
        (m_pEnd, other.m_pEnd) = (other.m_pEnd, m_pEnd);
        (m_pEndItera, other.m_pEndItera) = (other.m_pEndItera, m_pEndItera);
        (m_nCount, other.m_nCount) = (other.m_nCount, m_nCount);
    }

    public iterator begin() => new(m_pHeader);

    public iterator end() => m_pEndItera;

    /// <summary>
    /// Removes the node the iterator stands on. The iterator is not moved and then leads nowhere: keep a copy
    /// of the next position before erasing while walking.
    /// </summary>
    public void erase(iterator itWhere)
    {
        if (itWhere == m_pEndItera || itWhere.m_pNode is null)
        {
            return;
        }

        Unlink(itWhere.m_pNode);
    }

    private void Unlink(CFastListNode node)
    {
        if (ReferenceEquals(node, m_pHeader))
        {
            m_pHeader = node.m_pNext!;
            m_pHeader.m_pLast = null;
            if (ReferenceEquals(m_pHeader, m_pEnd))
            {
                m_pEnd.m_pLast = m_pEnd;
            }
        }
        else
        {
            if (node.m_pNext is null)
            {
                // Already erased: it leads nowhere, and counting it again would corrupt the size.
                return;
            }

            if (node.m_pLast is not null)
            {
                node.m_pLast.m_pNext = node.m_pNext;
            }

            node.m_pNext.m_pLast = node.m_pLast;
        }

        node.m_pLast = null;
        node.m_pNext = null;
        m_nCount--;
    }
}
