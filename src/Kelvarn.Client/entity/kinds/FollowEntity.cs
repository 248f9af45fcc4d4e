/*
 * Keeps a companion near its master. Each Loop runs CatchUp, which finds the master, settles
 * whether the follower is hidden, and lets a countdown pass before it moves by tween or by
 * navigation, as the row's showType decides. Both ways aim at GetFollowTargetPos, the master's
 * position plus an offset turned with its facing. Offsets and distances are static and shared by
 * all followers, and InitConfig has to fill them before a place can be computed, which
 * GenEntityConfig sees to. Followers of a statue deputy are also placed once in Init.
 */
using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A companion an outfit item spawns: it keeps its place beside, behind or above its master, turned with the
/// master, catching up by position tweens or, for two kinds, by walking the navigation mesh.
/// </summary>
public class FollowEntity : BaseEntity
{
    /// <summary>
    /// Counts of Loop calls, not seconds. CatchUp waits while the counter is at or above 0, so a
    /// value of 10 skips eleven calls and the twelfth acts; a value of 5 skips six.
    /// </summary>
    public const int FOLLOW_DELAY = 10;
    public const int FOLLOW_HERO_DELAY = 5;

    // Beyond this a tween follower jumps instead of sliding.
    private const float JumpDistance = 8f;

    /// <summary>
    /// The showType values that have a place of their own. Any other value, including 0 for a
    /// missing row, uses the point FOLLOW_DIS along the master's forward axis.
    /// </summary>
    private const int DefenseShow = 98;
    private const int SpiritShow = 12;
    private const int GoddessShow = 96;
    private const int PartnerShow = 35;

    public static float FOLLOW_DIS;
    public static float AWAY_RADIUS;
    public static float[]? DEFENSE_POS;
    public static float[]? SPIRIT_POS;
    public static float[]? GODDESS_POS;
    public static float[]? PARTNER_POS;
    public static Vector3 defensePos;
    public static Vector3 spiritPos;
    public static Vector3 goddessPos;
    public static Vector3 partnerPos;
    public static float defenseDis;
    public static float spiritDis;
    public static float goddessDis;
    public static float partnerDis;

    private int mFollowCount = FOLLOW_DELAY;
    /// <summary>
    /// Found through the belongID on first need and then kept until Uninit.
    /// </summary>
    private FightData? mMasterData;
    private bool mIsHeroFollow;
    private FollowData? mFollowData;
    /// <summary>
    /// The motion last chosen for a DefenseShow follower, true for running; it is remembered so
    /// that the motion is played only on a change.
    /// </summary>
    private bool mMontionRuning;
    private readonly Vector3 vecForward = new(0f, 0f, 1f);
    /// <summary>
    /// Collected from the current game object so that Uninit can halt the same players again.
    /// </summary>
    private Kelvarn.Engine.Animation[]? mAnimations;
    private Animator[]? mAnimators;
    private ParticleSystem[]? mParticleSystems;
    private bool isNavMove;
    private Vector3 defaultPos;

    public bool isHeroFollow => mIsHeroFollow;

    public FightData? masterData => mMasterData;

    /// <summary>Reads the follow tunables; a place tunable that is absent or shorter than three values is the zero vector.</summary>
    public static void InitConfig()
    {
        FOLLOW_DIS = ParamConfigHelper.GetFloat("followDis");
        AWAY_RADIUS = ParamConfigHelper.GetFloat("petConstraintDis");
        DEFENSE_POS = ParamConfigHelper.GetFloats("defenseDis");
        SPIRIT_POS = ParamConfigHelper.GetFloats("spiritDis");
        GODDESS_POS = ParamConfigHelper.GetFloats("goddessDis");
        PARTNER_POS = ParamConfigHelper.GetFloats("partnerPos");
        defensePos = Place(DEFENSE_POS);
        spiritPos = Place(SPIRIT_POS);
        goddessPos = Place(GODDESS_POS);
        partnerPos = Place(PARTNER_POS);
        // The length of the offset doubles as the catch-up distance: a place of (1, 2, 2) gives 3.
        // An absent place gives 0, and with that no gap is small enough to be ignored while the
        // master moves.
        defenseDis = defensePos.Magnitude;
        spiritDis = spiritPos.Magnitude;
        goddessDis = goddessPos.Magnitude;
        partnerDis = partnerPos.Magnitude;
    }

