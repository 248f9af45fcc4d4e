/*
 * Fills both lists on Enter and asks for the first scene, after which Step drives a small state
 * machine. Wait counts steps and leads to CreateEntity, which returns to Wait once the monster
 * reports a finished step, or to ChangeScene when the scene has had its share of models or none
 * are left. AfterChangeScene returns to Wait with fresh counters and no monster, so each loaded
 * scene starts anew.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Visits every scene of the world and level tables and, between changes, shows the models of the model table
/// on a test monster at the scene's spawn point, up to 100 a scene, until both lists are used up. It survives
/// the scene changes it causes.
/// </summary>
public sealed class TestSceneCase : HeroStepCase<TestSceneCase.State>
{
    public enum State
    {
        Init = 0,
        ChangeScene = 1,
        CreateEntity = 2,
        Wait = 3,
        None = 4,
        Destory = 5,
    }

    private const int WAIT_MODEL_FRAME = 3;
    private const int WAIT_SCENE_FRAME = 100;
    private const int MAX_ENTITY = 100;
    // The scene the walk starts from, and the one it never visits.
    private const int FIRST_SCENE = 1904;
    private const int SKIPPED_SCENE = 1010;

    private readonly List<int> mModelList = new();
    private readonly List<int> mSceneList = new();
    private readonly CaseModelMonster mMonster = new();
    private int waitCount;
    private int mEntityCount;

    internal IReadOnlyList<int> sceneList => mSceneList;

    internal int modelsLeft => mModelList.Count;

    internal long monsterId => mMonster.id;

    public TestSceneCase()
        : base(State.Init, State.Wait)
    {
    }

    public override void Enter(string[] param)
    {
        destoryChangeScene = false;
        mSceneList.AddRange(CaseTables.SceneList());
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "It's Have {0} scenes ", mSceneList.Count));
        mModelList.AddRange(CaseTables.Column(ResourceDefine.ModelCfg, "modelId"));
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "It's Have {0} models ", mModelList.Count));
        CaseSceneChange.ChangeTo(FIRST_SCENE);
    }

    protected override void Step(State state)
    {
        switch (state)
        {
            case State.ChangeScene:
                StepChangeScene();
                break;
            case State.CreateEntity:
                StepCreateEntity();
                break;
            case State.Wait:
                StepWaitSeconds();
                break;
        }
    }

    private void StepWaitSeconds()
    {
        waitCount++;
        var next = mCurState;
        // With no models left there is nothing to show, so the scene is simply held until the
        // count passes 100. Otherwise the fourth step moves on, to another model below MAX_ENTITY
        // or to the next scene at it.
        if (mModelList.Count == 0)
        {
            if (waitCount > WAIT_SCENE_FRAME)
            {
                next = State.ChangeScene;
            }
        }
        else if (waitCount > WAIT_MODEL_FRAME)
        {
            next = mEntityCount < MAX_ENTITY ? State.CreateEntity : State.ChangeScene;
        }
        if (next != mCurState)
        {
            mCurState = next;
            // Cleared on leaving Wait, so the next stay counts from zero whichever state leads
            // back to it.
            waitCount = 0;
        }
    }

    private void StepCreateEntity()
    {
        if (mModelList.Count == 0)
        {
            mCurState = State.Wait;
            return;
        }
        // A false result leaves the state alone, so the same call is repeated on the next step;
        // only a true one counts towards the scene's limit.
        if (mMonster.Step(mModelList, NearSpawn))
        {
            mEntityCount++;
            mCurState = State.Wait;
        }
    }

    /// <summary>
    /// Shifts the spawn point at random on x and z and keeps its height; without a live scene
    /// manager the shift is applied to the zero position.
    /// </summary>
    private static Vector3 NearSpawn() =>
        (EngineObject.Alive(GlobalContext.sceneManager)?.GetSpawnPos() ?? Vector3.Zero)
        + new Vector3(RandomHelper.RandomInt(5, -5), 0f, RandomHelper.RandomInt(5, -5));

    private void StepChangeScene()
    {
        if (!CaseSceneChange.TakeNext(mSceneList, out var id))
        {
            return;
        }
        var current = EngineObject.Alive(GlobalContext.sceneManager)?.GetSceneData().levelId ?? 0;
        // The scene already loaded, or the skipped one, is dropped and the following entry takes
        // its place. The short-circuit matters: a second entry is taken only when the first was
        // rejected.
        if ((id == current || id == SKIPPED_SCENE) && !CaseSceneChange.TakeNext(mSceneList, out id))
        {
            return;
        }
        CaseSceneChange.ChangeTo(nameof(TestSceneCase), id, mSceneList.Count, " , model left " + mModelList.Count.ToString(CultureInfo.InvariantCulture));
        mCurState = State.Wait;
    }

    public override void AfterChangeScene()
    {
        // The count may have advanced while the change was pending, so it restarts here, and
        // clearing the entity count gives the new scene its full allowance.
        mCurState = State.Wait;
        waitCount = 0;
        StepDestoryEntity();
    }

    private void StepDestoryEntity()
    {
        mEntityCount = 0;
        mMonster.Destroy();
    }

    public override bool CanQuit() => mSceneList.Count == 0 && mModelList.Count == 0;

    public override void Exit() => StepDestoryEntity();
}
