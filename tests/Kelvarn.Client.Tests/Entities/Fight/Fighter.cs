using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities.Fight;

/// <summary>
/// A fighting kind for the tests: the fighting entity with the player or monster graph, keeping a trace of the
/// states it entered and of the target lists its check boxes worked on.
/// </summary>
internal sealed class Fighter : FightEntity
{
    public const int HeroModel = 5201;

    private readonly bool mPlayer;

    public Fighter(bool player)
    {
        mPlayer = player;
        mState = Add<Kelvarn.Com.IState>(player ? new PlayerSM() : new MonsterSM());
        mState.AddEventListener(mListener!);
    }

    public List<int> Entered { get; } = new();

    /// <summary>Each check box's target list as it stood when the box computed its damage.</summary>
    public List<long[]> Checked { get; } = new();

    public Kelvarn.Com.IAnimation animation => mAnimation!;

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        var row = mPlayer ? default : ConfigHelper.GetFlxConfig("monster", core.configID.ToString(CultureInfo.InvariantCulture));
        mConfigData!.config = row;
        mConfigData.modelId = mPlayer ? HeroModel : row["modelId"].AsInt;
    }

    // Full hit points and a monster's camp from its row, as the server would give them; without them it would die at its first loop.
    public override void InitData(EntityData data)
    {
        base.InitData(data);
        var max = mPlayer ? 1000d : data.config["base_hpMax"].AsDouble;
        data.coreProp.SetProp(PropDefine.base_hpMax, max);
        data.coreProp.SetProp(PropDefine.base_hp, max);
        if (!mPlayer)
        {
            data.coreProp.SetProp(PropDefine.campId, data.config["campId"].AsInt);
        }
    }

    public override void Init()
    {
        base.Init();
        SetCurState(State.STAND);
    }

    public override void OnStateChange(long stateValue)
    {
        Entered.Add((int)stateValue);
        base.OnStateChange(stateValue);
    }

    public override void OnCheckBox(CheckBoxStruct box, int step)
    {
        var record = mFightData?.skillHandler.skillData;
        if (record != null)
        {
            Checked.Add(record.targetList.ToArray());
        }
        base.OnCheckBox(box, step);
    }
}
