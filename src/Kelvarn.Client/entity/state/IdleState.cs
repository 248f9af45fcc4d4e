using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// STAND: releases the movement lock and the rigidity flags on entry, and while out of fight plays the idle show
/// (or takes the throne) at random intervals with the show probability of the entity's configuration.
/// </summary>
public class IdleState : EntityBaseState
{
    private const float DefaultShowInterval = 10f;
    private const int NoShow = -1;
    private const int AlwaysShow = 100;

    public float mStandTime;
    public float mShowInterval = DefaultShowInterval;
    public int mShowPro = NoShow;

    public IdleState() : base(State.STAND)
    {
    }

    /// <summary>
    /// Forgets the previous entity's show settings so that a pooled entity reads its own configuration again on
    /// the first update, as a new state would.
    /// </summary>
    public void ResetForReuse()
    {
        mStandTime = 0f;
        mShowInterval = DefaultShowInterval;
        mShowPro = NoShow;
        isInited = false;
    }

    protected override void Init(StateMachine fsm)
    {
        var root = Root(fsm);
        if (root == null || root.config.Length <= 0)
        {
            return;
        }
        switch (root.coreData.etype)
        {
            case EntityType.Monster:
            case EntityType.Npc:
                mShowInterval = RandomHelper.RandomFloat(8f, 5f);
                mShowPro = root.config["showProbability"].AsInt;
                break;
            case EntityType.Pet:
                mShowInterval = RandomHelper.RandomFloat(8f, 5f);
                mShowPro = AlwaysShow;
                break;
            case EntityType.Player:
            case EntityType.Hero:
                mShowInterval = RandomHelper.RandomFloat(12f, 6f);
                mShowPro = AlwaysShow;
                break;
        }
    }

    public override void EnterState(StateMachine fsm)
    {
        mStandTime = Time.FrameTime;
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY_SLIGHT, false);
    }

    public override void Excute(StateMachine fsm)
    {
        var root = Root(fsm);
        if (root == null)
        {
            return;
        }
        if (root is not FightData fight)
        {
            ShowCheck(fsm);
            return;
        }
        if (fight is PlayerData player
            && ((player.propertyData.GetIntProp(PropDefine.throneMagicId, false) <= 0 && player.isRide) || player.isThrone))
        {
            return;
        }
        if (!fight.IsFightState())
        {
            ShowOrThroneCheck(fsm, fight);
        }
    }

    // A failed roll waits a full interval again.
    private bool StandTimePassed()
    {
        var now = Time.FrameTime;
        if (now - mStandTime < mShowInterval)
        {
            return false;
        }
        mStandTime = now;
        return true;
    }

    private bool ShowGate()
    {
        if (mShowPro <= 0 || !StandTimePassed())
        {
            return false;
        }
        return mShowPro == AlwaysShow || mShowPro >= RandomHelper.RandomInt(100, 0);
    }

    private void ShowCheck(StateMachine fsm)
    {
        if (ShowGate())
        {
            fsm.SetParamValue(ParamConst.B_SHOW, true);
        }
    }

    private void ShowOrThroneCheck(StateMachine fsm, FightData fight)
    {
        if (!ShowGate())
        {
            return;
        }
        if (fight is PlayerData player && player.propertyData.GetIntProp(PropDefine.throneMagicId, false) > 0
            && !SceneHelper.IsBanInScene(KvBanType.NoThrone))
        {
            fsm.SetParamValue(ParamConst.B_THRONE, true);
            return;
        }
        fsm.SetParamValue(ParamConst.B_SHOW, true);
    }
}
