using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>
/// A stand-in kind for the tests: the base entity with a player or monster state graph, fed its hit points every
/// loop as fighting kinds are, and starting on STAND.
/// </summary>
internal sealed class GraphEntity : BaseEntity
{
    private readonly bool mPlayer;

    public GraphEntity(bool player)
    {
        mPlayer = player;
        mState = Add<Kelvarn.Com.IState>(player ? new PlayerSM() : new MonsterSM());
        mState.AddEventListener(mListener!);
    }

    public Kelvarn.Com.IState state => mState!;

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        var row = mPlayer
            ? ConfigHelper.GetFlxConfig("player", core.prof.ToString(CultureInfo.InvariantCulture))
            : ConfigHelper.GetFlxConfig("monster", core.configID.ToString(CultureInfo.InvariantCulture));
        mConfigData!.config = row;
        mConfigData.modelId = row.Length > 0 ? (row["modelId"].AsInt != 0 ? row["modelId"].AsInt : row["model1"].AsInt) : 0;
    }

    /// <summary>Makes a row the action row of the motion now playing, as playing a configured motion does.</summary>
    public void UseActionRow(string json) => mMotionConfig = Kelvarn.Client.Tests.Config.Records.Flx.Map(json);

    public override void Init()
    {
        base.Init();
        SetCurState(State.STAND);
    }

    public override void Loop()
    {
        SetParamValue(ParamConst.N_HP, 100d);
        base.Loop();
    }
}
