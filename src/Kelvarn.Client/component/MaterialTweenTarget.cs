/*
 * Forwards a tween's liveness check, property test and float writes to one engine material, so
 * tween code needs only ITweenMaterial and can stop once IsAlive is false.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>An engine material as a tween target.</summary>
public sealed class MaterialTweenTarget : ITweenMaterial
{
    private readonly Material mMaterial;

    public MaterialTweenTarget(Material material)
    {
        mMaterial = material;
    }

    public bool IsAlive => EngineObject.IsAlive(mMaterial);

    public bool HasProperty(string name) => mMaterial.HasProperty(name);

    public void SetFloat(string name, float value) => mMaterial.SetFloat(name, value);
}
