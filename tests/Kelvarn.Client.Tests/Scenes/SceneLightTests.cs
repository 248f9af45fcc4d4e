/*
 * Checks how the light manager chooses and drives lights in a loaded scene. Lights are sorted by
 * culling mask when the after-change hooks run, so tests create them first and then call
 * DoChangeAfter. From then on each frame turns the entity light with the camera and publishes the
 * hero's point light as shader globals and a keyword. Changes to the camera, hero or light are
 * therefore read only after a host step.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneLightTests : IDisposable
{
    private readonly SceneWorld w = new(load: true);

    public void Dispose() => w.Dispose();

    private LightMgr Lights => w.Hub.mLightMgr!;

    /// <summary>
    /// The layers become the light's culling mask, which decides its role; several names give a
    /// light that belongs to more than one layer.
    /// </summary>
    private static Light Light(string name, params string[] layers)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.CullingMask = LayerMask.GetMask(layers);
        return light;
    }

    [Fact]
    public void After_a_scene_change_the_entity_light_follows_the_camera_and_the_ground_normal_light_is_switched_off()
    {
        var ground = Light("ground", GameLayers.GroundNormal);
        var first = Light("first", GameLayers.Entity);
        var both = Light("both", GameLayers.Entity, GameLayers.GroundNormal);
        // Created last, so it would replace "both" as the entity light if inactive objects were
        // considered.
        var inactive = Light("inactive", GameLayers.Entity);
        inactive.GameObject.SetActive(false);
        w.Hub.DoChangeAfter();
        // A later light on "Entity" replaces an earlier one; one that has both layers stays on.
        Assert.Same(both, Lights.roleLight);
        Assert.True(both.Enabled);
        Assert.Same(ground, Lights.sceneLight);
        Assert.False(ground.Enabled);
        // The entity light that lost the choice stays on, but the last assertion shows it is no
        // longer turned.
        Assert.True(first.Enabled);

        w.Camera.Transform.Rotation = Quaternion.Euler(30f, 120f, 0f);
        w.Host.Step();
        Assert.Equal(w.Camera.Transform.Rotation, both.Transform.Rotation);
        // A second rotation shows that the light follows the camera frame by frame and is not
        // aligned just once.
        w.Camera.Transform.Rotation = Quaternion.Euler(10f, -45f, 0f);
        w.Host.Step();
        Assert.Equal(w.Camera.Transform.Rotation, both.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
    }

    [Fact]
    public void Without_an_entity_light_nothing_turns()
    {
        var other = Light("other", "Default");
        w.Hub.DoChangeAfter();
        Assert.Null(Lights.roleLight);
        w.Camera.Transform.Rotation = Quaternion.Euler(30f, 120f, 0f);
        w.Host.Step();
        Assert.Equal(Quaternion.Identity, other.Transform.Rotation);
        // A layer name that does not exist answers false instead of throwing.
        Assert.False(LightMgr.LightContainsLayer(other, "NoSuchLayer"));
    }

    [Fact]
    public void The_hero_point_light_hangs_under_the_heros_object_and_its_globals_and_keyword_follow_it()
    {
        // Runs a frame before any hero light exists, so the keyword's later change can only come
        // from adding one.
        w.Host.Step();
        Assert.False(Shader.IsKeywordEnabled(LightMgr.HeroLightKeyword));

        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(3f, 0f, 4f);
        w.Hub.AddHeroPointLight(hero);
        // The repeated call must reuse the first light; Assert.Single below would fail on a second
        // one.
        w.Hub.AddHeroPointLight(hero);
        var light = Assert.Single(hero.GetComponentsInChildren<Light>());
        Assert.Same(light, Lights.heroPointLight);
        Assert.Equal(LightType.Point, light.Type);
        w.Host.Step();
        Assert.True(Shader.IsKeywordEnabled(LightMgr.HeroLightKeyword));
        // The light hangs 2.5 above the hero: position (3, 0, 4) gives (3, 2.5, 4), with 0 in the
        // unused fourth component.
        Assert.Equal(new Vector4(3f, 2.5f, 4f, 0f), Shader.GetGlobalVector("_HeroLightPos"));
        // The shader global holds the range squared, so a change to heroLightRange has a squared
        // effect on it.
        Assert.Equal(LightMgr.heroLightRange * LightMgr.heroLightRange, Shader.GetGlobalFloat("_HeroLightRangeSq"));
        Assert.Equal(LightMgr.heroLightIntensity, Shader.GetGlobalFloat("_HeroLightIntensity"));
        var c = LightMgr.heroLightColor;
        Assert.Equal(new Vector4(c.r, c.g, c.b, c.a), Shader.GetGlobalVector("_HeroLightCol"));

        hero.Transform.Position = new Vector3(-1f, 0f, 2f);
        w.Host.Step();
        Assert.Equal(new Vector4(-1f, 2.5f, 2f, 0f), Shader.GetGlobalVector("_HeroLightPos"));

        // Disabling the component is enough to clear the keyword on the next frame; the light
        // object itself stays in place.
        light.Enabled = false;
        w.Host.Step();
        Assert.False(Shader.IsKeywordEnabled(LightMgr.HeroLightKeyword));
        light.Enabled = true;
        w.Host.Step();
        Assert.True(Shader.IsKeywordEnabled(LightMgr.HeroLightKeyword));
        // The light is a child of the hero and is destroyed with it. The manager must cope with
        // the lost light and clear the keyword, which is checked two frames later.
        EngineObject.Destroy(hero);
        w.Host.Step();
        w.Host.Step();
        Assert.False(Shader.IsKeywordEnabled(LightMgr.HeroLightKeyword));
    }
}
