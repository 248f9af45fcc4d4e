/*
 * Covers ScreenEffect, which draws the scene into a texture of reduced size and shows it through a
 * separate effect camera. ScreenEffectSize.Compute is tested alone with a Settings stub; the other
 * tests mostly use Stage, which fixes screen size and density and replaces the camera loader
 * through static hooks. The loaded camera arrives through a posted callback, so a test asks for an
 * effect, steps the host, and only then looks at effectCamera. The hooks are static, so a Stage
 * has to be disposed before another test relies on them.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public class ScreenEffectTests
{
    private sealed class Settings : ScreenEffectSize.ISettings
    {
        /// <summary>
        /// Zero or negative values in these fields mean that the setting is absent and the computed
        /// default applies.
        /// </summary>
        public int Fixed;
        public float Ratio;
        public float Dpi = -1f;
        public int Min = -1;
        public int Max = -1;

        public int GetQualityResolution(int quality) => Fixed;

        public float GetQualityResolutionRatio(int quality) => Ratio;

        /// <summary>
        /// Hands the caller's own default back unless a positive density was set.
        /// </summary>
        public float GetQualityDPI(int quality, float defaultValue) => Dpi > 0f ? Dpi : defaultValue;

        public int GetBoundResolution(bool isMin) => isMin ? Min : Max;
    }

    [Theory]
    [InlineData(QualityType.Mid, 450f, 0, 0f, -1, -1, "1280x720")]   // 300 / 450 of the screen
    [InlineData(QualityType.High, 450f, 0, 0f, -1, -1, "1536x864")]  // 360 / 450
    [InlineData(QualityType.Low, 480f, 0, 0f, -1, -1, "1152x648")]   // 240 / 480 = 0.5, raised to the 0.6 floor
    [InlineData(QualityType.High, 300f, 0, 0f, -1, -1, "1920x1080")] // above 1: the full screen
    [InlineData(QualityType.Mid, 450f, 0, 0.96f, -1, -1, "1920x1080")] // 0.96 snaps to the full screen
    [InlineData(QualityType.Mid, 450f, 0, 0.8f, -1, -1, "1536x864")]
    [InlineData(QualityType.Mid, 450f, 720, 0f, -1, -1, "1280x720")] // a fixed height wins over everything else
    [InlineData(QualityType.Mid, 450f, 2160, 0f, -1, -1, "1920x1080")]
    [InlineData(QualityType.Low, 480f, 0, 0f, 400, -1, "960x540")]   // a minimum bound replaces the 0.6 floor
    [InlineData(QualityType.High, 300f, 0, 0f, -1, 900, "1600x900")]
    public void The_render_texture_size_follows_quality_ratio_density_and_bounds(QualityType quality, float dpi, int fixedHeight, float ratio, int min, int max, string size)
    {
        var settings = new Settings { Fixed = fixedHeight, Ratio = ratio, Min = min, Max = max };
        // In the row with minimum 400, 240 / 480 = 0.5 gives a height of 540, which is above the
        // bound, so the half size stands. In the last row the full height of 1080 is capped at 900
        // and the width follows the aspect ratio to 1600.
        var (w, h) = ScreenEffectSize.Compute(quality, 1920, 1080, dpi, settings);
        Assert.Equal(size, w + "x" + h);
    }

    private static GameObject EffectCamera()
    {
        // Carries the main camera tag on purpose, so a test can check that ScreenEffect takes it
        // off after loading.
        var go = new GameObject("image_effect_camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>().Depth = 10;
        var quad = new GameObject("cover");
        quad.Transform.SetParent(go.Transform, false);
        quad.AddComponent<MeshFilter>().SharedMesh = new Mesh("quad");
        // This child's renderer is the one the tests find with GetComponentInChildren; it is given
        // no material here.
        quad.AddComponent<MeshRenderer>();
        return go;
    }

    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Main;
        public int Loads;

        public Stage(int width, int height, float dpi, bool cameraLoads = true)
        {
            Host.Device.SetResolution(width, height, false);
            Host.Step();
            ScreenEffect.deviceDpiOverride = () => dpi;
            // Arrives a frame later, as a bundle load does.
            ScreenEffect.effectCameraLoader = (_, done) =>
            {
                // Counted when the load is requested, not when the camera arrives, so a test can
                // check it without stepping.
                Loads++;
                // A null result plays the part of a failed load.
                MainThread.Post(() => done(cameraLoads ? EffectCamera() : null));
            };
            _ = KvCoroutine.Instance;
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            Main = go.AddComponent<Camera>();
        }

        public void Dispose()
        {
            // Cleared so that no later ScreenEffect uses this stage's density or counts loads on
            // it.
            ScreenEffect.deviceDpiOverride = null;
            ScreenEffect.effectCameraLoader = null;
            Host.Dispose();
        }
    }

    [Theory]
    [InlineData(true, 400f, 300f, 350f)]
    [InlineData(true, 0f, 0f, 300f)]
    [InlineData(false, 400f, 300f, 300f)]
    public void On_Android_the_density_is_the_mean_of_the_display_metrics_the_Java_side_fills(bool bridge, float x, float y, float dpi)
    {
        using var host = new HeadlessHost();
        // Kept so that both Configure calls name the same root folder and only the platform
        // changes.
        var root = EngineHost.Current!.DataRoot;
        Application.Configure(new ApplicationOptions { RootFolder = root, Platform = RuntimePlatform.Android });
        PlatformSettings.JavaBridge = bridge ? new Kelvarn.TestServers.SimulatedChannelSdk("a_b_c") { Dpi = (x, y) } : null;
        try
        {
            // Without a Java side the screen's own density (none reported headless: 300) stands.
            Assert.Equal(dpi, ScreenEffect.GetDeviceDPI());
        }
        finally
        {
            PlatformSettings.JavaBridge = null;
            Application.Configure(new ApplicationOptions { RootFolder = root, Platform = RuntimePlatform.LinuxPlayer });
        }
    }

    [Fact]
    public void On_a_dense_screen_the_scene_is_drawn_small_and_passed_through_with_no_effect_on()
    {
        using var stage = new Stage(1920, 1080, 450f);
        var effect = new ScreenEffect();
        effect.Init();
        // The posted camera is delivered during this step.
        stage.Host.Step();
        var rt = effect.GetRenderTexture()!;
        // 300 / 450 of 1920x1080 is 1280x720.
        Assert.Equal((1280, 720, "ScreenEffect RT", 24), (rt.Width, rt.Height, rt.Name, rt.Depth));
        Assert.Equal(ScreenEffect.EffectCameraLoadingState.Loaded, effect.cameraLoadState);
        Assert.Same(rt, stage.Main.TargetTexture);
        // Active even without an effect, because the main camera now draws into the small texture
        // and something has to bring that picture to the screen.
        Assert.True(effect.effectCamera!.ActiveSelf);
        // The loaded camera must not take over as the main camera.
        Assert.False(effect.effectCamera.CompareTag(Camera.MainCameraTag));
        Assert.Equal(ScreenEffectType.None, effect.CurType);
        Assert.Equal(1, stage.Loads);
    }

    [Fact]
    public void A_full_size_texture_with_no_effect_turns_the_effect_camera_off_until_an_effect_is_asked_for()
    {
        using var stage = new Stage(1920, 1080, 300f);
        var effect = new ScreenEffect();
        effect.Init();
        stage.Host.Step();
        // At density 300 the texture would be as large as the screen, so the main camera draws
        // directly and no effect camera is even requested.
        Assert.Null(stage.Main.TargetTexture);
        Assert.Equal(0, stage.Loads);

        effect.EnableBCS(5f, 0.5f, 0f, false);
        // The request alone brings no camera; this step delivers it.
        stage.Host.Step();
        Assert.Equal(1, stage.Loads);
        // The camera arrived after the first call: the effect is applied once it is there.
        Assert.Same(effect.GetRenderTexture(), stage.Main.TargetTexture);
        Assert.True(effect.effectCamera!.ActiveSelf);
        effect.EnableBCS(5f, 0.5f, 0f, false);
        effect.EnableBCS(4f, 0.5f, 0f, false);
        // Each call is compared with the one before: only the brightness went from 5 to 4, so the
        // other two properties are not listed.
        Assert.Equal(["_Brightness"], effect.fadeProperties);
        var cover = effect.effectCamera.GetComponentInChildren<Renderer>()!.SharedMaterial!;
        Assert.Equal(4f, cover.GetFloat("_Brightness"));
        Assert.Same(effect.GetRenderTexture(), cover.GetTexture("_MainTex"));

        effect.EnableHDR(1f, 2f, false);
        // Changing to another effect type starts with an empty list, as the earlier properties do
        // not belong to it.
        Assert.Empty(effect.fadeProperties);
        effect.DisableImageEffect();
        // The texture is full size again with nothing to apply, so the main camera goes back to
        // drawing directly.
        Assert.Null(stage.Main.TargetTexture);
        Assert.False(effect.effectCamera.ActiveSelf);
    }

    [Fact]
    public void Bloom_enables_only_the_bloom_component_and_sets_its_factor_once_the_camera_is_there()
    {
        using var stage = new Stage(1920, 1080, 300f);
        var effect = new ScreenEffect();
        // Works without Init, since asking for an effect also starts the camera load.
        effect.EnableBloom(0.9f, false);
        stage.Host.Step();
        var bloom = effect.effectCamera!.GetComponent<BloomEffect>()!;
        var wave = effect.effectCamera.GetComponent<WaterWaveEffect>()!;
        Assert.True(bloom.Enabled);
        Assert.False(wave.Enabled);
        // The 0.9 was asked for before the component existed, so the factor still reads 0.5. The
        // repeated call finds the camera in place and sets it.
        Assert.Equal(0.5f, bloom.BloomFactor);
        effect.EnableBloom(0.9f, false);
        Assert.Equal(0.9f, bloom.BloomFactor);
        effect.EnableWaterWave(false);
        // Switching to another effect disables the component of the previous one.
        Assert.False(bloom.Enabled);
        Assert.True(wave.Enabled);
    }

    [Fact]
    public void A_failed_camera_load_is_logged_once_and_not_retried_until_cleared()
    {
        using var stage = new Stage(1920, 1080, 300f, cameraLoads: false);
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        // A static event: the handler is removed in the finally block, or it would keep collecting
        // messages from other tests.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var effect = new ScreenEffect();
            effect.EnableGrayScale(1f, false);
            stage.Host.Step();
            // The failure is remembered, so this call requests nothing and the count stays at one.
            effect.EnableGrayScale(1f, false);
            Assert.Equal(1, stage.Loads);
            Assert.Contains(errors, e => e.Contains("Failed to load image effect camera Prefab/EffectNewNeed/General/image_effect_camera.prefab."));
            // With no effect camera to show the picture, the main camera must keep drawing to the
            // screen itself.
            Assert.Null(stage.Main.TargetTexture);
            // Drops the texture and also the remembered failure, which is why the next call loads
            // again.
            effect.Clear();
            Assert.Null(effect.GetRenderTexture());
            effect.EnableGrayScale(1f, false);
            Assert.Equal(2, stage.Loads);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Custom_mode_hides_the_main_camera_at_the_end_of_the_frame_and_restores_its_mask_only_while_it_is_still_zero()
    {
        using var stage = new Stage(1920, 1080, 450f);
        stage.Main.CullingMask = 0x55;
        var effect = new ScreenEffect();
        effect.SetCustomEnable(true, true);
        // Still the old mask: the camera is hidden only when the frame ends, so the current frame
        // can still be drawn.
        Assert.Equal(0x55, stage.Main.CullingMask);
        stage.Host.Step();
        Assert.Equal(0, stage.Main.CullingMask);
        effect.SetCustomEnable(false, false);
        Assert.Equal(0x55, stage.Main.CullingMask);

        effect.SetCustomEnable(true, true);
        stage.Host.Step();
        // Stands for other code setting the mask while custom mode is on. Putting 0x55 back would
        // overwrite that choice, so a mask that is no longer zero is left alone.
        stage.Main.CullingMask = 0x0F;
        effect.SetCustomEnable(false, false);
        Assert.Equal(0x0F, stage.Main.CullingMask);
    }

    [Fact]
    public void A_minimised_window_keeps_the_texture_and_a_resize_makes_a_new_one()
    {
        using var stage = new Stage(1920, 1080, 450f);
        var effect = new ScreenEffect();
        var first = effect.GetRenderTexture()!;
        // A minimised window reports 0x0, from which no usable texture could be made, so Loop
        // keeps the existing one.
        stage.Host.Device.SetResolution(0, 0, false);
        stage.Host.Step();
        effect.Loop();
        Assert.Same(first, effect.GetRenderTexture());
        stage.Host.Device.SetResolution(960, 540, false);
        stage.Host.Step();
        effect.Loop();
        var second = effect.GetRenderTexture()!;
        Assert.NotSame(first, second);
        // Loop compares the screen with the size last used; two thirds of 960x540 is 640x360.
        Assert.Equal((640, 360), (second.Width, second.Height));
    }
}
