using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>A non-fighting character of an "npc" row: it walks where its data asks and idles with its shows.</summary>
public class NpcEntity : BaseEntity
{
    /// <summary>At and above this speed the walk plays its quick motion; the monsters' tunable.</summary>
    public static float QUICK_SPEED_CHECK;

    protected override void GenEntityConfig()
    {
        // Read where the tables are surely loaded, and again after a reload.
        QUICK_SPEED_CHECK = ParamConfigHelper.GetFloat("monsterQuickRunSpeed");
        mConfigData!.config = ConfigHelper.GetFlxConfig(ResourceDefine.NpcCfg, mEntityData!.coreData.configID);
    }

    protected override void InitComponent()
    {
        base.InitComponent();
        mState = Add<Kelvarn.Com.IState>(new NpcSM());
    }

    public override void Init()
    {
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        base.Init();
        SetCurState(State.STAND);
    }

    public override void OnStateChange(long stateValue)
    {
        base.OnStateChange(stateValue);
        // A move asked for while standing starts with the state, not a frame later.
        if (stateValue == State.RUN)
        {
            OnMoveHandler();
        }
    }

    public override void OnMoveHandler()
    {
        var data = mEntityData;
        var state = GetCurState();
        if (data != null && data.GetMotion(state) == null && mStateMotion is { Length: > 1 } motions)
        {
            var speed = data.propertyData.GetFloatProp(PropDefine.base_speed, true);
            var wanted = speed >= QUICK_SPEED_CHECK ? motions[1] : motions[0];
            if (mAnimation != null && mAnimation.motionName != wanted)
            {
                PlayMotion(wanted, true, null);
            }
        }
        base.OnMoveHandler();
    }
}
