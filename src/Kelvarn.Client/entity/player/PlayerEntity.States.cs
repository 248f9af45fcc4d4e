/*
 * Turns state entries and property changes into what the player shows: rolls, meditation, emoji,
 * dances, collecting, soul form and a switch of profession. Property handlers mostly set a state
 * machine parameter, and OnStateChange then plays the motion of the state entered. Riding cuts
 * across this, so handlers for the social states dismount before they raise their flag. The
 * remaining overrides adapt hits, movement, skill effects, load errors and finished motions to a
 * player who may be mounted or in a scripted jump.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>State entries and the social states: meditation, emoji, dance, collecting, soul and profession switches.</summary>
public partial class PlayerEntity
{
    public const float FACE_SPEED = 5f;

    /// <summary>
    /// The base runs first, then the riding rules, then the state's own entry. A mounted player
    /// gets the mount motion and still goes on to the switch, except on death, which dismounts and
    /// stops there.
    /// </summary>
    public override void OnStateChange(long stateValue)
    {
        base.OnStateChange(stateValue);
        var state = (int)stateValue;
        if (mPlayerData?.isRide == true)
        {
            if (state == State.DIE)
            {
                UnRide();
                return;
            }
            PlayMountMotion();
        }
        switch (state)
        {
            case State.SPRINT:
                OnRollHandler();
                break;
            case State.MEDITATION:
                FaceMeditationPoint();
                PlayMeditationMotion();
                break;
            case State.EMOJI:
                PlayEmojiMotion();
                break;
            case State.JUMP:
                EnterJumpPart();
                break;
        }
    }

    /// <summary>
    /// Turns to the roll's target and glides there in ROLL_TIME, fast at first and slowing towards
    /// the end. Entities of type Hero are left out.
    /// </summary>
    public virtual void OnRollHandler()
    {
        var data = mEntityData;
        if (data == null || mType == EntityType.Hero)
        {
            return;
        }
        var target = data.rollHandler.pos;
        FaceToPoint(target, true, FACE_SPEED);
        OnTweenPos(target, ROLL_TIME, EaseType.OutQuad, 0f);
    }

    /// <summary>
    /// The point is held as three integer properties, which ToFloat turns into world coordinates.
    /// </summary>
    private void FaceMeditationPoint()
    {
        var prop = CoreProp;
        if (prop == null)
        {
            return;
        }
        var point = new Vector3(ProtoHelper.ToFloat(prop.GetIntProp(PropDefine.impartX, true)), ProtoHelper.ToFloat(prop.GetIntProp(PropDefine.impartY, true)),
            ProtoHelper.ToFloat(prop.GetIntProp(PropDefine.impartZ, true)));
        FaceToPoint(point, false, FACE_SPEED);
    }

    /// <summary>State motion 0 for a lesson given, 1 for one taken; nothing for other values.</summary>
    protected void PlayMeditationMotion()
    {
        var motions = StateMotions();
        var index = IntProp(PropDefine.impart) switch { 1 => 0, 2 or 3 => 1, _ => -1 };
        // The bound check matters for states with a single motion: index 1 then plays nothing.
        if (index >= 0 && index < motions.Length)
        {
            PlayMotion(motions[index], true, null);
        }
    }

    /// <summary>
    /// Motion file shared by emoji and dances, chosen by profession. Without a model row the folder
    /// part is empty.
    /// </summary>
    private string EmojiMotionPath()
    {
        var path = mModelConfig.Length > 0 ? ConfigHelper.GetModelBasePath(mModelConfig) : null;
        return Format("{0}/motion_{1}_emoji.prefab", path ?? string.Empty, ProfShortName());
    }

    private void PlayEmojiMotion()
    {
        var motions = StateMotions();
        var n = IntProp(PropDefine.emoji);
        // The emoji property is 1-based: 3 plays motions[2], while 0 or a number past the end
        // plays nothing.
        if (n >= 1 && n <= motions.Length)
        {
            PlayMotion(motions[n - 1], false, EmojiMotionPath());
        }
    }

    /// <summary>A dance motion the scripts ask for.</summary>
    public void PlayDanceMotion(string motionName) => PlayMotion(motionName, false, EmojiMotionPath());

    public override void OnMoveHandler()
    {
        var data = mEntityData;
        var motions = StateMotions();
        // Mounted players are skipped because PlayMountMotion picks their motions, and so are
        // states for which the data names a motion of its own.
        if (data != null && data.GetMotion(GetCurState()) == null && mPlayerData?.isRide != true && motions.Length > 1)
        {
            var quick = mPlayerConfig.Length > 0 ? mPlayerConfig["quickRunSpeed"].AsFloat : 0f;
            // Motion 1 is the quick run. With quickRunSpeed 6, a base_speed of 6 picks motion 1
            // and 5.9 picks motion 0; without a player row the threshold is 0.
            var wanted = data.propertyData.GetFloatProp(PropDefine.base_speed, true) >= quick ? motions[1] : motions[0];
            // Comparing with the current motion keeps a running one from being restarted on each
            // move.
            if (mAnimation?.motionName != wanted)
            {
                PlayMotion(wanted, true, null);
            }
        }
        base.OnMoveHandler();
    }

    /// <summary>
    /// A changed game object needs the meditation facing and pose applied again; other states need
    /// nothing here.
    /// </summary>
    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        var motions = StateMotions();
        if (GetCurState() != State.MEDITATION || motions.Length == 0)
        {
            return;
        }
        FaceMeditationPoint();
        // Falls back to motion 0 when the state has just one, so that the new object gets some
        // pose.
        var wanted = IntProp(PropDefine.impart) == 1 ? motions[0] : motions.Length > 1 ? motions[1] : motions[0];
        if (mAnimation?.motionName != wanted)
        {
            PlayMotion(wanted, true, null);
        }
    }

    /// <summary>
    /// On a mount, a hit that would lead to RIGIDITY or RigiditySlight costs health and nothing
    /// more. Any other hit dismounts first and then takes the base path; on foot the dismount does
    /// nothing.
    /// </summary>
    public override void OnBehit(KvData node)
    {
        if (node is BeHitBoxData box && mPlayerData?.isRide == true && EntityUtil.GetState(box.targetMotion) is State.RIGIDITY or State.RigiditySlight)
        {
            // A stagger does not unseat the rider: only the damage lands.
            OnGotDamage(box.hitId, box.hurt, box.hitBoxConfig);
            return;
        }
        UnRide();
        base.OnBehit(node);
    }

    protected void OnCollectChange(KvData node) => SetParamValue(ParamConst.B_COLLECT, IntProp(PropDefine.collectState) != 0);

    protected void OnImpartChange(KvData node)
    {
        if (IntProp(PropDefine.impart) != 0)
        {
            // Dismounting comes before the flag. If the player were still mounted when the state
            // changes, PlayMountMotion would turn it back to STAND.
            UnRide();
            SetParamValue(ParamConst.B_MEDIT, true);
        }
        else
        {
            SetParamValue(ParamConst.B_MEDIT, false);
        }
    }

    protected void OnEmojiChange(KvData node)
    {
        // Zero ends the emoji by lowering the flag. The other two cases differ in whether the
        // EMOJI state is already entered: if so, no state change would follow to start the new
        // motion.
        if (IntProp(PropDefine.emoji) == 0)
        {
            SetParamValue(ParamConst.B_EMOJI, false);
            return;
        }
        if (GetCurState() == State.EMOJI)
        {
            // A new emoji while one plays starts at once, without a second dismount.
            PlayEmojiMotion();
            return;
        }
        UnRide();
        StopMove();
        SetParamValue(ParamConst.B_EMOJI, true);
    }

    protected void OnDancIDChange(KvData node)
    {
        if (IntProp(PropDefine.danceId) != 0)
        {
            UnRide();
            SetParamValue(ParamConst.B_DANCEID, true);
        }
        else
        {
            SetParamValue(ParamConst.B_DANCEID, false);
        }
    }

    /// <summary>
    /// Switches the profession in the data first, so that the model id, the outfit and later motion
    /// paths, which use the profession's short name, follow the new one. RelicsOn at the end stops
    /// the old relic effect and starts it again if its conditions hold.
    /// </summary>
    protected void OnSubProfChange(KvData node)
    {
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        if (GetCurState() == State.THRONE)
        {
            SetCurState(State.STAND);
        }
        var subProf = IntProp(PropDefine.subProf);
        ClearEquipEffect();
        data.coreData.prof = subProf;
        LoginManager.Instance.playerInfo.prof = subProf;
        data.outlook.UpdateModelID(subProf);
        ChangeMagicShow();
        RelicsOn();
    }

    /// <summary>
    /// Reads the soul state from the entity data and not from the node, which may be null when
    /// OnMotionLoadCompelte calls it. Overrides must accept null too.
    /// </summary>
    public virtual void OnSoulChange(KvData node)
    {
        var soul = IsSoul();
        if (soul)
        {
            StopAttack();
        }
        UpdateVisible(!soul);
    }

    public override void OnMotionLoadCompelte(long value)
    {
        base.OnMotionLoadCompelte(value);
        // Applies the soul visibility again once motions have loaded.
        OnSoulChange(CoreProp?.GetProp(PropDefine.isSoul)!);
    }

    /// <summary>
    /// Finds whoever has the lowest share of health among this player and the team members in the
    /// skill's target list. With this player at 50 of 100 and mates at 300 of 1000 and 45 of 100,
    /// the first mate wins with 0.3. Null means there are no targets, or the chosen one has no
    /// object in the scene.
    /// </summary>
    public override Transform? GetWeekBuddyTransform()
    {
        var fight = mFightData;
        if (fight == null || fight.aoiSkillData.targetList.Count == 0)
        {
            return null;
        }
        long chosen = mId;
        var lowest = HpFraction(fight);
        foreach (var id in fight.aoiSkillData.targetList)
        {
            if (SceneHelper.GetEntityData(id) is not { } target || mPlayerData == null || !mPlayerData.IsTeamMember(target))
            {
                continue;
            }
            var fraction = HpFraction(target);
            // Strictly lower, so a tie keeps the earlier choice, starting with this player.
            if (fraction < lowest)
            {
                lowest = fraction;
                chosen = id;
            }
        }
        return chosen == mId ? transform : SceneHelper.GetObjectById<BaseEntity>(chosen)?.transform;
    }

    /// <summary>
    /// A maximum of zero or less counts as 0, which avoids the division and ranks the entity as
    /// weakest.
    /// </summary>
    private static double HpFraction(EntityData data)
    {
        var max = data.propertyData.GetDoubleProp(PropDefine.base_hpMax);
        return max > 0 ? data.propertyData.GetDoubleProp(PropDefine.base_hp) / max : 0d;
    }

    public override bool CanShowSkillEffect()
    {
        if (!base.CanShowSkillEffect())
        {
            return false;
        }
        if (mSkillConfig.Length <= 0)
        {
            return true;
        }
        var perform = EngineObject.Alive(GlobalContext.performManager);
        // Without a live manager there is nothing to forbid the effect, so it is shown.
        return perform == null || perform.CanShowSkillEffect(mSkillConfig["specialType"].AsInt);
    }

    /// <summary>
    /// When the stored mount's model fails to load, the outlook is pointed at the default mount and
    /// true is returned. Nothing is loaded here: Ride reads the new id on its next call.
    /// </summary>
    public override bool LoadError(string path)
    {
        if (base.LoadError(path))
        {
            return false;
        }
        if (mRideModelConfig.Length > 0 && ConfigHelper.GetModelPath(mRideModelConfig) == path && mEntityData != null)
        {
            mEntityData.outlook.rideModelId = EntityUtil.GetDefaultMountID();
            return true;
        }
        return false;
    }

    public override bool OnMotionPlayOver(string motion)
    {
        base.OnMotionPlayOver(motion);
        // Applies during a scripted jump. The end of JUMP_OVER finishes it by resetting jumpId;
        // the end of any other motion leads into JUMP_DECLINE.
        if (GetCurState() == State.JUMP && mJumpPart > 0 && IntProp(PropDefine.jumpId) > 0)
        {
            if (motion == JUMP_OVER)
            {
                CoreProp?.SetProp(PropDefine.jumpId, 0);
            }
            else
            {
                PlayMotion(JUMP_DECLINE, true, null);
            }
        }
        return true;
    }
}
