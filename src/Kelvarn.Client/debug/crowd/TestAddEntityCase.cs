using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Fills the scene around the hero with client-side monsters of one row, waits, removes them and starts again
/// until stopped. The AI keeps running, is stopped, or is stopped and the monsters are sent walking at random.
/// The hero and the monsters play in single mode meanwhile, so they need no server.
/// </summary>
public sealed class TestAddEntityCase : CrowdCase
{
    // Frames of the wait after which a stopped AI is told to stop.
    private const int StopAIFrame = 30;
    private const int Spread = 10;

    private int ENTITY_COUNT = 100;
    private int MONSTER_ID = 1004101;
    private int WAIT_FRAME = 100;
    private bool isRunAI;
    private bool isMove;
    private bool isRemoveAI;
    private EntityMode mLastMode = EntityMode.NONE;

    public override void Enter(string[] param)
    {
        ENTITY_COUNT = IntParam(param, 0);
        MONSTER_ID = IntParam(param, 1);
        WAIT_FRAME = SecondsToFrames(IntParam(param, 2));
        var mode = IntParam(param, 3);
        isRunAI = mode == 1;
        isMove = mode == 2;
        isRemoveAI = false;
        mCount = ENTITY_COUNT;
        RegisterSceneEvents();
    }

    public override void Exit()
    {
        ExitCrowd();
        if (mHeroData != null)
        {
            mHeroData.coreData.mode = mLastMode;
        }
    }

    protected override void OnHeroFound(HeroData hero)
    {
        mLastMode = hero.coreData.mode;
        hero.coreData.mode = EntityMode.SINGLE;
    }

    protected override void StepCreateEntity()
    {
        isRemoveAI = false;
        for (var i = 0; i < ENTITY_COUNT; i++)
        {
            var row = ConfigHelper.GetFlxConfig("monster", MONSTER_ID.ToString(CultureInfo.InvariantCulture));
            if (row.Length <= 0)
            {
                continue;
            }
            var id = SceneHelper.CreateEntity(EntityType.Monster, row["configId"].AsInt, AroundHero(Spread), null, false, null);
            if (id != 0)
            {
                // No server gives a client-only monster its hit points: in single mode it takes them from its row.
                SceneHelper.GetEntityData(id)?.SetMode(EntityMode.SINGLE);
                entityList.Add(id);
            }
        }
        mCurState = State.Wait;
    }

    protected override void StepWaitSeconds()
    {
        if (!AllAnnounced)
        {
            return;
        }
        if (waitCount > StopAIFrame && !isRemoveAI && !isRunAI)
        {
            foreach (var id in entityList)
            {
                EventDispatcher.Instance.Execute(KvEventType.OnStopAI, id);
            }
            isRemoveAI = true;
        }
        waitCount++;
        if (waitCount > WAIT_FRAME)
        {
            mCurState = State.Destory;
            waitCount = 0;
            return;
        }
        if (!isMove || entityList.Count == 0)
        {
            return;
        }
        var pick = entityList[RandomHelper.RandomInt(entityList.Count, 0)];
        var data = SceneHelper.GetEntityData(pick);
        if (data == null || data.stateData.state == Kelvarn.Entity.State.RUN)
        {
            return;
        }
        SceneHelper.GetObjectById<Kelvarn.Entity.BaseEntity>(pick)?.MoveToPoint(AroundHero(Spread), false, false);
    }
}
