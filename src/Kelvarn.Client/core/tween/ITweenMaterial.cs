namespace Kelvarn;

/// <summary>What a material tween needs of a material: whether it still exists and its float properties by name.</summary>
public interface ITweenMaterial
{
    bool IsAlive { get; }

    bool HasProperty(string name);

    void SetFloat(string name, float value);
}
