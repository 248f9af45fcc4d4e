/*
 * Checks the calls the scene hub offers to the rest of the game: neutral answers before loading,
 * scene effects, the render ratio used to convert taps, login music and scene configuration. The
 * world is created without loading, so each test decides whether the main manager list is ever
 * built. Tests that need an effect root, scene manager or performance manager publish it in
 * GlobalContext, and Dispose clears all three.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneFacadeTests : IDisposable
{
    private readonly SceneWorld w = new();

    public void Dispose()
    {
        GlobalContext.effectParent = null;
        GlobalContext.sceneManager = null;
        GlobalContext.performManager = null;
        w.Dispose();
    }

    [Fact]
    public void Before_the_main_list_exists_touch_and_voice_answer_neutrally_and_without_network_voice_stays_closed()
    {
        Assert.Null(w.Hub.mTouchMgr);
        // Adding the five counts checks them in one assertion, as long as none of them is
        // negative.
        Assert.Equal(0, w.Hub.GetEntityCount() + w.Hub.GetInViewCount() + w.Hub.GetInViewPlayerCount() + w.Hub.GetEntityCacheCount() + w.Hub.GetGOCacheCount());
        // Given before the resource manager exists. The empty queue after DoLoad shows the request
        // is dropped, not kept for later.
        w.Hub.PutLoadEntityGameObjectTask("Model/a", false, null, 5L, true);
        w.Hub.TouchLock(true);
        w.Hub.SetSelectEntityId(2147483650L);
        Assert.Equal(0, w.Hub.GetSelectEntityId());
        w.Hub.DoLoad();
        // SceneWorld turns IS_NETWORK off, so DoLoad adds no voice, AOI or push manager, and these
        // calls must answer without one.
        Assert.False(w.Hub.StartRecord());
        Assert.Equal(0, w.Hub.GetAOICacheCount());
        Assert.Equal(0, w.Hub.GetPushCacheCount());
        Assert.Empty(w.Hub.mResourceMgr!.queue);
        Assert.Null(w.Hub.mVoiceMgr);
        Assert.True(w.Hub.GetAudioOpenState());
    }

    [Fact]
    public void Scene_effects_go_through_the_hub_by_id_and_by_object()
    {
        GlobalContext.effectParent = new GameObject("EffectRoot");
        w.Loader.Add("Effects/scene_fireflies.prefab", new GameObject("scene_fireflies"));
        // Where the effect manager returns null for an unknown configuration, the hub's id version
        // returns 0.
        Assert.Equal(0, w.Hub.PlaySceneEffect(999, Vector3.Zero, false, false, 0));
        var id = w.Hub.PlaySceneEffect(1, new Vector3(1f, 0f, 1f), false, false, 3);
        Assert.True(id >= 2147483648L);
        var effect = w.Hub.PlaySceneEffect2(1, Vector3.Zero, false)!;
        // PlaySceneEffect2 takes no tag and leaves it at 0, which is why the removal by
        // configuration 1 and tag 0 finds this effect.
        Assert.Equal(0, effect.sceneEffectTagID);
        w.Hub.RemoveSceneEffect(id);
        w.Hub.RemoveSceneEffect(1, 0);
        Assert.True(effect.IsDestory());

        var texture = w.Hub.GetSceneRenderTexture()!;
        // The cast to float matters: integer division would give 0 for a texture narrower than the
        // window.
        Assert.Equal(texture.Width / (float)Screen.Width, w.Hub.GetResolutionRatio());
    }

    [Fact]
    public void A_tap_is_scaled_between_window_and_scene_texture_by_the_hubs_ratio()
    {
        var p = new Vector3(100, 50, 3);
        // Without a scene manager the ratio is 1.
        WindowHelper.ConvertToScreenWindowPos(ref p);
        Assert.Equal(new Vector3(100, 50, 3), p);

        // A window taller than the sample level's fixed render height (900 at Mid) makes the scene texture smaller.
        Screen.SetResolution(2560, 1440, false);
        w.Host.Step();
        GlobalContext.performManager = PerformManager.Instance;
        GlobalContext.performManager.DoLoad();
        // The conversion takes its ratio from this global. It is set only now so that the first
        // conversion above runs without a scene manager.
        GlobalContext.sceneManager = w.Hub;
        GlobalContext.effectParent = new GameObject("EffectRoot");
        w.Loader.Add("Effects/scene_fireflies.prefab", new GameObject("scene_fireflies"));
        w.Hub.PlaySceneEffect2(1, Vector3.Zero, false);
        var ratio = w.Hub.GetResolutionRatio();
        Assert.InRange(ratio, 0.01f, 0.99f);
        // Towards the texture x and y are multiplied by the ratio, and back they are divided; z
        // stays 3. For example, a ratio of 900 / 1440 = 0.625 turns (100, 50) into (62.5, 31.25).
        WindowHelper.ConvertToScreenRenderPos(ref p);
        Assert.Equal(new Vector3(100 * ratio, 50 * ratio, 3), p);
        WindowHelper.ConvertToScreenWindowPos(ref p);
        // The round trip goes through float multiplication and division, so it is compared to
        // three decimals.
        Assert.Equal(100f, p.x, 3);
        Assert.Equal(50f, p.y, 3);
    }

    /// <summary>
    /// The volume acts as a switch: at 0.5 the source is stopped and disabled just as at 0, not
    /// merely made quieter.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0f, false)]
    public void The_login_music_on_the_main_camera_plays_only_at_a_volume_of_exactly_one(float value, bool plays)
    {
        var source = w.Camera.GameObject.AddComponent<AudioSource>();
        // Ten seconds of mono sound at 22050 samples a second, so the clip does not end by itself
        // before the check.
        source.Clip = AudioClip.Create("login", 22050 * 10, 1, 22050);
        source.Play();
        w.Hub.SetLigonBgmVolume(value);
        Assert.Equal(plays, source.IsPlaying);
        Assert.Equal(plays, source.Enabled);
    }

    [Fact]
    public void The_scene_configuration_names_files_by_level_and_story_and_reads_its_lists_once()
    {
        w.ChangeScene(1002);
        Assert.Equal("distributestream/0", w.Hub.GetDistConfigFileName());
        Assert.Equal("story/12", w.Hub.GetStoryConfigFileName(12));
        Assert.Equal(Vector3.Zero, w.Hub.GetSpawnPos());
        var scenes = w.Hub.GetPersistentSceneList();
        Assert.Empty(scenes);
        // The same instance comes back, so the list is kept after the first read even when it is
        // empty.
        Assert.Same(scenes, w.Hub.GetPersistentSceneList());
        Assert.Equal("monster", w.Hub.GetDistFileSubKey(2));
        Assert.Null(w.Hub.GetDistCfgClassName(3));
        // The returned task must already be complete, so a caller has nothing to wait for here.
        Assert.True(w.Hub.LoadLevelConfig().IsCompletedSuccessfully);
        w.Hub.LoadStoryConfig();
    }
}
