using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Fills the scene around the hero with client-side monsters of one row, waits, removes them and starts again
/// until stopped. The AI keeps running, is stopped, or is stopped and the monsters are sent walking at random.
/// The hero and the monsters play in single mode meanwhile, so they need no server.
/// </summary>
public sealed class TestAddEntityCase : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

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
    private readonly List<long> entityList = new();
    private readonly List<long> mAddList = new();
    private int mCount;
    private State mCurState = State.Init;
    private HeroData? mHeroData;
    private int waitCount;
    private readonly OneDelegate<long> mOnRoleCreate;
    private readonly OneDelegate<long> mOnRoleRemove;

    public TestAddEntityCase()
    {
        mOnRoleCreate = OnRoleCreate;
        mOnRoleRemove = OnRoleRemove;
    }

    internal IReadOnlyList<long> entities => entityList;

    internal State state => mCurState;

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
        var hub = GlobalContext.sceneManager;
        if (EngineObject.IsAlive(hub))
        {
            hub!.AddEvent(MgrEvent.OnRoleCreate, mOnRoleCreate);
            hub.AddEvent(MgrEvent.OnRoleRemove, mOnRoleRemove);
        }
    }

    public override void Exit()
    {
        StepRemoveEntity();
        var hub = GlobalContext.sceneManager;
        if (EngineObject.IsAlive(hub))
        {
            hub!.RemoveEvent(MgrEvent.OnRoleCreate, mOnRoleCreate);
            hub.RemoveEvent(MgrEvent.OnRoleRemove, mOnRoleRemove);
        }
        if (mHeroData != null)
        {
            mHeroData.coreData.mode = mLastMode;
        }
    }

    public override bool CanQuit() => false;

    public override void Update()
    {
        if (mHeroData == null)
        {
            mHeroData = SceneHelper.GetHeroData();
            if (mHeroData != null)
            {
                mLastMode = mHeroData.coreData.mode;
                mHeroData.coreData.mode = EntityMode.SINGLE;
            }
            return;
        }
        switch (mCurState)
        {
            case State.Init:
                mCurState = State.Create;
                break;
            case State.Create:
                StepCreateEntity();
                break;
            case State.Wait:
                StepWaitSeconds();
                break;
            case State.Destory:
                StepRemoveEntity();
                break;
        }
    }

    private Vector3 AroundHero() => mHeroData!.GetPosData().GetPos()
        + new Vector3(RandomHelper.RandomInt(Spread, -Spread), 0f, RandomHelper.RandomInt(Spread, -Spread));

    private void StepCreateEntity()
    {
        isRemoveAI = false;
        for (var i = 0; i < ENTITY_COUNT; i++)
        {
            var row = ConfigHelper.GetFlxConfig("monster", MONSTER_ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (row.Length <= 0)
            {
                continue;
            }
            var id = SceneHelper.CreateEntity(EntityType.Monster, row["configId"].AsInt, AroundHero(), null, false, null);
            if (id != 0)
            {
                // No server gives a client-only monster its hit points: in single mode it takes them from its row.
                SceneHelper.GetEntityData(id)?.SetMode(EntityMode.SINGLE);
                entityList.Add(id);
            }
        }
        mCurState = State.Wait;
    }

    private void StepWaitSeconds()
    {
        if (mAddList.Count < mCount)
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
        SceneHelper.GetObjectById<Kelvarn.Entity.BaseEntity>(pick)?.MoveToPoint(AroundHero(), false, false);
    }

    private void StepRemoveEntity()
    {
        var hub = GlobalContext.sceneManager;
        if (EngineObject.IsAlive(hub))
        {
            foreach (var id in entityList)
            {
                hub!.RemoveEntity(id);
            }
        }
        entityList.Clear();
        mAddList.Clear();
        mCurState = State.Create;
        waitCount = 0;
        mCount = 0;
    }

    private void OnRoleCreate(long id)
    {
        if (entityList.Contains(id))
        {
            mAddList.Add(id);
        }
    }

    private void OnRoleRemove(long id)
    {
        if (mAddList.Remove(id))
        {
            mCount--;
        }
    }
}
