/*
 * Checks the wrapper's scene-wide commands from Lua: raycasts, the main camera, effects, audio and
 * screen events, model-view post effects and layers. A second class runs the sample game's own Lua
 * scripts and judges them by log lines, live effects and the camera's place. Both build a
 * ScriptSceneWorld per test and dispose it. Values pass to Lua as globals or spliced text and come
 * back as return values, component state or hub events. The wrapper's groundMask is static, so the
 * first class resets it before and after each test.
 */
using Kelvarn.Com;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaWrapperSceneTests : IDisposable
{
    private readonly ScriptSceneWorld w = new();

    public KvLuaWrapperSceneTests()
    {
        // Raycast replaces -1 with the ground layer's bit. Starting from -1 lets the raycast test
        // see that happen whichever test ran before it.
        KvLuaWrapper.groundMask = -1;
    }

    public void Dispose()
    {
        // Puts the static mask back so that the value one test worked out does not reach later
        // tests in the process.
        KvLuaWrapper.groundMask = -1;
        w.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because every test's world brings its own camera into the global
    /// context.
    /// </summary>
    private static Camera MainCamera => GlobalContext.mainCamera!;

    [Fact]
    public void Raycast_hits_the_ground_only_and_a_miss_gives_the_zero_point()
    {
        var ground = new GameObject("ground") { Layer = GameLayers.GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0 and it reaches 20 units
        // each way in x and z.
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 5f, 0f);
        // Centred at y = 5 with height 1, this box has its top at 5.5. It covers x and z from -1
        // to 1.
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        w.Scene.Step();

        // The first ray falls at x 1, z 2, outside the wall, and meets the ground at (1, 0, 2).
        // The second starts at x 100, beyond the ground, so it reports false and a zero point. The
        // third falls at the origin with mask -1 and stops at the wall's top, y = 5.5.
        var r = w.Lua("""
            local V = Kelvarn.Engine.Vector3
            local hit, p = W.Raycast(V(1, 10, 2), V(0, -1, 0))
            local miss, q = W.Raycast(V(100, 10, 2), V(0, -1, 0))
            local any, x, y, z = W.GetRaycastHitPos(V(0, 10, 0), V(0, -1, 0), nil, 100, -1)
            return hit, p.x, p.y, p.z, miss, q.x, q.y, q.z, any, y
            """);
        // Lua numbers come back as doubles, so they are rounded to three places to hide float
        // error; the booleans pass through unchanged.
        Assert.Equal(new object?[] { true, 1.0, 0.0, 2.0, false, 0.0, 0.0, 0.0, true, 5.5 }, r.Select(v => v is double d ? Math.Round(d, 3) : v).ToArray());
        Assert.Equal(1 << GameLayers.GroundLayer, KvLuaWrapper.groundMask);
    }

    [Fact]
    public void The_camera_moves_turns_and_eases_to_a_rotation()
    {
        var camera = MainCamera.Transform;
        Assert.Same(MainCamera, w.Lua("return W.GetMainCamera()")[0]);
        // The four numbers after the flag are the quaternion x, y, z, w, here a turn of 90 degrees
        // about y.
        w.Lua("W.UpdateCamera(1, 8, -6, true, 0, 0.7071068, 0, 0.7071068)");
        Assert.Equal(new Vector3(1f, 8f, -6f), camera.Position);
        Assert.Equal(0.7071068f, camera.Rotation.y, 5);

        // t 0 keeps the rotation, t 1 takes the target as given, between them the way is normalised.
        w.Lua("W.LerpCameraRot(0, 0, 0, 1, 0)");
        Assert.Equal(0.7071068f, camera.Rotation.y, 5);
        w.Lua("W.LerpCameraRot(0, 0, 0, 1, 1)");
        Assert.Equal(Quaternion.Identity, camera.Rotation);
        // Halfway from the identity (0, 0, 0, 1) to (0, 1, 0, 0) is (0, 0.5, 0, 0.5). Its length
        // is 0.7071, and dividing by that gives 0.7071 for both y and w.
        w.Lua("W.LerpCameraRot(0, 1, 0, 0, 0.5)");
        Assert.Equal((0.7071f, 0.7071f), (MathF.Round(camera.Rotation.y, 4), MathF.Round(camera.Rotation.w, 4)));

        // Without the flag only the place changes.
        w.Lua("W.UpdateCamera(0, 0, 0, false, 0, 0, 0, 1)");
        Assert.Equal(Vector3.Zero, camera.Position);
        Assert.Equal(0.7071f, MathF.Round(camera.Rotation.y, 4));
        // UpdateCamera also leaves the last position in mCameraPos, with or without the rotation
        // flag.
        Assert.Equal(Vector3.Zero, KvLuaWrapper.mCameraPos);
    }

    [Fact]
    public void Quaternion_products_follow_the_hamilton_rule()
    {
        // The w part is 4*8 - 1*5 - 2*6 - 3*7 = -6 and x is 4*5 + 1*8 + 2*7 - 3*6 = 24. The order
        // of factors matters: swapping them would make x 32.
        var r = w.Lua("""
            local Q = Kelvarn.Engine.Quaternion
            local p = W.QuaternionMultiply(Q(1, 2, 3, 4), Q(5, 6, 7, 8))
            return p.x, p.y, p.z, p.w
            """);
        Assert.Equal(new object?[] { 24.0, 48.0, 48.0, -6.0 }, r);
    }

    [Fact]
    public void Scene_effects_and_entity_effects_play_from_scripts_and_go_again()
    {
        var id = w.Lua<long>("return W.CreateEntity(2, " + EntityWorld.Ogre + ", 0, 0, 0)");
        w.Shown(id);
        var effects = w.Scene.Hub.mEffectMgr!.effectList!;

        var scene = w.Lua<long>("return W.AddEffectToScene(1, 2, 0, 3, false, 7, false)");
        Assert.NotEqual(0, scene);
        Assert.Contains(effects.effects, e => e.id == scene && !e.IsDestory());
        var bound = w.Lua<long>("return W.AddEffectToEntity(" + id + ", 501, 0, 0, 0, 0)");
        Assert.NotEqual(0, bound);
        // An unknown entity and, on the next line, an unknown effect both give 0, so 0 means
        // nothing was started and a real instance must differ from it.
        Assert.Equal(0, w.Lua<long>("return W.AddEffectToEntity(424242, 501, 0, 0, 0, 0)"));
        Assert.Equal(0, w.Lua<long>("return W.AddEffectToScene(999, 0, 0, 0, false, 0, false)"));

        // The scene effect is removed by the same 1 and 7 it was added with, the entity effect by
        // the instance id that was returned.
        w.Lua("W.RemoveSceneEffect(1, 7) W.RemoveEffectToEntity(" + id + ", " + bound + ")");
        w.Scene.Step(2);
        // An effect counts as gone when it has left the list or is still there but marked
        // destroyed, so the test does not depend on when the list is tidied.
        Assert.DoesNotContain(effects.effects, e => e.id == scene && !e.IsDestory());
        var entityEffects = (KvEffect)w.Scene.Entity(id)!.GetComponent(KvComponent.COM_EFFECT)!;
        Assert.DoesNotContain(entityEffects.effects, e => e.id == bound && !e.IsDestory());
    }

    [Fact]
    public void Scene_modes_screen_effects_and_audio_send_their_events()
    {
        // Every handler appends to one list, so the final comparison checks the order of events as
        // well as their arguments.
        var got = new List<string>();
        var hub = w.Scene.Hub;
        // Handlers are grouped by delegate shape: these events take a parameter array, the next
        // group one long and the last two ints.
        foreach (var id in new[] { MgrEvent.OnSceneEffect, MgrEvent.OnEnableReflectionTex, MgrEvent.OnReflectionTexOffset })
        {
            hub.AddEvent(id, (ParamsDelegate)(args => got.Add(id + " " + string.Join(",", args))));
        }
        foreach (var id in new[] { MgrEvent.OnPlayLoginBgm, MgrEvent.OnStopSource, MgrEvent.OnSetBgSourceVolume, MgrEvent.OnMusicPause, MgrEvent.OnMusicChange })
        {
            hub.AddEvent(id, (OneDelegate<long>)(v => got.Add(id + " " + v)));
        }
        foreach (var id in new[] { MgrEvent.OnPlaySource, MgrEvent.OnSetSourceVolume })
        {
            hub.AddEvent(id, (TwoDelegate<int, int>)((a, b) => got.Add(id + " " + a + "," + b)));
        }

        w.Lua("""
            W.SetScreenEffect(3, 1.5, 2, 0)
            W.EnableReflectionTex(true)
            W.ChangeRefletionOffset(0.25)
            W.AudioPlayAndStop(0, 3, true)
            W.AudioPlayAndStop(2, 103, false)
            W.AudioPlayAndStop(2, 0, false)
            W.AudioPlayAndStop(2, 103, true)
            W.SetSourceVolume(2, 40)
            W.SetBgSourceVolume(70)
            W.SetLoginPause(1)
            W.TurnOffBgm(true)
            W.SetPhaseMode(true)
            W.SetStoryMode(true, false)
            """);
        // The three AudioPlayAndStop calls for source 2 produce just two events, one play and one
        // stop. A surplus event would fail the comparison too.
        Assert.Equal(new[]
        {
            "OnSceneEffect Bloom,1.5,2,0", "OnEnableReflectionTex True", "OnReflectionTexOffset 0.25", "OnPlayLoginBgm 3",
            "OnPlaySource 2,103", "OnStopSource 2", "OnSetSourceVolume 2,40", "OnSetBgSourceVolume 70", "OnMusicPause 1",
            "OnMusicChange 0",
        }, got);
        Assert.True(hub.isPhaseMode);
        Assert.True(hub.isStoryMode);
        // An unknown effect number raises a script error that names the number, so a script learns
        // of the mistake.
        Assert.Contains("no screen effect 9", Assert.Throws<LuaScriptException>(() => w.Lua("W.SetScreenEffect(9, 0, 0, 0)")).Message);
    }

    [Fact]
    public void Model_view_post_effects_switch_as_the_commands_say()
    {
        var view = new GameObject("ModelCamera").AddComponent<Camera>();
        var other = new GameObject("ShareCamera").AddComponent<Camera>();
        w.Vm.SetGlobal("cam", view);
        w.Vm.SetGlobal("share", other);

        w.Lua("W.EnableModelRTBloom(cam, true)");
        // The component was not added by the test; the first enable command put it on the camera.
        var post = view.GetComponent<KvPostEffect>()!;
        Assert.True(post.bloomParams.enable);
        w.Lua("W.EnableModelRTBloom(cam, false) W.EnableModelRTBloom(cam, true)");
        // After a false, a plain true leaves bloom off on the existing component. The ByParams
        // command on the next line does turn it on, along with its settings.
        Assert.False(post.bloomParams.enable);
        w.Lua("W.EnableModelRTBloomByParams(cam, true, 4, 1, 2, 0.6, 1.2, true, false, 0.3)");
        Assert.Equal((true, 4, 0.6f, 0.3f), (post.bloomParams.enable, post.bloomParams.iterations, post.bloomParams.threshold, post.bloomParams.specIntensity));
        w.Lua("W.EnableModelRTBlur(cam, true)");
        Assert.True(post.radialBlurParams.enable);

        w.Lua("W.EnableModelRTBlurShare(share, false, 2, 1, 2, 0.5, 1, false, true)");
        var shared = other.GetComponent<KvPostEffectShare>()!;
        // The share variant keeps its own component type. Its first flag sets the radial blur,
        // while bloom is enabled although no argument here asks for it.
        Assert.Equal((true, false, 2, true), (shared.bloomParams.enable, shared.radialBlurParams.enable, shared.bloomParams.iterations, shared.bloomParams.boxSample));

        w.Lua("W.AddModelRTUIBlommEffect(cam, true, 5, 0.4, 0.7) W.AddModelRTUIBlommEffect(cam, true, 1, 1, 1)");
        var bloom = view.GetComponent<UIBloomEffect>()!;
        // The second call passed 1, 1, 1, yet the first call's values remain: settings are taken
        // when the effect is first added.
        Assert.Equal((5, 0.4f, 0.7f, true), (bloom.iterations, bloom.blurSpread, bloom.luminanceThreshold, bloom.Enabled));
        // The nil camera must be tolerated; an error there would fail the test at this line.
        w.Lua("W.AddModelRTUIBlommEffect(cam, false, 0, 0, 0) W.EnableModelRTBloom(nil, true)");
        Assert.False(bloom.Enabled);
    }

    [Fact]
    public void Layers_and_effect_groups_are_set_from_scripts_with_their_arguments_checked()
    {
        var root = new GameObject("fx");
        var child = new GameObject("part");
        child.Transform.SetParent(root.Transform, false);
        w.Vm.SetGlobal("fx", root);
        w.Lua("W.SetGOLayer(fx, 'Ground')");
        // The layer reaches the child as well as the object named in the call.
        Assert.Equal((GameLayers.GroundLayer, GameLayers.GroundLayer), (root.Layer, child.Layer));
        Assert.Contains("no layer named 'Nowhere'", Assert.Throws<LuaScriptException>(() => w.Lua("W.SetGOLayer(fx, 'Nowhere')")).Message);
        // Types and flags are paired by position, so lists of unequal length are refused.
        Assert.Contains("2 group types but 1 flags", Assert.Throws<LuaScriptException>(() => w.Lua("W.SetEffectInnerGroupsActive(fx, { 0, 11 }, { true })")).Message);
        Assert.Contains("no effect inner group type 5", Assert.Throws<LuaScriptException>(() => w.Lua("W.SetEffectInnerGroupActive(fx, 5, true)")).Message);
        // Neither object holds any effect groups, so this passes as long as the accepted types
        // raise no error.
        w.Lua("W.SetEffectInnerGroupsActive(fx, { 0, 11 }, { true, false }) W.UpdateEffectInnerGroupActiveInUI(fx, true)");
    }
}

/// <summary>
/// Runs the sample GameRoles and GameCamera scripts as a game would, calling their entry points by
/// hand. The script modules are kept in Lua globals, so later chunks in the same test can call them
/// again.
/// </summary>
[Collection("Engine")]
public sealed class SampleRolesScriptTests : IDisposable
{
    private readonly ScriptSceneWorld w = new(sampleGame: true);

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_sample_roles_script_names_the_hero_lands_its_skill_effect_beside_it_and_moves_the_camera()
    {
        var hero = w.Scene.Hero(9400, new Vector3(1f, 0f, 2f));
        hero.coreData.nickName = "hero1";
        var entity = w.Shown(9400);
        w.Lua("roles = require 'GameRoles' roles.onSceneEntered(1001)");

        var lines = w.Scene.W.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("[Roles] hero hero1 (level 0) at (1.0, 0.0, 2.0) in scene 1001", lines);
        var skill = Assert.Single(lines, l => l.StartsWith("[Roles] skill 10101 by 9400: used true, effect 6501 instance ", StringComparison.Ordinal));
        Assert.EndsWith(" at (-1.0, 0.0, -2.0), sound 103", skill);
        // Splitting the line at spaces puts the instance number at index 10, right after the word
        // "instance". Rewording the script's log message would break this lookup.
        var instance = long.Parse(skill.Split(' ')[10], System.Globalization.CultureInfo.InvariantCulture);
        var played = Assert.Single(w.Scene.Hub.mEffectMgr!.effectList!.effects, e => e.id == instance && !e.IsDestory());
        Assert.Equal(6501, played.effectID);

        w.Lua("roles.onTouchGround(4, 0, 2) roles.onRoleRemove(77)");
        Assert.Contains("[Roles] ground touched at (4.0, 0.0, 2.0)", w.Scene.W.Log.Lines.Select(l => l.Text));
        Assert.Contains("[Roles] role 77 left", w.Scene.W.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_sample_camera_follows_the_hero_as_the_level_frames_it_and_leaves_a_camera_another_driver_moves()
    {
        var hero = w.Scene.Hero(9400, new Vector3(1f, 0f, 2f));
        var entity = w.Shown(9400);
        var camera = GlobalContext.mainCamera!.Transform;
        w.Lua("camera = require 'GameCamera' camera.onSceneEntered(1001)");
        // The level's scene row: pitched 40 degrees down, 9 m over the focus 1 m above the hero, 9 / tan 40 behind it.
        var behind = 9f / MathF.Tan(40f * MathF.PI / 180f);
        // 9 / tan 40 is about 10.73, so with the hero at z = 2 the camera belongs near (1, 10,
        // -8.73).
        Assert.True(Vector3.Distance(new Vector3(1f, 10f, 2f - behind), camera.Position) < 1e-3f, camera.Position.ToString());
        Assert.True(Vector3.Angle(new Vector3(0f, -9f, behind), camera.Forward) < 0.1f, camera.Forward.ToString());

        entity.UpdateToPoint(new Vector3(4f, 0f, -3f));
        // The scene steps once between moving the hero and calling follow, and the expectation
        // uses the entity's position after that step.
        w.Scene.Step();
        w.Lua("camera.follow()");
        Assert.True(Vector3.Distance(entity.position + new Vector3(0f, 10f, -behind), camera.Position) < 1e-3f, camera.Position.ToString());

        // Moving the camera from outside is what the script must notice: it is no longer where
        // follow last put it.
        camera.Position = new Vector3(0f, 30f, 0f);
        entity.UpdateToPoint(new Vector3(0f, 0f, 0f));
        // Calling twice shows the script has let go for good; a second call that resumed following
        // would move the camera off (0, 30, 0).
        w.Lua("camera.follow() camera.follow()");
        Assert.Equal(new Vector3(0f, 30f, 0f), camera.Position);
        Assert.Contains("[Camera] the camera is driven elsewhere; no longer following", w.Scene.W.Log.Lines.Select(l => l.Text));
    }
}
