/*
 * Runs a fighting character for previews on top of FightEntity, driven by a config row that
 * GenEntityConfig selects and Init reads back from mConfigData. Outlook changes pass through
 * UpdateOutLook to the avatar parts, and a newly loaded model is put on the preview layer in
 * OnGameObjectChanged. The remaining overrides narrow the inherited fight: walking to points is
 * cut off, the row's isEndure flag filters hit reactions, and boss-like rows get their own
 * fallback model. Uninit clears the row and ids after the base has finished.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A fighting showcase character configured by a "monster" row, drawn as an avatar on the preview layer. It fights
/// like a monster in place: it never walks to points and has no death fly.
/// </summary>
public class OutlookFightEntity : FightEntity
{
    /// <summary>The speed at and above which the quick-run motion plays.</summary>
    public static float QUICK_SPEED_CHECK = 5f;

    /// <summary>
    /// Reactions that a row with isEndure shrugs off in OnBehitStateHandler. RIGIDITY is not among
    /// them, so such a character still stiffens when hit.
    /// </summary>
    private static readonly int[] sEndureStates =
        { State.FLOAT, State.FLY, State.STUN, State.FROZEN, State.IMPRISON, State.TEMPTATION, State.PETRIFY };

    /// <summary>
    /// Null when the entity data is of another type; SetCamp then does nothing and Init falls back
    /// to State.APPEAR.
    /// </summary>
    protected OutlookFightData? mOutlookFightData;
    protected FlxMap mMonsterConfig;
    protected int mLeftWeaponID;
    protected int mRightWeaponID;
    protected int mHeadID;
    protected int mBodyID;
    protected IPlayerModel? mPlayerModel;

    /// <summary>The model object.</summary>
    public GameObject? gameObject => mModel?.gameobject;

    public IPlayerModel? playerModel => mPlayerModel;

    public FlxMap monsterConfig => mMonsterConfig;

    protected override void InitComponent()
    {
        var avatar = new PlayerModel();
        mPlayerModel = avatar;
        InitAvatarComponent(new MonsterSM(), avatar);
        // White remains if the configured colour text cannot be parsed.
        var color = Color.White;
        if (Color.TryParseHtml(ParamConfigHelper.GetString("behitColorMonster"), out var parsed))
        {
            color = parsed;
        }
        mBehit?.SetBehitColor(color);
    }

    /// <summary>
    /// mOutlookFightData has to be assigned before SetCamp, which writes the camp into it and skips
    /// a null.
    /// </summary>
    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        mOutlookFightData = mEntityData as OutlookFightData;
        mMonsterConfig = ConfigHelper.GetFlxConfig(ResourceDefine.MonsterCfg, core.configID);
        mConfigData!.config = mMonsterConfig;
        mConfigData.configId = (int)core.configID;
        SetCamp(mMonsterConfig["monsterCamp"].AsInt);
    }

    /// <summary>The row's camp; −1 and 0 mean the monsters' camp.</summary>
    protected void SetCamp(int camp)
    {
        if (mOutlookFightData != null)
        {
            mOutlookFightData.camp = camp is -1 or 0 ? Camp.Monster : (Camp)camp;
        }
    }

    public override void Init()
    {
        // Read back from mConfigData because a subclass may have put another row there:
        // OutlookFightPetEntity stores a MagicCfg row, and from here on that is the row in use.
        mMonsterConfig = mConfigData?.config ?? default;
        base.Init();
        var data = mEntityData!;
        // Refreshes the properties before base_hp is read for N_HP on the next line.
        data.UpdatePropData();
        SetParamValue(ParamConst.N_HP, data.coreProp.GetDoubleProp(PropDefine.base_hp));
        // Without isUseAppearMotion the character starts in STAND. With it, the data's initState
        // decides, or APPEAR if there is none.
        SetCurState(mMonsterConfig["isUseAppearMotion"].AsBool ? mOutlookFightData?.initState ?? State.APPEAR : State.STAND);
        mModel?.UpdateLayer(Layers.NameToLayer(GameLayers.ModelRT));
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        AvatarParts.ApplyBodyAndHead(mPlayerModel, outlook, ref mBodyID, ref mHeadID);
        if (outlook.leftWeaponID != mLeftWeaponID || outlook.rightWeaponID != mRightWeaponID)
        {
            ChangeWeapon(outlook.leftWeaponID, outlook.rightWeaponID);
        }
        if (mEntityData != null)
        {
            // Keeps the entity data's model id in line with the outlook that was just applied.
            mEntityData.modelData.modelId = outlook.curModel;
        }
        OnEquipEffectChange();
    }

    public void ChangeWeapon(int left, int right)
    {
        // The attack flag of the state graph is dropped before the weapons are swapped.
        SetParamValue(ParamConst.B_ATTACK, false);
        mLeftWeaponID = left;
        mRightWeaponID = right;
        AvatarParts.ApplyWeapons(mPlayerModel, left, right);
    }

    public string GetPathByModelId(int modelId) => AvatarParts.GetPathByModelId(modelId);

    /// <summary>
    /// The layer is set before the base call. The row's appear effect plays each time a model
    /// object arrives, provided its id is 1 or more.
    /// </summary>
    public override void OnGameObjectChanged(object[] args)
    {
        if (args.Length > 0 && args[0] is GameObject go && EngineObject.IsAlive(go))
        {
            go.Layer = Layers.NameToLayer(GameLayers.ModelRT);
        }
        base.OnGameObjectChanged(args);
        var appear = mMonsterConfig["appearEffectID"].AsInt;
        if (appear >= 1)
        {
            PlayEffect(appear, BindType.Origin, null, true, -1, Vector3.Zero);
        }
        var agent = EngineObject.Alive(mModel?.gameobject)?.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            // MoveToPoint does nothing here, and a disabled agent cannot steer the model either.
            agent.Enabled = false;
        }
    }

    public override bool CanShowSkillEffect() => mEntityData != null && !mEntityData.isInHide;

    public override bool OnMotionPlayOver(string motion)
    {
        // Only the motion of the skill still running ends it; an older motion's end must not cut a newer skill.
        if (mSkillConfig.Length > 0 && IsPlayedAs(motion, mSkillConfig["actionName"].AsString))
        {
            StopAttack();
        }
        return base.OnMotionPlayOver(motion);
    }

    /// <summary>A showcase fights in place.</summary>
    public override void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct)
    {
    }

    /// <summary>
    /// Picks between the state's two motions by speed: at the default threshold of 5, a speed of 5
    /// plays motions[1] and 4.9 plays motions[0]. This is skipped when the data has a motion of its
    /// own for the state or the list has fewer than two.
    /// </summary>
    public override void OnMoveHandler()
    {
        var data = mEntityData;
        var state = GetCurState();
        var motions = EntityUtil.GetMotion(state);
        if (data != null && data.GetMotion(state) == null && motions.Length > 1)
        {
            var speed = data.propertyData.GetFloatProp(PropDefine.base_speed, true);
            var wanted = motions[speed >= QUICK_SPEED_CHECK ? 1 : 0];
            // Compared by name so that a looping motion already playing is not restarted on each
            // call.
            if (mAnimation != null && mAnimation.motionName != wanted)
            {
                PlayMotion(wanted, true, null);
            }
        }
        base.OnMoveHandler();
    }

    public override void OnFly(KvData node)
    {
        if (!mMonsterConfig["isEndure"].AsBool)
        {
            base.OnFly(node);
        }
    }

    public override void OnBehitStateHandler(BeHitBoxData node)
    {
        var reaction = EntityUtil.GetState(node.targetMotion);
        if (mMonsterConfig["isEndure"].AsBool && Array.IndexOf(sEndureStates, reaction) >= 0)
        {
            return;
        }
        // The "or" belongs to the pattern, so both reactions need the character to be floating
        // already. A stiffening hit then renews the float instead of ending it.
        if (GetCurState() == State.FLOAT && reaction is State.RIGIDITY or State.FLOAT)
        {
            OnStateChange(State.FLOAT);
            return;
        }
        base.OnBehitStateHandler(node);
    }

    /// <summary>
    /// Rows with monsterType 3 or 4 fall back to the default boss model; other types and empty rows
    /// go to the base. For 3 and 4 a path that is not the model's returns false without asking the
    /// base.
    /// </summary>
    public override bool LoadError(string path)
    {
        var type = mMonsterConfig["monsterType"].AsInt;
        if (mMonsterConfig.Length <= 0 || type is not (3 or 4))
        {
            return base.LoadError(path);
        }
        if (mModelConfig.Length > 0 && ConfigHelper.GetModelPath(mModelConfig) == path)
        {
            ChangeModel(EntityUtil.GetDefaultBossID(), false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The weapon, head and body ids return to 0 so that the next outlook differs from them and is
    /// applied.
    /// </summary>
    public override void Uninit()
    {
        base.Uninit();
        mOutlookFightData = null;
        mMonsterConfig = default;
        mLeftWeaponID = 0;
        mRightWeaponID = 0;
        mHeadID = 0;
        mBodyID = 0;
    }
}
