/*
 * Carries the head values before and after a change to the queue's event handlers; a side where
 * the queue was empty holds the default value.
 */
namespace Kelvarn;

/// <summary>Data of a head change of a <see cref="KeyPriorityQueue{K,V,P}"/>.</summary>
public class KeyPriorityQueueChangedEA<T> : EventArgs
{
    private readonly T newFirstElement;
    private readonly T oldFirstElement;

    public KeyPriorityQueueChangedEA(T oldFirstElement, T newFirstElement)
    {
        this.oldFirstElement = oldFirstElement;
        this.newFirstElement = newFirstElement;
    }

    public T NewFirstElement => newFirstElement;

    public T OldFirstElement => oldFirstElement;
}
