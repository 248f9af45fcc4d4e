/*
 * Creates, ticks and retires the effects that belong to one entity. AddEffect derives a tag from
 * the row, lets GetEffect reuse or build the effect, then sets its layer and starts it. Bus
 * events, movement and hiding act on mEffectList by tag or id, and the removing methods mostly
 * just call Stop, leaving the list as it is. Loop later finds the destroyed effects and passes
 * them through mDestoryList to Retire, which unlists and uninitialises them; RemoveAll does this
 * at once. Init subscribes to the bus, so the listener must be attached before Create.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// The world effects of one entity: created from effect rows with ids of their own, ticked with the entity,
/// and removed or paused in groups by their tag when motions end or break, the entity stops moving or hides.
/// A stopped effect stays listed until the next <see cref="Loop"/> retires it.
/// </summary>
public class KvEffect : KvComponent, IEffect
{
    /// <summary>The tag id of a hit effect.</summary>
    public const int BEHIT_TAG = 999999;

    protected bool mIsVisible = true;
    // Ids start above the range of server entity ids; they are never reused within the component's life.
    protected long mUniqueId = int.MaxValue;
    protected readonly List<BaseEffect> mEffectList = new();
    /// <summary>
    /// Scratch list filled by Loop and RemoveAll and emptied by Retire; it lets entries leave
    /// mEffectList without changing that list while it is being walked.
    /// </summary>
    protected readonly List<BaseEffect> mDestoryList = new();

    /// <summary>
    /// Held in fields so that Init and UnInit give the bus the same delegate instances.
    /// </summary>
    private readonly OneBoolDelegate<string> mOnMotionEnd;
    private readonly OneBoolDelegate<string> mOnMotionBreak;
    private readonly OneDelegate<long> mOnVisible;
    private readonly TwoDelegate<long, string> mOnEffectMotion;

    public KvEffect() : base(COM_EFFECT)
    {
        mOnMotionEnd = OnMotionEnd;
        mOnMotionBreak = OnMotionBreak;
        mOnVisible = OnModelVisible;
        mOnEffectMotion = OnEffectMotion;
    }

    /// <summary>The listed effects, retired ones gone, in creation order.</summary>
    public IReadOnlyList<BaseEffect> effects => mEffectList;

    /// <summary>
    /// Moving continues the MOVE_PLAY effects and standing still pauses them: isMove true becomes
    /// Pause(false, MOVE_PLAY), which calls Continue.
    /// </summary>
    public virtual void MoveStateChange(bool isMove) => Pause(!isMove, EffectType.MOVE_PLAY);

    /// <summary>
    /// Stops at most one effect per call, the earliest listed hit effect that is still playing, and
    /// returns whether there was one.
    /// </summary>
    public virtual bool CheckBehitEffect()
    {
        foreach (var effect in mEffectList)
        {
            if (effect.IsPlaying() && effect.GetTagID() == BEHIT_TAG)
            {
                effect.Stop();
                return true;
            }
        }
        return false;
    }

    public virtual BaseEffect? AddEffect(string assetPath, FlxMap row, bool useCache, bool isLoadWait, bool isHeroEffect)
    {
        var tag = EffectType.DEFAULT;
        // The flags are tested in order and the first one set wins: a row with both
        // isMotionBreakRemove and isMovePlay gets MOTION_BREAK_REMOVE, so it is not paused below
        // and ignores MoveStateChange.
        if (row["isMotionBreakRemove"].AsBool)
        {
            tag = EffectType.MOTION_BREAK_REMOVE;
        }
        else if (row["isMotionEndBreak"].AsBool)
        {
            tag = EffectType.MOTION_END_REMOVE;
        }
        else if (row["isMovePlay"].AsBool)
        {
            tag = EffectType.MOVE_PLAY;
        }
        var effect = GetEffect(assetPath, row, tag, useCache, isLoadWait, isHeroEffect);
        if (effect == null)
        {
            return null;
        }
        // The effect takes the layer of the entity's object before it starts; with no object yet,
        // its layer is left alone.
        if (mOriginGameObject != null)
        {
            SetLayer(effect, mOriginGameObject.Layer);
        }
        effect.Play();
        // A movement effect is left paused after its start and waits for MoveStateChange(true) to
        // continue it.
        if (tag == EffectType.MOVE_PLAY)
        {
            effect.Pause();
        }
        return effect;
    }

    private BaseEffect? GetEffect(string assetPath, FlxMap row, EffectType tag, bool useCache, bool isLoadWait, bool isHeroEffect)
    {
        int effectId = row["effectId"].AsInt;
        BaseEffect? effect = null;
        if (useCache)
        {
            // Reuse needs the same row id and the same tag within this entity; the asset path is
            // not compared. A reused effect keeps its instance id and is not initialised again.
            effect = mEffectList.Find(e => e.effectID == effectId && e.GetTag() == tag);
        }
        if (effect == null)
        {
            // The id is raised before use, so the first one is int.MaxValue + 1 = 2147483648,
            // which needs the long type. The base CreateEffect never returns null, but an override
            // may, and that id is then skipped.
            effect = CreateEffect(assetPath, row["isStickFloor"].AsBool, row["isPartEffect"].AsBool, tag, ++mUniqueId, isLoadWait, isHeroEffect);
            if (effect == null)
            {
                return null;
            }
            // A pooled object arrives inside Init and plays at once unless the flags are already there; a part
            // effect's material switch there depends on whose effect it is.
            effect.SetHide(inHide);
            effect.isHeroEffect = isHeroEffect;
            effect.Init();
            mEffectList.Add(effect);
        }
        // From here on new and reused effects are treated alike, so a reused one takes over the
        // settings of the current row and call. The effectID stored here is what later cache
        // lookups match.
        effect.isLoadWait = isLoadWait;
        effect.effectID = effectId;
        effect.bindRoleType = (EffectBindRoleType)row["bindRoleType"].AsInt;
        effect.isBillboard = row["isBillboard"].AsBool;
        effect.SetHide(inHide);
        effect.SetDuration(row["duration"].AsFloat);
        effect.isHeroEffect = isHeroEffect;
        return effect;
    }

    /// <summary>Makes one instance; the entity's id goes with it.</summary>
    protected virtual BaseEffect? CreateEffect(string assetPath, bool isStickFloor, bool isPartEffect, EffectType tag, long id, bool isLoadWait, bool isHeroEffect) =>
        new(assetPath, isStickFloor, isPartEffect, tag, id, isLoadWait, mID, isHeroEffect);

    public virtual void RemoveTagList(EffectType tag) => Remove(tag);

    /// <summary>
    /// Compares the effect's numeric tag id, the kind BEHIT_TAG is, and not its EffectType tag.
    /// </summary>
    public virtual void RemoveByTagID(int tagId)
    {
        foreach (var effect in mEffectList)
        {
            if (effect.GetTagID() == tagId)
            {
                effect.Stop();
            }
        }
    }

    public virtual void Pause(bool isPause, EffectType tag)
    {
        foreach (var effect in mEffectList)
        {
            if (!Matches(effect, tag))
            {
                continue;
            }
            if (isPause)
            {
                effect.Pause();
            }
            else
            {
                effect.Continue();
            }
        }
    }

    public virtual void RemoveAll()
    {
        foreach (var effect in mEffectList)
        {
            effect.Stop();
        }
        mDestoryList.Clear();
        // The entries are copied because Retire removes from mEffectList while walking the other
        // list. Nothing is left for the next Loop, which matters in UnInit, where no further Loop
        // can be relied on.
        mDestoryList.AddRange(mEffectList);
        Retire();
    }

    /// <summary>
    /// Takes the instance id given at creation, not the row's effectID; an unknown id does nothing.
    /// </summary>
    public virtual void Remove(long id)
    {
        var effect = mEffectList.Find(e => e.id == id);
        effect?.Stop();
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

    public void Sample(float time, EffectType tag)
    {
        foreach (var effect in mEffectList)
        {
            if (Matches(effect, tag))
            {
                effect.Sample(time);
            }
        }
    }

    /// <summary>
    /// Both ids must match, so effects of the same row under another scene tag keep running.
    /// </summary>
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

    public void Remove(EffectType tag)
    {
        foreach (var effect in mEffectList)
        {
            if (Matches(effect, tag))
            {
                effect.Stop();
            }
        }
    }

    /// <summary>
    /// Changes only the effects listed now; one added later takes its layer from the entity's
    /// object.
    /// </summary>
    public void ShowEffect(int layer)
    {
        foreach (var effect in mEffectList)
        {
            SetLayer(effect, layer);
        }
    }

    // The layer is kept for an object still loading and applied to one already there.
    private static void SetLayer(BaseEffect effect, int layer)
    {
        effect.layer = layer;
        var t = effect.transform;
        if (EngineObject.IsAlive(t))
        {
            CommonHelper.SetGOLayer(t, layer);
        }
    }

    /// <summary>
    /// EffectType.NULL acts as a wildcard: Pause(true, EffectType.NULL) pauses the whole list,
    /// while MOVE_PLAY touches only effects carrying that tag.
    /// </summary>
    private static bool Matches(BaseEffect effect, EffectType tag) => tag == EffectType.NULL || effect.GetTag() == tag;

    /// <summary>
    /// Translates the flag into the value of the visibility event, 0 for hidden and 1 for shown, so
    /// both routes share one handler.
    /// </summary>
    protected override void OnInHideChange() => OnModelVisible(inHide ? 0L : 1L);

    protected override void Init()
    {
        AddEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionEnd);
        AddEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionBreak);
        AddEvent(ComEvent.MODEL_VISIBLE_EVENT, mOnVisible);
        AddEvent(ComEvent.MOTION_EFFECT_MOTION, mOnEffectMotion);
    }

    protected override void UnInit()
    {
        // Effects are retired while the entity's object is still referenced, since Destroy clears
        // it only after UnInit.
        RemoveAll();
        RemoveEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionEnd);
        RemoveEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionBreak);
        RemoveEvent(ComEvent.MODEL_VISIBLE_EVENT, mOnVisible);
        RemoveEvent(ComEvent.MOTION_EFFECT_MOTION, mOnEffectMotion);
    }

    public override void Loop()
    {
        // Effects a loop adds wait for the next pass.
        int count = mEffectList.Count;
        // With 5 effects at the start, indexes 0 to 4 are visited even if two more are appended.
        // Entries must not be removed during the pass, or the index would run past the end;
        // destroyed ones are therefore only queued.
        for (int i = 0; i < count; i++)
        {
            var effect = mEffectList[i];
            if (effect.IsDestory())
            {
                mDestoryList.Add(effect);
            }
            else
            {
                effect.Loop();
            }
        }
        Retire();
    }

    /// <summary>
    /// An effect stopped since the last Loop is still listed and gets this call too. The list must
    /// not change during the walk, as the enumerator would throw.
    /// </summary>
    public override void LateLoop()
    {
        foreach (var effect in mEffectList)
        {
            effect.LateLoop();
        }
    }

    private void Retire()
    {
        foreach (var effect in mDestoryList)
        {
            // Unlisted before Uninit, so anything that runs from there no longer finds the effect
            // in the list.
            mEffectList.Remove(effect);
            effect.Uninit();
        }
        mDestoryList.Clear();
    }

    /// <summary>
    /// The motion name is not looked at: whichever motion ends, all effects tagged
    /// MOTION_END_REMOVE are stopped.
    /// </summary>
    private bool OnMotionEnd(string motion)
    {
        Remove(EffectType.MOTION_END_REMOVE);
        return true;
    }

    private bool OnMotionBreak(string motion)
    {
        Remove(EffectType.MOTION_BREAK_REMOVE);
        return true;
    }

    private void OnModelVisible(long value)
    {
        // Only the value 1 means visible; any other number hides.
        mIsVisible = value == 1;
        foreach (var effect in mEffectList)
        {
            effect.SetHide(!mIsVisible);
            // Becoming visible activates only effects that are playing, so a stopped one does not
            // reappear while it waits to be retired.
            effect.SetActive(effect.IsPlaying() && mIsVisible);
        }
    }

    /// <summary>
    /// The id is the row's effectID, not the instance id, so several effects made from one row all
    /// play the motion.
    /// </summary>
    private void OnEffectMotion(long effectId, string motion)
    {
        foreach (var effect in mEffectList)
        {
            if (effect.effectID == effectId)
            {
                effect.PlayMotion(motion);
            }
        }
    }
}
