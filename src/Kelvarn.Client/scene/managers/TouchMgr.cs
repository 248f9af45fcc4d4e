/*
 * Each OnLoop call first lets DetectScreenTouch look for a drag or pinch, and only when it reports
 * none does it test for a tap. The finger ids, last positions and the drag flag persist between
 * calls, so a gesture is built up over many frames and ends in ClearTouchFinger. A tap begun over
 * the UI is reported with its screen point, while any other goes through TouchScene, which casts a
 * ray to pick an entity or the ground. Events leave through the scene manager and are dropped when
 * none is alive.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Reads the player's touches and mouse on the 3D scene and turns them into scene events: a tap on an entity, on
/// the ground or over the UI, a one-finger (or mouse) drag and a two-finger pinch or shift-scroll zoom. It only
/// classifies the gesture; the camera, click-to-move and targeting listen.
/// </summary>
public sealed class TouchMgr : BaseMgr
{
    public const float TOUCH_TOTAL_TIME = 1.0f;
    public const float SLIDE_DIFFERENCE = 50.0f;
    public const float MOUSE_SCROLLSPEED = 500.0f;
    private const float MoveEpsilon = 1e-4f;

    private bool mIsLocked;
    private long mSelectEntityId;
    /// <summary>
    /// Minus one marks a free slot. The second slot is only filled while the first is, and
    /// DetectScreenTouch empties it whenever the first is free.
    /// </summary>
    private int mTouchFinger1 = -1;
    private int mTouchFinger2 = -1;
    private Vector2 mLastTouchPos1;
    private Vector2 mLastTouchPos2;
    private bool mInDragOrZoom;
    private Vector3 screenPos;
    private bool touchUI;
    private float touchTime;
    private float mMouseScrollWheel;
    private readonly List<RaycastResult> mUiHits = new();

    public TouchMgr(SceneManager owner)
        : base(owner, nameof(TouchMgr))
    {
    }

    public bool isLocked => mIsLocked;

    public (int Finger1, int Finger2) fingers => (mTouchFinger1, mTouchFinger2);

    public override void OnLoop()
    {
        try
        {
            // A true result skips the tap test, also in the frame a drag ends, so letting go of a
            // drag is not taken for a tap. The wheel is still read, so shift-scroll works during a
            // drag.
            if (DetectScreenTouch())
            {
                ReadScroll();
                return;
            }
            var mouse = Input.MousePosition;
            if (Input.GetMouseButtonDown(0) || FirstTouchIs(TouchPhase.Began))
            {
                // Whether the tap belongs to the UI is settled at the press and kept until the
                // release, wherever the pointer is by then.
                touchUI = IsPointerOverUI(new Vector2(mouse.x, mouse.y));
                screenPos = mouse;
                touchTime = Time.FrameTime;
            }
            if (Input.GetMouseButtonUp(0) || FirstTouchIs(TouchPhase.Ended))
            {
                // Both limits are exclusive: a press at (100, 100) released at (130, 140) has
                // moved exactly 50 and is no tap. The events below use the press position, not the
                // release position.
                if ((mouse - screenPos).Magnitude < SLIDE_DIFFERENCE && Time.FrameTime - touchTime < TOUCH_TOTAL_TIME)
                {
                    if (touchUI)
                    {
                        Raise(MgrEvent.OnTouchScreen, screenPos.x, screenPos.y);
                    }
                    else
                    {
                        TouchScene(screenPos);
                    }
                }
            }
            ReadScroll();
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format("TouchMgr OnLoop() error = {0}", e.Message));
        }
    }

    private void ReadScroll()
    {
        mMouseScrollWheel = Input.GetAxis(Input.ScrollAxis);
        if ((Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) && mMouseScrollWheel != 0f)
        {
            // Scaled so that the wheel shares the zoom event with the pinch, which sends a change
            // in screen distance: an axis value of 0.1 gives 50.
            RaiseZoom(mMouseScrollWheel * MOUSE_SCROLLSPEED);
        }
    }

    private void Raise(MgrEvent id, float a, float b) => EngineObject.Alive(sceneMgr)?.SendEvent(id, a, b);

    private void RaiseZoom(float amount) => EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnTouchZoom, new object[] { amount });

    private static bool FirstTouchIs(TouchPhase phase) => Input.TouchCount > 0 && Input.GetTouch(0).Phase == phase;

    /// <summary>Drag and pinch tracking; true while a drag or zoom is under way, and in the frame it ends.</summary>
    public bool DetectScreenTouch()
    {
        // Must be read before the clearing below, which resets the flag; it is what makes the
        // ending frame still return true.
        var before = mInDragOrZoom;
        var phone = Application.IsMobilePlatform;
        if (phone)
        {
            // One lifted finger drops both. The finger still down is not picked up again, because
            // the search below accepts only touches that have just begun, so the end of a pinch
            // does not turn into a drag.
            if ((mTouchFinger1 >= 0 && Lifted(mTouchFinger1)) || (mTouchFinger2 >= 0 && Lifted(mTouchFinger2)))
            {
                ClearTouchFinger();
            }
        }
        else if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))
        {
            ClearTouchFinger();
        }

        if (mTouchFinger1 == -1)
        {
            mTouchFinger2 = -1;
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                // A touch that starts over the UI is never tracked, so sliding it on to the scene
                // later moves nothing.
                if (t.Phase == TouchPhase.Began && !IsPointerOverUI(t.Position))
                {
                    mTouchFinger1 = t.FingerId;
                    mLastTouchPos1 = t.Position;
                    break;
                }
            }
            if (mTouchFinger1 == -1 && !phone && (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)))
            {
                var mouse = Input.MousePosition;
                var at = new Vector2(mouse.x, mouse.y);
                if (!IsPointerOverUI(at))
                {
                    // The mouse borrows finger id 0 to mark the slot as taken; its movement is
                    // followed by position in the desktop branch further down.
                    mTouchFinger1 = 0;
                    mLastTouchPos1 = at;
                }
            }
        }

        if (mTouchFinger2 == -1)
        {
            if (mTouchFinger1 == -1)
            {
                return before || mInDragOrZoom;
            }
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Began && t.FingerId != mTouchFinger1 && !IsPointerOverUI(t.Position))
                {
                    mTouchFinger2 = t.FingerId;
                    mLastTouchPos2 = t.Position;
                    break;
                }
            }
        }

        if (mTouchFinger2 == -1)
        {
            if (GetTouch(mTouchFinger1, out var one) && Moved(one.DeltaPosition))
            {
                Raise(MgrEvent.OnTouchDrag, one.DeltaPosition.x, one.DeltaPosition.y);
                mLastTouchPos1 = one.Position;
                mInDragOrZoom = true;
            }
            // The difference is taken from the position the touch branch may just have stored, so
            // movement already sent there is not sent again when the mouse stands at the same
            // point.
            if (!phone)
            {
                var mouse = Input.MousePosition;
                var diff = new Vector2(mouse.x, mouse.y) - mLastTouchPos1;
                if (Moved(diff))
                {
                    Raise(MgrEvent.OnTouchDrag, diff.x, diff.y);
                    mLastTouchPos1 = new Vector2(mouse.x, mouse.y);
                    mInDragOrZoom = true;
                }
            }
            return before || mInDragOrZoom;
        }

        if (GetTouch(mTouchFinger1, out var a) && GetTouch(mTouchFinger2, out var b))
        {
            // Positive when the fingers part: a gap growing from 200 to 260 sends 60. The event
            // goes out even for no change, and the flag is set as soon as both fingers are found,
            // so a two-finger touch never counts as a tap.
            var zoom = (a.Position - b.Position).Magnitude - (mLastTouchPos1 - mLastTouchPos2).Magnitude;
            RaiseZoom(zoom);
            mLastTouchPos1 = a.Position;
            mLastTouchPos2 = b.Position;
            mInDragOrZoom = true;
        }
        return before || mInDragOrZoom;
    }

    private static bool Moved(Vector2 delta) => MathF.Abs(delta.x) > MoveEpsilon || MathF.Abs(delta.y) > MoveEpsilon;

    /// <summary>
    /// A finger missing from the touch list counts as lifted too, so a gesture cannot hang on a
    /// touch whose end was not seen.
    /// </summary>
    private static bool Lifted(int fingerId) =>
        !GetTouch(fingerId, out var t) || t.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>Whether a UI raycast at the screen point hits anything; false without a UI event system.</summary>
    public bool IsPointerOverUI(Vector2 pointerPos)
    {
        var events = EventSystem.Current;
        if (events == null)
        {
            return false;
        }
        mUiHits.Clear();
        events.RaycastAll(new PointerEventData(events) { Position = pointerPos }, mUiHits);
        var over = mUiHits.Count > 0;
        mUiHits.Clear();
        return over;
    }

    /// <summary>A tap on the scene: the first visible entity other than the hero whose capsule the ray meets, else the ground.</summary>
    public void TouchScene(Vector3 screenPos)
    {
        var camera = GlobalContext.mainCamera;
        // The lock stops only taps on entities and the ground; drags, zooms and taps over the UI
        // are still sent.
        if (mIsLocked || camera == null)
        {
            return;
        }
        // Changes only this method's copy, as the parameter hides the field of the same name.
        WindowHelper.ConvertToScreenRenderPos(ref screenPos);
        var ray = camera.ScreenPointToRay(screenPos);
        foreach (var hit in Physics.RaycastAll(ray, float.PositiveInfinity, LayerMask.GetMask(GameLayers.Entity)))
        {
            if (hit.Collider is BoxCollider || hit.Collider is not CapsuleCollider capsule)
            {
                continue;
            }
            var data = capsule.GameObject.GetComponent<DataBehaviour>();
            if (data == null)
            {
                continue;
            }
            var id = data.id;
            // The hero is skipped so that a tap through it reaches what lies behind. With no scene
            // or data manager the entity counts as not visible, and the search goes on.
            if (!SceneHelper.IsHero(id) && (EngineObject.Alive(sceneMgr)?.mDataMgr?.IsObjectVisible(id, false) ?? false))
            {
                EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnTouchEntity, id);
                return;
            }
        }
        // Also reached when entities were hit but all were passed over.
        if (Physics.Raycast(ray, out var ground, float.PositiveInfinity, LayerMask.GetMask(GameLayers.Ground)))
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnTouchGround, ground.Point.x, ground.Point.y, ground.Point.z);
        }
    }

    public void SetLock(bool isLocked) => mIsLocked = isLocked;

    public void SetSelectEntityId(long entityId) => mSelectEntityId = entityId;

    public long GetSelectEnitityId() => mSelectEntityId;

    /// <summary>The current touch of a finger; false (and an empty touch) when it is not down.</summary>
    public static bool GetTouch(int fingerId, out Touch touch)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>
    /// Called in the middle of a drag, it also forgets that one was under way, so the coming
    /// release is judged as a possible tap by distance and time.
    /// </summary>
    public void ClearTouchFinger()
    {
        mTouchFinger1 = -1;
        mTouchFinger2 = -1;
        mInDragOrZoom = false;
    }
}
