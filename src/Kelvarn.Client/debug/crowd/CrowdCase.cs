using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// The bookkeeping of the cases that fill the scene around the hero with client-side entities: the ids made, the
/// ones the scene has announced, the steps, and the removal of everything made when a round or the case ends.
/// </summary>
public abstract class CrowdCase : HeroStepCase<CrowdCase.State>
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    protected readonly List<long> entityList = new();
    protected readonly List<long> mAddList = new();
    protected int mCount;
    protected int waitCount;
    private readonly OneDelegate<long> mOnRoleCreate;
    private readonly OneDelegate<long> mOnRoleRemove;

    protected CrowdCase()
        : base(State.Init, State.Create)
    {
        mOnRoleCreate = OnRoleCreate;
        mOnRoleRemove = OnRoleRemove;
    }

    internal IReadOnlyList<long> entities => entityList;

    protected Vector3 HeroPos => mHeroData!.GetPosData().GetPos();

    /// <summary>The hero's position plus a random whole offset in [-spread, spread) on the ground plane.</summary>
    protected Vector3 AroundHero(int spread) =>
        HeroPos + new Vector3(RandomHelper.RandomInt(spread, -spread), 0f, RandomHelper.RandomInt(spread, -spread));

    /// <summary>Whether every entity the wait step waits for was announced.</summary>
    protected bool AllAnnounced => mAddList.Count >= mCount;

    public override bool CanQuit() => false;

    protected override void Step(State state)
    {
        switch (state)
        {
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

    protected abstract void StepCreateEntity();

    protected abstract void StepWaitSeconds();

    protected void RegisterSceneEvents()
    {
        var hub = GlobalContext.sceneManager;
        if (EngineObject.IsAlive(hub))
        {
            hub!.AddEvent(MgrEvent.OnRoleCreate, mOnRoleCreate);
            hub.AddEvent(MgrEvent.OnRoleRemove, mOnRoleRemove);
        }
    }

    protected void UnregisterSceneEvents()
    {
        var hub = GlobalContext.sceneManager;
        if (EngineObject.IsAlive(hub))
        {
            hub!.RemoveEvent(MgrEvent.OnRoleCreate, mOnRoleCreate);
            hub.RemoveEvent(MgrEvent.OnRoleRemove, mOnRoleRemove);
        }
    }

    /// <summary>Removes everything made; from then on the wait no longer waits for creations.</summary>
    protected void StepRemoveEntity()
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

    /// <summary>The removal and the unregistering every crowd case ends with.</summary>
    protected void ExitCrowd()
    {
        StepRemoveEntity();
        UnregisterSceneEvents();
    }

    // A creation announced again (the scene re-binds an entity) counts once.
    private void OnRoleCreate(long id)
    {
        if (entityList.Contains(id) && !mAddList.Contains(id))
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
