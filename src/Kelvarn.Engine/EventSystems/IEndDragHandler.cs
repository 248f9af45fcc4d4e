/*
 * Receives drag-end events dispatched through ExecuteEvents.EndDragHandler.
 */
namespace Kelvarn.Engine;

/// <summary>A drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Execute logs an exception thrown here and continues.
    /// </summary>
    void OnEndDrag(PointerEventData eventData);
}
