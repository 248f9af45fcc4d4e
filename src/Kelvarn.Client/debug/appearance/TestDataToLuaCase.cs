/*
 * Alternates between a burst and a pause, driven by Update. Enter sets the burst size, the pause
 * in frames and whether records carry a vector. Init uses up one update, then Create sends a whole
 * burst within a single update, and Wait counts frames before the next one. CanQuit stays false,
 * so the case runs until it is stopped from outside.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>Floods the scripts' data slot with small records, a round every few frames, until stopped.</summary>
public sealed class TestDataToLuaCase : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
    }

    private State mCurState = State.Init;
    private int waitCount;
    private int WAIT_FRAME = 30;
    private bool isAysnObj;
    private int CREATE_COUNT = 100;

    public override void Enter(string[] param)
    {
        CREATE_COUNT = IntParam(param, 0);
        // Frames, not seconds.
        WAIT_FRAME = IntParam(param, 1);
        isAysnObj = IntParam(param, 2) == 1;
        waitCount = 0;
    }

    public override void Update()
    {
        switch (mCurState)
        {
            case State.Init:
                mCurState = State.Create;
                break;
            case State.Create:
                // A count of zero or less sends nothing, but the states still alternate.
                for (var i = 0; i < CREATE_COUNT; i++)
                {
                    var list = KvKeyValuePool.GetListValue();
                    list.AddValue("levelId", 0);
                    list.AddValue("dungeonId", 0);
                    if (isAysnObj)
                    {
                        // The cast boxes the Vector3 struct, so this option adds an allocation to
                        // each record.
                        list.AddValue("Vect", (object)Vector3.Zero);
                    }
                    EngineObject.Alive(GlobalContext.luaManager)?.DoData(KvDataType.None, list.mKeyValues);
                    list.Destory();
                }
                // With a pause of zero or less the state stays Create and each update sends
                // another burst.
                if (WAIT_FRAME > 0)
                {
                    mCurState = State.Wait;
                }
                break;
            case State.Wait:
                if (WaitPassed(ref waitCount, WAIT_FRAME))
                {
                    mCurState = State.Create;
                }
                break;
        }
    }

    public override bool CanQuit() => false;

    public override void Exit()
    {
    }
}
