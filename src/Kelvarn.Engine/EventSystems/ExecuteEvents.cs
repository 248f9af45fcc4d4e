namespace Kelvarn.Engine;

/// <summary>Sends UI events to the handler components of an object, or of the first object up its parent chain that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(ValidatePointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(ValidatePointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(ValidatePointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(ValidatePointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(ValidatePointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(ValidatePointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(ValidatePointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(ValidatePointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(ValidatePointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(ValidatePointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll(ValidatePointer(d));
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>Calls every enabled handler of kind T on the target, in component order; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(function);
        if (target is null || !EngineObject.IsAlive(target))
        {
            return false;
        }
        // A handler may send events of its own, so each call takes a list of its own from the pool.
        var pool = HandlerLists<T>.Free;
        var handlers = pool.Count > 0 ? pool.Pop() : new List<T>();
        try
        {
            Collect(target, handlers);
            foreach (var h in handlers)
            {
                try
                {
                    function(h, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, h);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    // Events are sent on the main thread only.
    private static class HandlerLists<T>
    {
        public static readonly Stack<List<T>> Free = new();
    }

    /// <summary>Sends to the first object from <paramref name="root"/> up its parents that handles T; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }
        Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with an enabled handler of kind T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !EngineObject.IsAlive(root))
        {
            return null;
        }
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target))
        {
            return false;
        }
        foreach (var c in target.ComponentList)
        {
            if (c is T && ShouldSend(c))
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect<T>(GameObject target, List<T> handlers) where T : class
    {
        foreach (var c in target.ComponentList)
        {
            if (c is T h && ShouldSend(c))
            {
                handlers.Add(h);
            }
        }
    }

    private static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static PointerEventData ValidatePointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer event data.", nameof(data));
}
