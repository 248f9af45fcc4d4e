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
        Net.LogicServer.AddRole("tester", new LogicRole(HeroId, "hero", 2, 1, 1001, 1, 0, 0, 0));
        Net.LogicServer.AoiEntityCount = 5;
        Net.LogicServer.AoiMoveIntervalMs = 100_000;
        TestContent.LoadSampleTables(Net.Host);
        Flow = FlowManager.Instance;
        GlobalContext.flowManager = Flow;
        Hub = SceneManager.Instance;
        Net.Host.Step();
        Hub.DoLoad();
        Hub.UpdateLevelData(1001, 0);
        Net.LoginToRoleList();
        Net.Login.EnterGame();
        Assert.True(Net.Run(() => Net.Login.isLogicLogined));
        // The end of a dispatch pause starts the long poll that carries the pushes.
        Net.Proto.specialPaused = true;
        Net.Proto.specialPaused = false;
        Assert.True(Net.Run(() => Net.LogicServer.HasPendingPoll));

        var info = LoginManager.Instance.playerInfo;
        info.entityId = HeroId;
        info.playerId = HeroId;
        info.prof = 1;
        (info.mapX, info.mapY, info.mapZ) = (spawn.x, spawn.y, spawn.z);
        Hub.mDataMgr!.CreateMultiHero();
        ProtoHelper.EnterCompelte();
        Assert.True(Net.Run(() => Hub.mAoiMgr!.GetCacheCount() >= 5), "the surroundings did not arrive");
        Flow.isHeroShow = true;
        Assert.True(Net.Run(() => Enumerable.Range(0, 6).All(i => Hub.IsEntityExist(i == 5 ? HeroId : LogicServer.FirstAoiId + i))), "the level was not built");
        // What the end of a scene change does for the hero.
        Hub.SendEvent(MgrEvent.OnDataBind, HeroId);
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
