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

    protected override void OnEnabled() => World.Module<RenderModule>().Lights.Add(this);

    protected override void OnDisabled() => World.Module<RenderModule>().Lights.Remove(this);
}
