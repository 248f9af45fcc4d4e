/*
 * Holds fog values that start as linear grey from 0 to 300, switched off.
 */
namespace Kelvarn.Engine;

/// <summary>The fog of one world.</summary>
internal sealed class FogSettings
{
    public bool Enabled;
    public FogMode Mode = FogMode.Linear;
    public Color Color = new(0.5f, 0.5f, 0.5f, 1f);
    public float Density = 0.01f;
    public float Start;
    public float End = 300f;
}
