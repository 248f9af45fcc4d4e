namespace Kelvarn.Engine;

/// <summary>A directional light (along its transform's forward) or a point light with a range.</summary>
public sealed class Light : Behaviour
{
    private Light()
    {
    }

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: the distance at which they fade out.</summary>
    public float Range { get; set; } = 10f;

    public int CullingMask { get; set; } = -1;

    /// <summary>Directional lights: the shadows it casts through the shadow map (the first such light of a view casts).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How much of its light a shadow takes away, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Depth, in world units, a receiver may lie behind the nearest caster and still be lit (keeps surfaces from shadowing themselves).</summary>
    public float ShadowBias { get; set; } = 0.05f;

    protected override void OnEnabled() => World.Module<RenderModule>().Lights.Add(this);

    protected override void OnDisabled() => World.Module<RenderModule>().Lights.Remove(this);
}