    private static Vector3 Place(float[]? values) =>
        values is { Length: >= 3 } ? new Vector3(values[0], values[1], values[2]) : Vector3.Zero;

    protected override void InitComponent()
    {
        var listener = new KvListener();
        var model = new KvModel();
        var animation = new KvAnimation();
        var material = new KvMaterial();
        var state = new PetSM();
        var move = new KvMove();
        var name = new KvName();
        // All fields are set before the first AddComponent, so a component that looks at its
        // entity while being added already finds the others.
        mListener = listener;
        mModel = model;
        mAnimation = animation;
        mMaterial = material;
        mState = state;
        mMove = move;
        mName = name;
        AddComponent(move);
        AddComponent(name);
        AddComponent(state);
        AddComponent(animation);
        AddComponent(listener);
        AddComponent(model);
        AddComponent(material);
    }

    protected override void GenEntityConfig()
    {
        // Runs for each new follower, so changed parameters arrive with the next one and then
        // apply to those already in the scene too. It must come before defaultPos, which uses
        // FOLLOW_DIS.
        InitConfig();
        mFollowData = mEntityData as FollowData;
        var core = mEntityData!.coreData;
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, core.configID);
        // Set before the row is checked, so that a follower without a row still has a place; it
        // then moves by tween, as isNavMove stays false.
        defaultPos = new Vector3(0f, 0f, FOLLOW_DIS);
        if (row.Length <= 0)
        {
            LogMissingRow(core.configID);
            return;
        }
        var showType = row["showType"].AsInt;
        isNavMove = showType is PartnerShow or GoddessShow;
        mConfigData!.config = row;
        mConfigData.modelId = row["model1"].AsInt;
        mConfigData.configId = row["id"].AsInt;
    }

    private static void LogMissingRow(long id) =>
        LogHelper.Error("FollowEntity:GenEntityConfig() can't find id = " + id.ToString(CultureInfo.InvariantCulture));

    public override void Init()
    {
        base.Init();
        SetCurState(State.STAND);
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        // Comes after the base Init, since it sets position and rotation on the model.
        CheckIsStatueDeputy();
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        // Starts the first standing motion again after a change of look, as no state change would
        // do it; a kind without standing motions is left alone.
        var stand = EntityUtil.GetMotion(State.STAND);
        if (stand.Length > 0)
        {
            PlayMotion(stand[0], true, null);
        }
    }

    public override void OnStateChange(long stateValue)
    {
        base.OnStateChange(stateValue);
        // No fight logic carries out the walk on entering RUN for this kind.
        if (stateValue == State.RUN)
        {
            OnMoveHandler();
        }
    }

    public override void Loop()
    {
        base.Loop();
        CatchUp();
    }

    public override bool SetPosition(Vector3 pos)
    {
        mModel?.SetPosition(pos, false);
        return true;
    }

    public override void UpdateShadow()
    {
    }

    private int ShowType()
    {
        var row = mEntityData?.config ?? default;
        return row.Length > 0 ? row["showType"].AsInt : 0;
    }

    /// <summary>
    /// The gap below which a tween follower leaves a moving master alone. The cases must match
    /// those in Offset, because each distance is the length of that offset.
    /// </summary>
    public float GetFollowDis(int showType) => showType switch
    {
        DefenseShow => defenseDis,
        SpiritShow => spiritDis,
        GoddessShow => goddessDis,
        PartnerShow => partnerDis,
        _ => FOLLOW_DIS,
    };

    private Vector3 Offset(int showType) => showType switch
    {
        DefenseShow => defensePos,
        SpiritShow => spiritPos,
        GoddessShow => goddessPos,
        PartnerShow => partnerPos,
        _ => defaultPos,
    };

    /// <summary>The follower's place: its kind's offset turned with the master's facing, from the master's position.</summary>
    public Vector3 GetFollowTargetPos(int showType, bool isFixPos)
    {
        // FindMaster must have succeeded before this is called. With a master at (10, 0, 5) facing
        // (1, 0, 0), an offset of (0, 0, 2) turns into (2, 0, 0) and the place is (12, 0, 5).
        var master = mMasterData!.coreData;
        var turn = Quaternion.Euler(Quaternion.FromToRotation(vecForward, master.forward).EulerAngles);
        var offset = turn * Offset(showType);
        // A rotation with y equal to 1 is a half turn about the vertical. The direction opposite
        // to vecForward leaves the axis of the turn open, so this case is treated apart and the
        // sideways part changes sign: a turned offset of (-1, 0, 2) becomes (1, 0, 2).
        if (isFixPos && master.rotation.y == 1f)
        {
            offset.x = -offset.x;
        }
        return offset + master.position;
    }

    private FightData? FindMaster()
    {
        // Tries again on each call while the master is not in the scene yet, so a follower may be
        // created before its master.
        if (mMasterData == null && mFollowData != null)
        {
            mMasterData = SceneHelper.GetEntityData(mFollowData.belongID) as FightData;
        }
        return mMasterData;
    }

    // A statue deputy does not move, so its follower is set in place once.
    private void CheckIsStatueDeputy()
    {
        var master = FindMaster();
        if (master == null || master.coreData.etype != EntityType.Deputy)
        {
            return;
        }
        var showType = ShowType();
        var target = GetFollowTargetPos(showType, true);
        if (showType == SpiritShow)
        {
            // A fixed height that replaces the computed one, whatever the master's own height is.
            target.y = 2f;
        }
        SetPosition(target);
        var q = master.coreData.rotation;
        if (q.y == 1f)
        {
            // Both quaternions describe the same half turn, as a quaternion and its negative are
            // one rotation; only the sign differs.
            q = new Quaternion(0f, -1f, 0f, 0f);
        }
        SetRotation(q, false, 5f);
    }

    private void CatchUp()
    {
        var data = mEntityData;
        var master = FindMaster();
        if (data == null || master == null)
        {
            return;
        }
        mIsHeroFollow = master.coreData.etype == EntityType.Hero;
        // A hero's follower is never hidden here. Others are hidden when their data forbids
        // showing or when their master is hidden, and while hidden they neither move nor count
        // down.
        var hidden = !mIsHeroFollow && (mFollowData?.isCanShow == false || master.isInHide);
        data.isInHide = hidden;
        if (hidden)
        {
            return;
        }
        if (mFollowCount >= 0)
        {
            mFollowCount--;
            return;
        }
        if (isNavMove)
        {
            NavigationCatchUp(master);
        }
        else
        {
            TweenCatchUp(master);
        }
    }

    private void TweenCatchUp(FightData master)
    {
        // The wait restarts even if nothing is moved below, so the place is not computed on each
        // call.
        mFollowCount = FOLLOW_DELAY;
        var showType = ShowType();
        var target = GetFollowTargetPos(showType, true);
        var d = Vector3.Distance(position, target);
        if (d <= 0f)
        {
            return;
        }
        // A gap of exactly 8 is still tweened; anything more jumps.
        if (d > JumpDistance)
        {
            SetPosition(target);
            return;
        }
        var catchUp = GetFollowDis(showType);
        var masterStands = master.stateData.state == State.STAND;
        // A small gap is left open only while the master is moving. Once it stands, the follower
        // closes the rest and ends exactly at its place.
        if (d < catchUp && !masterStands)
        {
            return;
        }
        FaceToPoint(target, false, 5f);
        var speed = master.propertyData.GetFloatProp(PropDefine.base_speed, true);
        // Written as a negated comparison so that NaN is caught as well as zero and negative
        // speeds.
        if (!(speed > 0f))
        {
            // A tween at no speed would never end.
            LogHelper.Warning("follower " + mId.ToString(CultureInfo.InvariantCulture) + " follows at speed "
                + speed.ToString(CultureInfo.InvariantCulture) + ": placed at its place");
            SetPosition(target);
        }
        else if (masterStands)
        {
            // OutQuad starts at twice its average speed, so the doubled time makes the follower
            // set off at the master's speed and slow down to rest. For a gap of 3 at speed 6 this
            // takes 1 second, against 0.5 for the even tween below.
            OnTweenPos(target, 2f * d / speed, EaseType.OutQuad, 0f);
        }
        else
        {
            OnTweenPos(target, d / speed, EaseType.Linear, 0f);
        }
        if (showType == DefenseShow)
        {
            var run = d > catchUp;
            if (run != mMontionRuning)
            {
                mMontionRuning = run;
                PlayMotion(run ? "run_normal" : "stand_fight", true, null);
            }
        }
    }

    private void NavigationCatchUp(FightData master)
    {
        var data = mEntityData!;
        if (data.config.Length <= 0)
        {
            LogMissingRow(data.coreData.configID);
        }
        var target = GetFollowTargetPos(ShowType(), true);
        // Returning here leaves the countdown run out, so the test is repeated on the next Loop
        // and the follower sets off as soon as the place is reachable and at least 1 away.
        if (!CanReach(target) || Vector3.Distance(position, target) < 1f)
        {
            return;
        }
        mFollowCount = mIsHeroFollow ? FOLLOW_HERO_DELAY : FOLLOW_DELAY;
        // Measured to the master itself and not to the follower's place. From AWAY_RADIUS on the
        // follower is handed to UpdateToPoint in place of a walk.
        if (Vector3.Distance(position, master.coreData.position) >= AWAY_RADIUS)
        {
            UpdateToPoint(target);
        }
        else
        {
            // The walk takes its speed from the follower's own property, so the master's current
            // speed, boosts included, is copied before each walk.
            data.propertyData.SetProp(PropDefine.base_speed, master.propertyData.GetFloatProp(PropDefine.base_speed, true));
            MoveToPoint(target, true, true);
        }
        FaceToPoint(target, false, 5f);
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        var go = mModel?.gameobject;
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        // Passing false collects only components on active objects.
        mAnimations = go!.GetComponentsInChildren<Kelvarn.Engine.Animation>(false);
        mAnimators = go.GetComponentsInChildren<Animator>(false);
        mParticleSystems = go.GetComponentsInChildren<ParticleSystem>(false);
        foreach (var particles in mParticleSystems)
        {
            particles.SimulationSpeed = 1f;
            particles.Time = 0f;
            particles.Play();
        }
        foreach (var player in mAnimations)
        {
            // Uninit sets these speeds to 0, so an object that is used again would stay frozen if
            // they were not put back before playing.
            SetSpeed(player, 1f);
            player.Stop();
            player.Play();
        }
        foreach (var animator in mAnimators)
        {
            // An animator without a controller has nothing to restart and is passed over.
            if (animator.Controller != null)
            {
                animator.Speed = 1f;
                EffectAnimators.Restart(animator);
            }
        }
    }

    private static void SetSpeed(Kelvarn.Engine.Animation player, float speed)
    {
        // Speed belongs to the single animation states here, so each has to be set.
        foreach (var state in player.States)
        {
            state.Speed = speed;
        }
    }

    public override void Uninit()
    {
        base.Uninit();
        mFollowCount = FOLLOW_DELAY;
        mMasterData = null;
        mFollowData = null;
        mIsHeroFollow = false;
        mMontionRuning = false;
        isNavMove = false;
        if (mAnimations != null)
        {
            foreach (var player in mAnimations)
            {
                // The base Uninit has already run and the object may be gone by now, so each
                // component is checked before it is touched; the same holds for the animators and
                // particles below.
                if (!EngineObject.IsAlive(player))
                {
                    continue;
                }
                SetSpeed(player, 0f);
                player.Stop();
            }
        }
        if (mAnimators != null)
        {
            foreach (var animator in mAnimators)
            {
                if (EngineObject.IsAlive(animator))
                {
                    animator.Speed = 0f;
                }
            }
        }
        if (mParticleSystems != null)
        {
            foreach (var particles in mParticleSystems)
            {
                if (EngineObject.IsAlive(particles))
                {
                    particles.Stop();
                }
            }
        }
        mAnimations = null;
        mAnimators = null;
        mParticleSystems = null;
    }
}
