using Kelvarn;

/// <summary>
/// Array-backed table indexed by id: storage and length are public, storage grows by doubling from 16,
/// <see cref="GrowSet"/> grows to an exact size and may leave empty slots. For element types that cannot
/// be null, "empty" is the default value. Callers keep indexes inside the storage.
/// </summary>
public class CMyArray<T>
{
    public delegate int custom_compare<_TyParam>(T a, T b, _TyParam param);

    public T[] m_pData = [];

    public int m_nLeng;

    public T this[int i]
    {
        get => m_pData[i];
        set => m_pData[i] = value;
    }

    public T front => m_pData[0];

    public T back => m_pData[m_nLeng - 1];

    public T Get(int i) => m_pData[i];

    public void Set(int i, T value) => m_pData[i] = value;

    public int size() => m_nLeng;

    public bool IsValid(int nIndex) => nIndex >= 0 && nIndex < m_nLeng;

    public bool reserve(int nSize)
    {
        if (m_pData.Length < nSize)
        {
            var data = new T[nSize];
            Array.Copy(m_pData, data, m_nLeng);
            m_pData = data;
        }

        return true;
    }

    public void Clear()
    {
        m_pData = [];
        m_nLeng = 0;
    }

    public void FastClear() => m_nLeng = 0;

    public void ClearAnSetNull()
    {
        Array.Clear(m_pData, 0, m_nLeng);
        m_nLeng = 0;
    }

    public void push_back(T value)
    {
        GrowWhenFull();
        m_pData[m_nLeng++] = value;
    }

    public void push_front(T value)
    {
        GrowWhenFull();
        Array.Copy(m_pData, 0, m_pData, 1, m_nLeng);
        m_pData[0] = value;
        m_nLeng++;
    }

    public void Remove(int nIndex)
    {
        if (!IsValid(nIndex))
        {
            return;
        }

        Array.Copy(m_pData, nIndex + 1, m_pData, nIndex, m_nLeng - nIndex - 1);
        m_nLeng--;
        m_pData[m_nLeng] = default!;
    }

    public void pop_front() => Remove(0);

    public void pop_back() => Remove(m_nLeng - 1);

    public void GrowSet(int nIndex, T value)
    {
        if (nIndex < 0)
        {
            return;
        }

        if (nIndex >= m_nLeng)
        {
            reserve(nIndex + 1);
            m_nLeng = nIndex + 1;
        }

        m_pData[nIndex] = value;
    }

    /// <summary>The first empty slot at or after <paramref name="nIndex"/>; the length when there is none.</summary>
    public int FindNextNull(int nIndex)
    {
        for (int i = Math.Max(nIndex, 0); i < m_nLeng; i++)
        {
            if (m_pData[i] is null)
            {
                return i;
            }
        }

        return m_nLeng;
    }

    /// <summary>A copy of the used elements; null when there are none.</summary>
    public T[]? ToArray()
    {
        if (m_nLeng == 0)
        {
            return null;
        }

        var result = new T[m_nLeng];
        Array.Copy(m_pData, result, m_nLeng);
        return result;
    }

    /// <summary>Stable exchange sort; true when anything moved.</summary>
    public bool Sort(Comparison<T> comparer) => ListSort.Exchange(m_pData, m_nLeng, comparer);

    /// <summary>Stable exchange sort with an extra argument; true when anything moved.</summary>
    public bool Sort<_TyParam>(custom_compare<_TyParam> comparer, _TyParam param)
    {
        if (m_nLeng < 2)
        {
            return false;
        }

        bool changed = false;
        bool swapped = true;
        while (swapped && m_nLeng > 1)
        {
            swapped = false;
            for (int i = 0; i + 1 < m_nLeng; i++)
            {
                if (comparer(m_pData[i], m_pData[i + 1], param) > 0)
                {
                    (m_pData[i], m_pData[i + 1]) = (m_pData[i + 1], m_pData[i]);
                    swapped = true;
                    changed = true;
                }
            }
        }

        return changed;
    }

    private void GrowWhenFull()
    {
        if (m_nLeng == m_pData.Length)
        {
            reserve(m_pData.Length == 0 ? 16 : m_pData.Length * 2);
        }
    }
}
