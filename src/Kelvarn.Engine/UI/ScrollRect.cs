/*
 * Turns drags, wheel steps, scroll bar changes and normalised positions into a new anchored
 * position for the content. Drags and the wheel add a delta through MoveBy, while the normalised
 * setters compute a target from Ranges; both end in Place, which clamps, writes, updates the bars
 * and raises OnValueChanged. The position lives only in the content's AnchoredPosition, and the
 * ranges are measured again on each call, so neither is cached here.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Scrolls its content inside its viewport by dragging or the wheel, kept within the content's bounds (no
/// inertia or elastic edges). The content hangs from the viewport's top-left corner (anchors and pivot there);
/// a normalised position of (0, 1) shows its top-left, (1, 0) its bottom-right. Scroll bars follow and steer it.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    /// <summary>
    /// Kept in fields so that Swap can remove the same delegate it added; each writes one axis of
    /// the position when its bar changes.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    protected ScrollRect()
    {
        _onHorizontalBar = v => HorizontalNormalizedPosition = v;
        _onVerticalBar = v => VerticalNormalizedPosition = v;
    }

    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view itself when none is set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public bool Dragging { get; private set; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Swap(ref _horizontalBar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Swap(ref _verticalBar, value, _onVerticalBar);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // With a range of (200, 300), a value of (0.5, 0.25) asks for (-100, 225); values
            // outside 0 to 1 are left for Place to clamp.
            var (range, _) = Ranges();
            Place(new Vector2(-value.x * range.x, (1f - value.y) * range.y));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (range, pos) = Ranges();
            return range.x > 0f ? EngineMath.Clamp01(-pos.x / range.x) : 0f;
        }
        set
        {
            var (range, pos) = Ranges();
            Place(new Vector2(-EngineMath.Clamp01(value) * range.x, pos.y));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (range, pos) = Ranges();
            // With nothing to scroll this reads 1, the top, which also avoids dividing by zero.
            // The fraction is inverted because the anchored y grows as the content moves up.
            return range.y > 0f ? 1f - EngineMath.Clamp01(pos.y / range.y) : 1f;
        }
        set
        {
            var (range, pos) = Ranges();
            Place(new Vector2(pos.x, (1f - EngineMath.Clamp01(value)) * range.y));
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Only the left button on an active view starts a drag; a null event compares unequal and
    /// leaves Dragging false, so OnDrag ignores what follows.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) => Dragging = eventData?.Button == PointerButton.Left && IsActiveAndEnabled;

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Dragging || !IsActiveAndEnabled)
        {
            return;
        }
        // The delta is divided by the root canvas's scale: 30 at a scale of 2 moves the content 15
        // units.
        MoveBy(eventData.Delta / Scale());
    }

    public virtual void OnEndDrag(PointerEventData eventData) => Dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var d = eventData.ScrollDelta;
        // One wheel turns the vertical axis, or the horizontal one of a view that scrolls only that way.
        var step = Vertical ? new Vector2(d.x, -d.y) : new Vector2(-d.y, 0f);
        MoveBy(step * ScrollSensitivity);
    }

    private void MoveBy(Vector2 delta)
    {
        var content = EngineObject.Alive(Content);
        if (content is null)
        {
            return;
        }
        var pos = content.AnchoredPosition;
        if (Horizontal)
        {
            pos.x += delta.x;
        }
        if (Vertical)
        {
            pos.y += delta.y;
        }
        Place(pos);
    }

    /// <summary>
    /// Falls back to 1 without a canvas; the floor keeps OnDrag from dividing by zero.
    /// </summary>
    private float Scale() => MathF.Max(GameObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f, 1e-6f);

    /// <summary>How far the content can move on each axis, and where it stands.</summary>
    private (Vector2 Range, Vector2 Position) Ranges()
    {
        var content = EngineObject.Alive(Content);
        if (content is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var view = (EngineObject.Alive(Viewport) ?? RectTransform.Of(GameObject)).Rect;
        var size = content.Rect;
        // Content 300 wide in a view 100 wide gives 200; content smaller than the view gives 0.
        // Place relies on this never being negative, because Math.Clamp throws when its minimum
        // exceeds its maximum.
        var range = new Vector2(MathF.Max(0f, size.width - view.width), MathF.Max(0f, size.height - view.height));
        return (range, content.AnchoredPosition);
    }

    private void Place(Vector2 pos)
    {
        var content = EngineObject.Alive(Content);
        if (content is null)
        {
            return;
        }
        var (range, old) = Ranges();
        var clamped = new Vector2(Math.Clamp(pos.x, -range.x, 0f), Math.Clamp(pos.y, 0f, range.y));
        // A move that ends where the content already stands stops here, with no event and no bar
        // update.
        if (clamped == old)
        {
            return;
        }
        content.AnchoredPosition = clamped;
        // Read back after the write so that bars and listeners get the clamped position. The bars
        // are set without notifying, or their listeners would call back into the normalised
        // setters.
        var normalized = NormalizedPosition;
        EngineObject.Alive(_horizontalBar)?.SetValueWithoutNotify(normalized.x);
        EngineObject.Alive(_verticalBar)?.SetValueWithoutNotify(normalized.y);
        OnValueChanged.Invoke(normalized);
    }

    private static void Swap(ref Scrollbar? slot, Scrollbar? value, Action<float> listener)
    {
        slot?.OnValueChanged.RemoveListener(listener);
        slot = value;
        value?.OnValueChanged.AddListener(listener);
    }
}
