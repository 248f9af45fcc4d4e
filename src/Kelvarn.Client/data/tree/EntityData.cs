using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>
/// Root of an entity's data tree. Its fixed children are built on <see cref="KvData.Create"/>; the root notifies
/// its own listeners once per loop, its children at once.
/// </summary>
public partial class EntityData : KvData
{
    public BaseCoreData coreData;
    public CreateHandler createHandler = null!;
    public DelHandler delHandler = null!;
    public MoveHandler moveHandler = null!;
    public FadeHandler fadeHandler = null!;
    public DieHandler dieHandler = null!;
    public RollHandler rollHandler = null!;
    public RotateHandler rotateHandler = null!;
    public FlyHandler flyHandler = null!;
    public OutLookData outlook = null!;
    public EffectData effect = null!;
    public StateData stateData = null!;
    public ModelData modelData = null!;
    public PropBaseData? storyData;
    public PropData coreProp = null!;
    protected PropData mCurProp = null!;
    protected Dictionary<int, string> mMotionDic;
    protected Dictionary<int, string> mMotionPathDic;
    protected Camp mCamp = Camp.None;
    public bool isDead;
    public FlxMap config;
    public EntityFlxMap? entityConfig;
    public bool isInView;
    protected bool mIsInHide;
    public List<Camp> friendCamp;

    public EntityData(BaseCoreData core) : base(DataDefine.Root, false, false)
    {
        mMotionDic = new Dictionary<int, string>();
        mMotionPathDic = new Dictionary<int, string>();
        mIsInHide = true;
        friendCamp = new List<Camp>();
        id = core.id;
        coreData = core;
    }

    public PropData propertyData => mCurProp;

    public virtual int[]? magicalList
    {
        set
        {
            coreData.magicalList = value;
            outlook.ParseMagic(value, true, true, true);
        }
    }

    public virtual bool isShowEffect
    {
        get => true;
        set { }
    }

    public virtual Camp camp
    {
        get => mCamp;
        set => mCamp = value;
    }

    /// <summary>Dying, appearing, disappearing and jumping entities are never targets.</summary>
    public virtual bool isForbid => stateData.state is State.DIE or State.APPEAR or State.DISAPPEAR or State.JUMP;

    public bool isInHide
    {
        get => mIsInHide;
        set => SetFlagProp(ref mIsInHide, value, PropDefine.isInHide);
    }

    /// <summary>
    /// An owned entity (pet, follower) shows its effects when its owner is the hero or other players' effects
    /// are shown; whether it shows at all follows the pet switch.
    /// </summary>
    protected bool ApplyOwnerDisplay(long ownerId)
    {
        effect.belongID = ownerId;
        isShowEffect = SceneHelper.IsHero(ownerId) || SceneHelper.CanShowPlayerEffect();
        return SceneHelper.CanShowPet();
    }

    /// <summary>Stores a changed flag and mirrors it into the core table as a boolean property.</summary>
    protected void SetFlagProp(ref bool field, bool value, string prop)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        coreProp.SetProp(prop, value);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        createHandler = new CreateHandler();
        delHandler = new DelHandler();
        moveHandler = new MoveHandler();
        flyHandler = new FlyHandler();
        rotateHandler = new RotateHandler();
        fadeHandler = new FadeHandler();
        rollHandler = new RollHandler();
        dieHandler = new DieHandler();
        outlook = new OutLookData();
        effect = new EffectData();
        stateData = new StateData();
        modelData = new ModelData();
        coreProp = new PropData();
        AddData(coreData);
        AddData(fadeHandler);
        AddData(dieHandler);
        AddData(createHandler);
        AddData(delHandler);
        AddData(flyHandler);
        AddData(moveHandler);
        AddData(rollHandler);
        AddData(rotateHandler);
        AddData(outlook);
        AddData(effect);
        AddData(stateData);
        AddData(modelData);
        AddData(coreProp);
        mCurProp = coreProp;
        storyData = coreProp.SetProp(PropDefine.isStory, 0);
        isInHide = true;
        isDead = false;
    }

    /// <summary>Called by the scene entity once it has stored <see cref="config"/> and <see cref="entityConfig"/>.</summary>
    public virtual void Init()
    {
        int model;
        if (config.Length <= 0)
        {
            model = entityConfig?.modelId ?? 0;
        }
        else
        {
            model = config["modelId"].AsInt;
            if (model == 0)
            {
                model = config["model1"].AsInt;
            }
        }
        outlook.curModel = model;
        magicalList = coreData.magicalList;
    }

    public virtual void UpdatePropData()
    {
        isDead = !coreProp.HasProp(PropDefine.base_hp) || coreProp.GetDoubleProp(PropDefine.base_hp) == 0;
    }

    public virtual void ParseProp(Dictionary<string, object>? map)
    {
        coreProp?.Parse(map);
    }

    public virtual void SetMode(EntityMode mode) => coreData.mode = mode;

    public EntityMode GetMode() => coreData.mode;

    public bool IsSingleMode() => coreData.IsSingleMode();

    public virtual bool IsEnemy(EntityData? target) => false;

    public PosData GetPosData() => coreData.posData;

    // The core properties read for every entity every frame, resolved once instead of looked up by name each time.
    private PropSlot mSoulSlot;
    private PropSlot mFightStateSlot;
    private PropSlot mHideStateSlot;
    private PropSlot mJumpIdSlot;

    public bool IsSoulState() => coreProp.Find(ref mSoulSlot, PropDefine.isSoul) is { } node && WithVariation(node) == 1;

    public virtual bool IsFightState() => coreProp.Find(ref mFightStateSlot, PropDefine.fightState) is { } node && WithVariation(node) == 1;

    public bool IsHideState() => coreProp.Find(ref mHideStateSlot, PropDefine.hideState)?.GetBoolValue() ?? false;

    /// <summary>The core "jumpId" with its variation; 0 without it.</summary>
    public int GetJumpId() => coreProp.Find(ref mJumpIdSlot, PropDefine.jumpId) is { } node ? WithVariation(node) : 0;

    private static int WithVariation(PropBaseData node) => node.GetIntValue() + (int)node.variation;

    public bool IsVisibleFlag() => coreProp.GetBoolProp(PropDefine.visibleFlag);

    /// <summary>An empty path keeps an earlier path of the state.</summary>
    public void ChangeMotion(int state, string action, string? path)
    {
        mMotionDic[state] = action;
        if (!string.IsNullOrEmpty(path))
        {
            mMotionPathDic[state] = path;
        }
    }

    public string? GetMotion(int state) => mMotionDic.TryGetValue(state, out var action) ? action : null;

    public string? GetMotionPath(int state) => mMotionPathDic.TryGetValue(state, out var path) ? path : null;

    public void RevertMotion(int state)
    {
        mMotionDic.Remove(state);
        mMotionPathDic.Remove(state);
    }

    /// <summary>Swaps in a newer core record; the old one is destroyed with its nodes, its listeners kept.</summary>
    public void ReplaceCoreData(BaseCoreData newCore)
    {
        var older = coreData;
        coreData = newCore;
        if (!mIsCreate || ReferenceEquals(older, newCore))
        {
            return;
        }
        AddData(newCore);
        newCore.TakeOver(older);
        RemoveData(older);
    }

    public bool IsFriendCamp(Camp value) => friendCamp.Contains(value);

    public override void Loop()
    {
        base.Loop();
        if (coreProp.IsNeedAsyn())
        {
            coreProp.DirtyData();
        }
    }
}
