/*
 * Ties KvAnimation and KvModel to the crowd renderer, then checks the order of updates within a
 * frame. The first test loads a crowd template through the components and follows the skin object
 * kept under the entity's id until Uninit removes it; the second reads the renderer's arrays from
 * another behaviour.
 */
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components.Crowd;

[Collection("Engine")]
public sealed class CrowdAnimationTests : IDisposable
{
    private const string Path = "Model/Monster/crowd.glb";

    private readonly CrowdWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_animation_component_plays_a_crowd_model_through_the_renderer()
    {
        var template = CrowdWorld.Model("crowd");
        template.Layer = CrowdWorld.EntityLayer;
        w.Loader.Add(Path, template);
        var model = new KvModel();
        var animation = new KvAnimation();
        var entity = new ComponentDriver(42, model, animation);
        entity.Init();
        animation.ChangeModel(7);
        model.ChangeModelByPath(Path, false);
        w.Host.Step();

        var skin = w.Skin.GetSkinObject(42);
        Assert.NotNull(skin);
        Assert.Same(skin, animation.GetSkinObject());
        animation.PlayMotion("run", false, 1);
        animation.PlayMotion("die", true, 1);
        // The second PlayMotion moves "run" to lastPlayedClip, and the two clips blend with a
        // cross-fade time of 0.3.
        Assert.Equal("die", skin.playingClip!.name);
        Assert.Equal("run", skin.lastPlayedClip!.name);
        Assert.Equal(0.3f, skin.crossFadeTime);
        Assert.Equal(1f, animation.GetMotionLength("die"));

        entity.Uninit();
        Assert.Null(w.Skin.GetSkinObject(42));
    }

    [Fact]
    public void The_loop_of_a_manager_made_after_the_renderer_sees_this_frame_s_arrays()
    {
        var a = w.Register(1, 7, new Vector3(0f, 0f, 5f));
        w.Skin.PlayAnimation(a, "run", 0f);
        // The probe is created after the renderer, so its OnFrame must run later in the same frame
        // and find the index just written; an earlier run would read the previous frame's value.
        var probe = new GameObject("hub").AddComponent<Probe>();
        probe.batch = w.Skin.SkinGroups[CrowdWorld.EntityLayer].SkinInfos[7];
        probe.instance = a;
        w.Host.RunFrames(3);
        Assert.Equal(probe.instance.frame, (int)probe.seen);
    }

    private sealed class Probe : Behaviour
    {
        public SkinComponentEx? batch;
        public SkinObject? instance;
        /// <summary>
        /// Starts at -1 so that a probe that never ran cannot pass for one that saw frame 0.
        /// </summary>
        public float seen = -1f;

        protected override void OnFrame() => seen = batch!.frameIndex[0].x;
    }
}
