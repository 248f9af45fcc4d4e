namespace Kelvarn.Engine;

/// <summary>A list of listeners with one argument. Each listener's exception is logged; the others still run.</summary>
public class EngineEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArray.Append(_listeners, listener);
    }

    /// <summary>Removes the last registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = ListenerArray.RemoveLast(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the listeners registered when the raise began, in the order they were added.</summary>
    public void Invoke(T argument)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            GuardedCall.Run(listeners[i], argument, null);
        }
    }
}
