namespace Kelvarn.Engine;

/// <summary>
/// Routes input to the UI. One per scene: the first enabled one is <see cref="Current"/> and runs, each frame, the
/// first enabled input module on its object. Raycasts hit every raycast target under a point on the enabled canvases,
/// front first: the canvas drawn last first, then within a canvas the element drawn last first.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? _selected;
    private bool _selecting;
    private readonly List<Canvas> _raycastCanvases = new();
    private readonly List<Graphic> _raycastGraphics = new();

    private EventSystem()
    {
    }

    public static EventSystem? Current
    {
        get
        {
            foreach (var e in EngineWorld.Current.Ui.EventSystems)
            {
                if (e.IsActiveAndEnabled)
                {
                    return e;
                }
            }
            return null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public BaseInputModule? CurrentInputModule { get; private set; }

    public GameObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>The input modules on this object, in component order.</summary>
    public BaseInputModule[] InputModules => GameObject.GetComponents<BaseInputModule>();

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.LogError("EventSystem: selecting " + (selected?.Name ?? "nothing") + " while already selecting");
            return;
        }
        if (ReferenceEquals(CurrentSelectedGameObject, selected))
        {
            return;
        }
        _selecting = true;
        try
        {
            var data = eventData ?? new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every raycast target under the event's position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var point = eventData.Position;
        // Scratch lists of this event system: a raycast allocates nothing once they have grown.
        var canvases = _raycastCanvases;
        var graphics = _raycastGraphics;
        World.Ui.FillDrawOrder(canvases);
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            graphics.Clear();
            UiTraversal.CollectGraphics(canvas, graphics);
            var camera = canvas.EventCamera;
            for (var gi = graphics.Count - 1; gi >= 0; gi--)
            {
                var g = graphics[gi];
                if (!g.RaycastTarget || !RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, point, camera) || !g.Raycast(point, camera))
                {
                    continue;
                }
                results.Add(new RaycastResult
                {
                    GameObject = g.GameObject,
                    Graphic = g,
                    Canvas = canvas,
                    Index = results.Count,
                    SortingOrder = canvas.SortingOrder,
                    Depth = gi,
                    ScreenPosition = point,
                    EventCamera = camera,
                });
            }
        }
    }

    /// <summary>True when the mouse pointer is over a raycast target.</summary>
    public bool IsPointerOverGameObject()
    {
        var module = CurrentInputModule;
        return module is not null && module.IsPointerOverGameObject(-1);
    }

    protected override void OnEnabled() => World.Ui.EventSystems.Add(this);

    protected override void OnDisabled()
    {
        World.Ui.EventSystems.Remove(this);
        if (CurrentInputModule is not null)
        {
            var module = CurrentInputModule;
            CurrentInputModule = null;
            GuardedCall.Run(module.DeactivateModule, module);
        }
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }
        BaseInputModule? active = null;
        foreach (var c in GameObject.ComponentList)
        {
            if (c is BaseInputModule m && !m.IsDestroyed && m.IsActiveAndEnabled)
            {
                active = m;
                break;
            }
        }
        if (!ReferenceEquals(active, CurrentInputModule))
        {
            var old = CurrentInputModule;
            CurrentInputModule = active;
            if (old is not null)
            {
                GuardedCall.Run(old.DeactivateModule, old);
            }
            if (active is not null)
            {
                GuardedCall.Run(active.ActivateModule, active);
            }
        }
        if (active is not null)
        {
            // Every frame: called without a delegate.
            try
            {
                active.Process();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, active);
            }
        }
    }
}
