/*
 * Gives subclasses one component that answers all the event kinds ExecuteEvents can send, with
 * empty virtual bodies to override. ExecuteEvents finds receivers by testing whether a component
 * implements the handler interface, so merely having an enabled component of this type makes its
 * object a match for each kind, overridden or not. A search up the parent chain therefore stops at
 * this object: a scroll or click over a child without its own handler ends here and doesn't reach
 * handlers further up.
 */
namespace Kelvarn.Engine;

/// <summary>Receives every pointer, drag, drop and selection event of its object; subclasses override what they need.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IBeginDragHandler,
    IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    protected EventTrigger()
    {
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrop(PointerEventData eventData)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }
}
