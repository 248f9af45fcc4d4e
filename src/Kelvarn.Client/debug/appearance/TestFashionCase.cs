/*
 * Builds its players once and then acts on a frame counter. Enter collects mount ids and
 * subscribes to the scene's events, and the create step makes the players, lists their ids and
 * sets how many announcements to wait for. Once the base class has counted them all, the wait step
 * starts counting frames and picks walking or mounting. Nothing here enters the Destory state, so
 * the players stay until Exit removes them and unsubscribes.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Shows one player of each profession beside the hero in its first costume and weapon with a random wing and
/// mount; they walk to and fro every 60 frames and mount every 180, until stopped.
/// </summary>
public sealed class TestFashionCase : PlayerCrowdCase
{
    private const int MOVE_FRAME = 60;
    private const int MOUNT_FRAME = 180;
    private const int MAX_PLAYER = 200;

    private int ENTITY_COUNT = 100;
    private readonly int MOUNT_MODEL_ID = 70000;
    private int mProf;
    private bool isStyle;
    private readonly List<int> mMountList = new();
    private bool isMoveBack;

    internal IReadOnlyList<int> mountList => mMountList;

    internal int profRead => mProf;

    public override void Enter(string[] param)
    {
        mCount = 0;
        mProf = IntParam(param, 0);
        isStyle = IntParam(param, 1) == 1;
        var mountId = IntParam(param, 2);
        var lastId = IntParam(param, 3);
        // A positive mount id selects just that mount. Otherwise the ids from 70000 up to the
        // fourth parameter are scanned, and a last id below 70000 leaves the list empty.
        if (mountId > 0)
        {
            if (HasModel(mountId))
            {
                mMountList.Add(mountId);
            }
            else
            {
                LogHelper.Error(mountId.ToString(CultureInfo.InvariantCulture) + " not in config");
            }
        }
        else
        {
            for (var id = MOUNT_MODEL_ID; id <= lastId; id++)
            {
                // Without isStyle only ids divisible by ten pass, so 70000 and 70010 are taken and
                // 70001 is not.
                if (HasModel(id) && (isStyle || id % 10 == 0))
                {
                    mMountList.Add(id);
                }
            }
        }
        LogHelper.Info(mMountList.Count.ToString(CultureInfo.InvariantCulture) + " mounts");
        RegisterSceneEvents();
    }

    private static bool HasModel(int id) => ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, id).Length > 0;

    public override void Exit()
    {
        // Enter only appends to this list, so it is emptied here to keep one run's mounts out of
        // the next.
        mMountList.Clear();
        ExitCrowd();
    }

    protected override void OnHeroFound(HeroData hero) => SetHeroProps(hero, 100000000);

    protected override void StepCreateEntity()
    {
        // The crowd limit is raised for good.
        EngineObject.Alive(GlobalContext.sceneManager)?.SendEvent(MgrEvent.OnMaxPlayerChange, (long)MAX_PLAYER);
        GlobalConstant.MAX_PLAYER = MAX_PLAYER;
        var mounts = EntityUtil.GetMagicList(21, 0);
        var z = 8f;
        for (var prof = 1; prof <= 5; prof++)
        {
            var costumes = EntityUtil.GetMagicList(10, prof);
            var weapons = EntityUtil.GetMagicList(11, prof);
            var wings = EntityUtil.GetMagicList(16, prof);
            LogHelper.Info(prof.ToString(CultureInfo.InvariantCulture) + " prof " + "1" + " players");
            // The first costume and first weapon are indexed below, so a profession lacking either
            // is skipped.
            if (costumes is not { Count: > 0 } || weapons is not { Count: > 0 })
            {
                continue;
            }
            int[] outfit = [costumes[0]["id"].AsInt, weapons[0]["id"].AsInt, EntityUtil.GetRandomMagic(wings), EntityUtil.GetRandomMagic(mounts)];
            var data = MakePlayer(prof, HeroPos + new Vector3(6f, 0f, z), outfit, null);
            if (data == null)
            {
                continue;
            }
            // Moves on only after a player was made, so skipped professions leave no gap. Five
            // players stand at z offsets 8, 6, 4, 2 and 0.
            z -= 2f;
            data.coreProp.SetProp(PropDefine.gangId, RandomHelper.RandomInt(3, 1));
            data.coreProp.SetProp(PropDefine.pkMode, 3);
            data.coreProp.SetUseLocal(true);
            // OnRoleCreate ignores ids not in this list, so an id must be added before its
            // announcement arrives.
            entityList.Add(data.id);
        }
        ENTITY_COUNT = entityList.Count;
        // Counts the players really made, not the five tried, so a skipped profession cannot hold
        // up the wait.
        mCount = ENTITY_COUNT;
        mCurState = State.Wait;
    }

    protected override void StepWaitSeconds()
    {
        if (!AllAnnounced)
        {
            return;
        }
        waitCount++;
        // Tested first because 180 is also a multiple of 60. Frames 60 and 120 walk, 180 mounts,
        // 240 and 300 walk, and 360 mounts.
        if (waitCount % MOUNT_FRAME == 0)
        {
            MountAll();
        }
        else if (waitCount % MOVE_FRAME == 0)
        {
            MoveAll();
        }
    }

    private void MoveAll()
    {
        // The step is added to the birth point, not the current place, so the players swing
        // between two fixed points and do not drift. A busy player misses that leg.
        var step = isMoveBack ? new Vector3(-2f, 0f, -2f) : new Vector3(2f, 0f, 2f);
        foreach (var id in mAddList)
        {
            if (SceneHelper.GetEntityData(id) is not FightData data || IsBusy(data))
            {
                continue;
            }
            SceneHelper.GetObjectById<BaseEntity>(id)?.MoveToPoint(data.coreData.distData.bornPos + step, false, false);
        }
        isMoveBack = !isMoveBack;
    }

    private void MountAll()
    {
        // The collected list only decides whether anyone mounts; each player gets the same rideId
        // value.
        if (mMountList.Count == 0)
        {
            return;
        }
        foreach (var id in mAddList)
        {
            if (SceneHelper.GetEntityData(id) is not FightData data)
            {
                return;
            }
            data.propertyData.SetProp(PropDefine.rideId, 1);
        }
    }
}
