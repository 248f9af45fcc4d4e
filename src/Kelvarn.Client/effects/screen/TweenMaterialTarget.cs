/*
 * Passes a tween's calls on to one material, with IsAlive telling the tween whether the engine
 * object still exists before it is written to.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>A material as a material tween drives it.</summary>
public sealed class TweenMaterialTarget : ITweenMaterial
{
    private readonly Material mMaterial;

    public TweenMaterialTarget(Material material) => mMaterial = material;

    public bool IsAlive => EngineObject.IsAlive(mMaterial);

    public bool HasProperty(string name) => mMaterial.HasProperty(name);

    public void SetFloat(string name, float value) => mMaterial.SetFloat(name, value);
}
