/*
 * Creates, reuses, stops and retires scene effects, all held in one list. AddEffect either finds a
 * live match in that list or builds an effect and appends it, then configures and starts it. The
 * remove methods by id only call Stop, so an effect stays listed until a Loop pass sees
 * IsDestory() and hands it to Retire. RemoveAll skips that wait and retires at once. Loop has to
 * be called regularly for effects to advance and leave the list.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Effect;

namespace Kelvarn.Game;

/// <summary>
/// Stand-in for the entity effect component as the effect manager's list of scene effects, until that component
/// exists: effects are made, reused by configuration id, stopped, and retired in the next loop.
/// </summary>
public sealed class SceneEffectList : ISceneEffects
{
    // Client-made ids count up above the server's range.
    private long mNextId = 2147483648L;
    private readonly List<BaseEffect> mEffectList = new();
    private readonly List<BaseEffect> mDestoryList = new();
    private readonly List<BaseEffect> mPass = new();

    public IReadOnlyList<BaseEffect> effects => mEffectList;

    public BaseEffect? AddEffect(string assetPath, FlxMap row, bool useCache, bool isLoadWait, bool isHeroEffect)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }
        // The first flag set wins: a row with both isMotionEndBreak and isMovePlay gets
        // MOTION_END_REMOVE, so it is not paused below.
        var tag = row["isMotionBreakRemove"].AsBool ? EffectType.MOTION_BREAK_REMOVE
            : row["isMotionEndBreak"].AsBool ? EffectType.MOTION_END_REMOVE
            : row["isMovePlay"].AsBool ? EffectType.MOVE_PLAY
            : EffectType.DEFAULT;
        var effectId = row["effectId"].AsInt;
        BaseEffect? effect = null;
        if (useCache)
        {
            // A match needs the same configuration id and tag; the asset path is not compared.
            effect = mEffectList.Find(e => !e.IsDestory() && e.effectID == effectId && e.GetTag() == tag);
        }
        if (effect == null)
        {
            effect = new BaseEffect(assetPath, row["isStickFloor"].AsBool, row["isPartEffect"].AsBool, tag, mNextId++, isLoadWait, 0, isHeroEffect);
            effect.Init();
            mEffectList.Add(effect);
        }
        // From here a reused effect takes the same settings as a new one, so nothing from its
        // previous use remains in these fields.
        effect.isLoadWait = isLoadWait;
        effect.effectID = effectId;
        effect.bindRoleType = (EffectBindRoleType)row["bindRoleType"].AsInt;
        effect.isBillboard = row["isBillboard"].AsBool;
        effect.SetHide(false);
        effect.SetDuration(row["duration"].AsFloat);
        effect.isHeroEffect = isHeroEffect;
        effect.Play();
        if (tag == EffectType.MOVE_PLAY)
        {
            // MOVE_PLAY effects are started and at once paused; the caller has to resume them.
            effect.Pause();
        }
        return effect;
    }

    public void RemoveSceneEffect(int effectConfigId, int sceneEffectTagId)
    {
        foreach (var effect in mEffectList)
        {
            if (effect.effectID == effectConfigId && effect.sceneEffectTagID == sceneEffectTagId)
            {
                effect.Stop();
            }
        }
    }

    public void RemoveById(long id)
    {
        foreach (var effect in mEffectList)
        {
            if (effect.id == id)
            {
                effect.Stop();
            }
        }
    }

    public void RemoveAll()
    {
        foreach (var effect in mEffectList)
        {
            effect.Stop();
        }
        // Copied into the second list because Retire removes from mEffectList while it iterates.
        mDestoryList.AddRange(mEffectList);
        Retire();
    }

    public void Loop()
    {
        mPass.Clear();
        // Iterating a copy lets an effect's Loop add to mEffectList without breaking the
        // enumeration; an effect added that way first runs in the next pass.
        mPass.AddRange(mEffectList);
        foreach (var effect in mPass)
        {
            if (effect.IsDestory())
            {
                mDestoryList.Add(effect);
            }
            else
            {
                effect.Loop();
            }
        }
        mPass.Clear();
        Retire();
    }

    private void Retire()
    {
        foreach (var effect in mDestoryList)
        {
            mEffectList.Remove(effect);
            effect.Uninit();
        }
        mDestoryList.Clear();
    }
}
