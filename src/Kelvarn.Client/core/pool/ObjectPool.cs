using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Stack-backed pool: <see cref="Get"/> pops an idle element or creates one, <see cref="Release"/> pushes it
/// back. An element is held at most once: giving back one that is already idle is logged and refused, so
/// two later gets can never hand out the same object. Not locked.
/// </summary>
public class ObjectPool<T> : IObjectPool where T : class, new()
{
    internal const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    // Mirrors the stack so that the double-release test stays O(1).
    private readonly HashSet<T> m_Idle = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
            m_Idle.Remove(element);
        }
        else
        {
            element = new T();
            countAll++;
        }

        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (element is null)
        {
            EngineLog.LogError("Trying to release a null object to pool.");
            return;
        }

        if (m_Idle.Contains(element))
        {
            EngineLog.LogError(DoubleReleaseMessage);
            return;
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Idle.Add(element);
    }
}
