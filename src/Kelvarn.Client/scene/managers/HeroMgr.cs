/*
 * Turns the hero's input records into server requests and applies what comes back. OnInit
 * subscribes to the hub and registers the reply handlers; nothing is sent until OnHeroCreate has
 * found the hero's data and entity and bound the change handlers. The stick and click handlers
 * choose the heading in mCurFace and force a send when the hero stops, while OnLoop refreshes that
 * heading on a click path and calls TickSendMove, which decides whether a request goes out. Skill
 * requests wait by seed in mUseSkill until OnUseSkillResponse takes them out. Clear undoes the
 * bindings, so that a later OnHeroCreate can bind afresh.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Tells the server what the hero does: a move request at most every 0.2 s of real time (and at once when it
/// stops), a skill request whenever its outgoing skill record changes; applies the replies to skills, sprints and
/// the fight mode. The movement itself is played by the hero entity.
/// </summary>
public sealed partial class HeroMgr : BaseMgr
{
    public static float MOVE_SEND_INTERVAL = 0.2f;

    private const float ZERO_EPSILON = 1e-4f;

    /// <summary>
    /// Heading of the last request sent, or zero after a stop or a death. TickSendMove checks it so
    /// that a standing hero is reported once and not at every interval.
    /// </summary>
    private Vector3 mPreSendFaceDir;
    /// <summary>
    /// Real time of the last move request. The early returns in TickSendMove leave it alone, so a
    /// skipped send does not delay the next one.
    /// </summary>
    private float mAsynTime;
    private BaseEntity? mHero;
    private BaseEntity? mPet;
    private HeroData? mHeroData;
    private Vector3 mCurFace;
    private bool isStick;
    private bool isClick;
    /// <summary>
    /// True while a click path has given a heading the hero does not face yet; see OnLoop.
    /// </summary>
    private bool isTurnAround;
    private readonly Dictionary<int, int> mUseSkill = new();
    private HeroKeyControl? mKeys;

    /// <summary>
    /// Kept in a field so that OnInit and OnUninit hand the hub the same delegate instance.
    /// </summary>
    private readonly OneDelegate<long> mOnHeroCreate;
    private readonly OneDelegate<long> mOnHeroPetCreate;
    private readonly OneDelegate<long> mOnSkillLock;

    public HeroMgr(SceneManager owner)
        : base(owner, nameof(HeroMgr))
    {
        mOnHeroCreate = OnHeroCreate;
        mOnHeroPetCreate = OnHeroPetCreate;
        mOnSkillLock = OnSkillLock;
    }

    /// <summary>The hero is steered by the joystick (else by a click path).</summary>
    public bool steeringByStick => isStick;

    /// <summary>The direction reported with the next move request.</summary>
    public Vector3 curFace => mCurFace;

    /// <summary>Skill requests sent and not answered yet: seed to skill id.</summary>
    public IReadOnlyDictionary<int, int> pendingSkills => mUseSkill;

    public override void OnInit()
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub != null)
        {
            hub.AddEvent(MgrEvent.OnHeroCreate, mOnHeroCreate);
            hub.AddEvent(MgrEvent.OnHeroPetCreate, mOnHeroPetCreate);
            hub.AddEvent(MgrEvent.OnSkillLock, mOnSkillLock);
            mKeys = new HeroKeyControl(hub);
            mKeys.Start();
        }
        ProtoHelper.RegProto("skill", OnUseSkillResponse, null);
        ProtoHelper.RegProto("sprint", OnSprintResponse, null);
        ProtoHelper.RegProto("setVeteranMode", OnSetVeteranMode, null);
    }

    public override void OnUninit()
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub != null)
        {
            hub.RemoveEvent(MgrEvent.OnHeroCreate, mOnHeroCreate);
            hub.RemoveEvent(MgrEvent.OnHeroPetCreate, mOnHeroPetCreate);
            hub.RemoveEvent(MgrEvent.OnSkillLock, mOnSkillLock);
        }
        mKeys?.Stop();
        mKeys = null;
        Clear();
    }

    public override void OnBefore()
    {
        Clear();
        // With the option on, the old mode is switched on locally. Otherwise hub.oldAsynMode is
        // not touched here; in this class only OnSetVeteranMode can then change it.
        if (!ParamConfigHelper.GetBool("isOldAsynFight"))
        {
            ProtoHelper.ChangeFightAsynMode(false);
        }
        else if (EngineObject.Alive(sceneMgr) is { } hub)
        {
            hub.oldAsynMode = true;
        }
    }

    public void Clear()
    {
        // A null mHeroData means that nothing is bound, so a second call in a row, such as
        // OnUninit after OnBefore, unbinds nothing.
        if (mHeroData != null)
        {
            mHeroData.clickData.UnBind(OnHeroClickChange);
            mHeroData.stickData.UnBind(OnHeroStickChange);
            mHeroData.aoiSkillData.UnBind(OnHeroUseSkill);
            mHeroData.cosPlayData.UnBind(OnHeroCosPlayChange);
            mHeroData.jumpPartData.UnBind(OnHeroJumpInPart);
        }
        mHero = null;
        mPet = null;
        mHeroData = null;
    }

    /// <summary>
    /// The id is not used: the hero comes from hub.GetHeroData(). Data and entity are each looked
    /// up only while still missing, so a repeated event does not bind twice but can still fill in
    /// an entity that was not found the first time.
    /// </summary>
    public void OnHeroCreate(long id)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null)
        {
            return;
        }
        if (mHeroData == null)
        {
            mHeroData = hub.GetHeroData();
            if (mHeroData != null)
            {
                mHeroData.clickData.Bind(OnHeroClickChange);
                mHeroData.stickData.Bind(OnHeroStickChange);
                mHeroData.aoiSkillData.Bind(OnHeroUseSkill);
                mHeroData.cosPlayData.Bind(OnHeroCosPlayChange);
                mHeroData.jumpPartData.Bind(OnHeroJumpInPart);
                // Called by hand so that the cosplay state already in the data is announced
                // without waiting for its next change.
                OnHeroCosPlayChange(mHeroData.cosPlayData);
            }
        }
        if (mHero == null && mHeroData != null)
        {
            mHero = hub.GetObjectById<BaseEntity>(mHeroData.id);
        }
    }

    public void OnHeroPetCreate(long id)
    {
        var hub = EngineObject.Alive(sceneMgr);
        mPet = hub == null ? null : hub.GetObjectById<BaseEntity>(id);
    }

    public void OnSkillLock(long enable)
    {
        if (mHeroData != null)
        {
            mHeroData.isSkillLock = enable == 1;
        }
    }

    /// <summary>
    /// A vector of length 1e-5 or less becomes exactly zero, so a centred stick means no heading
    /// and not a direction made from noise.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v.Magnitude <= 1e-5f ? Vector3.Zero : v.Normalized;

    /// <summary>
    /// Tests each axis on its own, so Same accepts headings that differ by up to 0.0001 per axis.
    /// </summary>
    private static bool IsZero(Vector3 v) => MathF.Abs(v.x) <= ZERO_EPSILON && MathF.Abs(v.y) <= ZERO_EPSILON && MathF.Abs(v.z) <= ZERO_EPSILON;

    private static bool Same(Vector3 a, Vector3 b) => IsZero(a - b);

    public void OnHeroStickChange(KvData node)
    {
        if (node is not StickData stick)
        {
            return;
        }
        isStick = true;
        isClick = false;
        EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnTouchStop, Array.Empty<object>());
        mCurFace = Normalized(stick.value);
        // Only a stop is sent at once; a new direction waits for OnLoop and the send interval.
        // Normalized yields length 1 or 0, so this test holds just for a released stick.
        if (mCurFace.SqrMagnitude < 1e-10f)
        {
            TickSendMove(true);
        }
    }

    public void OnHeroClickChange(KvData node)
    {
        if (node is not ClickData click)
        {
            return;
        }
        isStick = false;
        isClick = true;
        if (click.type == 1)
        {
            if (EngineObject.Alive(sceneMgr) is { } hub)
            {
                hub.SendEvent(MgrEvent.OnTouchStop, Array.Empty<object>());
                hub.SendEvent(MgrEvent.OnHeroMoveEnd, Array.Empty<object>());
            }
            mCurFace = Vector3.Zero;
            click.targetPos = Vector3.Zero;
            // The heading has to be zero before this forced call, or the request would carry one
            // more step forward in place of the stop.
            TickSendMove(true);
            return;
        }
        // The heading is taken towards path[1], so a path needs two points. With fewer, the hero's
        // present forward is used and no turn is awaited.
        if (click.path == null || click.path.Length <= 1)
        {
            if (mHero != null)
            {
                mCurFace = mHero.forward;
            }
            isTurnAround = false;
            return;
        }
        if (mHero != null)
        {
            mCurFace = Normalized(click.path[1] - mHero.position);
        }
        isTurnAround = true;
    }

    /// <summary>
    /// The force flag lifts the interval only. Single mode, a hero that may not move, death, and a
    /// stop that was already reported hold the request back even when forced.
    /// </summary>
    public void TickSendMove(bool force)
    {
        var hero = mHero;
        var data = mHeroData;
        if (hero == null || data == null || data.IsSingleMode())
        {
            return;
        }
        if (data.aoiSkillData.canMove == 0 && data.stateData.state != State.RUN)
        {
            return;
        }
        if (data.isDead && !data.IsSoulState())
        {
            // Forgetting the last heading means that a hero who is standing when he comes back to
            // life sends no late stop for the movement death cut short.
            mPreSendFaceDir = Vector3.Zero;
            return;
        }
        var now = Time.RealtimeSinceStartup;
        if (!force && now - mAsynTime < MOVE_SEND_INTERVAL)
        {
            return;
        }
        var standing = IsZero(mCurFace);
        if (standing && IsZero(mPreSendFaceDir))
        {
            return;
        }
        var speed = data.propertyData.GetFloatProp(PropDefine.base_speed, true);
        var pos = hero.position;
        var target = pos;
        if (!standing)
        {
            // The target is where the hero can get within one interval: at speed 5 the probe lies
            // 0.2 * 5 = 1 unit ahead. If CanReach fails, the target is the present position, but
            // the heading is still stored as moving, so the next interval tries again.
            var probe = pos + (mCurFace * (MOVE_SEND_INTERVAL * speed));
            target = SceneHelper.CanReach(pos, probe, 0f, out var reached) ? reached : pos;
        }
        // An absent or inactive pet is reported as the zero vector.
        var petPos = mPet != null && mPet.isActive ? mPet.position : Vector3.Zero;
        ProtoHelper.SendMoveData(pos, target, speed, data.aoiSkillData.canMove, petPos);
        mAsynTime = now;
        mPreSendFaceDir = mCurFace;
    }

    public override void OnLoop()
    {
        mKeys?.Tick();
        if (isClick && mHeroData != null && mHero != null)
        {
            // Any click type but 0 counts as standing, which TickSendMove then reports once.
            if (mHeroData.clickData.type != 0)
            {
                mCurFace = Vector3.Zero;
            }
            else
            {
                if (isTurnAround)
                {
                    // Until the hero has turned, the heading set by OnHeroClickChange is reported,
                    // since his forward would still give the old direction. Once the two agree,
                    // forward takes over, and later bends of the path reach the server through it.
                    if (!Same(mCurFace, mHero.forward))
                    {
                        TickSendMove(false);
                        CheckDamage();
                        return;
                    }
                    isTurnAround = false;
                }
                mCurFace = mHero.forward;
            }
        }
        TickSendMove(false);
        CheckDamage();
    }

    private static void CheckDamage()
    {
        if (GlobalConstant.IS_CHECK_FIGHT)
        {
            EntityUtil.TickToCheckDamage();
        }
    }

    public void OnHeroUseSkill(KvData node)
    {
        var data = mHeroData;
        if (node is not AoiSkillData skill || data == null || data.IsSingleMode() || data.isLocked)
        {
            return;
        }
        ProtoHelper.SendAttackData(skill);
        // TryAdd keeps the first skill id if a seed comes twice, where Add would throw.
        mUseSkill.TryAdd(skill.seed, skill.skillID);
        EntityUtil.LogSkill(" [ hero ] send skill ", skill);
    }

    public void OnUseSkillResponse(KvProto proto)
    {
        var reply = proto?.originObj;
        var time = reply?["time"];
        if (reply == null || time == null)
        {
            return;
        }
        var seed = time.AsInt();
        var skillId = 0;
        var bulletId = 0;
        // The seed is taken out before the return code is checked, so accepted requests leave
        // mUseSkill as well. A seed that is not pending there is tried as a bullet's, and that
        // registration is dropped in the same way.
        if (mUseSkill.Remove(seed, out var id))
        {
            skillId = id;
        }
        else
        {
            bulletId = EntityUtil.GetBullet(seed);
            EntityUtil.RemoveBullet(seed);
        }
        var data = mHeroData;
        // Code 0 means accepted and ends the work here; what follows takes back a refused request.
        if (proto!.retCode == 0 || data == null)
        {
            return;
        }
        if (skillId > 0)
        {
            var cdSkill = data.gestData.GetCDSkill(data.aoiSkillData.skillID, true);
            var skill = cdSkill > 0 ? cdSkill : skillId;
            // A refused skill gets half its configured cooldown: a skillCD of 6 gives 3. A missing
            // row or a value of 0 or less leaves 1.
            var cd = 1f;
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillId.ToString(CultureInfo.InvariantCulture));
            if (row.Length > 0 && row["skillCD"].AsFloat > 0f)
            {
                cd = row["skillCD"].AsFloat * 0.5f;
            }
            data.skillCDData.SetCD(skill, cd);
            data.skillHandler.StopAttack();
        }
        else if (bulletId > 0)
        {
            RemoveBullets(data, bulletId);
        }
    }

    // The hero's bullets of a refused request are deleted by the seed they were registered under.
    private void RemoveBullets(HeroData data, int bulletId)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null)
        {
            return;
        }
        // The ids are copied so that a deletion queued inside the loop cannot upset the walk. The
        // entity is not removed here: AddDelData queues its id on the hero's delHandler, which
        // NotifyMgr.OnDelEntity empties.
        foreach (var id in data.coreData.posData.GetAroundList(0f).ToArray())
        {
            if (hub.GetEntityData(id) is BulletData bullet && bullet.coreData.etype == EntityType.HeroBullet && bullet.aoiSkillData.bullet == bulletId)
            {
                data.delHandler.AddDelData(id);
            }
        }
    }

    public void OnSprintResponse(KvProto proto)
    {
        var reply = proto?.originObj;
        var pos = reply?["pos"];
        var hero = mHero;
        // Unlike in the skill reply, code 0 changes nothing here. With any other code the hero is
        // put at the position in the reply, provided it is a table.
        if (reply == null || proto!.retCode == 0 || pos == null || !pos.IsTable() || hero == null)
        {
            return;
        }
        hero.position = ProtoHelper.ToVector3(pos);
    }

    public void OnSetVeteranMode(KvProto proto)
    {
        var reply = proto?.originObj;
        // Here only code 0 is applied. A reply without a mode field switches the old mode off.
        if (reply == null || proto!.retCode != 0 || EngineObject.Alive(sceneMgr) is not { } hub)
        {
            return;
        }
        hub.oldAsynMode = reply["mode"]?.AsBoolean() ?? false;
    }

    public void OnHeroCosPlayChange(KvData node)
    {
        if (node is not CosPlayData cosplay || EngineObject.Alive(sceneMgr) is not { } hub)
        {
            return;
        }
        // The choice rests on beforeID and not on monsterID: 0 or less sends the revert event,
        // whatever monsterID holds.
        if (cosplay.beforeID <= 0)
        {
            hub.SendEvent(MgrEvent.OnHeroCosplayRevert, Array.Empty<object>());
        }
        else
        {
            hub.SendEvent(MgrEvent.OnHeroCosplay, (long)cosplay.monsterID);
        }
    }

    public void OnHeroJumpInPart(KvData node)
    {
        if (node is JumpPartData jump)
        {
            // The part is shifted by one, so part 0 is sent as 1.
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnChangeJumpCamera, (long)(jump.part + 1));
        }
    }
}
