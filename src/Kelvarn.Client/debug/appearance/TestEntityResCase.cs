/*
 * Works through a list of model ids with a single reused monster. Enter fills the list, the create
 * step hands it to mMonster, and a successful step is followed by a short wait before the next. An
 * empty list leads to the Destory state and lets the case quit.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>Puts every model of the model table on one test monster near the hero in turn, then ends.</summary>
public sealed class TestEntityResCase : HeroStepCase<TestEntityResCase.State>
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    private const int WAIT_FRAME = 3;

    private readonly List<int> mModelList = new();
    private readonly CaseModelMonster mMonster = new();
    private int waitCount;

    internal long monsterId => mMonster.id;

    internal int modelsLeft => mModelList.Count;

    public TestEntityResCase()
        : base(State.Init, State.Create)
    {
    }

    public override void Enter(string[] param)
    {
        // AddRange appends, so ids still in the list from an earlier Enter would be kept.
        mModelList.AddRange(CaseTables.Column(ResourceDefine.ModelCfg, "modelId"));
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "It's Have {0} models ", mModelList.Count));
    }

    protected override void Step(State state)
    {
        switch (state)
        {
            case State.Create:
                StepCreateEntity();
                break;
            case State.Wait:
                if (WaitPassed(ref waitCount, WAIT_FRAME))
                {
                    mCurState = State.Create;
                }
                break;
            case State.Destory:
                // The state is not left again and Exit calls Destroy too, so Destroy has to bear
                // repeated calls.
                mMonster.Destroy();
                break;
        }
    }

    private void StepCreateEntity()
    {
        if (mModelList.Count == 0)
        {
            mCurState = State.Destory;
            return;
        }
        // Nothing in this class shortens the list, so progress relies on Step taking ids out of
        // it. On false the state stays Create and the next step tries again.
        if (mMonster.Step(mModelList, NearHero))
        {
            mCurState = State.Wait;
        }
    }

    /// <summary>
    /// Passed as a delegate, so the hero's position is read when the monster asks for it. RandomInt
    /// takes the exclusive upper bound first, giving whole offsets from -5 to 4.
    /// </summary>
    private Vector3 NearHero() => mHeroData!.GetPosData().GetPos()
        + new Vector3(RandomHelper.RandomInt(5, -5), 0f, RandomHelper.RandomInt(5, -5));

    public override bool CanQuit() => mModelList.Count == 0;

    public override void Exit() => mMonster.Destroy();
}
