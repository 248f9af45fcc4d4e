/*
 * Alternates between Wait, which lasts the interval given to Enter, and ChangeScene, which takes
 * the next id off the list and requests it. AfterChangeScene restarts the wait, so the interval
 * counts from the finished change. The list decides how long the case runs: table scenes are used
 * up, while two given scenes are put back as they are taken.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>
/// Changes scene at a fixed interval: through every scene of the world and level tables once, or back and forth
/// between two given scenes until stopped. It survives the scene changes it causes.
/// </summary>
public sealed class TestSwitchScene : HeroStepCase<TestSwitchScene.State>
{
    public enum State
    {
        Init = 0,
        ChangeScene = 1,
        Wait = 2,
        None = 3,
        Destory = 4,
    }

    private int WAIT_FRAME = 3;
    private int sceneID1;
    private int sceneID2;
    private readonly List<int> mSceneList = new();
    private int waitCount;

    internal IReadOnlyList<int> sceneList => mSceneList;

    public TestSwitchScene()
        : base(State.Init, State.Wait)
    {
    }

    public override void Enter(string[] param)
    {
        destoryChangeScene = false;
        WAIT_FRAME = SecondsToFrames(IntParam(param, 0));
        sceneID1 = IntParam(param, 1);
        sceneID2 = IntParam(param, 2);
        // The second parameter selects the mode: zero or less walks the tables, and a positive id
        // pairs it with the third.
        if (sceneID1 <= 0)
        {
            mSceneList.AddRange(CaseTables.SceneList());
        }
        else
        {
            mSceneList.Add(sceneID1);
            mSceneList.Add(sceneID2);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "It's Have {0} scenes ", mSceneList.Count));
    }

    protected override void Step(State state)
    {
        switch (state)
        {
            case State.Wait:
                if (WaitPassed(ref waitCount, WAIT_FRAME))
                {
                    mCurState = State.ChangeScene;
                }
                break;
            case State.ChangeScene:
                StepChangeScene();
                break;
        }
    }

    private void StepChangeScene()
    {
        if (!CaseSceneChange.TakeNext(mSceneList, out var id))
        {
            return;
        }
        if (sceneID1 > 0)
        {
            // Returning the id to the end makes the pair rotate: from 1, 2 the walk takes 1 and
            // leaves 2, 1. The list is therefore not empty between steps, and CanQuit stays false
            // in this mode.
            mSceneList.Add(id);
        }
        CaseSceneChange.ChangeTo(nameof(TestSwitchScene), id, mSceneList.Count);
        mCurState = State.Wait;
    }

    public override void AfterChangeScene()
    {
        mCurState = State.Wait;
        waitCount = 0;
    }

    public override bool CanQuit() => mSceneList.Count == 0;

    public override void Exit()
    {
    }
}
