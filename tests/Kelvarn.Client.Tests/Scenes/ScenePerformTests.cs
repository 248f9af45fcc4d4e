using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>The performance levels over the sample tunables and the real scene hub.</summary>
[Collection("Engine")]
public sealed class ScenePerformTests : IDisposable
{
    private readonly SceneWorld w;

    public ScenePerformTests()
    {
        AppWorld.ResetStatics();
        Preferences.DeleteKey("role_info_screen_players");
        w = new SceneWorld(load: true, frameDelta: 1f / 15f);
        GlobalContext.sceneManager = w.Hub;
        GlobalContext.currContextType = GlobalContext.ContextType.Game;
    }

    public void Dispose()
    {
        w.Dispose();
        AppWorld.ResetStatics();
    }

    [Fact]
    public void A_slow_run_under_the_sample_low_rate_steps_quality_and_players_down_on_the_scene()
    {
        var perform = PerformManager.Instance;
        perform.DoChangeBefore();
        w.ChangeScene(1001);
        perform.DoChangeAfter();
        Assert.Equal(20, PerformManager.LOW_FPS);
        Assert.Equal(5f, PerformManager.LOW_INTERVAL);
        Assert.True(PerformManager.MAX_EFFECT > 0);
        perform.SetQuality((int)QualityType.High);
        Assert.Equal(500, QualitySettings.GlobalMaximumLod);
        Assert.Equal(15, w.Hub.mDataMgr!.maxPlayer);

        // 15 frames a second: the eighth slow loop degrades once.
        w.Host.RunFrames(12);
        Assert.Equal((int)QualityType.Mid, perform.GetQuality());
        Assert.Equal(300, QualitySettings.GlobalMaximumLod);
        Assert.True(perform.IsLowFps());
        // The shed players reach the scene's data manager, which shows no more than that.
        Assert.Equal(10, perform.maxPlayer);
        Assert.Equal(10, w.Hub.mDataMgr.maxPlayer);
        Assert.False(perform.CanShowPlayerEffect());
        Assert.False(perform.CanShowPet());
    }
}
