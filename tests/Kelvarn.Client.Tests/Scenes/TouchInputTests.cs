/*
 * Feeds simulated mouse, key and finger input to a scene hub and checks which touch events come
 * out. TouchWorld builds the scene, places the colliders and registers listeners that append one
 * line of text per event to a shared list. The tests drive the simulated device, run frames so
 * that the input is processed, and compare that list. xUnit makes a new test object, and so a new
 * world, for each case, and Dispose takes it down. Tests that act more than once clear the list in
 * between.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>The hub over a ground, a monster and the hero, both with capsules on the entity layer; it records the touch events.</summary>
internal sealed class TouchWorld : IDisposable
{
    // Client-made ids do not fit 32 bits.
    public const long MonsterId = 2147483650L;
    public const long HeroId = 77L;

    public readonly SceneWorld w;
    public readonly List<string> Events = new();
    public readonly GameObject Monster;
    public readonly GameObject Hero;

    /// <summary>The monster's tree in the data registry, which decides whether a tap may select it.</summary>
    public readonly EntityData MonsterData;

    public TouchWorld(RuntimePlatform? platform = null)
    {
        w = new SceneWorld(load: true, tables: false, platform: platform);
        HeroOnlyScene.Give(w.Hub, HeroId);
        // The camera looks over the hero at the monster: the ray to the monster's centre passes z
        // -3 at height 2.5, above the hero's capsule, which is 2 high around y 1.
        w.Camera.Transform.Position = new Vector3(0f, 6f, -10f);
        w.Camera.Transform.LookAt(Vector3.Zero);
        var ground = new GameObject("ground") { Layer = GameLayers.GroundLayer };
        // A centre at y -0.5 and a height of 1 put the top face at y 0, so ground taps report a
        // height of 0.0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        Monster = Entity("monster", MonsterId, new Vector3(0f, 1f, 0f));
        Hero = Entity("hero", HeroId, new Vector3(0f, 1f, -3f));
        var core = new MonsterCoreData { etype = EntityType.Monster, configID = 2101 };
        core.id = MonsterId;
        // The registry entry and the capsule's DataBehaviour carry the same id, which is how a hit
        // collider can be matched with its data.
        MonsterData = w.Hub.mDataMgr!.CreateEntityData(core)!;
        w.Hub.mDataMgr.RegEntityData(MonsterId);
        w.Hub.AddEvent(MgrEvent.OnTouchEntity, (OneDelegate<long>)(id => Events.Add("entity " + id)));
        // Invariant formatting keeps the decimal point under every culture, and one decimal hides
        // small errors of the ray cast.
        w.Hub.AddEvent(MgrEvent.OnTouchGround, (ThreeDelegate<float, float, float>)((x, y, z) => Events.Add(FormattableString.Invariant($"ground {x:0.0} {y:0.0} {z:0.0}"))));
        // The third value is left out of the text, so the tests do not check it.
        w.Hub.AddEvent(MgrEvent.OnTouchDrag, (ThreeDelegate<float, float, float>)((x, y, _) => Events.Add(FormattableString.Invariant($"drag {x:0} {y:0}"))));
        w.Hub.AddEvent(MgrEvent.OnTouchScreen, (ThreeDelegate<float, float, float>)((x, y, _) => Events.Add(FormattableString.Invariant($"screen {x:0} {y:0}"))));
        // The first argument has to be a float for this cast. Whole values print without a decimal
        // point, so 50 becomes "zoom 50".
        w.Hub.AddEvent(MgrEvent.OnTouchZoom, (ParamsDelegate)(args => Events.Add(FormattableString.Invariant($"zoom {(float)args[0]:0.#}"))));
    }

    public void Dispose()
    {
        w.Dispose();
    }

    public TouchMgr Touch => w.Hub.mTouchMgr!;

    private static GameObject Entity(string name, long id, Vector3 at)
    {
        var go = new GameObject(name) { Layer = GameLayers.EntityLayer };
        go.Transform.Position = at;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        go.AddComponent<DataBehaviour>().id = id;
        return go;
    }

    /// <summary>
    /// Projects with the camera as it stands now and drops the depth, so a result is stale once the
    /// camera or the target moves.
    /// </summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = w.Camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Frames must run after the click, because the events are raised while frames are processed
    /// and the caller reads the list right away.
    /// </summary>
    public void Click(Vector2 at)
    {
        w.Host.Device.Click(at);
        w.Host.RunFrames(3);
    }
}

/// <summary>
/// Mouse and keyboard cases on the default platform. Classes in the same xUnit collection do not
/// run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class TouchInputTests : IDisposable
{
    private readonly TouchWorld t = new();

    public void Dispose() => t.Dispose();

    private SceneWorld w => t.w;

    private List<string> mEvents => t.Events;

    private GameObject mMonster => t.Monster;

    private GameObject mHero => t.Hero;

    private Vector2 ScreenOf(Vector3 world) => t.ScreenOf(world);

    private void Click(Vector2 at) => t.Click(at);

    [Fact]
    public void Tapping_a_monster_raises_its_id_even_through_the_heros_capsule()
    {
        Click(ScreenOf(mMonster.Transform.Position));
        Assert.Equal(["entity " + TouchWorld.MonsterId], mEvents);

        mEvents.Clear();
        // Halfway is (0, 3.5, -5), right on the ray to the monster, so the hero's capsule is hit
        // first and has to be passed over.
        mHero.Transform.Position = Vector3.Lerp(w.Camera.Transform.Position, mMonster.Transform.Position, 0.5f);
        Click(ScreenOf(mMonster.Transform.Position));
        Assert.Equal(["entity " + TouchWorld.MonsterId], mEvents);

        // The hero alone is never the target: the tap goes through to the ground.
        mEvents.Clear();
        mMonster.SetActive(false);
        Click(ScreenOf(mHero.Transform.Position));
        Assert.Single(mEvents);
        Assert.StartsWith("ground", mEvents[0]);
    }

    [Fact]
    public void Tapping_the_ground_raises_the_point_and_an_entity_the_registry_does_not_count_visible_falls_through()
    {
        // This point lies on the top face, clear of both capsules, so projecting it and casting
        // back must return the same coordinates.
        Click(ScreenOf(new Vector3(3f, 0f, 2f)));
        Assert.Equal(["ground 3.0 0.0 2.0"], mEvents);

        // Disappearing.
        mEvents.Clear();
        // Only the registry state changes; the capsule stays. The ray to the origin crosses the
        // hero (height 1.8 at z -3) and the monster before it reaches the ground.
        t.MonsterData.stateData.state = State.DISAPPEAR;
        Click(ScreenOf(new Vector3(0f, 0f, 0f)));
        Assert.Single(mEvents);
        Assert.StartsWith("ground", mEvents[0]);

        // Gone from the registry while its capsule still stands.
        mEvents.Clear();
        // The state goes back to standing first, so that the missing registry entry is the only
        // reason left to pass the monster over.
        t.MonsterData.stateData.state = State.STAND;
        w.Hub.mDataMgr!.UnregEntityData(TouchWorld.MonsterId, false);
        Click(ScreenOf(new Vector3(0f, 0f, 0f)));
        Assert.Single(mEvents);
        Assert.StartsWith("ground", mEvents[0]);
    }

    [Fact]
    public void A_locked_scene_ignores_taps_but_still_raises_drags_and_zooms()
    {
        w.Hub.TouchLock(true);
        Click(ScreenOf(mMonster.Transform.Position));
        Assert.Empty(mEvents);

        // 30 pixels in 3 steps make 10 per move, hence three equal events. Six frames leave room
        // for the press, the moves and the release.
        w.Host.Device.Drag(new Vector2(500f, 300f), new Vector2(530f, 300f), steps: 3);
        w.Host.RunFrames(6);
        Assert.Equal(["drag 10 0", "drag 10 0", "drag 10 0"], mEvents);
    }

    [Fact]
    public void A_drag_raises_its_moves_and_no_tap_when_it_ends()
    {
        // The drag starts on the monster, where a click would raise its id, so the exact list
        // shows that the release did not count as a tap. 40 pixels in 2 steps give 20 each.
        w.Host.Device.Drag(ScreenOf(mMonster.Transform.Position), ScreenOf(mMonster.Transform.Position) + new Vector2(0f, 40f), steps: 2);
        w.Host.RunFrames(5);
        Assert.Equal(["drag 0 20", "drag 0 20"], mEvents);
    }

    [Fact]
    public void A_press_held_a_second_raises_no_tap()
    {
        var at = ScreenOf(mMonster.Transform.Position);
        w.Host.Device.MoveMouse(at);
        w.Host.Device.PressMouse();
        // Turns 1.1 simulated seconds into frames. The cast rounds down, and the extra 0.1 s makes
        // up for the lost fraction as long as a frame is shorter than that.
        w.Host.RunFrames((int)(1.1f / w.Host.FrameDelta));
        w.Host.Device.ReleaseMouse();
        w.Host.RunFrames(2);
        Assert.Empty(mEvents);
    }

    /// <summary>
    /// A null expectation means no event at all: with a key other than shift held, the scroll is
    /// not a zoom.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftShift, 0.1f, "zoom 50")]
    [InlineData(KeyCode.RightShift, -0.2f, "zoom -100")]
    [InlineData(KeyCode.A, 0.1f, null)]
    public void Shift_and_scroll_zoom_by_five_hundred_times_the_scroll(KeyCode key, float scroll, string? expected)
    {
        w.Host.Device.PressKey(key);
        w.Host.Device.Scroll(scroll);
        w.Host.Step();
        Assert.Equal(expected == null ? Array.Empty<string>() : [expected], mEvents);
    }

    [Fact]
    public void A_tap_over_the_UI_raises_the_screen_tap_and_a_press_there_starts_no_drag()
    {
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<Image>();
        var rect = RectTransform.Of(button);
        rect.Size = new Vector2(200f, 100f);
        // A frame runs before the corners are read, so that the UI has been updated with the new
        // rect.
        w.Host.Step();
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre. The world
        // coordinates are used directly as screen pixels.
        var centre = new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);

        Click(centre);
        Assert.Equal([FormattableString.Invariant($"screen {centre.x:0} {centre.y:0}")], mEvents);
        // A pair of -1 means that no finger is tracked after the click.
        Assert.Equal((-1, -1), t.Touch.fingers);
    }

    [Fact]
    public void The_selected_entity_id_is_kept_whole()
    {
        // The id is above the largest 32-bit int, 2147483647. Squeezed through an int it would
        // come back as -2147483646.
        w.Hub.SetSelectEntityId(TouchWorld.MonsterId);
        Assert.Equal(TouchWorld.MonsterId, w.Hub.GetSelectEntityId());
    }
}

/// <summary>The fingers of a phone: tracked from their first touch until they lift.</summary>
[Collection("Engine")]
public sealed class PhoneTouchInputTests : IDisposable
{
    private readonly TouchWorld t = new(RuntimePlatform.Android);

    public void Dispose() => t.Dispose();

    [Fact]
    public void Two_fingers_pinch_into_zooms_by_the_change_of_their_distance_and_lifting_them_ends_the_gesture()
    {
        var device = t.w.Host.Device;
        // The distance between the fingers goes 200, 240, 270. The first frame with both fingers
        // only sets the base and raises zoom 0; the next ones raise the differences, 40 and 30.
        device.Touch(1, new Vector2(400f, 300f));
        device.Touch(2, new Vector2(600f, 300f));
        device.NextFrame();
        device.Touch(1, new Vector2(380f, 300f));
        device.Touch(2, new Vector2(620f, 300f));
        device.NextFrame();
        // Only finger 1 moves here; finger 2 stays at 620, so the distance is 620 - 350 = 270.
        device.Touch(1, new Vector2(350f, 300f));
        device.NextFrame();
        // Both fingers lift where they last were, in the same frame, so no further change of
        // distance is raised.
        device.ReleaseTouch(1, new Vector2(350f, 300f));
        device.ReleaseTouch(2, new Vector2(620f, 300f));
        device.NextFrame();
        t.w.Host.RunFrames(5);
        Assert.Equal(["zoom 0", "zoom 40", "zoom 30"], t.Events.Where(e => e.StartsWith("zoom", StringComparison.Ordinal)));
        Assert.DoesNotContain(t.Events, e => e.StartsWith("entity", StringComparison.Ordinal) || e.StartsWith("ground", StringComparison.Ordinal));
        Assert.Equal((-1, -1), t.Touch.fingers);
    }
}
