using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The scene's special lights: the role light, which lights the entities and looks the way the main camera looks,
/// the ground-normal light, kept off, and the hero's point light, published to every shader while it shines.
/// </summary>
public sealed class LightMgr : BaseMgr
{
    public const string entityLayer = GameLayers.Entity;
    public const string groundNormalLayer = GameLayers.GroundNormal;
    public const string HeroLightKeyword = "HERO_POINT_LIGHT";
    public const string HeroLightName = "HeroPointLight";

    // Our choice for the light the hero carries: warm, above the head, reaching a few metres around.
    public static Vector3 heroLightOffset = new(0f, 2.5f, 0f);
    public static Color heroLightColor = new(1f, 0.85f, 0.6f, 1f);
    public static float heroLightRange = 6f;
    public static float heroLightIntensity = 1.2f;

    private Light? mRoleLight;
    private Light? mSceneLight;
    private Light? mHeroPointLight;
    private readonly List<GameObject> mRoots = new();
    private readonly List<Light> mLights = new();

    public LightMgr(SceneManager owner)
        : base(owner, nameof(LightMgr))
    {
    }

    public Light? roleLight => EngineObject.Alive(mRoleLight);

    public Light? sceneLight => EngineObject.Alive(mSceneLight);

    public Light? heroPointLight => EngineObject.Alive(mHeroPointLight);

    public override void OnLoop()
    {
        UpdateRoleLight();
        UpdateHeroPointLight();
    }

    public override void OnAfter() => InitSceneLights();

    public void InitSceneLights()
    {
        mRoleLight = null;
        mSceneLight = null;
        foreach (var scene in SceneLoader.LoadedScenes)
        {
            scene.GetRootObjects(mRoots);
            foreach (var root in mRoots)
            {
                root.GetComponentsInChildren(false, mLights);
                foreach (var light in mLights)
                {
                    if (LightContainsLayer(light, entityLayer))
                    {
                        mRoleLight = light;
                    }
                    else if (LightContainsLayer(light, groundNormalLayer))
                    {
                        mSceneLight = light;
                        light.Enabled = false;
                    }
                }
            }
        }
        mRoots.Clear();
        mLights.Clear();
    }

    /// <summary>Whether the light's culling mask has the named layer's bit; a layer nobody defined is in no mask.</summary>
    public static bool LightContainsLayer(Light light, string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            return false;
        }
        var bit = 1 << layer;
        return (light.CullingMask | bit) == light.CullingMask;
    }

    public void UpdateRoleLight()
    {
        var light = EngineObject.Alive(mRoleLight);
        var camera = GlobalContext.mainCamera;
        if (light != null && camera != null)
        {
            light.Transform.Rotation = camera.Transform.Rotation;
        }
    }

    public void UpdateHeroPointLight()
    {
        var light = EngineObject.Alive(mHeroPointLight);
        if (light == null || !light.IsActiveAndEnabled)
        {
            Shader.DisableKeyword(HeroLightKeyword);
            return;
        }
        var p = light.Transform.Position;
        Shader.SetGlobalVector("_HeroLightPos", new Vector4(p.x, p.y, p.z, 0f));
        Shader.SetGlobalColor("_HeroLightCol", light.Color);
        Shader.SetGlobalFloat("_HeroLightRangeSq", light.Range * light.Range);
        Shader.SetGlobalFloat("_HeroLightIntensity", light.Intensity);
        Shader.EnableKeyword(HeroLightKeyword);
    }

    /// <summary>Gives the hero's object its point light (one, reused when it has it already) and publishes it from now on.</summary>
    public void AddHeroPointLight(GameObject? hero)
    {
        if (hero == null)
        {
            return;
        }
        var node = hero.Transform.Find(HeroLightName);
        var light = node != null ? node.GetComponent<Light>() : null;
        if (light == null)
        {
            var go = new GameObject(HeroLightName);
            go.Transform.SetParent(hero.Transform, false);
            go.Transform.LocalPosition = heroLightOffset;
            light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = heroLightColor;
            light.Range = heroLightRange;
            light.Intensity = heroLightIntensity;
            // It lights the entities only; the level keeps its own lighting.
            light.CullingMask = LayerMask.GetMask(entityLayer);
        }
        mHeroPointLight = light;
    }
}
