/*
 * Exercises the crowd manager from registration to drawing, against a fresh CrowdWorld for each
 * test. Registering an object puts it in the batch of its model and layer; playing a clip sets its
 * clocks, and updating the batch advances them and packs frames and matrices for the visible
 * instances. Effects move an instance to an extra batch of the same family, and emptied families
 * are dropped by a timed check in Advance. Tests call Update or Advance directly when they need
 * exact times, and step the host when tweens, culling or destruction must run.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components.Crowd;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the manager,
/// the main camera and LimitMax are shared static state.
/// </summary>
[Collection("Engine")]
public sealed class SkinManagerTests : IDisposable
{
    private readonly CrowdWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Looks up the base batch of a model on the Entity layer, so at least one object of that model
    /// must be registered first.
    /// </summary>
    private SkinComponentEx Base(int model) => w.Skin.SkinGroups[CrowdWorld.EntityLayer].SkinInfos[model];

    [Fact]
    public void An_update_advances_clocks_and_packs_the_visible_instances_in_order()
    {
        var a = w.Register(1, 7, new Vector3(0f, 0f, 5f));
        var b = w.Register(2, 7, new Vector3(1f, 0f, 5f));
        var c = w.Register(3, 7, new Vector3(2f, 0f, 5f));
        foreach (var o in new[] { a, b, c })
        {
            w.Skin.PlayAnimation(o, "run", 0f);
        }
        w.Skin.PlayAnimation(c, "die", 0f);
        // A hidden instance takes no slot, so c moves up to slot 1 behind a, yet b's clock still
        // runs on to 0.5 s.
        b.visible = false;

        var batch = Base(7);
        batch.Update(0.5f);

        Assert.Equal(2, batch.visibleCount);
        // x is the frame within the clip and y the clip's first row in the texture. Half of run's
        // 30 frames is 15 from row 0; half of die's 20 frames is 10 from row 30.
        Assert.Equal(new Vector4(15f, 0f, 0f, 0f), batch.frameIndex[0]);
        Assert.Equal(new Vector4(10f, 30f, 0f, 0f), batch.frameIndex[1]);
        Assert.Equal(a.transform!.LocalToWorldMatrix, batch.world[0]);
        Assert.Equal(c.transform!.LocalToWorldMatrix, batch.world[1]);
        // Without a fade the second row repeats the first, unmarked (w 0).
        Assert.Equal(new Vector4(15f, 0f, 0f, 0f), batch.frameIndex_crossfade[0]);
        Assert.Equal(new Vector4(10f, 30f, 0f, 0f), batch.frameIndex_crossfade[1]);
        Assert.Equal(0.5f, b.time);

        // A once clip whose frames run out before its length holds its last frame.
        batch.Update(0.6f);
        // Both clocks now stand at 0.5 + 0.6 = 1.1 s. The 20 frames of die are numbered 0 to 19,
        // and run wraps to 0.1 s, which is frame 3.
        Assert.Equal(19, c.frame);
        // A loop clip past its end starts over.
        Assert.Equal(3, a.frame);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_clip_and_a_play_without_fade_carries_it_on()
    {
        var a = w.Register(1, 7, new Vector3(0f, 0f, 5f));
        w.Skin.PlayAnimation(a, "run", 0f);
        var batch = Base(7);
        batch.Update(0.2f);
        // Starting a clip with a fade moves the replaced clip and its clock, here run at 0.2 s,
        // into the last-played fields, where that clock goes on advancing.
        w.Skin.PlayAnimation(a, "die", 0.3f);
        Assert.Same(a.playingClip, w.Skin.GetClip(7, "die"));
        Assert.Equal(0.2f, a.lastPlayedTime, 5);

        batch.Update(0.1f);
        // 0.3 s into "run": frame 9 from row 0, blend weight 0 at the fade's first update, marked as a fade in w.
        Assert.Equal(new Vector4(9f, 0f, 0f, 1f), batch.frameIndex_crossfade[0]);
        // The new clip starts from zero: 0.1 s into die at 20 frames a second is frame 2, counted
        // from row 30.
        Assert.Equal(new Vector4(2f, 30f, 0f, 0f), batch.frameIndex[0]);

        // A play without fade keeps the unfinished fade going, now from the clip it replaced.
        w.Skin.PlayAnimation(a, "run", 0f);
        // The 0.3 s of the running fade survive although this play passed 0.
        Assert.Equal(0.3f, a.crossFadeTime);
        batch.Update(0.1f);
        // Row 30 shows that die is now the clip being faded out. The weight is the fade time spent
        // before this update, 0.1 s of 0.3 s, hence one third.
        Assert.Equal(30f, batch.frameIndex_crossfade[0].y);
        Assert.Equal(1f / 3f, batch.frameIndex_crossfade[0].z, 4);

        // Playing the clip that is playing restarts it without a fade.
        batch.Update(0.5f);
        w.Skin.PlayAnimation(a, "run", 0.3f);
        Assert.Null(a.lastPlayedClip);
        Assert.Equal(0f, a.time);
        // An unknown clip name gives null and a log entry instead of an exception.
        Assert.Null(w.Skin.PlayAnimation(a, "fly", 0f));
        Assert.True(w.Log.Has("fly not exist"));
    }

    [Fact]
    public void The_1024th_registration_of_a_model_is_refused_and_a_batch_keeps_its_size()
    {
        // One game object is registered under every id, so the limit is shown to count
        // registrations and not distinct objects.
        var template = CrowdWorld.Model("big");
        for (var i = 1; i <= 1023; i++)
        {
            Assert.NotNull(w.Skin.Register(i, 9, template, CrowdWorld.EntityLayer));
        }
        // A later limit does not grow a batch that exists.
        SkinManager.LimitMax = 4000;
        // The batch was made under the earlier limit and stays full at 1023. CrowdWorld puts
        // LimitMax back on dispose, so the raised value does not reach other tests.
        Assert.Null(w.Skin.Register(1024, 9, template, CrowdWorld.EntityLayer));
        Assert.Equal(1, w.Log.Count("已到达绘制上限"));
        Assert.Equal(1023, Base(9).ObjectCount());
        // An id that is already in the full batch is turned away too, and the packed count below
        // stays at 1023.
        Assert.Null(w.Skin.Register(5, 9, template, CrowdWorld.EntityLayer));
        Base(9).Update(0.1f);
        Assert.Equal(1023, Base(9).visibleCount);
    }

    [Fact]
    public void An_emptied_family_is_released_at_the_first_check_after_28_seconds()
    {
        w.Register(1, 7, Vector3.Zero);
        w.Register(2, 8, Vector3.Zero);
        // Taken just before the removals, so the times given to Check are offsets from the moment
        // the families became empty.
        var emptied = Time.FrameTime;
        w.Skin.RemoveEntity(1);
        w.Skin.RemoveEntity(2);
        var group = w.Skin.SkinGroups[CrowdWorld.EntityLayer];

        // Advance looks for expired families only once in ReleaseCheckLoops calls, so a full round
        // of calls makes sure that one check sees the given time. The zero delta keeps the clocks
        // still.
        void Check(float now)
        {
            for (var i = 0; i < SkinManager.ReleaseCheckLoops; i++)
            {
                w.Skin.Advance(0f, now);
            }
        }

        // At 27 s the empty family is still inside its 28 s of grace; the check at 29 s is the
        // first one past it.
        Check(emptied + 27f);
        Assert.True(group.SkinInfos.ContainsKey(7));
        // Registered again before the check: kept.
        w.Register(3, 8, Vector3.Zero);
        Check(emptied + 29f);
        Assert.False(group.SkinInfos.ContainsKey(7));
        Assert.True(group.SkinInfos.ContainsKey(8));
        // Registering again must also take the batch off the release list, or a later check could
        // drop a family that is in use.
        Assert.DoesNotContain(group.ReleaseSkins.Keys, b => b.model == 8);
    }

    [Fact]
    public void A_hit_flash_during_a_death_fade_is_still_advanced_drawn_and_played()
    {
        var a = w.Register(1, 7, new Vector3(0f, 0f, 5f));
        w.Register(2, 7, new Vector3(1f, 0f, 5f));
        // The two effects overlap on instance 1, while instance 2 stays in the base batch. The rim
        // effect decides the placement: Find returns the Rim batch even though an alpha effect was
        // set first.
        Assert.True(w.Skin.SetAlphaEffect(1, 0f, 1f));
        Assert.True(w.Skin.SetRimEffect(1, 1f, 0f, 0f, 2f, 1f, 0.2f));
        var family = Base(7);
        var rim = family.Extras[ShaderType.Rim];
        Assert.Same(rim, family.Find(1));
        Assert.Equal(1f, a.alpha);
        Assert.Equal(1f, a.rimIntensity);

        // A motion during the effects finds the instance in its extra batch.
        w.Skin.PlayAnimation(1, "die", 0f);
        Assert.Same(w.Skin.GetClip(7, "die"), a.playingClip);
        Assert.Same(a, w.Skin.GetSkinObject(1));

        // Only the base batch is updated, yet the instance in the Rim batch gets its 0.5 s,
        // because a family passes the update on to its extra batches.
        family.Update(0.5f);
        Assert.Equal(0.5f, a.time);
        w.Skin.DrawMonster(w.Camera);
        w.Host.Step();
        // One draw of one instance comes from the base batch and one from the Rim batch. Draws
        // without instances are filtered out, and sorting keeps the check free of draw order.
        var draws = w.Host.Recorder.Draws.Where(d => d.Instances > 0).Select(d => d.Instances).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { 1, 1 }, draws);

        // The flash's tween ends first and puts it back in the base, with its clock.
        w.Host.RunFrames(3);
        Assert.Same(family, family.Find(1));
        Assert.Equal(0f, a.rimIntensity);
        Assert.Equal(GPUSkinningWrapMode.Once, a.playingClip!.wrapMode);
    }

    [Fact]
    public void Culling_follows_the_main_camera_after_a_switch()
    {
        var front = w.Register(1, 7, new Vector3(0f, 0f, 10f));
        var family = Base(7);
        // Visibility comes from culling against the camera, so a draw and a host step are needed
        // before the flag can be read.
        w.Skin.DrawMonster(w.Camera);
        w.Host.Step();
        Assert.True(front.visible);

        // A new main camera that looks away from the instance; the old one goes.
        EngineObject.Destroy(w.Camera.GameObject);
        // The new camera stands at z = 20 and looks down +z, so the instance at z = 10 lies behind
        // it.
        var other = CrowdWorld.MakeCamera("other", new Vector3(0f, 0f, 20f));
        other.Transform.Rotation = Quaternion.Euler(0f, 0f, 0f);
        w.Host.Step();
        // The family takes up the new camera on this event, which the test raises itself; the step
        // after it lets culling run again.
        EventDispatcher.Instance.Execute(KvEventType.OnMainCameraUpdated, Array.Empty<object>());
        Assert.Same(other, family.cullingGroup!.TargetCamera);
        w.Host.Step();
        Assert.False(front.visible);
        family.Update(0.1f);
        Assert.Equal(0, family.visibleCount);
    }

    [Fact]
    public void A_camera_without_the_layer_draws_no_batch_of_the_family()
    {
        w.Register(1, 7, new Vector3(0f, 0f, 5f));
        w.Register(2, 7, new Vector3(0f, 0f, 6f));
        // The rim effect puts instance 2 in an extra batch, so the test covers the base batch and
        // an extra one together.
        w.Skin.SetRimEffect(2, 1f, 1f, 1f, 1f, 1f, 5f);
        Base(7).Update(0.1f);
        // The mask keeps all layers except Entity, so nothing of the family may be attached to
        // this camera.
        w.Camera.CullingMask = ~(1 << CrowdWorld.EntityLayer);
        w.Skin.DrawMonster(w.Camera);
        Assert.Empty(w.Camera.GetCommandBuffers(CameraEvent.BeforeTransparent));
    }

    [Fact]
    public void The_test_monster_aid_keeps_the_models_root_and_makes_a_camera_only_when_there_is_none()
    {
        // The models root is a static that AddEntity sets, so it is put back in the finally block
        // even when an assertion fails.
        var before = GlobalContext.modelParent;
        _ = KvCoroutine.Instance;
        try
        {
            w.Skin.AddEntity();
            w.Host.Step(0.1f);
            w.Host.Step(0.1f);
            var models = GameObject.Find("Models");
            Assert.NotNull(models);
            Assert.Same(models, GlobalContext.modelParent);
            Assert.Single(Camera.AllCameras);

            // Destroyed at once and not at the end of the frame, so that AddEntity finds no camera
            // and has to make its own.
            EngineObject.DestroyImmediate(w.Camera.GameObject);
            w.Skin.AddEntity();
            w.Host.Step(0.1f);
            w.Host.Step(0.1f);
            var camera = Assert.Single(Camera.AllCameras);
            Assert.Equal(20f, camera.Depth);
            Assert.True(camera.GameObject.CompareTag(Tags.MainCamera));
            Assert.Same(models, GameObject.Find("Models"));
        }
        finally
        {
            GlobalContext.modelParent = before;
        }
    }
}
