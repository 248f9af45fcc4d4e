using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Stands in for the UI bloom image effect until it is built: it keeps the settings the scripts give it and
/// draws nothing.
/// </summary>
public sealed class PendingUIBloomEffect : Behaviour, IUIBloomEffect
{
    public int iterations { get; set; } = 3;

    public float blurSpread { get; set; } = 0.3f;

    public float luminanceThreshold { get; set; } = 0.8f;

    /// <summary>The camera's UI bloom, or null; a built UI bloom answers here once it exists.</summary>
    public static Func<Camera, IUIBloomEffect?> find = camera => camera.GetComponent<IUIBloomEffect>();

    public static Func<Camera, IUIBloomEffect> add = camera => camera.GameObject.AddComponent<PendingUIBloomEffect>();
}
