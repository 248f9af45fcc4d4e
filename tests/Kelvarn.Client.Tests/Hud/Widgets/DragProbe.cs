/*
 * Records each pointer and drag callback as a short word, in order of arrival, so a test can
 * compare the whole list or just its ends. Nothing clears the list, so entries from successive
 * gestures add up.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Hud.Widgets;

/// <summary>Counts the pointer and drag events that reach its widget.</summary>
public class DragProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    protected DragProbe()
    {
    }

    public List<string> Seen { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");

    public void OnPointerClick(PointerEventData eventData) => Seen.Add("click");

    public void OnBeginDrag(PointerEventData eventData) => Seen.Add("begin");

    public void OnDrag(PointerEventData eventData) => Seen.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Seen.Add("end");
}
