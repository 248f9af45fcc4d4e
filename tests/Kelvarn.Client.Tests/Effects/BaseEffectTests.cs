/*
 * Tests the life of an effect from loading through play, pause and stop to its removal, using a
 * fake whose model loads only when the test says so. A typical test creates the world, gets an
 * initialised effect from Started, calls Arrive or Fail on its model, then steps the host and
 * calls Loop or LateLoop by hand. Time moves only through the host's Step, while load waits are
 * counted in Loop calls. Several tests replace static hooks.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Config;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the
/// low-state override, the next material, the shader source and the perform manager are static.
/// </summary>
[Collection("Engine")]
public class BaseEffectTests
{
    /// <summary>
    /// Init already starts the load of a normal effect. With isLoadWait true nothing is loaded
    /// until enough loops have passed or SetActive(true) asks for it.
    /// </summary>
    private static FakeModelEffect Started(EffectType tag = EffectType.DEFAULT, bool isLoadWait = false)
    {
        var effect = new FakeModelEffect(tag, isLoadWait);
        effect.Init();
        return effect;
    }

    // One word per call: arrive, fail, play, pause, continue, stop, hide, show, loop.
    private static void Run(FakeModelEffect effect, string script)
    {
        // The steps run from left to right, and an empty script runs none. An unknown word throws,
        // so a typing error in a case can't pass as a step that does nothing.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "arrive": effect.Model.Arrive(); break;
                case "fail": effect.Model.Fail(); break;
                case "play": effect.Play(); break;
                case "pause": effect.Pause(); break;
                case "continue": effect.Continue(); break;
                case "stop": effect.Stop(); break;
                case "hide": effect.SetHide(true); break;
                case "show": effect.SetHide(false); break;
                case "loop": effect.Loop(); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// After a stop, pause and continue are ignored and only play revives the effect. An effect
    /// hidden when its model arrives stays Initializing until it is shown and played, and a hidden
    /// paused effect does not react to continue. MOVE_PLAY effects arrive paused and wait for a
    /// continue. A failed load ends a normal effect at once.
    /// </summary>
    [Theory]
    [InlineData("", EffectType.DEFAULT, BaseEffect.Status.Initializing, false)]
    [InlineData("arrive", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    [InlineData("arrive pause", EffectType.DEFAULT, BaseEffect.Status.Paused, true)]
    [InlineData("arrive pause pause continue", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    [InlineData("arrive continue", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    [InlineData("arrive stop", EffectType.DEFAULT, BaseEffect.Status.ToBeDestroyed, false)]
    [InlineData("arrive stop pause continue", EffectType.DEFAULT, BaseEffect.Status.ToBeDestroyed, false)]
    [InlineData("arrive stop play", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    [InlineData("hide arrive", EffectType.DEFAULT, BaseEffect.Status.Initializing, false)]
    [InlineData("hide arrive play", EffectType.DEFAULT, BaseEffect.Status.Initializing, false)]
    [InlineData("hide arrive show play", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    [InlineData("arrive pause hide continue", EffectType.DEFAULT, BaseEffect.Status.Paused, true)]
    [InlineData("arrive", EffectType.MOVE_PLAY, BaseEffect.Status.Paused, true)]
    [InlineData("arrive continue pause continue", EffectType.MOVE_PLAY, BaseEffect.Status.Playing, true)]
    [InlineData("fail", EffectType.DEFAULT, BaseEffect.Status.ToBeDestroyed, false)]
    [InlineData("arrive loop loop", EffectType.DEFAULT, BaseEffect.Status.Playing, true)]
    public void The_status_follows_the_calls(string script, EffectType tag, BaseEffect.Status status, bool active)
    {
        using var world = new AppWorld();
        var effect = Started(tag);
        Run(effect, script);
        Assert.Equal(status, effect.GetStatus());
        Assert.Equal(active, effect.Active);
        Assert.Equal(status == BaseEffect.Status.ToBeDestroyed, effect.IsDestory());
        // Whatever the script does, the model is requested once; playing again after a stop reuses
        // the loaded object.
        Assert.Equal(new[] { "Effects/test.prefab" }, effect.Model.Loads);
    }

    [Fact]
    public void A_half_second_effect_ends_once_when_its_time_has_passed()
    {
        using var world = new AppWorld();
        var effect = Started();
        effect.SetDuration(0.5f);
        var ends = 0;
        effect.SetPlayEndCall(() => ends++);
        effect.Model.Arrive();
        // Zero means not ended yet, so only the first frame that reports the end is kept.
        var endedAt = 0;
        for (var frame = 1; frame <= 10; frame++)
        {
            // The clock moves before the loop looks at it. Steps of 0.125 are exact in binary, so
            // four of them make exactly 0.5 and the effect ends on frame 4, with no rounding that
            // could push it to frame 5.
            world.Host.Step(0.125f);
            effect.Loop();
            if (endedAt == 0 && effect.IsDestory())
            {
                endedAt = frame;
            }
        }
        Assert.Equal(4, endedAt);
        // Six more frames have run since the end, so a callback or a hide that repeated would show
        // up here and in the visibility list.
        Assert.Equal(1, ends);
        Assert.False(effect.Active);
        Assert.Equal(new[] { true, false }, effect.Model.Visibility);
    }

    [Fact]
    public void An_untimed_effect_never_ends_by_itself()
    {
        using var world = new AppWorld();
        var effect = Started();
        // A duration of 0 means no time limit, not an immediate end; 200 steps of 0.1 s cover 20
        // seconds.
        effect.SetDuration(0f);
        effect.Model.Arrive();
        for (var frame = 0; frame < 200; frame++)
        {
            world.Host.Step(0.1f);
            effect.Loop();
        }
        Assert.True(effect.IsPlaying());
    }

    /// <summary>
    /// Loops 1 to 16 only count and the 17th loads. While the client is low, even 60 loops load
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 16, 0)]
    [InlineData(false, 17, 1)]
    [InlineData(true, 60, 0)]
    public void A_waiting_effect_loads_on_its_17th_loop_and_not_while_the_client_is_low(bool low, int loops, int loads)
    {
        using var world = new AppWorld();
        EffectPerform.lowStateOverride = () => low;
        try
        {
            var effect = Started(isLoadWait: true);
            for (var i = 0; i < loops; i++)
            {
                effect.Loop();
            }
            Assert.Equal(loads, effect.Model.Loads.Count);
        }
        finally
        {
            // The override is static, so it is cleared even when the assertion fails; otherwise
            // later tests would run with it.
            EffectPerform.lowStateOverride = null;
        }
    }

    [Fact]
    public void A_waiting_effect_whose_load_fails_retries_with_growing_waits_and_stops_after_five_failures()
    {
        using var world = new AppWorld();
        var effect = Started(isLoadWait: true);
        var loadLoops = new List<int>();
        // The limit of 400 loops only guards against an effect that never gives up; the last load
        // is expected at loop 175.
        for (var loop = 1; loop <= 400 && !effect.IsDestory(); loop++)
        {
            // A load is noticed by the growing count and failed within the same loop, so the next
            // wait starts right there. The gaps between the loads are 17, 32, 47 and 62 loops.
            var before = effect.Model.Loads.Count;
            effect.Loop();
            if (effect.Model.Loads.Count > before)
            {
                loadLoops.Add(loop);
                effect.Model.Fail();
            }
        }
        // Each retry waits 15 loops longer than the one before.
        Assert.Equal(new[] { 17, 34, 66, 113, 175 }, loadLoops);
        // The fifth failure has to end the effect, which also rules out that the loop merely ran
        // into its limit.
        Assert.True(effect.IsDestory());
    }

    [Fact]
    public void A_waiting_effect_that_loads_after_a_failure_plays()
    {
        using var world = new AppWorld();
        var effect = Started(isLoadWait: true);
        for (var i = 0; i < 17; i++)
        {
            effect.Loop();
        }
        effect.Model.Fail();
        // Unlike a normal effect, a waiting one survives a failed load and keeps its initial
        // status, ready for another try.
        Assert.Equal(BaseEffect.Status.Initializing, effect.GetStatus());
        // The second load comes 17 loops after the failure, so this bound is just enough; the loop
        // stops as soon as the load is seen.
        for (var i = 0; i < 17 && effect.Model.Loads.Count < 2; i++)
        {
            effect.Loop();
        }
        Assert.Equal(2, effect.Model.Loads.Count);
        effect.Model.Arrive();
        Assert.True(effect.IsPlaying());
    }

    [Fact]
    public void SetActive_before_the_object_only_starts_the_load_and_the_shown_count_moves_once_per_change()
    {
        using var world = new AppWorld();
        // The shown count is read from this manager, so it is set before the effect exists.
        GlobalContext.performManager = PerformManager.Instance;
        var perform = GlobalContext.performManager;
        var effect = Started(isLoadWait: true);
        effect.SetActive(false);
        Assert.Empty(effect.Model.Loads);
        // The second call finds a load under way and must not start another. The count stays 0
        // because there is no object to show yet.
        effect.SetActive(true);
        effect.SetActive(true);
        Assert.Single(effect.Model.Loads);
        Assert.Equal(0, perform.effectCount);

        effect.Model.Arrive();
        effect.SetActive(true);
        effect.SetActive(true);
        Assert.Equal(1, perform.effectCount);

        // Uninit gives the shown count back, destroys the model and returns the status to its
        // initial value.
        effect.Uninit();
        Assert.Equal(0, perform.effectCount);
        Assert.Equal(BaseEffect.Status.Initializing, effect.GetStatus());
        Assert.True(effect.Model.Destroyed);
    }

    /// <summary>
    /// Only the two position bindings are moved by LateLoop. With All and None the object stays
    /// where its parent is.
    /// </summary>
    [Theory]
    [InlineData(EffectBindRoleType.Pos, true)]
    [InlineData(EffectBindRoleType.PosHorizontalRot, true)]
    [InlineData(EffectBindRoleType.All, false)]
    [InlineData(EffectBindRoleType.None, false)]
    public void A_bound_effect_follows_its_bone_in_late_frames(EffectBindRoleType bind, bool follows)
    {
        using var world = new AppWorld();
        var holder = new GameObject("entity");
        holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        holder.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var bone = new GameObject("bone");
        bone.Transform.SetParent(holder.Transform, false);
        var effect = Started();
        effect.bindRoleType = bind;
        effect.SetPosTranform(bone.Transform);
        effect.SetRotTranform(bone.Transform);
        effect.SetOffsetPos(new Vector3(0f, 0f, 1f));
        effect.SetSelfRotation(Quaternion.Euler(0f, 30f, 0f));
        var go = effect.Model.Arrive();
        effect.SetInitialParent(holder.Transform);

        // The bone moves after the parent is set, so only the following in LateLoop can bring the
        // object to the new place.
        bone.Transform.Position = new Vector3(5f, 1f, 0f);
        effect.LateLoop();

        if (follows)
        {
            // The offset is turned and scaled by the parent: (0, 0, 1) becomes (2, 0, 0).
            Assert.True((go.Transform.Position - new Vector3(7f, 1f, 0f)).Magnitude < 1e-4f, go.Transform.Position.ToString());
            // The parent's 90 degrees and the effect's own 30 add up to 120, for both following
            // bindings.
            Assert.True(Quaternion.Angle(go.Transform.Rotation, Quaternion.Euler(0f, 120f, 0f)) < 0.01f);
        }
        else
        {
            Assert.True((go.Transform.Position - holder.Transform.Position).Magnitude < 1e-4f);
        }
    }

    [Fact]
    public void A_paused_effect_does_not_follow_and_a_billboard_turns_to_the_camera()
    {
        using var world = new AppWorld();
        var camera = new GameObject("camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10f, 5f, 0f);
        var effect = Started();
        effect.isBillboard = true;
        var go = effect.Model.Arrive();
        effect.Loop();
        // The camera is at (10, 5, 0) and the object at the origin, yet the object faces straight
        // along +x: the camera's height is left out, so a billboard turns but does not tilt.
        Assert.True(Vector3.Angle(go.Transform.Forward, Vector3.Right) < 0.01f);

        var bone = new GameObject("bone");
        bone.Transform.Position = new Vector3(3f, 0f, 0f);
        effect.bindRoleType = EffectBindRoleType.Pos;
        effect.SetPosTranform(bone.Transform);
        effect.SetInitialParent(new GameObject("entity").Transform);
        // The binding is the same kind that follows in the test above, so the pause is the only
        // thing that keeps the object at zero instead of at the bone's (3, 0, 0).
        effect.Pause();
        effect.LateLoop();
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void A_played_motion_falls_back_to_the_fight_stand_when_it_runs_out()
    {
        using var world = new AppWorld();
        var effect = Started();
        var go = new GameObject("effect");
        var player = go.AddComponent<Kelvarn.Engine.Animation>();
        player.AddClip(new AnimationClip("cast") { Length = 0.5f }, "cast");
        // The fallback motion has to be a clip of the same player. It loops, so it doesn't run out
        // in turn.
        player.AddClip(new AnimationClip(BaseEffect.DEFIND_MOTION) { Length = 1f, WrapMode = ClipWrapMode.Loop }, BaseEffect.DEFIND_MOTION);
        effect.Model.Arrive(go);
        // A motion without a clip must neither throw nor get in the way of the next one.
        effect.PlayMotion("missing");
        effect.PlayMotion("cast");
        Assert.True(player.IsPlaying("cast"));
        // Three steps reach 0.375 of the clip's 0.5 seconds, so the fallback must not have begun.
        // The fourth step reaches 0.5 and starts it.
        for (var i = 0; i < 3; i++)
        {
            world.Host.Step(0.125f);
            effect.Loop();
        }
        Assert.False(player.IsPlaying(BaseEffect.DEFIND_MOTION));
        world.Host.Step(0.125f);
        effect.Loop();
        Assert.True(player.IsPlaying(BaseEffect.DEFIND_MOTION));
    }

    [Theory]
    [InlineData(true, "filter KvPlayerSimplePBR", "effect 16 4")]
    [InlineData(false, "filter KvPlayerSimplePBRXray", "effect 15 0")]
    public void A_part_effect_tags_its_object_and_switches_the_characters_material(bool hero, string filter, string materialEffect)
    {
        using var world = new AppWorld();
        var material = new RecordingMaterial();
        // The recorder has to be in place before the effect is constructed, and the hero flag
        // below before Init.
        FakeModelEffect.NextMaterial = material;
        var effect = new FakeModelEffect(isPartEffect: true);
        effect.isHeroEffect = hero;
        effect.Init();
        var go = effect.Model.Arrive();
        Assert.Equal(BaseEffect.KvMaterialTag, go.Tag);
        effect.Uninit();
        // The list is compared whole and in order: the shader filter is set before the material
        // effect, and Uninit destroys the material last.
        Assert.Equal(new[] { "create", filter, materialEffect, "destroy" }, material.Calls);
    }
    /// <summary>
    /// A hero's part is drawn with the Xray shader, any other part with the plain one. In the third
    /// case the authored shader is already the right one, so the name stays, but the renderer still
    /// gets a copy.
    /// </summary>
    [Theory]
    [InlineData(true, "Kelvarn/Role/KvPlayer(SimplePBR)", "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)")]
    [InlineData(false, "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)", "Kelvarn/Role/KvPlayer(SimplePBR)")]
    [InlineData(true, "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)", "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)")]
    public void A_part_effects_own_material_component_switches_the_shaders_of_its_object(bool hero, string authored, string drawn)
    {
        using var world = new AppWorld();
        var shaders = Kelvarn.Com.ShaderFamilies.shaderSource;
        // The replacement builds a shader under whatever name is asked for and declares _XrayCol,
        // so the colour can be stored and read back without shader files. The previous source is
        // put back at the end.
        Kelvarn.Com.ShaderFamilies.shaderSource = path => new Shader(Kelvarn.Com.ShaderFamilies.ShaderName(path)) { Properties = { new ShaderProperty("_XrayCol", ShaderPropertyKind.Color, default, string.Empty) } };
        try
        {
            var effect = new FakeModelEffect(isPartEffect: true);
            effect.isHeroEffect = hero;
            effect.Init();
            var go = new GameObject("shell");
            var part = new GameObject("body");
            part.Transform.SetParent(go.Transform, false);
            // The tag is made known before it is given to an object, and the part is tagged and
            // has its material before the model arrives, since the switch happens on arrival.
            Kelvarn.Com.KvMaterial.EnsureTags();
            part.Tag = Kelvarn.Com.KvMaterial.RENDER_TAG;
            var renderer = part.AddComponent<MeshRenderer>();
            var own = new Material(new Shader(authored)) { Name = "shell" };
            renderer.SharedMaterials = [own];

            effect.Model.Arrive(go);

            // The renderer draws a copy; the authored material itself is never changed.
            var current = renderer.SharedMaterials[0]!;
            Assert.NotSame(own, current);
            Assert.Equal(drawn, current.ShaderName);
            Assert.Equal(authored, own.ShaderName);
            // The colour is checked only where the switch to the Xray shader really takes place.
            if (hero && drawn != authored)
            {
                Assert.Equal(new Color(0.05f, 0.82f, 0.93f, 0.5f), current.GetColor("_XrayCol"));
            }
            // Uninit puts the authored material itself back on the renderer, not another copy.
            effect.Uninit();
            Assert.Same(own, renderer.SharedMaterials[0]);
        }
        finally
        {
            Kelvarn.Com.ShaderFamilies.shaderSource = shaders;
        }
    }
}
