/*
 * Keeps a value, a handle size and an optional step count, and shows them by moving the handle's
 * anchors. Presses and drags go through MoveTo to Value, and every change of value passes through
 * Set, which clamps, snaps, redraws and then raises OnValueChanged. SetValueWithoutNotify takes
 * the same path without the event, which lets a ScrollRect update its bars without a loop.
 */
namespace Kelvarn.Engine;

/// <summary>
/// A position from 0 to 1 shown by a handle that covers <see cref="Size"/> of its track; pressing or dragging on
/// the track moves the handle's centre to the pointer while interactable.
/// </summary>
public class Scrollbar : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private RectTransform? _handleRect;

    protected Scrollbar()
    {
    }

    public EngineEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The part of the track the handle covers.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = EngineMath.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to (0 or 1: none).</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            // Snaps the current value to the new steps at once, which can raise OnValueChanged.
            Set(_value, true);
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public virtual void OnPointerDown(PointerEventData eventData) => MoveTo(eventData);

    public virtual void OnDrag(PointerEventData eventData) => MoveTo(eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    private bool Horizontal => TrackPointer.IsHorizontal(Direction);

    private bool Reversed => TrackPointer.IsReversed(Direction);

    private void MoveTo(PointerEventData eventData)
    {
        if (!TrackPointer.TryAlong(this, Interactable, _handleRect, Direction, eventData, out var along, out var length))
        {
            return;
        }
        // With a length of 200 and a size of 0.2 the centre can travel 160; a pointer at 100 gives
        // (100 - 20) / 160 = 0.5. A handle that fills the track has no travel, so t is 0.
        var free = length * (1f - _size);
        // The handle's centre goes under the pointer.
        var t = free > 0f ? (along - (length * _size / 2f)) / free : 0f;
        Value = Reversed ? 1f - EngineMath.Clamp01(t) : EngineMath.Clamp01(t);
    }

    private void Set(float value, bool notify)
    {
        var v = EngineMath.Clamp01(value);
        if (_steps > 1)
        {
            // Five steps make four intervals: 0.6 becomes Round(2.4) / 4 = 0.5. A single step is
            // kept out, as it would divide by zero.
            v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        }
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || !EngineObject.IsAlive(_handleRect))
        {
            return;
        }
        var axis = Horizontal ? 0 : 1;
        // A value of 0.25 with a size of 0.2 starts at 0.2; reversed, it starts at 1 - 0.2 - 0.2 =
        // 0.6.
        var start = _value * (1f - _size);
        if (Reversed)
        {
            start = 1f - _size - start;
        }
        Vector2 min = Vector2.Zero, max = Vector2.One;
        min[axis] = start;
        max[axis] = start + _size;
        // Anchors are fractions of the parent's rectangle, so the handle keeps its share when the
        // parent is resized; across the axis they span 0 to 1.
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }
}
