/*
 * Sets up one lasting crowd and drives it by mode. Enter decodes the parameters and subscribes to
 * the scene's events, the create step lays out the rings through CreateOnePlayer, and the wait
 * step acts once all players are announced. When attacking, each frame tries a random walk and
 * every SKILL_INTERVAL frames the next player gets a turn to cast. Nothing here enters the Destory
 * state, so the same players remain until Exit removes them.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Places client-side players in rings of ten around the hero, all facing it, and lets them walk, fight and
/// revive, or dance, or just stand, until stopped.
/// </summary>
public sealed class TestWarCase : PlayerCrowdCase
{
    private const int RingSize = 10;
    private const float RingStep = 2f;
    private const float RingAngle = 36f;

    private int ENTITY_COUNT = 30;
    private int SKILL_INTERVAL = 5;
    private int skillIndex = -1;
    private int PROF;
    private bool isAttack;
    private bool isDance;
    private bool isShowTitle;
    private bool isDisableFeature;
    private bool addHp;

    public override void Enter(string[] param)
    {
        skillIndex = 0;
        ENTITY_COUNT = IntParam(param, 0);
        var interval = IntParam(param, 1);
        // Intervals below 2 become 1, which casts on each frame and keeps the modulo in the wait
        // step from dividing by zero.
        SKILL_INTERVAL = interval < 2 ? 1 : interval;
        PROF = IntParam(param, 2);
        var mode = IntParam(param, 3);
        // Modes 1 and 3 fight and 2 dances, while other values just stand. Mode 1 also gives the
        // players the level row's attributes.
        isAttack = mode is 1 or 3;
        isDance = mode == 2;
        isDisableFeature = mode == 1;
        // Must be read before PROF is changed below. A 6 means random professions without titles,
        // while 7 or more means random professions with them.
        isShowTitle = PROF != 6;
        if (PROF > 5)
        {
            PROF = 0;
        }
        mCount = ENTITY_COUNT;
        RegisterSceneEvents();
    }

    public override void Exit() => ExitCrowd();

    protected override void OnHeroFound(HeroData hero)
    {
        SetHeroProps(hero, 1000000);
        hero.coreProp.SetProp(PropDefine.reversion, 20000);
    }

    protected override void StepCreateEntity()
    {
        var radius = RingStep;
        var angle = 0f;
        var heroRotation = mHeroData!.coreData.rotation;
        for (var i = 1; i <= ENTITY_COUNT; i++)
        {
            // The offset is turned by the hero's rotation and then by the ring angle around the
            // vertical axis, so the first player of each ring stands on the hero's own x axis.
            var offset = Quaternion.Euler(0f, angle, 0f) * (heroRotation * new Vector3(radius, 0f, 0f));
            CreateOnePlayer(HeroPos + offset);
            // Players 1 to 10 stand at radius 2 and angles 0 to 324, and player 11 starts the next
            // ring at radius 4 and angle 0. Thirty players fill radii 2, 4 and 6.
            if (i % RingSize == 0)
            {
                radius += RingStep;
                angle = 0f;
            }
            else
            {
                angle += RingAngle;
            }
        }
        mCurState = State.Wait;
    }

    private void CreateOnePlayer(Vector3 position)
    {
        // A PROF of 0 draws from 1 to 3, so professions 4 and 5 appear only when asked for by
        // number.
        var prof = PROF != 0 ? PROF : RandomHelper.RandomInt(4, 1);
        var toHero = HeroPos - position;
        // A direction of almost no length gives no usable facing, so such a player keeps the
        // identity rotation.
        var facing = toHero.SqrMagnitude > 1e-10f ? Quaternion.LookRotation(toHero, Vector3.Up) : Quaternion.Identity;
        var data = MakePlayer(prof, position, EntityUtil.GetPlayerRandomMagicList(prof), facing);
        if (data == null)
        {
            return;
        }
        var props = data.coreProp;
        props.SetProp(PropDefine.gangId, RandomHelper.RandomInt(3, 1));
        props.SetProp(PropDefine.pkMode, 3);
        if (isShowTitle)
        {
            props.SetProp(PropDefine.titleId, RandomHelper.RandomInt(80, 1));
            props.SetProp(PropDefine.honourId, RandomHelper.RandomInt(13, 1));
        }
        props.SetUseLocal(true);
        if (isDisableFeature && data is FightData fight)
        {
            // This mode holds only until the first attack frame, when the wait step sets SINGLE on
            // the whole crowd.
            fight.SetMode(EntityMode.MULT);
            var row = ConfigHelper.GetFlxConfig("level_attribute", 60);
            if (row.Length > 0)
            {
                props.SetProp(PropDefine.level, row["level"].AsInt);
                props.SetProp(PropDefine.base_hpMax, row["base_hpMax"].AsDouble);
                // Takes the maximum from the row as well, so the player starts with full hit
                // points.
                props.SetProp(PropDefine.base_hp, row["base_hpMax"].AsDouble);
                props.SetProp(PropDefine.atk, row["base_atk"].AsDouble);
                props.SetProp(PropDefine.@def, row["base_def"].AsDouble);
                props.SetProp(PropDefine.sunder, row["base_sunder"].AsDouble);
            }
        }
        entityList.Add(data.id);
    }

    protected override void StepWaitSeconds()
    {
        if (!AllAnnounced)
        {
            return;
        }
        waitCount++;
        if (isAttack)
        {
            // The flag makes this preparation run once, on the first frame after all players were
            // announced, and not on each frame.
            if (!addHp)
            {
                foreach (var id in entityList)
                {
                    if (SceneHelper.GetEntityData(id) is FightData data)
                    {
                        data.coreProp.SetProp(PropDefine.reversion, 2000);
                        data.SetMode(EntityMode.SINGLE);
                    }
                }
                addHp = true;
            }
            RandomMove();
            // With an interval of 5, turns fall on frames 5, 10, 15 and so on.
            if (waitCount % SKILL_INTERVAL == 0)
            {
                RandomSkill();
            }
        }
        else if (isDance)
        {
            Dance();
        }
    }

    // The players take turns in creation order.
    private void RandomSkill()
    {
        if (entityList.Count == 0)
        {
            return;
        }
        // Advances before reading, so after Enter the first turn goes to index 1 and index 0 comes
        // last in the cycle. With a single player it wraps straight back to 0.
        skillIndex++;
        if (skillIndex >= entityList.Count)
        {
            skillIndex = 0;
        }
        var id = entityList[skillIndex];
        // A busy player loses its turn, as the index has already moved on.
        if (SceneHelper.GetEntityData(id) is not FightData data || IsBusy(data))
        {
            return;
        }
        if (data.stateData.state == Kelvarn.Entity.State.DIE)
        {
            Revive(data);
            return;
        }
        // CastSkill makes the same checks, but they are needed here first so that a player without
        // an object or row is not charged the hit points below.
        if (SceneHelper.GetObjectById<FightEntity>(id) == null || data.config.Length <= 0)
        {
            return;
        }
        // Each turn to cast costs the player 1000 hit points, taken before the skill is used.
        data.coreProp.SetProp(PropDefine.base_hp, data.coreProp.GetDoubleProp(PropDefine.base_hp) - 1000d);
        CastSkill(id, data, true);
    }

    private void Dance()
    {
        foreach (var id in entityList)
        {
            if (SceneHelper.GetEntityData(id) is not FightData data)
            {
                return;
            }
            // Written again on each frame of the wait, for as long as the case runs.
            data.propertyData.SetProp(PropDefine.emoji, 5);
        }
    }
}
