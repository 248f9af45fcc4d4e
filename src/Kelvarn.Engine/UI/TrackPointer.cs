namespace Kelvarn.Engine;

/// <summary>Where a left press or drag falls along the track of a slider or a scroll bar.</summary>
internal static class TrackPointer
{
    /// <summary>
    /// The pointer's distance from the track's start edge and the track's length, along the direction's axis;
    /// false when the control takes no pointer now or the pointer is off the track's plane.
    /// </summary>
    public static bool TryAlong(Behaviour control, bool interactable, RectTransform? inner, SliderDirection direction,
        PointerEventData eventData, out float along, out float length)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        along = 0f;
        length = 0f;
        if (!interactable || !control.IsActiveAndEnabled || eventData.Button != PointerButton.Left)
        {
            return false;
        }
        // The track is the inner part's parent when there is one, else the control itself.
        var track = EngineObject.Alive(EngineObject.Alive(inner)?.Transform.Parent)?.GameObject.GetComponent<RectTransform>() ?? RectTransform.Of(control.GameObject);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return false;
        }
        var r = track.Rect;
        var horizontal = IsHorizontal(direction);
        length = horizontal ? r.width : r.height;
        along = horizontal ? local.x - r.XMin : local.y - r.YMin;
        return true;
    }

    public static bool IsHorizontal(SliderDirection direction) => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    public static bool IsReversed(SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
}
