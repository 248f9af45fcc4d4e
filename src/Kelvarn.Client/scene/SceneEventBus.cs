using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The scene hub's own event bus (scene events by id); ids below 500 also go to the global bus and the scripts.
/// Stands in for the scene manager's bus until the scene managers exist.
/// </summary>
public sealed class SceneEventBus
{
    public const int GLOBAL_LIMIT = 500;

    private readonly Dictionary<int, List<Action<object[]>>> mHandlers = new();

    public void AddEvent(int eventId, Action<object[]> handler)
    {
        if (!mHandlers.TryGetValue(eventId, out var list))
        {
            mHandlers[eventId] = list = new List<Action<object[]>>();
        }
        list.Add(handler);
    }

    public void RemoveEvent(int eventId, Action<object[]> handler)
    {
        if (mHandlers.TryGetValue(eventId, out var list))
        {
            list.Remove(handler);
        }
    }

    public bool HasEvent(int eventId, Action<object[]> handler) => mHandlers.TryGetValue(eventId, out var list) && list.Contains(handler);

    public void SendEvent(int eventId, params object[] args)
    {
        if (mHandlers.TryGetValue(eventId, out var list))
        {
            foreach (var handler in list.ToArray())
            {
                handler(args);
            }
        }
        if (eventId < GLOBAL_LIMIT)
        {
            EventDispatcher.Instance.Execute((KvEventType)eventId, args);
        }
    }
}
