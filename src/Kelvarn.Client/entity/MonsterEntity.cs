/*
 * Turns a monster's config row into its look, state and reactions to hits. GenEntityConfig loads
 * the row, and Init takes it again from mConfigData before the base set-up; the Int, Float and
 * Bool readers serve the other methods and give 0 or false when the row is empty. A hit passes
 * through OnGotDamage, which may replace the damage, lets the base handle it and then asks
 * OnDeathFlyCheck about a knock-back. The two share isNeedDeathFly on the monster data: the check
 * sets it, and OnGotDamage consumes it.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A monster: a fighting entity configured by its "monster" row, with a placeholder while its model loads, an
/// appear effect, endurance against air and control hits, fixed damage, boss model fallback, turns that can be
/// switched off and the knock-back of a corpse by its killing hit.
/// </summary>
public class MonsterEntity : FightEntity
{
    /// <summary>Speed at and above which the quick-run motion plays.</summary>
    public static readonly float QUICK_SPEED_CHECK = ParamConfigHelper.GetFloat("monsterQuickRunSpeed");

    // How far and how fast a killing hit carries the corpse.
    private const float DeathFlyDistance = 3f;
    /// <summary>
    /// Together with the distance this gives 3 / 0.3 = 10 units per second.
    /// </summary>
    private const float DeathFlyDuration = 0.3f;

    protected MonsterData? mMonsterData;
    protected FlxMap mMonsterConfig;

    public MonsterData? monsterData => mMonsterData;

    public FlxMap monsterConfig => mMonsterConfig;

    protected override void GenEntityConfig()
    {
        var data = mEntityData!;
        mMonsterData = data as MonsterData;
        var core = data.coreData;
        mMonsterConfig = ConfigHelper.GetFlxConfig("monster", core.configID.ToString(CultureInfo.InvariantCulture));
        var config = mConfigData!;
        config.config = mMonsterConfig;
        config.configId = (int)core.configID;
        config.modelId = mMonsterConfig.Length > 0 ? ModelOf(mMonsterConfig) : 0;
        config.name = mMonsterConfig.Length > 0 ? mMonsterConfig["name"].AsString : core.nickName;
        if (data is FightData fight)
        {
            var camp = Int("monsterCamp");
            // Both -1 and 0 fall back to Camp.Monster, which also covers an empty row; any other
            // number is cast as it stands.
            fight.camp = camp is -1 or 0 ? Camp.Monster : (Camp)camp;
        }
    }

    private static int ModelOf(FlxMap row)
    {
        var model = row["modelId"].AsInt;
        // A modelId of 0 counts as unset, and model1 is used instead.
        return model != 0 ? model : row["model1"].AsInt;
    }

    protected override void InitComponent()
    {
        base.InitComponent();
        mModel?.SetLoadPrefabNewObj(true);
        mState = Add<IState>(new MonsterSM());
        // White remains the hit colour when the configured text does not parse.
        var color = new Color(1f, 1f, 1f, 1f);
        if (Color.TryParseHtml(ParamConfigHelper.GetString("behitColorMonster"), out var parsed))
        {
            color = parsed;
        }
        mBehit?.SetBehitColor(color);
    }

    public override void Init()
    {
        mMonsterConfig = mConfigData?.config ?? default;
        base.Init();
        var data = mEntityData!;
        // Properties are refreshed before coreProp is read for the hp parameter on the next line.
        data.UpdatePropData();
        SetParamValue(ParamConst.N_HP, Hp(data.coreProp));
        SetCurState(Bool("isUseAppearMotion") && mMonsterData != null ? mMonsterData.initState : State.STAND);
    }

    public override void Uninit()
    {
        base.Uninit();
        mMonsterData = null;
        mMonsterConfig = default;
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        var appear = Int("appearEffectID");
        if (appear >= 1)
        {
            PlayEffect(appear, BindType.Origin, null, true, -1, Vector3.Zero);
        }
    }

    public override bool CanShowSkillEffect() => mMonsterConfig.Length > 0 && Int("monsterType") == 3 || base.CanShowSkillEffect();

    public override bool LoadError(string path)
    {
        var type = Int("monsterType");
        if (mMonsterConfig.Length <= 0 || type is not (3 or 4))
        {
            return base.LoadError(path);
        }
        // Only a failure of the configured model's own path brings in the default boss model; for
        // another path these monster types return false without asking the base.
        if (mModelConfig.Length > 0 && ConfigHelper.GetModelPath(mModelConfig) == path)
        {
            ChangeModel(EntityUtil.GetDefaultBossID(), false);
            return true;
        }
        return false;
    }

    public override void FaceToDirection(Vector3 dir, bool isAnim, float rotateSpeed)
    {
        // With noSwerve at 1 every turn request is dropped, whether animated or not.
        if (Int("noSwerve") == 1)
        {
            return;
        }
        mModel?.FaceToDir(dir, isAnim, rotateSpeed);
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
        // The click data is complete before the base move starts, and is marked dirty only after
        // it.
        base.MoveToPoint(target, isForce, isIngroneObstruct);
        click?.DirtyData();
    }

    public override void OnMoveHandler()
    {
        var data = mEntityData;
        var state = GetCurState();
        var motions = EntityUtil.GetMotion(state);
        // A choice is made only if the data names no motion for this state and the state offers at
        // least two: the first for normal speed, the second from QUICK_SPEED_CHECK upwards.
        if (data != null && data.GetMotion(state) == null && motions is { Length: > 1 })
        {
            var speed = data.propertyData.GetFloatProp(PropDefine.base_speed, true);
            var wanted = speed >= QUICK_SPEED_CHECK ? motions[1] : motions[0];
            // Skipped when the wanted motion is already playing, so repeated move updates do not
            // request it again.
            if (mAnimation != null && mAnimation.motionName != wanted)
            {
                PlayMotion(wanted, true, null);
            }
        }
        base.OnMoveHandler();
    }

    public override void OnFly(KvData node)
    {
        if (!Bool("isEndure"))
        {
            SetParamValue(ParamConst.B_FLY, true);
        }
    }

    public override void OnBehitStateHandler(BeHitBoxData node)
    {
        var reaction = EntityUtil.GetState(node.targetMotion);
        // The whole list belongs to the one pattern, so only enduring monsters ignore these
        // reactions. An enduring monster hit with FLY stops here, while RIGIDITY goes on to the
        // checks below.
        if (Bool("isEndure") && reaction is State.FLOAT or State.FLY or State.STUN or State.FROZEN or State.IMPRISON or State.TEMPTATION or State.PETRIFY)
        {
            return;
        }
        if (GetCurState() == State.FLOAT && reaction is State.RIGIDITY or State.FLOAT)
        {
            // Started again, the float keeps the monster in the air.
            OnStateChange(State.FLOAT);
            return;
        }
        base.OnBehitStateHandler(node);
    }

    public override void OnGotDamage(long hitId, long hurt, HitBoxStruct? hitBoxConfig)
    {
        // A row without the key, or with a value below 1, keeps the incoming damage; with
        // fixDamage 50, a hit of 1200 becomes 50.
        if (mMonsterConfig.Length > 0 && mMonsterConfig.KeyIndex("fixDamage") >= 0)
        {
            var fix = Int("fixDamage");
            if (fix >= 1)
            {
                hurt = fix;
            }
        }
        base.OnGotDamage(hitId, hurt, hitBoxConfig);
        // Called after the base handler, because it judges death by hp and isDead as they stand
        // then.
        OnDeathFlyCheck();
        var data = mMonsterData;
        if (data == null || !data.isNeedDeathFly)
        {
            return;
        }
        var at = data.coreData.position;
        var attacker = SceneHelper.GetEntityData(data.coreData.behitBox.hitId);
        Vector3 direction;
        if (attacker != null)
        {
            var towards = attacker.coreData.position - at;
            // Corpse and attacker on the same spot give no direction to normalise; zero leaves the
            // landing point at the corpse.
            direction = towards.Magnitude > 1e-5f ? towards.Normalized : Vector3.Zero;
        }
        else
        {
            // Without an attacker in the scene, the corpse is carried backwards, against its own
            // facing.
            direction = data.coreData.forward;
        }
        var fly = data.flyHandler;
        // The direction points at the attacker, so subtracting moves away from it: corpse at x =
        // 10, attacker at x = 14, landing point x = 7.
        fly.pos = at - DeathFlyDistance * direction;
        fly.duration = DeathFlyDuration;
        fly.DirtyData();
        // Cleared so that later hits do not launch the corpse again; isDeathFlyCheck stays set and
        // blocks a new decision.
        data.isNeedDeathFly = false;
    }

    /// <summary>Decides once per death whether the killing hit knocks the corpse back; a failed roll waits for the next hit.</summary>
    public void OnDeathFlyCheck()
    {
        var data = mMonsterData;
        var rate = Float("dieFlyRate");
        if (data == null || data.isDeathFlyCheck || rate <= 0f || (Hp(data.propertyData) > 0d && !data.isDead))
        {
            return;
        }
        // A rate of 1 or more skips the roll. At 0.3, a draw of 0.7 returns and a draw of 0.2 goes
        // on.
        if (rate < 1f && rate < RandomHelper.RandomFloat(1f, 0f))
        {
            return;
        }
        // A monster already in the air or on the floor is not launched; the decision stays open,
        // as no flag has been set yet.
        if (GetCurState() is State.FLOAT or State.FLY or State.FLOORDOWN)
        {
            return;
        }
        data.isDeathFlyCheck = true;
        data.isNeedDeathFly = true;
    }

    private int Int(string key) => mMonsterConfig.Length > 0 ? mMonsterConfig[key].AsInt : 0;

    private float Float(string key) => mMonsterConfig.Length > 0 ? mMonsterConfig[key].AsFloat : 0f;

    private bool Bool(string key) => mMonsterConfig.Length > 0 && mMonsterConfig[key].AsBool;
}
