/*
 * Runs in rounds of create, wait and remove. Enter reads the sizes and the mode and subscribes to
 * the scene's events, and the create step lists each player made. The wait step counts frames and,
 * in an active mode, tries one walk and one skill per frame on randomly picked players. The base
 * class then removes them all and returns to Create, until Exit clears up.
 */
using Kelvarn.Data;
using Kelvarn.Entity;

namespace Kelvarn.Test;

/// <summary>
/// Fills the scene around the hero with client-side players of random professions, names and titles (and
/// optionally outfits), lets them walk and cast while they stand, removes them after the wait and starts again
/// until stopped.
/// </summary>
public sealed class TestAddPlayerCase : PlayerCrowdCase
{
    private int ENTITY_COUNT = 100;
    private int WAIT_FRAME = 100;
    private bool isFashion;
    private bool isUseNormalSkill;
    private bool isActive;

    public override void Enter(string[] param)
    {
        ENTITY_COUNT = IntParam(param, 0);
        isFashion = IntParam(param, 1) == 1;
        WAIT_FRAME = SecondsToFrames(IntParam(param, 2));
        var mode = IntParam(param, 3);
        // Mode 1 walks and casts normal skills only, a higher mode also draws from the keyboard
        // skills, and 0 or less leaves the players standing.
        isUseNormalSkill = mode == 1;
        isActive = mode > 0;
        // StepRemoveEntity sets this to 0, so only the first round waits for announcements.
        mCount = ENTITY_COUNT;
        RegisterSceneEvents();
    }

    public override void Exit() => ExitCrowd();

    protected override void OnHeroFound(HeroData hero) => SetHeroProps(hero, 100000000);

    protected override void StepCreateEntity()
    {
        for (var i = 0; i < ENTITY_COUNT; i++)
        {
            // The upper bound is exclusive, so professions 1 to 3 are drawn.
            var prof = RandomHelper.RandomInt(4, 1);
            var position = AroundHero(10);
            var data = MakePlayer(prof, position, isFashion ? EntityUtil.GetPlayerRandomMagicList(prof) : null, null);
            if (data == null)
            {
                continue;
            }
            var props = data.coreProp;
            props.SetProp(PropDefine.gangId, 0);
            props.SetProp(PropDefine.pkMode, 3);
            props.SetProp(PropDefine.rideId, 1);
            props.SetProp(PropDefine.titleId, RandomHelper.RandomInt(80, 1));
            props.SetProp(PropDefine.honourId, RandomHelper.RandomInt(13, 1));
            props.SetUseLocal(true);
            entityList.Add(data.id);
        }
        mCurState = State.Wait;
    }

    protected override void StepWaitSeconds()
    {
        if (!AllAnnounced)
        {
            return;
        }
        waitCount++;
        // With WAIT_FRAME at 100, frames 1 to 100 are played and the 101st starts the removal.
        if (waitCount > WAIT_FRAME)
        {
            mCurState = State.Destory;
            waitCount = 0;
            return;
        }
        if (isActive)
        {
            RandomMove();
            RandomSkill();
        }
    }

    private void RandomSkill()
    {
        if (entityList.Count == 0)
        {
            return;
        }
        var id = entityList[RandomHelper.RandomInt(entityList.Count, 0)];
        if (SceneHelper.GetEntityData(id) is not FightData data || IsBusy(data))
        {
            return;
        }
        // IsBusy covers only running and casting, so dead players get this far. A revived one does
        // not cast until it is picked again.
        if (data.stateData.state == Kelvarn.Entity.State.DIE)
        {
            // 29 chances in 100.
            if (RandomHelper.RandomInt(100, 0) > 70)
            {
                Revive(data);
            }
            return;
        }
        CastSkill(id, data, !isUseNormalSkill);
    }
}
