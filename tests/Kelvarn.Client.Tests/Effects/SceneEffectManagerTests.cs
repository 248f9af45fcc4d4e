/*
 * Follows a window resize from SceneMgr to EffectMgr. SceneMgr.OnLoop notices that the screen size
 * differs and raises two events through the shared EventDispatcher, after which the effect manager
 * hands out a render texture of the new size. Both managers are initialised at 1920x1080 first, so
 * that later sizes have something to differ from.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public class SceneEffectManagerTests
{
    [Fact]
    public void A_window_resize_raises_both_screen_size_events_and_the_effect_manager_makes_a_texture_of_the_new_size()
    {
        using var host = new HeadlessHost();
        host.Device.SetResolution(1920, 1080, false);
        host.Step();
        // With this density the texture is two thirds of the screen: 1920x1080 gives 1280x720 and
        // 960x540 gives 640x360.
        ScreenEffect.deviceDpiOverride = () => 450f;
        var raised = new List<KvEventType>();
        ParamsDelegate sizeChange = _ => raised.Add(KvEventType.OnScreenSizeChange);
        ParamsDelegate sizeChanged = _ => raised.Add(KvEventType.OnScreenSizeChanged);
        EventDispatcher.Instance.Register(KvEventType.OnScreenSizeChange, sizeChange);
        EventDispatcher.Instance.Register(KvEventType.OnScreenSizeChanged, sizeChanged);
        var effects = new EffectMgr(null!);
        try
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var watcher = new SceneMgr(null!);
            watcher.OnInit();
            effects.OnInit();
            Assert.Equal((1280, 720), Size(effects));

            // The size seen at initialisation is the baseline, so a loop without a resize raises
            // nothing.
            watcher.OnLoop();
            Assert.Empty(raised);
            host.Device.SetResolution(960, 540, false);
            host.Step();
            watcher.OnLoop();
            // The order counts: OnScreenSizeChange comes before OnScreenSizeChanged.
            Assert.Equal([KvEventType.OnScreenSizeChange, KvEventType.OnScreenSizeChanged], raised);
            Assert.Equal((640, 360), Size(effects));
            // The new size has become the baseline, so the events are not repeated.
            watcher.OnLoop();
            Assert.Equal(2, raised.Count);
        }
        finally
        {
            // The dispatcher and the density override outlive this test and would affect later
            // ones if left set.
            effects.OnUninit();
            EventDispatcher.Instance.UnRegister(KvEventType.OnScreenSizeChange, sizeChange);
            EventDispatcher.Instance.UnRegister(KvEventType.OnScreenSizeChanged, sizeChanged);
            ScreenEffect.deviceDpiOverride = null;
        }
    }

    private static (int, int) Size(EffectMgr effects)
    {
        var rt = effects.GetRenderTexture()!;
        return (rt.Width, rt.Height);
    }
}
