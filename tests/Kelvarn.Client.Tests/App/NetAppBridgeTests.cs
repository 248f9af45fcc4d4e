/*
 * Follows network failures from the point where they are noticed to the relogin they end in.
 * UpdatedRegistry builds the managers and returns the bridge of the network manager; the tests
 * then raise a failure through the bridge, through ConnectHelper or by closing a real loopback
 * link. The outcome is read from the world's log, which is cleared just before the step under test
 * so that lines from building the registry do not count.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class NetAppBridgeTests
{
    /// <summary>
    /// IsType accepts exactly NetAppBridge, not a derived type, so this also proves which bridge
    /// the Update stage installed.
    /// </summary>
    private static INetAppBridge UpdatedRegistry()
    {
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        return Assert.IsType<NetAppBridge>(GlobalContext.networkManager!.appBridge);
    }

    [Fact]
    public void TheNetworkManagerGetsTheBridgeAndLinkChecksRunOnlyInTheGame()
    {
        using var world = new AppWorld();
        INetAppBridge bridge = UpdatedRegistry();
        Assert.False(bridge.IsGameContext);
        Assert.False(bridge.IsSceneChanging);
        // IsSceneChanging follows the flow manager's running flag, so it is put back before the
        // Game stage is entered.
        GlobalContext.flowManager!.isRunning = true;
        Assert.True(bridge.IsSceneChanging);
        GlobalContext.flowManager.isRunning = false;
        GlobalContext.Init(GlobalContext.ContextType.Game);
        Assert.True(bridge.IsGameContext);

        // A second update stage keeps the bridge the manager has.
        GlobalContext.Init(GlobalContext.ContextType.Update);
        Assert.Same(bridge, GlobalContext.networkManager!.appBridge);
    }

    [Fact]
    public void TheNotReachablePanelTurnsScreenEffectsOffInputOnAndItsConfirmRelogsInWithLogout()
    {
        using var world = new AppWorld();
        using var scripts = new BareScripts();
        INetAppBridge bridge = UpdatedRegistry();
        var popups = new PopupLayer();
        var input = GameObject.Find("EventSystem")!.GetComponent<StandaloneInputModule>()!;
        // Input is switched off first; otherwise the later check would pass even if the panel
        // never turned it on.
        CommonHelper.SetEventSystemInputEnabled(false);
        try
        {
            bridge.ShowNotReachablePanel();
            Assert.False(GlobalConstant.OPEN_SCREEN_EFFECT);
            Assert.True(input.Enabled);
            var panel = Assert.Single(popups.Panels);
            Assert.Equal(LangManager.Instance.GetText(MessageCode.ERROR_COMMON_NETWORK_NOT_REACHABLE), PopupLayer.TextOf(panel));
            // Without a cancel button, the confirm is the way on from this panel.
            Assert.False(PopupLayer.HasCancel(panel));
            Assert.DoesNotContain("GlobalContext.Relogin", world.Log);

            world.Log.Clear();
            PopupLayer.Confirm(panel);
            // Only a relogin with logout hides the loading window first.
            Assert.Equal(
                ["LoadingCanvas.ShowOrHideLoadingWindow(false)", "GlobalContext.Relogin"],
                world.Log.Where(l => l.StartsWith("LoadingCanvas.") || l == "GlobalContext.Relogin"));
            // The confirmed panel is gone from the layer after a host step, so the count is read
            // only then.
            world.Host.Step();
            Assert.Empty(popups.Panels);
        }
        finally
        {
            // The flag is static and the panel leaves it false, so it is restored even when an
            // assertion fails.
            GlobalConstant.OPEN_SCREEN_EFFECT = true;
        }
    }

    [Fact]
    public void ANetworkErrorOfTheLoginLayerReachesTheApplicationManager()
    {
        using var world = new AppWorld();
        UpdatedRegistry();
        AppMgr app = GlobalContext.appMgr!;
        world.Log.Clear();

        ConnectHelper.ShowNetworkError(true);
        Assert.True(app.isTrying);
        Assert.Single(world.Log, "GlobalContext.Relogin");

        // Handled once until the next scene change completes.
        ConnectHelper.ShowNetworkError(true);
        Assert.Single(world.Log, "GlobalContext.Relogin");
    }

    [Fact]
    public void ALostLinkInTheGameEndsInARelogin()
    {
        using var world = new AppWorld();
        UpdatedRegistry();
        GlobalContext.Init(GlobalContext.ContextType.Game);
        NetworkManager network = GlobalContext.networkManager!;
        var peer = new LoopbackPeer();
        Assert.True(network.Connect("127.0.0.1", peer.Port, _ => { }, false));
        peer.Accept();
        world.Log.Clear();

        // Disposing the peer closes the link from the far side. The client learns of it only while
        // the world runs, so the checks must wait until IsConnected is false, or the first one
        // would still meet a healthy link.
        peer.Dispose();
        world.RunUntil(() => !network.IsConnected(), "the client to see the close");
        // The watch's first unhealthy check only waits; the second ends the link and reports it.
        network.CheckNet();
        network.CheckNet();
        Assert.True(GlobalContext.appMgr!.isTrying);
        // The relogin cleaned the network manager, so the next session is watched again.
        Assert.False(network.OverTime);
        Assert.Single(world.Log, "GlobalContext.Relogin");
    }
}
