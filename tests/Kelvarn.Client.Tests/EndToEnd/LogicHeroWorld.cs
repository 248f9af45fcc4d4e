using Kelvarn.Client.Tests.Net;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// Logged in to the local logic server with the long poll held, the scene hub loaded with the sample tables,
/// the level entered (its five surroundings built) and the hero's data and entity made.
/// </summary>
internal sealed class LogicHeroWorld : IDisposable
{
    public const long HeroId = 90;

    public readonly NetWorld Net;
    public readonly SceneManager Hub;
    public readonly FlowManager Flow;
    public readonly LogCapture Log = new();
    private readonly bool mDebugFight = GlobalConstant.IS_DEBUG_FIGHT;

    public LogicHeroWorld(Vector3 spawn)
    {
        Net = new NetWorld();
        (Hub, Flow) = LogIn(Net);

        var info = LoginManager.Instance.playerInfo;
        info.entityId = HeroId;
        info.playerId = HeroId;
        info.prof = 1;
        (info.mapX, info.mapY, info.mapZ) = (spawn.x, spawn.y, spawn.z);
        info.UpdateProp(PropDefine.base_hpMax, 100);
        info.UpdateProp(PropDefine.base_hp, 100);
        Hub.mDataMgr!.CreateMultiHero();
        ProtoHelper.EnterCompelte();
        Assert.True(Net.Run(() => Hub.mAoiMgr!.GetCacheCount() >= 5), "the surroundings did not arrive");
        Flow.isHeroShow = true;
        Assert.True(Net.Run(() => Enumerable.Range(0, 6).All(i => Hub.IsEntityExist(i == 5 ? HeroId : LogicServer.FirstAoiId + i))), "the level was not built");
        // What the end of a scene change does for the hero.
        Hub.SendEvent(MgrEvent.OnDataBind, HeroId);
    }

    /// <summary>
    /// The role logged in to the local logic server (five surroundings, standing still) with the scene hub loaded
    /// on the sample tables and the long poll held.
    /// </summary>
    public static (SceneManager Hub, FlowManager Flow) LogIn(NetWorld net)
    {
        net.LogicServer.AddRole("tester", new LogicRole(HeroId, "hero", 2, 1, 1001, 1, 0, 0, 0));
        net.LogicServer.AoiEntityCount = 5;
        net.LogicServer.SceneGoods = false;
        net.LogicServer.AoiMoveIntervalMs = 100_000;
        TestContent.LoadSampleTables(net.Host);
        var flow = FlowManager.Instance;
        GlobalContext.flowManager = flow;
        var hub = SceneManager.Instance;
        net.Host.Step();
        hub.DoLoad();
        hub.UpdateLevelData(1001, 0);
        net.LoginToRoleList();
        net.Login.EnterGame();
        Assert.True(net.Run(() => net.Login.isLogicLogined));
        // The end of a dispatch pause starts the long poll that carries the pushes.
        net.Proto.specialPaused = true;
        net.Proto.specialPaused = false;
        Assert.True(net.Run(() => net.LogicServer.HasPendingPoll));
        return (hub, flow);
    }

    public LogicServer Server => Net.LogicServer;

    public HeroData HeroData => Hub.GetHeroData()!;

    public bool Run(Func<bool> until, int frames = 2000) => Net.Run(until, frames);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Net.Host.Step();
        }
    }

    public void Dispose()
    {
        GlobalConstant.IS_DEBUG_FIGHT = mDebugFight;
        Hub.Clean();
        Log.Dispose();
        Net.Dispose();
    }
}
