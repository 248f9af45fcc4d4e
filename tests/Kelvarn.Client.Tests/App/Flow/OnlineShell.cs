/*
 * Brings the static game context up to its update stage against local servers, and tears it down
 * again. Open sets the switches, seams and tables first, then starts the servers and points the
 * connection settings at them, and only then runs the Start and Update stages. The caller owns the
 * returned servers and must pass them to Close, since the state touched here is static and
 * outlives a test.
 */
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// The registry up to the update stage against fresh local login and logic servers (and a central server when
/// asked), on the sample tables; <see cref="Close"/> puts the globals back.
/// </summary>
internal static class OnlineShell
{
    public static LocalServers Open(AppFixture fx, ConnectParams connect, bool central, out CentralServer? centralServer)
    {
        GlobalConstant.IS_NETWORK = true;
        GlobalConstant.isSkipCreate = true;
        FlowManager.ResetSeams();
        FlowManager.sceneLoader = new EngineSceneLoader();
        ChainTimeouts.Reset();
        fx.UseSampleTables(true);
        CennectLogicServerFailedNode.ResetFailures();
        ConnectHelper.connectParams = connect;
        var servers = LocalServers.Start(TestContent.ProtoFolder);
        servers.Logic.ReplyDelayMs = 0;
        servers.ConfigureClient(connect);
        centralServer = null;
        if (central)
        {
            centralServer = new CentralServer(Path.Combine(AppFixture.ContentRoot, "central"));
            AppFixture.WritePlatform(centralServer.BaseUrl);
        }

        _ = new BareScripts();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        // The platform config has to finish loading between the two stages, because PreLoad runs
        // on it; a load that does not complete within the limit of 500 fails the test here.
        if (central)
        {
            Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
            ShellServices.Platform.PreLoad();
        }

        GlobalContext.Init(GlobalContext.ContextType.Update);
        GlobalContext.isMobilePlatform = false;
        NetworkManager.Instance.ConnectTimeout = 2000;
        return servers;
    }

    public static void Close(AppFixture fx, LocalServers servers, CentralServer? central)
    {
        // Drops the client connection before the servers behind it are disposed; a test that never
        // connected has none.
        NetworkManager.Instance.mConnection?.Disconnect();
        fx.Dispose();
        servers.Dispose();
        central?.Dispose();
        GlobalConstant.isSkipCreate = false;
        GlobalContext.isMobilePlatform = true;
        ConnectHelper.connectParams = new ConnectParams();
        ConnectHelper.Now = () => DateTime.Now;
        FlowManager.ResetSeams();
        ChainTimeouts.Reset();
        LuaManager.PackageSource = null;
    }
}
