namespace Kelvarn.Core;

/// <summary>The pool of <see cref="Kelvarn.ObjectPool{T}"/> under this namespace; same behaviour.</summary>
public class ObjectPool<T> : Kelvarn.ObjectPool<T>, IObjectPool where T : class, new()
{
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        : base(actionOnGet, actionOnRelease)
    {
    }
}
