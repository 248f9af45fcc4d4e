/*
 * Does its work in a single create step: it draws random ids for the hero's profession, replaces
 * the hero's magicalList and moves to Destory, which is what CanQuit looks for. Exit restores
 * nothing, so the hero keeps the outfit afterwards.
 */
using Kelvarn.Entity;

namespace Kelvarn.Test;

/// <summary>Dresses the hero once in a random outfit of its profession (the wing only when asked), then ends.</summary>
public sealed class TestHeroRandomCase : HeroStepCase<TestHeroRandomCase.State>
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    private bool isShowWing;
    // Read for the scripts' parameter layout; they change nothing.
    private bool isShowGod;
    private bool isShowFootArr;
    private bool isShowDragon;

    internal bool flagsRead => isShowGod || isShowFootArr || isShowDragon;

    public TestHeroRandomCase()
        : base(State.Init, State.Create)
    {
    }

    public override void Enter(string[] param)
    {
        isShowWing = IntParam(param, 0) == 1;
        isShowGod = IntParam(param, 1) == 1;
        isShowFootArr = IntParam(param, 2) == 1;
        isShowDragon = IntParam(param, 3) == 1;
    }

    protected override void Step(State state)
    {
        // Once dressed, the state is Destory and later steps end here, so the outfit is not drawn
        // again.
        if (state != State.Create)
        {
            return;
        }
        var prof = mHeroData!.coreData.prof;
        // The order matches the outfit array in TestFashionCase. A wing that was not asked for is
        // written as 0, which keeps the last entry in fourth place.
        mHeroData.magicalList =
        [
            EntityUtil.GetRandomMagic(EntityUtil.GetMagicList(10, prof)),
            EntityUtil.GetRandomMagic(EntityUtil.GetMagicList(11, prof)),
            isShowWing ? EntityUtil.GetRandomMagic(EntityUtil.GetMagicList(16, prof)) : 0,
            EntityUtil.GetRandomMagic(EntityUtil.GetMagicList(21, 0)),
        ];
        mCurState = State.Destory;
    }

    public override bool CanQuit() => mCurState == State.Destory;

    public override void Exit()
    {
    }
}
