namespace Kelvarn.Engine;

/// <summary>The state of one pointer (a mouse button) as the input module tracks it, passed to pointer handlers.</summary>
public class PointerEventData : BaseEventData
{
    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen position in pixels from the bottom-left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the first entered one).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (or that would handle the click).</summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value))
            {
                return;
            }
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The previous <see cref="PointerPress"/>, for counting double clicks.</summary>
    public GameObject? LastPress { get; private set; }

    /// <summary>The object actually hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over that got an enter event.</summary>
    public List<GameObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;

    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0f;

    public override string ToString() => "pointer " + PointerId + " at " + Position + " over " + PointerCurrentRaycast;
}
