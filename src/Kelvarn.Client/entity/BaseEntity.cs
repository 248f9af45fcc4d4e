/*
 * Runs an entity's life from construction to its return for reuse. The constructor builds the
 * component list and the delegates once; InitData then attaches the data and configuration, and
 * must come before Init, which creates the components and binds the handlers. Loop drives the
 * components each frame, copies the model's pose back into the data and advances the tweens, and
 * LateLoop makes a second pass. Uninit releases the bindings and clears the state but keeps the
 * components, delegates and tweens for the next use.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A scene entity: one data tree turned into an ordered list of components that it drives every frame. Data-tree
/// nodes and the entity bus reach it through virtual handlers, so a kind overrides what it handles. Removed entities
/// are pooled and reused, so <see cref="Uninit"/> leaves the object as it was constructed.
/// </summary>
public abstract partial class BaseEntity : KvObject
{
    /// <summary>
    /// Entries may be null, so walks over the list skip them. List order is the order of creation,
    /// looping and destruction.
    /// </summary>
    protected readonly List<IComponent?> mComList = new();
    protected IModel? mModel;
    protected IListener? mListener;
    protected IAudio? mAudio;
    protected IAnimation? mAnimation;
    protected IState? mState;
    protected IMove? mMove;
    protected ITrack? mTrack;
    protected IDebugDraw? mDebugDraw;
    protected IEffect? mEffect;
    protected IName? mName;
    protected IMaterial? mMaterial;
    protected IMountAnimation? mMountAnimation;
    protected readonly List<int> mBodyEffect = new();
    protected readonly List<int> mWeaponEffect = new();
    protected readonly List<int> mBodyEffectRecord = new();
    protected bool mInView;
    /// <summary>
    /// Gates UpdateVisible: until it is true, requests to show or hide are ignored.
    /// </summary>
    protected bool mMotionReady;
    protected int mType;
    protected EntityData? mEntityData;
    protected EntityFlxMap? mConfigData;
    protected Vector3 mExtraNamePos;
    protected string[]? mStateMotion;
    /// <summary>
    /// The current move order, written by MoveToPoint and MoveToDir, carried out by OnMoveHandler
    /// and used by the move tween to detect arrival.
    /// </summary>
    protected MoveData mMoveData;
    // The model row and the name offset it gives, read once per row: the name is placed every frame.
    private FlxMap mModelConfigRow;
    private Vector3 mLifeOffset;

    /// <summary>
    /// Assign the row through this property; writing mModelConfigRow directly would leave
    /// mLifeOffset belonging to the previous row.
    /// </summary>
    protected FlxMap mModelConfig
    {
        get => mModelConfigRow;
        set
        {
            mModelConfigRow = value;
            mLifeOffset = LifeOffset(value);
        }
    }
    protected FlxMap mMotionConfig;
    protected FlxVector mActionListConfig;
    protected PositionTween? mPosTween;
    protected PositionTween? mMoveTween;
    /// <summary>
    /// The end of the latest position tween, against which OnTweenPos recognises repeated requests
    /// and OnPosTweenChange tests arrival.
    /// </summary>
    protected Vector3 mTweenEndPos;

    // Made once: binding the same delegate again in Init lets Uninit release exactly what Init bound.
    private readonly OnDataNotify mOnInHideChange;
    private readonly OnDataNotify mOnChangeOutLook;
    private readonly OnDataNotify mOnRotateChange;
    private readonly OnDataNotify mOnMove;
    private readonly OnDataNotify mOnFly;
    private readonly OnDataNotify mOnEffectChange;
    private readonly OnDataNotify mOnBehit;
    private readonly ParamsDelegate mOnGameObjectChanged;
    private readonly TwoDelegate<long, int> mOnMotionKey;
    private readonly OneBoolDelegate<string> mOnMotionPlayOver;
    private readonly OneBoolDelegate<string> mOnMotionBreak;
    private readonly OneDelegate<long> mOnStateChange;
    private readonly OneDelegate<long> mOnMovePointEnd;
    private readonly OneDelegate<long> mOnMoveDirEnd;
    private readonly ParamsDelegate mOnForward;
    private readonly ParamsDelegate mOnCreateBehitEffect;
    private readonly ParamsDelegate mOnCreattSpecialEffect;
    private readonly OneDelegate<long> mOnFaded;
    private readonly OneDelegate<long> mOnMotionLoadCompelte;
    private readonly OneBoolDelegate<string> mOnLoadError;
    /// <summary>
    /// The node bound in Init, kept so that Uninit unbinds from that same node.
    /// </summary>
    private PropBaseData? mInHideProp;
    private KvData? mBehitNode;

    // The components whose per-frame calls have a body, in list order, made again when the list grows; and the
    // view flags last written to every component: while they stand, writes repeating them change nothing.
    private IComponent[] mLoopers = Array.Empty<IComponent>();
    private ComponentHooks[] mLooperHooks = Array.Empty<ComponentHooks>();
    private IComponent[] mLateLoopers = Array.Empty<IComponent>();
    /// <summary>
    /// The list length the cached arrays were built for; -1 matches no length, so the first Loop
    /// builds them.
    /// </summary>
    private int mHooksFor = -1;
    private bool mFlagsWritten;
    private bool mWrittenView;
    private bool mWrittenHide;

    protected BaseEntity()
    {
        mConfigData = new EntityFlxMap();
        mOnInHideChange = n => OnInHideChange(n);
        mOnChangeOutLook = OnChangeOutLook;
        mOnRotateChange = n => OnRotateChange(n);
        mOnMove = n => OnMove(n);
        mOnFly = n => OnFly(n);
        mOnEffectChange = n => OnEffectChange(n);
        mOnBehit = n => OnBehit(n);
        mOnGameObjectChanged = a => OnGameObjectChanged(a);
        mOnMotionKey = (t, i) => OnMotionKey(t, i);
        mOnMotionPlayOver = m => OnMotionPlayOver(m);
        mOnMotionBreak = OnMotionBreak;
        mOnStateChange = s => OnStateChange(s);
        mOnMovePointEnd = v => OnMovePointEnd(v);
        mOnMoveDirEnd = v => OnMoveDirEnd(v);
        mOnForward = a => OnForward(a);
        mOnCreateBehitEffect = OnCreateBehitEffect;
        mOnCreattSpecialEffect = a => OnCreattSpecialEffect(a);
        mOnFaded = v => OnFaded(v);
        mOnMotionLoadCompelte = v => OnMotionLoadCompelte(v);
        mOnLoadError = p => LoadError(p);
        // This virtual call runs before the constructor body of a subclass, so an override cannot
        // rely on anything set there.
        InitComponent();
        if (DebugOverlay.Enabled)
        {
            // Developer runs with the debug lines on draw the server's debug records.
            mDebugDraw = Add(new KvDebugDraw());
        }
        // Comes after the debug component is added, so that it receives the listener too.
        InitListener();
    }

    public override long id
    {
        get => mId;
        set
        {
            mId = value;
            var go = mModel?.gameobject;
            // The id is mirrored on the game object's DataBehaviour. Components are not told here;
            // UpdateComponentId does that.
            var tag = EngineObject.Alive(go)?.GetComponent<DataBehaviour>();
            if (EngineObject.IsAlive(tag))
            {
                tag!.id = value;
            }
        }
    }

    public virtual bool inView
    {
        get => mInView;
        set => mInView = value;
    }

    public IReadOnlyList<IComponent?> components => mComList;

    public EntityData? entityData => mEntityData;

    public Transform? transform => mModel?.transform;

    public Vector3 position
    {
        get => mModel?.position ?? Vector3.Zero;
        // Assigning is a full placement: it stops movement and tweens and drops the point to the
        // ground, so reading back can give another height.
        set => UpdateToPoint(value);
    }

    public Vector3 forward => mModel?.forward ?? Vector3.Forward;

    public int entityType => mType;

    public EntityMode mode => mEntityData?.GetMode() ?? EntityMode.NONE;

    /// <summary>
    /// An entity without data counts as networked.
    /// </summary>
    public bool mIsNetwork => mEntityData == null || !mEntityData.IsSingleMode();

    public IModel? model => mModel;

    /// <summary>Fills <see cref="mConfigData"/> from the kind's configuration row.</summary>
    protected abstract void GenEntityConfig();

    /// <summary>The base list, in the order every bulk call follows.</summary>
    protected virtual void InitComponent()
    {
        mMaterial = Add(new KvMaterial());
        mListener = Add(new KvListener());
        mAudio = Add(new KvAudio());
        mAnimation = Add(new KvAnimation());
        mMove = Add(new KvMove());
        mTrack = Add(new KvTrack());
        mEffect = Add(new KvEffect());
        mName = Add(new KvName());
        // The model is last among these, so it is looped after the move, track and animation
        // components.
        mModel = Add(new KvModel());
    }

    protected T Add<T>(T component) where T : IComponent
    {
        AddComponent(component);
        return component;
    }

    /// <summary>
    /// Just appends. A component added after construction has not been through InitListener, and
    /// one added after Init has not been given SetID or Create, so the caller must see to those.
    /// The longer list makes the next Loop rebuild its cached arrays.
    /// </summary>
    public void AddComponent(IComponent component) => mComList.Add(component);

    protected virtual void InitListener()
    {
        if (mListener == null)
        {
            return;
        }
        for (int i = 0; i < mComList.Count; i++)
        {
            mComList[i]?.AddEventListener(mListener);
        }
    }

    /// <summary>
    /// Attaches the data and places the model; handlers are bound later, in Init.
    /// </summary>
    public virtual void InitData(EntityData data)
    {
        mEntityData = data;
        // Uninit drops the configuration object, so a reused entity gets a new one here and data
        // released earlier keeps its own.
        mConfigData ??= new EntityFlxMap();
        // Must run before the two assignments below, which hand its result to the data.
        GenEntityConfig();
        var core = data.coreData;
        mType = core.etype;
        data.config = mConfigData.config;
        data.entityConfig = mConfigData;
        mModel?.SetIntialTransform(core.position, core.rotation);
    }

    public override void Init()
    {
        // InitData must have been called, since the data is used without a null test.
        var data = mEntityData!;
        mInHideProp = data.coreProp.GetProp(PropDefine.isInHide);
        mInHideProp?.Bind(mOnInHideChange);
        base.Init();
        UpdateShadow();
        PauseSM(false);
        data.coreProp.SetProp(PropDefine.visibleFlag, true);
        AddData(DataDefine.Root, data);
        for (int i = 0; i < mComList.Count; i++)
        {
            var component = mComList[i];
            if (component == null)
            {
                continue;
            }
            // The id is set first so that Create can already use it.
            component.SetID(mId);
            component.Create();
        }
        if (data.coreProp.GetIntProp(PropDefine.isStory, true) == 1 && mAnimation != null)
        {
            mAnimation.alwaysActive = true;
        }
        // Handlers are bound after the components are created, so a notification finds them ready.
        // Each binding from here on has its counterpart in Uninit or UnBindCoreData; add new ones
        // in both places.
        BindCoreData();
        data.outlook.Bind(mOnChangeOutLook);
        data.rotateHandler.Bind(mOnRotateChange);
        data.moveHandler.Bind(mOnMove);
        data.flyHandler.Bind(mOnFly);
        data.effect.Bind(mOnEffectChange);
        var bus = mListener;
        if (bus != null)
        {
            bus.AddEvent(ComEvent.MODEL_CHANGE_EVENT, mOnGameObjectChanged);
            bus.AddEvent(ComEvent.MOTION_KEY_EVENT, mOnMotionKey);
            bus.AddEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionPlayOver);
            bus.AddEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionBreak);
            bus.AddEvent(ComEvent.STATE_CHANGE_EVENT, mOnStateChange);
            bus.AddEvent(ComEvent.MOVE_POINT_END_EVENT, mOnMovePointEnd);
            bus.AddEvent(ComEvent.MOVE_DIR_END_EVENT, mOnMoveDirEnd);
            bus.AddEvent(ComEvent.TRACK_ON_FORWARD, mOnForward);
            bus.AddEvent(ComEvent.EFFECT_CREATE_EVENT, mOnCreateBehitEffect);
            bus.AddEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, mOnCreattSpecialEffect);
            bus.AddEvent(ComEvent.FADED_EVENT, mOnFaded);
            bus.AddEvent(ComEvent.MOTION_LOAD_COMPELTE, mOnMotionLoadCompelte);
            bus.AddEvent(ComEvent.LOAD_NULL_ERROR, mOnLoadError);
        }
        // Runs last so that changes it announces reach the handlers bound above.
        data.Init();
    }

    public override void Loop()
    {
        var data = mEntityData;
        if (data?.coreData != null && mModel != null)
        {
            // Any one of the four conditions is enough to count as in view.
            inView = data.isInView || data.IsSingleMode() || data.IsHideState() || data.IsSoulState();
            var view = inView;
            var hide = data.isInHide;
            // A full pass is needed when the list length changed, when nothing was written since
            // Uninit, or when a flag differs from the last one written. Otherwise the shorter pass
            // below visits just the components with a loop or flag hook.
            if (mHooksFor != mComList.Count || !mFlagsWritten || view != mWrittenView || hide != mWrittenHide)
            {
                ReadHooks();
                LoopComponents(0, view, hide);
                (mFlagsWritten, mWrittenView, mWrittenHide) = (true, view, hide);
            }
            else
            {
                // The two arrays are parallel: hooks[i] belongs to loopers[i].
                var loopers = mLoopers;
                var hooks = mLooperHooks;
                for (int i = 0; i < loopers.Length; i++)
                {
                    var component = loopers[i];
                    if ((hooks[i] & ComponentHooks.Flags) != 0)
                    {
                        // Flags go in before the loop call, so the component's step sees this
                        // frame's values.
                        component.inView = view;
                        component.inHide = hide;
                    }
                    if ((hooks[i] & ComponentHooks.Loop) != 0)
                    {
                        component.Loop();
                    }
                }
                // A component added by a loop runs in this pass, as the list's end is read after every step.
                LoopComponents(mHooksFor, view, hide);
            }
            // Copied after the components have moved the model, so the data holds this frame's
            // pose. A position set by the tweens below reaches it on the next frame.
            var core = data.coreData;
            core.position = mModel.position;
            core.forward = mModel.forward;
            core.rotation = mModel.rotation;
            UpdateName();
        }
        // Outside the guard, so started tweens are advanced even when there is no data or model.
        TweenLoop(mMoveTween);
        TweenLoop(mPosTween);
    }

    // Every component from the index on, with its flags, as the list's end is read after every step.
    private void LoopComponents(int from, bool view, bool hide)
    {
        for (int i = from; i < mComList.Count; i++)
        {
            var component = mComList[i];
            if (component == null)
            {
                continue;
            }
            component.inView = view;
            component.inHide = hide;
            component.Loop();
        }
    }

    /// <summary>
    /// The length is the sole sign of change, so replacing an entry in place, or removing one and
    /// adding another, would leave stale arrays. Uninit keeps both list and cache, which lets a
    /// reused entity skip the rebuild.
    /// </summary>
    private void ReadHooks()
    {
        if (mHooksFor == mComList.Count)
        {
            return;
        }
        var loopers = new List<IComponent>();
        var hooks = new List<ComponentHooks>();
        var late = new List<IComponent>();
        for (int i = 0; i < mComList.Count; i++)
        {
            if (mComList[i] is not { } component)
            {
                continue;
            }
            var of = ComponentHookTable.Of(component);
            // A component may land in both arrays, in one, or in neither; with neither it is
            // visited just in full passes.
            if ((of & (ComponentHooks.Loop | ComponentHooks.Flags)) != 0)
            {
                loopers.Add(component);
                hooks.Add(of);
            }
            if ((of & ComponentHooks.LateLoop) != 0)
            {
                late.Add(component);
            }
        }
        mLoopers = loopers.ToArray();
        mLooperHooks = hooks.ToArray();
        mLateLoopers = late.ToArray();
        mHooksFor = mComList.Count;
    }

    public void LateLoop()
    {
        if (mEntityData == null)
        {
            return;
        }
        // The cache does not match the list, so all components are walked; rebuilding is left to
        // the next Loop.
        if (mHooksFor != mComList.Count)
        {
            for (int i = 0; i < mComList.Count; i++)
            {
                mComList[i]?.LateLoop();
            }
            return;
        }
        var late = mLateLoopers;
        for (int i = 0; i < late.Length; i++)
        {
            late[i].LateLoop();
        }
        // Reaches components that a LateLoop above has just added.
        for (int i = mHooksFor; i < mComList.Count; i++)
        {
            mComList[i]?.LateLoop();
        }
    }

    public override void Uninit()
    {
        base.Uninit();
        OnDelFollowEntity();
        // Data bindings are released while mEntityData is still set, since the nodes are reached
        // through it.
        UnBindCoreData();
        var data = mEntityData;
        if (data != null)
        {
            data.outlook?.UnBind(mOnChangeOutLook);
            data.rotateHandler?.UnBind(mOnRotateChange);
            data.moveHandler?.UnBind(mOnMove);
            data.flyHandler?.UnBind(mOnFly);
            data.effect?.UnBind(mOnEffectChange);
        }
        mInHideProp?.UnBind(mOnInHideChange);
        mInHideProp = null;
        var bus = mListener;
        if (bus != null)
        {
            // Events are removed before the components are destroyed, so nothing raised by a
            // Destroy comes back to these handlers.
            bus.RemoveEvent(ComEvent.MODEL_CHANGE_EVENT, mOnGameObjectChanged);
            bus.RemoveEvent(ComEvent.MOTION_KEY_EVENT, mOnMotionKey);
            bus.RemoveEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionPlayOver);
            bus.RemoveEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionBreak);
            bus.RemoveEvent(ComEvent.STATE_CHANGE_EVENT, mOnStateChange);
            bus.RemoveEvent(ComEvent.MOVE_POINT_END_EVENT, mOnMovePointEnd);
            bus.RemoveEvent(ComEvent.MOVE_DIR_END_EVENT, mOnMoveDirEnd);
            bus.RemoveEvent(ComEvent.TRACK_ON_FORWARD, mOnForward);
            bus.RemoveEvent(ComEvent.EFFECT_CREATE_EVENT, mOnCreateBehitEffect);
            bus.RemoveEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, mOnCreattSpecialEffect);
            bus.RemoveEvent(ComEvent.FADED_EVENT, mOnFaded);
            bus.RemoveEvent(ComEvent.MOTION_LOAD_COMPELTE, mOnMotionLoadCompelte);
            bus.RemoveEvent(ComEvent.LOAD_NULL_ERROR, mOnLoadError);
        }
        for (int i = 0; i < mComList.Count; i++)
        {
            // The components stay in the list after Destroy; Init calls Create on them again.
            mComList[i]?.Destroy();
        }
        mEntityData = null;
        mStateMotion = null;
        // Forces the next user's first Loop to write the view flags to every component.
        mFlagsWritten = false;
        mInView = false;
        mMotionReady = false;
        // Goes through the property, so the name offset returns to zero along with the row.
        mModelConfig = default;
        mMotionConfig = default;
        mActionListConfig = default;
        mConfigData = null;
        mExtraNamePos = Vector3.Zero;
        mType = 0;
        mMoveData = default;
        mPosTween?.Destroy();
        mMoveTween?.Destroy();
        // Left as it was, this end could make OnTweenPos drop the next user's first tween as a
        // repeat.
        mTweenEndPos = Vector3.Zero;
        mBodyEffect.Clear();
        mBodyEffectRecord.Clear();
        mWeaponEffect.Clear();
    }

    /// <summary>Gives every component the entity's id again, for a kept hero under a new id.</summary>
    public virtual void UpdateComponentId()
    {
        for (int i = 0; i < mComList.Count; i++)
        {
            mComList[i]?.SetID(mId);
        }
    }

    public void SetIntialTransform(Vector3 position, Quaternion rotation) => mModel?.SetIntialTransform(position, rotation);

    public IComponent? GetComponent(string name)
    {
        for (int i = 0; i < mComList.Count; i++)
        {
            // The first match in list order wins; null means no component has the name.
            if (mComList[i] is { } c && c.name == name)
            {
                return c;
            }
        }
        return null;
    }

    public GameObject? GetGameObject() => mModel?.gameobject;

    /// <summary>
    /// The reference can outlive the engine object, so a null test alone would not do.
    /// </summary>
    public bool IsModelCreated() => mModel != null && EngineObject.IsAlive(mModel.gameobject);

    public bool IsModelMotionReady() => mMotionReady;

    /// <summary>The kept hero's local state, reset each time the registry keeps or registers it again; only the hero has any.</summary>
    public virtual void ResetLocalData()
    {
    }

    public virtual void BindCoreData()
    {
        // The node is remembered so that UnBindCoreData releases this one even if coreData has
        // since been given another.
        mBehitNode = mEntityData?.coreData.behitBox;
        mBehitNode?.Bind(mOnBehit);
    }

    public virtual void UnBindCoreData()
    {
        mBehitNode?.UnBind(mOnBehit);
        mBehitNode = null;
    }

    public virtual void OnBehit(KvData data)
    {
    }

    public virtual Transform? GetTargetTransform() => null;

    public virtual void OnFaded(long value)
    {
        // The data is gone after Uninit, and a late fade event is then ignored.
        if (mEntityData != null)
        {
            mEntityData.fadeHandler.faded = true;
        }
    }

    /// <summary>
    /// Like the three calls after it, this does nothing unless a debug component was added, which
    /// the constructor does just when DebugOverlay.Enabled is true.
    /// </summary>
    public void SetServerDrawLineData(Vector3[] points) => mDebugDraw?.SetServerDrawLineData(points);

    public void SetDrawBoxData(Vector3[] points) => mDebugDraw?.SetDrawBoxData(points);

    public void AddLocalDrawLineVert(Vector3 point) => mDebugDraw?.AddLocalDrawLineVert(point);

    public void CleanLocalDrawLine() => mDebugDraw?.CleanLocalDrawLine();
}
