namespace Kelvarn;

/// <summary>
/// The holders of a graph part (the transitions holding a pipeline, the states holding a transition): nearly
/// always one, so the first is kept in a field and any further in a list made only then.
/// </summary>
internal struct GraphOwners<T> where T : class
{
    private T? mFirst;
    private List<T>? mMore;

    public void Add(T owner)
    {
        if (mFirst == null)
        {
            mFirst = owner;
        }
        else
        {
            (mMore ??= new List<T>()).Add(owner);
        }
    }

    public void Remove(T owner)
    {
        if (!ReferenceEquals(mFirst, owner))
        {
            mMore?.Remove(owner);
            return;
        }
        mFirst = null;
        if (mMore is { Count: > 0 })
        {
            mFirst = mMore[^1];
            mMore.RemoveAt(mMore.Count - 1);
        }
    }

    public readonly void ForEach(Action<T> action)
    {
        if (mFirst != null)
        {
            action(mFirst);
        }
        if (mMore == null)
        {
            return;
        }
        for (int i = 0; i < mMore.Count; i++)
        {
            action(mMore[i]);
        }
    }
}
