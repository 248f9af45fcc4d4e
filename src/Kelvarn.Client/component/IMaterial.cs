namespace Kelvarn.Com;

/// <summary>Visual effects on the entity's model materials.</summary>
public interface IMaterial : IComponent
{
    void SetMaterialEffect(int type, object[]? args);
}
