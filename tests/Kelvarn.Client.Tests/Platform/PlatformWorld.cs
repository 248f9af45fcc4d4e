/*
 * Sets up what a platform test needs: an app fixture, a platform file holding the given JSON and a
 * started PlatformManager. The order matters, as the file is written before the wait for its load,
 * and the bridge is in place before the handler is initialised.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Platform;

/// <summary>A headless world with a platform file read and the platform manager over a recording Java side.</summary>
internal sealed class PlatformWorld : IDisposable
{
    public PlatformWorld(string platformJson, bool withBridge = true)
    {
        Fx = new AppFixture();
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "platform.txt"), platformJson);
        Assert.True(Fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        if (withBridge)
        {
            PlatformSettings.JavaBridge = Bridge;
        }
        Manager = PlatformManager.Instance;
        GlobalContext.platformManager = Manager;
        Manager.InitPlatformHandler();
        Manager.PreLoad();
    }

    public AppFixture Fx { get; }

    public RecordingJavaBridge Bridge { get; } = new();

    public PlatformManager Manager { get; }

    public List<string> Log => Fx.Log;

    public void Dispose()
    {
        // Tests may change these static flags, so both go back to true before the fixture is
        // disposed.
        GlobalContext.isMobilePlatform = true;
        GlobalConstant.IS_DEBUG_MODE = true;
        Fx.Dispose();
    }
}
