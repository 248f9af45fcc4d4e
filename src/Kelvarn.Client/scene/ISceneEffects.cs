using FlexBuffers;
using Kelvarn.Effect;

namespace Kelvarn.Game;

/// <summary>What the effect manager needs of an effect list that belongs to no entity: the entity effect component's operations.</summary>
public interface ISceneEffects
{
    /// <summary>Plays the asset as an effect configured by the row; null when none was made.</summary>
    BaseEffect? AddEffect(string assetPath, FlxMap row, bool useCache, bool isLoadWait, bool isHeroEffect);

    /// <summary>Stops every effect of that configuration id and scene tag.</summary>
    void RemoveSceneEffect(int effectConfigId, int sceneEffectTagId);

    /// <summary>Stops every effect with that object id.</summary>
    void RemoveById(long id);

    /// <summary>Stops and retires every effect at once.</summary>
    void RemoveAll();

    /// <summary>Runs the live effects and retires the stopped ones.</summary>
    void Loop();
}
