/*
 * Drives a companion whose look is put together from separately swappable parts. InitComponent
 * creates the avatar model that later calls dress, and UpdateOutLook compares an incoming outlook
 * with the ids kept in the part fields, so those fields must match what the model wears. Init runs
 * the base set-up first, then loads properties, enters the stand state and applies the extra
 * scale. While a new model object is being taken in, mModelArriving turns OnBuffListInit into a
 * no-op.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Game;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// A player-like companion the server places beside its owner: it fights as any fighting entity, wears a swappable
/// head, body and two weapons, moves straight ignoring obstacles and reports its path, and takes an extra scale.
/// </summary>
public class DeputyEntity : FightEntity
{
    private const float SCALE_EPSILON = 0.01f;

    protected int mLeftWeaponID;
    protected int mRightWeaponID;
    protected int mHeadID;
    protected int mBodyID;
    protected int mMaterialId;
    protected FlxMap mDeputyConfig;
    protected DeputyData? mDeputyData;
    protected IPlayerModel? mPlayerModel;
    private bool mModelArriving;

    public DeputyEntity()
    {
        mNeerTargetID = -1;
    }

    public IPlayerModel? playerModel => mPlayerModel;

    public (int Head, int Body, int Left, int Right) shownParts => (mHeadID, mBodyID, mLeftWeaponID, mRightWeaponID);

    protected override void InitComponent()
    {
        // One object serves as both the entity's avatar component and mPlayerModel, so parts
        // applied through the field land on the displayed model.
        var avatar = new PlayerModel();
        mPlayerModel = avatar;
        InitAvatarComponent(new DeputySM(), avatar);
    }

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        mDeputyData = mEntityData as DeputyData;
        mDeputyConfig = ConfigHelper.GetFlxConfig(ResourceDefine.DeputyCfg, core.configID);
        mConfigData!.config = mDeputyConfig;
        mConfigData.configId = (int)core.configID;
    }

    public override void Init()
    {
        base.Init();
        mEntityData!.UpdatePropData();
        SetCurState(State.STAND);
        UpdateExtraDeputyParam();
    }

    public void UpdateExtraDeputyParam()
    {
        // A scale within 0.01 of 1 leaves the model untouched: 1.005 is skipped, 1.2 is applied.
        if (mEntityData?.coreData is DeputyCoreData core && MathF.Abs(core.extraScale - 1f) > SCALE_EPSILON)
        {
            mModel?.SetScale(core.extraScale);
        }
    }

    public override void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct)
    {
        var click = mFightData?.clickData;
        if (click != null)
        {
            click.targetPos = target;
            click.type = 0;
            click.path = mMove?.CalculatePath(target);
        }
        // The caller's isIngroneObstruct is dropped in favour of true. DirtyData follows once
        // target, type and path are filled in and the base move has been made.
        base.MoveToPoint(target, isForce, true);
        click?.DirtyData();
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        var modelNode = mEntityData?.modelData;
        if (modelNode != null && outlook.curModel != modelNode.modelId)
        {
            // A new base model: every part goes on again.
            mHeadID = 0;
            mBodyID = 0;
            mLeftWeaponID = 0;
            mRightWeaponID = 0;
        }
        AvatarParts.ApplyBodyAndHead(mPlayerModel, outlook, ref mBodyID, ref mHeadID);
        // After the reset above, any non-zero weapon id differs from 0 and is applied again; two
        // zero ids match and need no call.
        if (outlook.leftWeaponID != mLeftWeaponID || outlook.rightWeaponID != mRightWeaponID)
        {
            ChangeWeapon(outlook.leftWeaponID, outlook.rightWeaponID);
        }
        if (modelNode != null)
        {
            // Stored only after the comparison above, which needs the previous model id to notice
            // a change.
            modelNode.modelId = outlook.curModel;
        }
        OnEquipEffectChange();
    }

    /// <summary>
    /// Applies the weapons without comparing ids, after clearing the attack flag; UpdateOutLook
    /// does the comparison for its own calls.
    /// </summary>
    public void ChangeWeapon(int left, int right)
    {
        SetParamValue(ParamConst.B_ATTACK, false);
        mLeftWeaponID = left;
        mRightWeaponID = right;
        AvatarParts.ApplyWeapons(mPlayerModel, left, right);
    }

    public string GetPathByModelId(int modelId) => AvatarParts.GetPathByModelId(modelId);

    public string GetPathByMaterialId(int materialId) => AvatarParts.GetPathByMaterialId(materialId);

    /// <summary>As the scene entity's handler: the buffs the core record arrived with are not applied here.</summary>
    public override void OnGameObjectChanged(object[] args)
    {
        mModelArriving = true;
        try
        {
            base.OnGameObjectChanged(args);
        }
        finally
        {
            // Reset in finally, since a flag left set by an exception would suppress every later
            // buff initialisation.
            mModelArriving = false;
        }
    }

    public override void OnBuffListInit()
    {
        if (!mModelArriving)
        {
            base.OnBuffListInit();
        }
    }

    public override void Uninit()
    {
        base.Uninit();
        mLeftWeaponID = 0;
        mRightWeaponID = 0;
        mHeadID = 0;
        mBodyID = 0;
        mMaterialId = 0;
        mDeputyConfig = default;
        mDeputyData = null;
        mModelArriving = false;
    }
}
