/*
 * Adds effects from an asset path and a config row, and takes them away by id, by tag, or all at
 * once.
 */
using FlexBuffers;
using Kelvarn.Effect;

namespace Kelvarn.Com;

/// <summary>The world effects hung on one entity.</summary>
public interface IEffect : IComponent
{
    void MoveStateChange(bool isMove);

    bool CheckBehitEffect();

    BaseEffect? AddEffect(string assetPath, FlxMap row, bool useCache, bool isLoadWait, bool isHeroEffect);

    void RemoveTagList(EffectType tag);

    void RemoveByTagID(int tagId);

    void Pause(bool isPause, EffectType tag);

    void RemoveAll();

    void Remove(long id);
}
