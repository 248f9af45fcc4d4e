using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>Removes every entity around the hero except the hero, once, then ends.</summary>
public sealed class TestRemoveEnitty : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
    }

    private const float Radius = 10000f;

    private State mCurState = State.Init;

    public override void Enter(string[] param)
    {
    }

    public override void Update()
    {
        if (FetchHero())
        {
            return;
        }
        if (mCurState != State.Init)
        {
            return;
        }
        // A copy: removals may change the list being walked.
        foreach (var id in mHeroData.GetPosData().GetAroundList(Radius).ToArray())
        {
            if (id != mHeroData.id)
            {
                EngineObject.Alive(GlobalContext.sceneManager)?.RemoveEntity(id);
            }
        }
        mCurState = State.Wait;
    }

    public override bool CanQuit() => mCurState == State.Wait;

    public override void Exit()
    {
    }
}
