/*
 * Relays the input events of one widget to script-facing KvObjectEvent objects and, when
 * passClickEvent is on, raycasts again and hands presses, releases, clicks and drags to a widget
 * behind it. The forwarding handlers run their own listeners first, then ask CanPass and end in
 * PassEvent. A drag spans several calls: OnBeginDrag notes how many widgets were hit, PassEvent
 * remembers the target, and OnDrag and OnEndDrag fall back on that target when the hit count has
 * changed. The long press is timed in OnUpdateSelected from state that OnPointerDown sets, so it
 * needs both calls.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Gives the script-built UI every pointer, drag, drop and selection event of its widget, adds a long press, and
/// can pass presses, releases, clicks and drags on to the widget below it, so a transparent overlay can listen to
/// input without swallowing it.
/// </summary>
public class UIEventTrigger : EventTrigger
{
    // Stands for "no drag began yet"; compared with a real hit count, which never gets this high.
    private const float NoDragCount = 100f;

    private bool mIsDown;
    private bool mLongPressTriggered;
    private float mTimePressStarted;
    /// <summary>
    /// Set by a drag and cleared by the next press or by the click it holds back; while set, it
    /// also blocks the long press.
    /// </summary>
    private bool mHasDragged;
    private PointerEventData? mPointDownEventData;
    /// <summary>
    /// Hit count at the start of the last passed drag. It is not reset when the drag ends, so
    /// PassEvent also records a target for a later press or click that hits the same number of
    /// widgets.
    /// </summary>
    private float mClickDragCount = NoDragCount;
    /// <summary>
    /// Target of the last pass whose hit count equalled mClickDragCount; the event data of that
    /// pass is kept beside it.
    /// </summary>
    private GameObject? mClickDragObj;
    private PointerEventData? mClickDragEvent;

    /// <summary>
    /// Hold time on the Time.FrameTime clock. It must be exceeded: at 1, a press held for exactly 1
    /// is not yet long.
    /// </summary>
    public float durationThreshold = 1f;
    public bool passClickEvent;
    /// <summary>
    /// Measured in the local coordinates of this widget's rectangle, not in screen coordinates.
    /// </summary>
    public Rect passClickArea;

    private readonly List<RaycastResult> cacheResults = new();

    /// <summary>
    /// These fields stay null until a property is read or set, and a null one is skipped. For
    /// mOnClick this also changes forwarding: merely reading onClick creates the event, and from
    /// then on OnPointerClick respects passClickArea.
    /// </summary>
    private KvObjectEvent? mOnClick;
    private KvObjectEvent? mOnDown;
    private KvObjectEvent? mOnEnter;
    private KvObjectEvent? mOnExit;
    private KvObjectEvent? mOnUp;
    private KvObjectEvent? mOnSelect;
    private KvObjectEvent? mOnUpdateSelect;
    private KvObjectEvent? mOnDowning;
    private KvObjectEvent? mOnDrag;
    private KvObjectEvent? mOnBeginDrag;
    private KvObjectEvent? mOnEndDrag;
    private KvObjectEvent? mOnDrop;
    private KvObjectEvent? mOnLongPress;
    private KvObjectEvent? mOnPointEnd;

    protected UIEventTrigger()
    {
    }

    public KvObjectEvent onClick { get => mOnClick ??= new(); set => mOnClick = value; }

    public KvObjectEvent onDown { get => mOnDown ??= new(); set => mOnDown = value; }

    public KvObjectEvent onEnter { get => mOnEnter ??= new(); set => mOnEnter = value; }

    public KvObjectEvent onExit { get => mOnExit ??= new(); set => mOnExit = value; }

    public KvObjectEvent onUp { get => mOnUp ??= new(); set => mOnUp = value; }

    public KvObjectEvent onSelect { get => mOnSelect ??= new(); set => mOnSelect = value; }

    public KvObjectEvent onUpdateSelect { get => mOnUpdateSelect ??= new(); set => mOnUpdateSelect = value; }

    public KvObjectEvent onDowning { get => mOnDowning ??= new(); set => mOnDowning = value; }

    public KvObjectEvent onDrag { get => mOnDrag ??= new(); set => mOnDrag = value; }

    public KvObjectEvent onBeginDrag { get => mOnBeginDrag ??= new(); set => mOnBeginDrag = value; }

    public KvObjectEvent onEndDrag { get => mOnEndDrag ??= new(); set => mOnEndDrag = value; }

    public KvObjectEvent onDrop { get => mOnDrop ??= new(); set => mOnDrop = value; }

    public KvObjectEvent onLongPress { get => mOnLongPress ??= new(); set => mOnLongPress = value; }

    public KvObjectEvent onPointEnd { get => mOnPointEnd ??= new(); set => mOnPointEnd = value; }

    /// <summary>The widget's trigger, added when it has none.</summary>
    public static UIEventTrigger Get(GameObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        // A destroyed component counts as missing here, so the widget gets a new one.
        return EngineObject.Alive(widget.GetComponent<UIEventTrigger>()) ?? widget.AddComponent<UIEventTrigger>();
    }

    /// <summary>Sends a begin-drag to the widget itself, not up its parents.</summary>
    public static void ExecuteBeginDrag(GameObject? widget, PointerEventData pointerEventData)
    {
        if (EngineObject.IsAlive(widget))
        {
            ExecuteEvents.Execute(widget, pointerEventData, ExecuteEvents.BeginDragHandler);
        }
    }

    public override void OnPointerEnter(PointerEventData eventData) => mOnEnter?.Invoke(eventData);

    public override void OnPointerExit(PointerEventData eventData) => mOnExit?.Invoke(eventData);

    public override void OnDrag(PointerEventData eventData)
    {
        mHasDragged = true;
        mOnDrag?.Invoke(eventData);
        if (!CanPass(passClickArea, eventData))
        {
            return;
        }
        var hits = Raycast(eventData);
        // An equal count is taken to mean the same stack of widgets, so the target is looked up
        // afresh. If the drag began over 3 hits and now has 2, the remembered target receives it
        // instead.
        if (hits.Count != mClickDragCount)
        {
            ExecuteEvents.ExecuteHierarchy(Alive(mClickDragObj), SentRecord(eventData), ExecuteEvents.DragHandler);
        }
        else
        {
            PassEvent(eventData, ExecuteEvents.DragHandler, hits);
        }
    }

    public override void OnDrop(PointerEventData eventData) => mOnDrop?.Invoke(eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        mOnDown?.Invoke(eventData);
        mIsDown = true;
        mTimePressStarted = Time.FrameTime;
        // Both flags belong to a single press; without this reset a second long press would not
        // fire.
        mLongPressTriggered = false;
        mHasDragged = false;
        mPointDownEventData = eventData;
        if (CanPass(passClickArea, eventData))
        {
            PassEvent(eventData, ExecuteEvents.PointerDownHandler, null);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        mOnUp?.Invoke(eventData);
        mIsDown = false;
        if (CanPass(passClickArea, eventData))
        {
            PassEvent(eventData, ExecuteEvents.PointerUpHandler, null);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Without a click listener the trigger does not own the click, so it passes wherever it lands.
        var area = Rect.Zero;
        if (mOnClick is not null)
        {
            mOnClick.Invoke(eventData);
            area = passClickArea;
        }
        // A finished drag raises onPointEnd in OnEndDrag, so a click that arrives while dragging
        // must not raise it as well.
        if (!eventData.Dragging)
        {
            mOnPointEnd?.Invoke(eventData);
        }
        if (!CanPass(area, eventData))
        {
            return;
        }
        // The click that closes a drag is not forwarded; clearing the flag lets the next one
        // through.
        if (mHasDragged)
        {
            mHasDragged = false;
            return;
        }
        PassEvent(eventData, ExecuteEvents.PointerClickHandler, null);
    }

    public override void OnSelect(BaseEventData eventData) => mOnSelect?.Invoke(eventData);

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        if (mIsDown)
        {
            // The event data is set whenever mIsDown is true, because OnPointerDown assigns both.
            mOnDowning?.Invoke(mPointDownEventData!);
            // Read again: a listener may have ended the press.
            if (mIsDown && !mLongPressTriggered && !mHasDragged && Time.FrameTime - mTimePressStarted > durationThreshold)
            {
                // Set before the call, so the long press fires once per press even if a listener
                // causes another update.
                mLongPressTriggered = true;
                onLongPress.Invoke(mPointDownEventData!);
            }
        }
        mOnUpdateSelect?.Invoke(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        mOnBeginDrag?.Invoke(eventData);
        if (!CanPass(passClickArea, eventData))
        {
            return;
        }
        var hits = Raycast(eventData);
        // Must come before PassEvent, which remembers the drag target only when this count equals
        // the number of hits.
        mClickDragCount = hits.Count;
        PassEvent(eventData, ExecuteEvents.BeginDragHandler, hits);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        mOnEndDrag?.Invoke(eventData);
        mOnPointEnd?.Invoke(eventData);
        if (!CanPass(passClickArea, eventData))
        {
            return;
        }
        var hits = Raycast(eventData);
        if (hits.Count == mClickDragCount)
        {
            PassEvent(eventData, ExecuteEvents.EndDragHandler, hits);
        }
        else
        {
            ExecuteEvents.ExecuteHierarchy(Alive(mClickDragObj), SentRecord(eventData), ExecuteEvents.EndDragHandler);
            mHasDragged = true;
        }
    }

    /// <summary>Whether pass-through applies to the pointer: on, and the area is empty or holds the pointer.</summary>
    public bool CanPass(Rect area, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!passClickEvent)
        {
            return false;
        }
        if (area.width == 0f || area.height == 0f)
        {
            return true;
        }
        // A pointer that cannot be converted to a local point counts as outside the area.
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(GameObject), eventData.Position, eventData.PressEventCamera, out var local)
            && area.Contains(local);
    }

    /// <summary>Sends the event to the first live widget behind this one (and behind its children) under the pointer.</summary>
    public void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> kind, List<RaycastResult>? hits)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        hits ??= Raycast(eventData);
        var self = Transform;
        var selfIndex = -1;
        var lastChild = -1;
        // Hits are read in list order: those up to this widget count as in front of it, and the
        // last child is noted in case the widget itself was not hit.
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].GameObject;
            if (hit == null)
            {
                continue;
            }
            if (ReferenceEquals(hit, GameObject))
            {
                selfIndex = i;
                break;
            }
            if (!ReferenceEquals(hit.Transform, self) && hit.Transform.IsChildOf(self))
            {
                lastChild = i;
            }
        }
        // Hits of child, this widget, button give selfIndex 1 and start at 2. Hits of child,
        // button give lastChild 0 and start at 1. With neither found, -1 + 1 starts at the first
        // hit.
        var from = (selfIndex >= 0 ? selfIndex : lastChild) + 1;
        for (var i = from; i < hits.Count; i++)
        {
            var target = hits[i].GameObject;
            if (!EngineObject.IsAlive(target))
            {
                continue;
            }
            if (mClickDragCount == hits.Count)
            {
                mClickDragObj = target;
                mClickDragEvent = eventData;
            }
            ExecuteEvents.ExecuteHierarchy(target, eventData, kind);
            // Ends after the first live target, whether or not anything handled the event. The
            // shared hit list is therefore not read again after a handler may have refilled it.
            return;
        }
    }

    /// <summary>The reused hit list.</summary>
    public List<RaycastResult> GetCacheResultList() => cacheResults;

    private List<RaycastResult> Raycast(PointerEventData eventData)
    {
        cacheResults.Clear();
        // The event's own system comes first, then the current one; with neither, the list stays
        // empty and nothing is forwarded.
        var system = EngineObject.Alive(eventData.EventSystem) ?? EventSystem.Current;
        if (system != null)
        {
            system.RaycastAll(eventData, cacheResults);
        }
        return cacheResults;
    }

    private PointerEventData SentRecord(PointerEventData current) => mClickDragEvent ?? current;

    private static GameObject? Alive(GameObject? go) => EngineObject.IsAlive(go) ? go : null;
}
