/*
 * Checks the bridge the login manager holds once the registry has passed its Start and Update
 * stages: what it reads from the shell and the application manager, and which calls it passes on
 * to them. Each test opens an AppWorld first and then takes the bridge from the static
 * GlobalContext, so UpdatedRegistry must run before anything else touches a manager.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class LoginAppBridgeTests
{
    private static ILoginAppBridge UpdatedRegistry()
    {
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        return Assert.IsType<LoginAppBridge>(GlobalContext.loginManager!.appBridge);
    }

    [Fact]
    public void TheLoginReadsVersionsTunablesAndLanguageFromTheShell()
    {
        using var world = new AppWorld();
        ILoginAppBridge bridge = UpdatedRegistry();
        // The bridge reads through ShellServices.Version, so pointing that at Local makes the two
        // numbers set next the ones it returns.
        ShellServices.Version = ShellServices.Local;
        ShellServices.Local.resVersion = 12;
        ShellServices.Local.codeVersion = 3;
        Assert.Equal((12, 3), (bridge.GetUseResVersion(), bridge.GetCodeVersion()));
        Assert.False(bridge.SimulatorLogin);
        Assert.False(bridge.JailBreakLogin);
        GlobalContext.appMgr!.mSimulatorLogin = true;
        GlobalContext.appMgr.mjailBreakLogin = true;
        Assert.True(bridge.SimulatorLogin);
        Assert.True(bridge.JailBreakLogin);
        Assert.Equal(1, bridge.GetProfSex(99));

        LangVersionHelper.LangId = "TW";
        bridge.ClearLangId();
        Assert.Equal(string.Empty, LangVersionHelper.LangId);

        // Offline, entering the game takes the role level from the tunable "level".
        TestParams.Use("{\"level\":7}");
        Assert.Equal(7, bridge.GetConfigLevel());
        GlobalConstant.IS_NETWORK = false;
        GlobalContext.loginManager!.EnterGame();
        Assert.Equal(7, GlobalContext.loginManager.playerInfo.level);
    }

    [Fact]
    public void ReloginAndTheRestartPanelGoToTheApplicationManager()
    {
        using var world = new AppWorld();
        ILoginAppBridge bridge = UpdatedRegistry();
        var popups = new PopupLayer();
        world.Log.Clear();

        bridge.Relogin(false);
        Assert.Contains("GlobalContext.Relogin", world.Log);
        // Relogin(false) leaves the loading window alone, unlike the panel's confirm further down,
        // which hides it first.
        Assert.DoesNotContain("LoadingCanvas.ShowOrHideLoadingWindow(false)", world.Log);

        world.Log.Clear();
        bridge.ShowRestartPanel();
        var panel = Assert.Single(popups.Panels);
        Assert.Equal(LangManager.Instance.GetText(MessageCode.UPDATE_NEW_RESOURCES_CONFIRM), PopupLayer.TextOf(panel));
        // Showing the panel logs nothing by itself; the relogin waits for the confirm.
        Assert.Empty(world.Log);
        PopupLayer.Confirm(panel);
        // The comparison is ordered: the window must be hidden before the relogin starts.
        Assert.Equal(["LoadingCanvas.ShowOrHideLoadingWindow(false)", "GlobalContext.Relogin"],
            world.Log.Where(l => l.StartsWith("LoadingCanvas.") || l == "GlobalContext.Relogin"));
    }
}
