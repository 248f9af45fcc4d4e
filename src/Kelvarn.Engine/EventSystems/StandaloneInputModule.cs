/*
 * Turns the polled mouse state into UI events, one PointerEventData per button, kept in _pointers
 * between frames so that presses, drags and click counts carry over. Process runs once a frame: it
 * updates the selected object, refreshes the left pointer's position and raycast, then handles
 * press and release before drag for each button. The other buttons copy position and raycast from
 * the left pointer, so button 0 has to be refreshed first. ProcessPress picks the press and drag
 * targets that ProcessDrag later works on, and ProcessDrag can withdraw the press so that the
 * release no longer clicks.
 */
namespace Kelvarn.Engine;

/// <summary>
/// The mouse (and so the first touch) as UI pointers: per button press, release, click, drag and drop; hover enter
/// and exit and scroll for the left button's pointer; the selected object gets an update event every frame. A press
/// selects the first object up the pressed object's chain that handles selection.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// The gap is measured from press to press and must be strictly shorter than this.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    /// <summary>
    /// Indexed by button. A slot stays null until Pointer first fills it, and DeactivateModule
    /// empties them again.
    /// </summary>
    private readonly PointerEventData?[] _pointers = new PointerEventData?[InputFrame.MouseButtons];
    private BaseEventData? _updateSelected;

    protected StandaloneInputModule()
    {
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        // Inverse of the ids given out in Pointer: -1 gives slot 0, -2 gives slot 1. An id of 0 or
        // more gives a negative index and is answered with false.
        var index = -pointerId - 1;
        if (index < 0 || index >= _pointers.Length)
        {
            return false;
        }
        return _pointers[index]?.PointerEnter is { } go && EngineObject.IsAlive(go);
    }

    public override void DeactivateModule()
    {
        var left = _pointers[0];
        if (left is not null)
        {
            // Only the left pointer takes part in hover, so it alone is passed on here, and before
            // the array that holds it is cleared.
            HandlePointerExitAndEnter(left, null);
        }
        Array.Clear(_pointers);
        EventSystem?.SetSelectedGameObject(null);
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es is null)
        {
            return;
        }
        var selected = es.CurrentSelectedGameObject;
        if (selected is not null)
        {
            // One event object for the per-frame update, not a new one every frame.
            if (_updateSelected is null || !ReferenceEquals(_updateSelected.EventSystem, es))
            {
                _updateSelected = new BaseEventData(es);
            }
            _updateSelected.Reset();
            ExecuteEvents.Execute(selected, _updateSelected, ExecuteEvents.UpdateSelectedHandler);
        }

        var position = (Vector2)Input.MousePosition;
        var left = Pointer(0, es);
        // The delta needs the old position, so it comes before the overwrite: moving from x 100 to
        // x 108 gives 8.
        left.Delta = position - left.Position;
        left.Position = position;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerButton.Left;
        left.PointerCurrentRaycast = RaycastFirst(left);

        for (var button = 0; button < InputFrame.MouseButtons; button++)
        {
            var data = Pointer(button, es);
            if (button > 0)
            {
                data.Delta = left.Delta;
                data.Position = left.Position;
                data.ScrollDelta = Vector2.Zero;
                data.PointerCurrentRaycast = left.PointerCurrentRaycast;
                data.Button = (PointerButton)button;
            }
            data.Reset();
            ProcessPress(es, data, Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button));
            if (button == 0)
            {
                // Hover comes after the press step, so a down event precedes the enter event when
                // both fall in one frame.
                HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
            }
            ProcessDrag(es, data);
        }

        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>
    /// Creates the pointer on first use and returns the same one afterwards; the double click test
    /// relies on its LastPress, ClickTime and ClickCount surviving between frames.
    /// </summary>
    private PointerEventData Pointer(int button, EventSystem es) =>
        _pointers[button] ??= new PointerEventData(es) { PointerId = -1 - button, Button = (PointerButton)button };

    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no delta, ProcessDrag sees no movement, so a drag can't begin in the frame of
            // its own press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Null when nothing up the chain handles selection, so pressing such a spot clears the
            // current selection.
            var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectTarget, es.CurrentSelectedGameObject))
            {
                es.SetSelectedGameObject(selectTarget, data);
            }

            // The nearest down handler takes the press; without one, the object that would get the
            // click is recorded so that the release can still match it.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var time = (float)Time.RealtimeSinceStartup;
            // The release sets PointerPress to null, which moves the pressed object to LastPress.
            // Pressing it again 0.2 s later matches and raises the count from 1 to 2. This test
            // must precede the PointerPress assignment below, which overwrites LastPress.
            if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < DoubleClickSeconds)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }
            data.ClickTime = time;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
            {
                // Runs after UseDragThreshold was set to true, so a handler can turn it off for
                // this press.
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }
        if (released)
        {
            // Goes to the object that took the press, wherever the pointer is now.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the same object as the press. A drag handled
            // by a different object has already cleared PointerPress, so the release then goes to
            // the drop branch.
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging)
            {
                // Sent after the drop, and before the drag state is cleared, so both handlers
                // still see Dragging and PointerDrag.
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving())
        {
            return;
        }
        if (!data.Dragging)
        {
            // Squared lengths avoid a square root: with a threshold of 10, a move of (6, 8) gives
            // 100 >= 100 and starts the drag.
            var moved = (data.PressPosition - data.Position).SqrMagnitude;
            var threshold = es.PixelDragThreshold;
            if (!data.UseDragThreshold || moved >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                // Set after the begin event, whose handlers still read false; the first drag event
                // follows in the same frame.
                data.Dragging = true;
            }
        }
        if (!data.Dragging)
        {
            return;
        }
        // The drag takes over from another object's press: that object gets its up event now and
        // loses the click. On later frames PointerPress is null, and Execute ignores a null
        // target.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }
}
