/*
 * Routes each value change, whether from code, a new bound or the pointer, through Set, which
 * clamps, optionally rounds, stores, moves the visuals and then raises the event. Pointer presses
 * and drags become a fraction of the track in MoveTo, and NormalizedValue turns that fraction into
 * a value. UpdateVisuals goes the other way, turning the stored value into anchors for the two
 * optional rectangles.
 */
namespace Kelvarn.Engine;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (stretched from the start to the value) and
/// a handle (anchored at the value); pressing or dragging on it sets the value while interactable.
/// </summary>
public class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    protected Slider()
    {
    }

    public EngineEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Setting the held value again clamps it to the new range, and moves the visuals even
            // if it stays the same, because its fraction of the range may have changed.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => EngineMath.Approximately(_min, _max) ? 0f : EngineMath.InverseLerp(_min, _max, _value);
        set => Value = EngineMath.Lerp(_min, _max, value);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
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

    private void MoveTo(PointerEventData eventData)
    {
        if (!TrackPointer.TryAlong(this, Interactable, _fillRect, Direction, eventData, out var along, out var length))
        {
            return;
        }
        // A track 200 long pressed at 50 gives 0.25, or 0.75 in a reversed direction; over a range
        // of 0 to 10 that sets 2.5 or 7.5. A track without length counts as pressed at its start
        // edge.
        var t = length > 0f ? along / length : 0f;
        NormalizedValue = EngineMath.Clamp01(TrackPointer.IsReversed(Direction) ? 1f - t : t);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound is above its upper one, so the bounds are ordered
        // first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            // Midpoints go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }
        var changed = v != _value;
        // Stored before the event is raised, so a listener that reads Value gets the new one.
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (_fillRect is not null && EngineObject.IsAlive(_fillRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed)
            {
                // At a fraction of 0.3 the fill spans 0.7 to 1 here and 0 to 0.3 in the other
                // branch; the cross axis keeps 0 to 1.
                min[axis] = 1f - n;
            }
            else
            {
                max[axis] = n;
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && EngineObject.IsAlive(_handleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors meet at the value on the track's axis, so the handle follows a point
            // there while it spans the cross axis.
            min[axis] = max[axis] = reversed ? 1f - n : n;
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }
}
