using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// A headless engine with the shell's static state reset before and after: registry fields and log, the
/// services and seams, the performance statics and the switches these tests change.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    public AppWorld()
    {
        ResetStatics();
        Panels = RecordingPanels.Install();
        Host = new HeadlessHost();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public List<string> Log => RegistryTrace.Lines;

    public RecordingPanels Panels { get; }

    /// <summary>Steps frames (with real waits for the socket threads) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 2000)
    {
        Assert.True(Host.RunUntilWithWorkers(condition, maxFrames, 5), "timed out waiting for " + what);
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }

    /// <summary>The shell's statics back to their start values (for tests that bring their own host).</summary>
    internal static void ResetStatics()
    {
        GlobalContext.ResetForTests();
        RegistryTrace.Attach();
        GlobalContext.currContextType = GlobalContext.ContextType.None;
        GlobalContext.isMobilePlatform = true;
        GlobalContext.isAuditMode = false;
        GlobalContext.isSubmitMode = false;
        GlobalContext.isUseSDKRealName = false;
        GlobalContext.isUseAntiAddiction = false;
        ShellServices.Reset();
        AppSeams.Reset();
        TestParams.Clear();
        AppMgrHooks.Reset();
        PerformManager.ResetStatics();
        DevicePerformanceUtil.ResetForTests();
        HttpHelper.ResetForTests();
        HttpManager.s_RequestTimeout = HttpManager.REQUEST_TIMEOUT;
        GlobalConstant.IS_NETWORK = true;
        GlobalConstant.IS_SHOW_LOG = true;
        GlobalConstant.IS_DEBUG_FIGHT = false;
        GlobalConstant.IS_CHECK_FIGHT = false;
        GlobalConstant.MAX_PLAYER = 30;
        GlobalConstant.LOCAL_RES_PATH = string.Empty;
        Application.ResetInternetReachability();
        LangVersionHelper.LangId = string.Empty;
    }
}
