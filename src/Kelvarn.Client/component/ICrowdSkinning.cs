using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The GPU-skinned crowd renderer as the animation and material components use it.</summary>
public interface ICrowdSkinning
{
    /// <summary>Whether the object carries the crowd-skinning marker.</summary>
    bool IsCrowdSkinned(GameObject go);

    ISkinObject? Register(long entityId, int modelId, GameObject go, int layer);

    void RemoveEntity(long entityId);

    void PlayAnimation(ISkinObject skin, string motion, float fade);

    void SetAlphaEffect(long entityId, float alpha, float time);

    void SetRimEffect(long entityId, Color color, float rimPower, float rimIntensity, float time);
}
