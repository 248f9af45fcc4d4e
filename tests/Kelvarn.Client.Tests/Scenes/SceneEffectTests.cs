/*
 * Runs the scene's effect manager on a headless host and checks the effects it shows: full-screen
 * effects, bullet time, placed scene effects and the touch marker. The constructor publishes an
 * effect root, registers two prefabs with the fake loader and picks a marker effect. A test then
 * calls the manager directly or sends an event through the hub, steps frames, and reads the result
 * through the three helper properties. xUnit builds a new instance for each test, so setup and
 * Dispose surround every case and put the shared statics back.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// These tests write statics such as Time.TimeScale and GlobalContext.effectParent. xUnit does not
/// run classes of one collection in parallel, so they cannot disturb the other classes marked
/// "Engine".
/// </summary>
[Collection("Engine")]
public sealed class SceneEffectTests : IDisposable
{
    private const string Fireflies = "Effects/scene_fireflies.prefab";
    private const string Marker = "Effects/hit_spark.prefab";

    /// <summary>
    /// With load set, the hub has already built its main manager list when the constructor body
    /// starts.
    /// </summary>
    private readonly SceneWorld w = new(load: true);
    private readonly GameObject mRoot = new("EffectRoot");

    public SceneEffectTests()
    {
        // Played effects are parented to this object, which is how the tests check placement and
        // cleanup.
        GlobalContext.effectParent = mRoot;
        w.Loader.Add(Fireflies, new GameObject("scene_fireflies"));
        w.Loader.Add(Marker, new GameObject("hit_spark"));
        EffectMgr.TOUCH_EFFECT = 2;
    }

    public void Dispose()
    {
        // The marker id and the time scale are static, so a value left here would carry over into
        // the next test.
        EffectMgr.TOUCH_EFFECT = 0;
        Time.TimeScale = 1f;
        GlobalContext.effectParent = null;
        w.Dispose();
    }

    private EffectMgr Effects => w.Hub.mEffectMgr!;

    /// <summary>
    /// Inside this class Screen means the running full-screen effect and hides the window class of
    /// the same name.
    /// </summary>
    private ScreenEffectType Screen => Effects.screenEffect!.CurType;

    private IReadOnlyList<BaseEffect> Live => Effects.effectList!.effects;

    [Fact]
    public void A_timed_bloom_switches_off_after_its_real_seconds_even_when_another_effect_came_in_between()
    {
        // At half speed a timer on scaled time would need about 120 frames for 2 seconds. The
        // switch-off near frame 60 therefore shows that real time is counted.
        Time.TimeScale = 0.5f;
        // The event carries the nested EffectMgr.ScreenEffectType as an int, while CurType is read
        // back as the separate ScreenEffectType.
        w.Hub.SendEvent(MgrEvent.OnSceneEffect, (int)EffectMgr.ScreenEffectType.Bloom, 2f, 0.8f, 0f);
        Assert.Equal(ScreenEffectType.Bloom, Screen);
        w.Host.RunFrames(30, 1f / 30f);
        // Water wave takes the place of bloom after 1 second, but the bloom's 2-second timer keeps
        // running and will end whatever is showing.
        Effects.EnableWaterWave();
        Assert.Equal(ScreenEffectType.WaterWave, Screen);
        // 30 + 28 frames make about 1.93 seconds, just short of the limit. The next 4 frames bring
        // it to about 2.07.
        w.Host.RunFrames(28, 1f / 30f);
        Assert.Equal(ScreenEffectType.WaterWave, Screen);
        w.Host.RunFrames(4, 1f / 30f);
        Assert.Equal(ScreenEffectType.None, Screen);

        // Without a time the white screen stays.
        Effects.EnableWhiteScreen(0f);
        // Three seconds pass, longer than the bloom timer, so a leftover timer would show up here.
        w.Host.RunFrames(90, 1f / 30f);
        Assert.Equal(ScreenEffectType.BCS, Screen);
        w.Hub.SendEvent(MgrEvent.OnSceneEffect, (int)EffectMgr.ScreenEffectType.None, 0f, 0f, 0f);
        Assert.Equal(ScreenEffectType.None, Screen);
    }

    [Fact]
    public void Bullet_time_slows_animations_until_its_real_time_is_over_and_a_scale_of_zero_is_refused()
    {
        var body = new GameObject("body");
        var player = body.AddComponent<EngineAnimation>();
        player.CullingType = AnimationCullingType.AlwaysAnimate;
        // The clip is far longer than the time played in this test, so the loop does not wrap and
        // time differences can be compared directly.
        player.AddClip(new AnimationClip("run") { Length = 10f, WrapMode = ClipWrapMode.Loop }, "run");
        player.Play("run");
        w.Host.Step(0.1f);

        // The arguments are duration and scale. A scale of 0 would freeze the game, and the call
        // leaves the scale at 1.
        Effects.EnableBulletTime(1f, 0f);
        Assert.Equal(1f, Time.TimeScale);
        Effects.EnableBulletTime(0.5f, 0.2f);
        Assert.Equal(0.2f, Time.TimeScale);
        var before = player["run"]!.Time;
        w.Host.Step(0.1f);
        // A 0.1 second step at scale 0.2 moves the clip by 0.1 * 0.2 = 0.02.
        Assert.Equal(0.02f, player["run"]!.Time - before, 1e-4f);
        // This makes 0.3 real seconds of the 0.5. Five more steps make 0.8, of which only 0.16
        // would have passed in scaled time.
        w.Host.RunFrames(2, 0.1f);
        Assert.Equal(0.2f, Time.TimeScale);
        w.Host.RunFrames(5, 0.1f);
        Assert.Equal(1f, Time.TimeScale);
        before = player["run"]!.Time;
        w.Host.Step(0.1f);
        Assert.Equal(0.1f, player["run"]!.Time - before, 1e-4f);

        // Without a time it lasts until something resets it.
        Effects.EnableBulletTime(0f, 0.2f);
        w.Host.RunFrames(30, 0.1f);
        Assert.Equal(0.2f, Time.TimeScale);
    }

    [Fact]
    public void A_scene_effect_plays_at_its_position_under_the_effect_root_and_goes_by_id_or_by_configuration_and_tag()
    {
        // An id that has no configuration gives null instead of an exception.
        Assert.Null(Effects.PlaySceneEffect(999, Vector3.Zero, false, false, 0));
        // Both effects use configuration 1 and differ only in position and tag, so the removal by
        // tag below has to tell them apart.
        var a = Effects.PlaySceneEffect(1, new Vector3(1f, 0f, 2f), false, false, 7)!;
        var b = Effects.PlaySceneEffect(1, new Vector3(3f, 0f, 2f), false, false, 8)!;
        w.Host.Step();
        Assert.Same(mRoot.Transform, a.transform!.Parent);
        Assert.Equal(new Vector3(1f, 0f, 2f), a.position);
        // Instance ids start at 2147483648, one above int.MaxValue, so they need a long and cannot
        // be confused with int configuration ids.
        Assert.True(a.id >= 2147483648L && b.id == a.id + 1);
        Assert.Equal(1, a.effectID);

        // Two arguments select by configuration and tag; the single long below selects one
        // instance by its id.
        Effects.RemoveSceneEffect(1, 8);
        Assert.True(b.IsDestory());
        Assert.False(a.IsDestory());
        Effects.RemoveSceneEffect(a.id);
        Assert.True(a.IsDestory());
        // Removal marks the effect at once, and the list is checked only after a further frame.
        w.Host.Step();
        Assert.Empty(Live);
    }

    [Fact]
    public void Two_touches_leave_one_marker_at_the_second_point_and_a_stopped_marker_is_stopped_again_on_the_next_touch()
    {
        w.Hub.SendEvent(MgrEvent.OnTouchGround, 1f, 0f, 1f);
        var first = Effects.touchEffectId;
        Assert.True(first > 0);
        w.Host.Step();
        w.Hub.SendEvent(MgrEvent.OnTouchGround, 4f, 0f, 1f);
        w.Host.Step();
        // The stopped marker is still listed and is played again where the second touch landed.
        var marker = Assert.Single(Live, e => !e.IsDestory());
        Assert.Equal(Effects.touchEffectId, marker.id);
        Assert.True(marker.IsPlaying());
        Assert.Equal(new Vector3(4f, 0f, 1f), marker.position);

        w.Hub.SendEvent(MgrEvent.OnTouchStop);
        Assert.True(marker.IsDestory());
        // Stopping keeps the old id in touchEffectId, so the next touch starts with the id of a
        // marker that is already stopped and must still end with one playing.
        Assert.Equal(marker.id, Effects.touchEffectId);
        w.Hub.SendEvent(MgrEvent.OnTouchGround, 5f, 0f, 1f);
        Assert.Single(Live, e => e.IsPlaying());
    }

    [Fact]
    public void Without_a_marker_effect_a_touch_shows_nothing()
    {
        // Overrides the 2 set by the constructor; with 0 the touch neither stores an id nor lists
        // an effect.
        EffectMgr.TOUCH_EFFECT = 0;
        w.Hub.SendEvent(MgrEvent.OnTouchGround, 1f, 0f, 1f);
        Assert.Equal(0, Effects.touchEffectId);
        Assert.Empty(Live);
    }

    [Fact]
    public void A_scene_change_keeps_the_full_screen_effect_and_removes_scene_effects_the_marker_and_the_effect_roots_objects()
    {
        Effects.EnableBloom(0.8f);
        Effects.PlaySceneEffect(1, Vector3.Zero, false, false, 0);
        w.Hub.SendEvent(MgrEvent.OnTouchGround, 1f, 0f, 1f);
        // This object was not made by the effect manager, so its removal shows that the root's
        // children are cleared, not just the listed effects.
        var stray = new GameObject("stray");
        stray.Transform.SetParent(mRoot.Transform, false);
        w.Host.Step();
        w.Hub.DoChangeBefore();
        w.Host.Step();
        Assert.Equal(ScreenEffectType.Bloom, Screen);
        Assert.Empty(Live);
        Assert.Equal(0, Effects.touchEffectId);
        Assert.Equal(0, mRoot.Transform.ChildCount);
    }
}
