/*
 * Checks how the scene manager fades walls that hide the hero from the camera and turns them solid
 * again. The tests place box walls along the sight line, step the host at a fixed frame time, and
 * read the occluder list, the dither value and the shader keyword. Moving the hero sideways clears
 * the line and starts the fade back.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class OcclusionDitherTests : IDisposable
{
    private const float Frame = 1f / 40f;

    private readonly SceneWorld w = new(load: true, frameDelta: Frame);
    private readonly GameObject mHero = new("Hero");

    // The camera looks at the hero from 10 back and 4 up; a wall stands half way.
    public OcclusionDitherTests()
    {
        w.Camera.Transform.Position = new Vector3(0f, 4f, -10f);
        // The scene manager gets the hero from this delegate, so a plain object at the origin is
        // enough and no entity has to be built.
        w.Hub.heroObject = () => mHero;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The box stands from y 0 to 3. At z -5 a line from the camera to the hero's origin passes at
    /// y 2, so the default wall blocks it.
    /// </summary>
    private static MeshRenderer Wall(string name, float z, int layer = 0, bool dither = true, float halfWidth = 2f)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0f, 1.5f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(halfWidth * 2f, 3f, 0.3f);
        var renderer = go.AddComponent<MeshRenderer>();
        var material = new Material("Kelvarn/Lit");
        if (dither)
        {
            material.SetFloat(SceneMgr.DitherProperty, 1f);
        }
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static float Dither(MeshRenderer r) => r.Material!.GetFloat(SceneMgr.DitherProperty);

    private static bool Keyword(MeshRenderer r) => r.Material!.IsKeywordEnabled(SceneMgr.DitherKeyword);

    private void Seconds(float seconds) => w.Host.RunFrames((int)MathF.Ceiling(seconds / Frame));

    [Fact]
    public void A_wall_between_camera_and_hero_dithers_in_its_time_and_turns_solid_when_the_hero_steps_out()
    {
        var wall = Wall("wall", -5f);
        w.Host.Step();
        Assert.Equal([wall], w.Hub.mSceneMgr!.occluders);
        Assert.True(Keyword(wall));
        // These 0.3 s end short of the 0.35 s fade; the 0.1 s after them carry it past its end,
        // where the value rests at its floor and no fade is left running.
        Seconds(0.3f);
        Assert.True(Dither(wall) > SceneMgr.ditherFadeAlpha);
        Seconds(0.1f);
        Assert.Equal(SceneMgr.ditherFadeAlpha, Dither(wall), 1e-4f);
        Assert.False(w.Hub.mSceneMgr.IsFading(wall));

        // With the hero at x 5, the sight line crosses z -5 at x 2.5, beyond the wall's half width
        // of 2.
        mHero.Transform.Position = new Vector3(5f, 0f, 0f);
        w.Host.Step();
        Assert.Empty(w.Hub.mSceneMgr.occluders);
        Seconds(0.3f);
        // Still dithering until the fade back ends, 0.35 s in: a frame's grace, since the tween ends exactly on a
        // frame and the clock's rounding there depends on the tests run before.
        Assert.True(Keyword(wall));
        Seconds(0.05f + Frame);
        Assert.Equal(1f, Dither(wall), 1e-4f);
        Assert.False(Keyword(wall));
    }

    [Fact]
    public void A_fade_reversed_half_way_takes_half_the_time_back()
    {
        var wall = Wall("wall", -5f);
        w.Host.Step();
        while (Dither(wall) > 0.675f)
        {
            w.Host.Step();
        }
        // Read after the loop, since the last step may have gone below 0.675.
        var at = Dither(wall);
        mHero.Transform.Position = new Vector3(5f, 0f, 0f);
        w.Host.Step();
        // The time back is the distance left to 1 times ditherFadeTime, for example 0.325 of it
        // from 0.675. Stopping two frames early allows for Seconds rounding up to whole frames,
        // and three more frames then pass the end.
        Seconds((1f - at) * SceneMgr.ditherFadeTime - 2f * Frame);
        Assert.True(Dither(wall) < 1f);
        Seconds(3f * Frame);
        Assert.Equal(1f, Dither(wall), 1e-4f);
    }

    [Fact]
    public void Meshes_on_other_layers_or_without_the_property_never_fade_and_a_still_scene_is_not_checked_again()
    {
        // All three boxes block the sight line, so only the layer and the dither property decide
        // which one fades.
        var entity = Wall("entity", -6f, layer: GameLayers.EntityLayer);
        var plain = Wall("plain", -4f, dither: false);
        var model = Wall("model", -5f, layer: GameLayers.ModelNormalLayer);
        w.Host.Step();
        Assert.Equal([model], w.Hub.mSceneMgr!.occluders);
        Assert.False(entity.SharedMaterial!.IsKeywordEnabled(SceneMgr.DitherKeyword));
        Assert.False(plain.SharedMaterial!.IsKeywordEnabled(SceneMgr.DitherKeyword));

        // Nothing moved: a wall put in the way now is not seen until something moves.
        var late = Wall("late", -3f);
        w.Host.Step();
        Assert.Equal([model], w.Hub.mSceneMgr.occluders);
        w.Camera.Transform.Position += new Vector3(0.01f, 0f, 0f);
        w.Host.Step();
        Assert.Contains(late, w.Hub.mSceneMgr.occluders);
    }

    [Fact]
    public void Each_ray_sees_five_walls_so_the_middle_of_eleven_stays_solid()
    {
        var walls = Enumerable.Range(0, 11).Select(i => Wall("w" + i, -9f + i * 0.8f)).ToArray();
        foreach (var wall in walls)
        {
            // Near the camera the line runs higher, at y 3.6 for z -9, so the default height of 3
            // would miss it.
            wall.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 10f, 0.3f);
        }
        w.Host.Step();
        Assert.Equal(10, w.Hub.mSceneMgr!.occluders.Count);
        // Walls 0 to 4 are the five nearest the camera and 6 to 10 the five nearest the hero,
        // which leaves wall 5 at z -5.
        Assert.DoesNotContain(walls[5], w.Hub.mSceneMgr.occluders);
    }

    [Fact]
    public void A_wall_destroyed_during_its_fade_ends_quietly_and_a_scene_change_forgets_the_fades()
    {
        var wall = Wall("wall", -5f);
        w.Host.Step();
        mHero.Transform.Position = new Vector3(5f, 0f, 0f);
        w.Host.Step();
        EngineObject.Destroy(wall.GameObject);
        // Longer than the whole fade, so one still running on the destroyed wall would have shown
        // up in the log.
        Seconds(0.5f);
        Assert.DoesNotContain(w.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);

        Wall("next", -5f);
        mHero.Transform.Position = Vector3.Zero;
        w.Host.Step();
        Assert.NotEmpty(w.Hub.mSceneMgr!.occluders);
        w.Hub.DoChangeAfter();
        Assert.Empty(w.Hub.mSceneMgr.occluders);
    }
}
