/*
 * Gives entity components a common life cycle, shared references and access to the entity's event
 * bus. The listener has to be attached before Create, since subscriptions made in Init are dropped
 * while mListener is null. UpdateComponent stores the model object with its transform and then
 * calls OnUpdateComponent; Destroy calls UnInit first and clears the references afterwards. The
 * public methods drive protected hooks that do nothing here and are there for subclasses to
 * override.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>
/// Base of every entity component: the entity's bus, the object the component works on, the entity id and its
/// view flags. Events go through the bus only; without one they are dropped.
/// </summary>
public partial class KvComponent : IComponent
{
    public const string COM_MOUNT = "mountanimation";
    public const string COM_ANIMATION = "animation";
    public const string COM_ATTACK = "attack";
    public const string COM_AUDIO = "audio";
    public const string COM_BEHIT = "behit";
    public const string COM_NAME = "name";
    public const string COM_LISTENER = "listener";
    public const string COM_MODEL = "model";
    public const string COM_MOVE = "move";
    public const string COM_STATE = "state";
    public const string COM_DEBUG_DRAW = "debug_draw";
    public const string COM_TRACK = "track";
    public const string COM_EFFECT = "effect";
    public const string COM_MATERIAL = "material";

    /// <summary>
    /// Destroy leaves this set, so RemoveEvent still reaches the bus from UnInit.
    /// </summary>
    protected IListener? mListener;
    /// <summary>
    /// Replaced by UpdateComponent and null again after Destroy. Code that awaits must compare it
    /// with the object it started with, as KvAudio does after loading a clip, because either may
    /// happen in between.
    /// </summary>
    protected GameObject? mOriginGameObject;
    protected Transform? mTransform;
    protected Transform? mParentTrans;
    protected string mName;
    protected long mID;
    protected bool mInView;
    protected bool mInHide;

    public KvComponent(string name)
    {
        mName = name;
    }

    public virtual long id => mID;

    public virtual string name => mName;

    public virtual bool inHide
    {
        get => mInHide;
        set
        {
            // Only a real change reaches the hook: setting true twice calls OnInHideChange once.
            if (mInHide != value)
            {
                // Stored before the hook runs, because overrides read the new value back through
                // inHide, as KvEffect does.
                mInHide = value;
                OnInHideChange();
            }
        }
    }

    public virtual bool inView
    {
        get => mInView;
        set
        {
            if (mInView != value)
            {
                // Same order as inHide: the hook must already see the new value.
                mInView = value;
                OnInViewChange();
            }
        }
    }

    /// <summary>The object the component works on; null before the model hands one over.</summary>
    public GameObject? originGameObject => mOriginGameObject;

    public virtual void SetID(long id) => mID = id;

    public virtual void AddEventListener(IListener listener) => mListener = listener;

    public virtual void UpdateComponent(GameObject? go)
    {
        // Null does not detach anything: the previous object and transform stay, and the hook is
        // not called. Destroy is what clears them.
        if (go == null)
        {
            return;
        }
        mOriginGameObject = go;
        mTransform = go.Transform;
        // Runs on each non-null call, even when the same object is passed again, so an override
        // must cope with repeats; KvAudio destroys its current sounds here.
        OnUpdateComponent();
    }

    public virtual void Create() => Init();

    public virtual void Loop()
    {
    }

    public virtual void LateLoop()
    {
    }

    public virtual void Destroy()
    {
        // Must come before the references are cleared, so that an override can still use the
        // object and transform while it cleans up.
        UnInit();
        mOriginGameObject = null;
        mTransform = null;
        mParentTrans = null;
    }

    protected virtual void OnInViewChange()
    {
    }

    protected virtual void OnInHideChange()
    {
    }

    protected virtual void OnUpdateComponent()
    {
    }

    protected virtual void Init()
    {
    }

    protected virtual void UnInit()
    {
    }

    /// <summary>Hangs the transform under the persistent model root.</summary>
    public virtual void SetParent(Transform? transform) => GlobalContext.AssignModelRoot(transform);

    /// <summary>
    /// The callback's delegate type picks the overload. A subscription made without a listener is
    /// lost, not kept for a listener attached later.
    /// </summary>
    public virtual void AddEvent(ComEvent id, OneDelegate<long> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, OneBoolDelegate<string> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, TwoDelegate<long, bool> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, TwoDelegate<long, int> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, ThreeDelegate<int, long, int> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, FourDelegate<long, long, int, int> callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, ParamsDelegate callback) => mListener?.AddEvent(id, callback);
    public virtual void AddEvent(ComEvent id, TwoDelegate<long, string> callback) => mListener?.AddEvent(id, callback);

    /// <summary>
    /// Pass the delegate that was given to AddEvent; KvEffect keeps its delegates in fields for
    /// this.
    /// </summary>
    public virtual void RemoveEvent(ComEvent id, OneBoolDelegate<string> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, OneDelegate<long> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, TwoDelegate<long, bool> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, TwoDelegate<long, int> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, ThreeDelegate<int, long, int> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, FourDelegate<long, long, int, int> callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, ParamsDelegate callback) => mListener?.RemoveEvent(id, callback);
    public virtual void RemoveEvent(ComEvent id, TwoDelegate<long, string> callback) => mListener?.RemoveEvent(id, callback);

    /// <summary>
    /// The argument types decide which form is posted: a single int widens to the long form, and
    /// two ints go out as long and int. Cast when another form is meant.
    /// </summary>
    protected void SendEvent(ComEvent id, string value) => mListener?.Post(id, value);
    protected void SendEvent(ComEvent id, long value) => mListener?.Post(id, value);
    protected void SendEvent(ComEvent id, long value1, int value2) => mListener?.Post(id, value1, value2);
    protected void SendEvent(ComEvent id, long value1, bool value2) => mListener?.Post(id, value1, value2);
    protected void SendEvent(ComEvent id, int value1, long value2, int value3) => mListener?.Post(id, value1, value2, value3);
    protected void SendEvent(ComEvent id, long value1, long value2, int value3, int value4) => mListener?.Post(id, value1, value2, value3, value4);
    protected void SendEvent(ComEvent id, object[] values) => mListener?.Post(id, values);
    protected void SendEvent(ComEvent id, long value1, string value2) => mListener?.Post(id, value1, value2);
}
