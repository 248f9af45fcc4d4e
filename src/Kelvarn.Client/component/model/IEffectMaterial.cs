namespace Kelvarn.Com;

/// <summary>What a part effect asks of the material component of its object.</summary>
public interface IEffectMaterial
{
    void Create();

    void Destroy();

    void AddEventListener(IListener listener);

    /// <summary>Limits the next material effect to materials of these shader types (boxed <see cref="ShaderType"/>).</summary>
    void SetShaderTypeFilters(object[] args);

    void SetMaterialEffect(int type, object[] args);
}
