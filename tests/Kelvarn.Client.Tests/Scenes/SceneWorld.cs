using Kelvarn.Client.Tests.Components;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// The scene hub on a headless host with the sample tables (unless declined), a fake resource loader, the persistent audio object,
/// the event bus and a main camera; the main list is built when asked.
/// </summary>
internal sealed class SceneWorld : IDisposable
{
    private readonly ComponentWorld mWorld;
    private readonly bool mNetwork = GlobalConstant.IS_NETWORK;

    public SceneWorld(bool load = false, float frameDelta = 1f / 30f, bool tables = true, RuntimePlatform? platform = null)
    {
        mWorld = new ComponentWorld(frameDelta, withTables: tables, platform: platform);
        GlobalConstant.IS_NETWORK = false;
        GlobalContext.eventDispatcher = EventDispatcher.Instance;
        GlobalContext.audioBgm = new GameObject("AudioBgm");
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camera.AddComponent<Camera>();
        Hub = SceneManager.Instance;
        Host.Step();
        if (load)
        {
            Hub.DoLoad();
        }
    }

    public HeadlessHost Host => mWorld.Host;

    public FakeResLoader Loader => mWorld.Loader;

    public LogCapture Log => mWorld.Log;

    public SceneManager Hub { get; }

    public Camera Camera { get; }

    /// <summary>Enters a level of the sample tables through the hub's scene change hooks.</summary>
    public void ChangeScene(int levelId)
    {
        Hub.DoChangeBefore();
        Hub.UpdateLevelData(levelId, 0);
        Hub.DoChangeAfter();
    }

    public void Dispose()
    {
        GlobalContext.audioBgm = null;
        GlobalContext.eventDispatcher = null;
        GlobalConstant.IS_NETWORK = mNetwork;
        mWorld.Dispose();
    }
}
