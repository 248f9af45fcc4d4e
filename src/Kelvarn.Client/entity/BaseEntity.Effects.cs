/*
 * Turns config rows into running effects and keeps track of those that belong to the outfit.
 * PlayEffect does the placement for direct requests, hits, motion key frames and outfit changes
 * alike, and returns null when nothing could be made. OnMotionKey reads the action row that
 * PlayMotion stored in mMotionConfig, and sends screen effects through the data's effect node,
 * while OnEffectChange handles the material effects that arrive from such a node. mBodyEffect and
 * mWeaponEffect hold the outfit ids on record, which double as the tags used to remove the
 * effects.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// World effects bound to the entity's bones, screen and material effects from its motions and data, the effects
/// of its worn outfit kept in step with its outlook, and its follower entities.
/// </summary>
public abstract partial class BaseEntity
{
    private const string EffectCfg = "effect";
    private const string MagicalCfg = "magical_list";

    // Ids of the outlook's body effects not shown yet, during one reconciliation.
    private readonly List<int> mEffectScratch = new();

    /// <summary>Creates one world effect of the "effect" row; null when a row, the asset or a transform is missing.</summary>
    public BaseEffect? PlayEffect(int effectId, BindType bindType, Transform? parent, bool isLoadWait, int extraIndex, Vector3 curRotate)
    {
        if (effectId == 0 || mEffect == null || mModel == null)
        {
            return null;
        }
        var row = ConfigHelper.GetFlxConfig(EffectCfg, effectId);
        if (row.Length <= 0)
        {
            return null;
        }
        var modelRow = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, row["modelId"].AsInt);
        var assetPath = modelRow.Length > 0 ? ConfigHelper.GetModelPath(modelRow) : null;
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }
        var effectType = (EffectLocType)row["effectType"].AsInt;
        // The Target type is placed on the target's transform, other types on a bone of this
        // model, with extraIndex choosing among them. When neither exists the model's root stands
        // in.
        var bone = effectType == EffectLocType.Target ? GetTargetTransform() : mModel.GetBone(effectType, extraIndex);
        if (bone == null)
        {
            bone = mModel.transform;
        }
        var modelTransform = mModel.transform;
        if (bone == null || modelTransform == null)
        {
            return null;
        }
        var bindRole = row["bindRoleType"].AsInt;
        var effectRoot = EngineObject.Alive(GlobalContext.effectParent)?.Transform;
        // Role 2 takes its rotation from the model root, role 3 from the shared effect root, and
        // the rest from the bone. Role 0 is overridden below when no parent was given.
        var rotSource = bindRole switch
        {
            2 => modelTransform,
            3 => effectRoot,
            _ => bone,
        };
        // A hit effect reads its offset from "targetPos", any other bind type from "selfPos".
        var offset = ReadVector(row[bindType == BindType.Behit ? "targetPos" : "selfPos"]);
        var posSource = bone;
        // A parent handed in by the caller is kept as it is. Otherwise the role decides: 0
        // detaches the effect and follows the shared effect root, 2 and 3 hang it on the model
        // root (or on the target for the Target type), and other values hang it on the bone.
        if (parent == null)
        {
            switch (bindRole)
            {
                case 0:
                    parent = effectRoot;
                    posSource = effectRoot;
                    rotSource = effectRoot;
                    break;
                case 2:
                case 3:
                    parent = effectType == EffectLocType.Target ? bone : modelTransform;
                    break;
                default:
                    parent = bone;
                    break;
            }
        }
        // The model can shift its hit effects further. This has to be added before worldPos is
        // computed, or detached effects would miss it.
        if (bindType == BindType.Behit && mModelConfig.Length > 0 && mModelConfig["beHitEffectPosition"] is { IsNull: false } extra
            && extra.AsVector.Length > 0)
        {
            offset += ReadVector(extra);
        }
        // With an unrotated, unscaled bone at (10, 0, 5) and an offset of (0, 1, 0) this gives
        // (10, 1, 5). A detached effect starts there, while a bound one is given the plain offset.
        var worldPos = bone.LocalToWorldMatrix.MultiplyPoint3x4(offset);
        // A detached effect doesn't inherit the bone's rotation through a parent, so it is
        // multiplied in once at the start.
        var baseRot = bindRole == 0 ? bone.Rotation : Quaternion.Identity;
        if (mModel.transform == null)
        {
            return null;
        }
        var selfRot = Quaternion.Identity;
        // A filled "selfRot" column is the condition for any rotation of its own: the caller's
        // curRotate then replaces the row's angles unless it is zero, and without the column
        // curRotate is ignored.
        if (row["selfRot"] is { IsNull: false } selfRotValue && selfRotValue.AsVector.Length > 0)
        {
            selfRot = curRotate != Vector3.Zero ? Quaternion.Euler(curRotate) : Quaternion.Euler(ReadVector(selfRotValue));
        }
        var effect = mEffect.AddEffect(assetPath!, row, extraIndex == -1, isLoadWait, SceneHelper.IsHero(mId));
        if (effect == null)
        {
            return null;
        }
        effect.SetBindRole(bindRole != 0);
        effect.SetInitialParent(parent);
        var size = row["effectSize"].AsFloat;
        // A size of 0 or less leaves the asset's own scale alone.
        if (size > 0f)
        {
            effect.Scale(size);
        }
        effect.SetPosTranform(posSource);
        effect.SetRotTranform(rotSource);
        effect.SetOffsetPos(offset);
        effect.SetSelfRotation(selfRot);
        effect.mLayer = mModel.layer;
        // Puts the effect's objects on the model's layer, so they are drawn wherever the model is.
        CommonHelper.SetGOLayer(effect.transform, mModel.layer);
        effect.SetIntialTransform(bindRole != 0 ? offset : worldPos, baseRot * selfRot);
        return effect;
    }

    private static Vector3 ReadVector(FlxValue value)
    {
        if (value.IsNull)
        {
            return Vector3.Zero;
        }
        // Missing components count as 0, so a list of [1, 2] becomes (1, 2, 0).
        var v = value.AsVector;
        return new Vector3(v.Length > 0 ? v[0].AsFloat : 0f, v.Length > 1 ? v[1].AsFloat : 0f, v.Length > 2 ? v[2].AsFloat : 0f);
    }

    /// <summary>
    /// Returns the id of the running effect, not the config id, or 0 when none was created.
    /// </summary>
    public long OnCreateEffectToEntity(int effectId, int bindType, Vector3 curRotate) =>
        PlayEffect(effectId, (BindType)bindType, null, false, -1, curRotate)?.id ?? 0;

    public long OnCreateEffectFaceToPoint(int effectId, int bindType, Vector3 point, bool isLoadWait)
    {
        var effect = PlayEffect(effectId, (BindType)bindType, null, isLoadWait, -1, Vector3.Zero);
        if (effect == null)
        {
            return 0;
        }
        // Set after creation, because PlayEffect has no notion of a point to face.
        effect.isFacePoint = true;
        effect.facePoint = point;
        return effect.id;
    }

    /// <summary>
    /// Takes the running id returned by the create methods above; outfit effects are removed by tag
    /// instead.
    /// </summary>
    public void OnRemoveEffectToEntity(long effectId) => mEffect?.Remove(effectId);

    /// <summary>Bus form: the effect id, the hitter's id and the bind type.</summary>
    protected virtual void OnCreateBehitEffect(params object[] args)
    {
        if (args.Length < 3)
        {
            return;
        }
        // Convert accepts any boxed numeric type, where a direct unboxing cast would throw if the
        // sender boxed a long instead of an int.
        OnCreateBehitEffect(Convert.ToInt32(args[0], CultureInfo.InvariantCulture), Convert.ToInt64(args[1], CultureInfo.InvariantCulture),
            Convert.ToInt32(args[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Hit effects are shown only where the hero is concerned, so crowds of fights stay cheap.</summary>
    public virtual void OnCreateBehitEffect(int effectId, long hitId, int type)
    {
        if (mEffect == null || (!SceneHelper.IsHeroAbout(hitId) && !SceneHelper.IsHero(mId)))
        {
            return;
        }
        mEffect.CheckBehitEffect();
        // The shared hit tag marks the effect as a hit effect, whatever its config id.
        PlayEffect(effectId, (BindType)type, null, false, -1, Vector3.Zero)?.SetTagID(KvEffect.BEHIT_TAG);
    }

    public virtual bool CanShowSkillEffect()
    {
        var data = mEntityData;
        if (data == null)
        {
            return false;
        }
        // The story flag is tested first and overrides the view, hide and scene settings below.
        if (data.coreProp.GetIntProp(PropDefine.isStory, true) == 1)
        {
            return true;
        }
        return data.isInView && !data.isInHide && data.isShowEffect && SceneHelper.CanShowEffect();
    }

    /// <summary>Key frames of the motion now playing that its action row describes.</summary>
    public virtual void OnMotionKey(long keyType, int index)
    {
        var data = mEntityData;
        if (mMotionConfig.Length <= 0 || data == null)
        {
            return;
        }
        // The index picks the entry within the column that belongs to the key type, since one
        // motion may have several keys of a kind. CanShowSkillEffect holds back world effects but
        // not the screen effects or the offset.
        switch ((KeyFrameType)keyType)
        {
            case KeyFrameType.EFFECT:
                if (ActionElement("actionEffect", index) is { } effects && CanShowSkillEffect())
                {
                    foreach (var effectId in new EffectStruct(effects).effectIds)
                    {
                        PlayEffect(effectId, BindType.Origin, null, false, -1, Vector3.Zero);
                    }
                }
                break;
            case KeyFrameType.CAMERA_SHAKE:
                if (ActionElement("screenVibration", index) is { } shakeRow)
                {
                    var shake = new ShakeStruct(shakeRow);
                    data.effect.Trigger((int)SpecialEffect.ShakeCamera, mId, shake.shakeID, shake.forceShake);
                }
                break;
            case KeyFrameType.WHITE_COVER:
                if (ActionElement("flickWhite", index) is { } whiteRow)
                {
                    var white = new FlickWhiteStruct(whiteRow);
                    // A blank or zero duration triggers nothing.
                    if (white.duration > float.Epsilon)
                    {
                        data.effect.Trigger((int)SpecialEffect.WhiteScreen, mId, white.duration);
                    }
                }
                break;
            case KeyFrameType.RADIAL_BLUR:
                if (ActionElement("radialBlur", index) is { } blurRow)
                {
                    var blur = new BlurStruct(blurRow);
                    if (blur.duration > float.Epsilon)
                    {
                        data.effect.Trigger((int)SpecialEffect.RadialBlur, mId, blur.duration, blur.dist, blur.strength);
                    }
                }
                break;
            case KeyFrameType.OFFSET:
                if (ActionElement("offset", index) is { } offsetRow)
                {
                    var offset = new OffsetStruct(offsetRow);
                    OnUpdateMotionOffset(new Vector3(offset.offset[0], offset.offset[1], offset.offset[2]), offset.duration);
                }
                break;
        }
    }

    protected FlxMap? ActionElement(string column, int index)
    {
        // Callers make sure that mMotionConfig is filled. A missing column, a negative index or
        // one past the end gives null: with two entries, 0 and 1 return a row and 2 does not.
        var list = mMotionConfig[column];
        if (list.IsNull || index < 0)
        {
            return null;
        }
        var vector = list.AsVector;
        return index < vector.Length ? vector[index].AsMap : null;
    }

    /// <summary>Material effects requested through the data tree's effect node.</summary>
    public virtual void OnEffectChange(KvData node)
    {
        if (node is not EffectData effect)
        {
            return;
        }
        var args = effect.dataParams ?? Array.Empty<object>();
        switch (effect.type)
        {
            case SpecialEffect.BehitColor:
                // Comparing with true lets an entity without data through as not hidden.
                if (mEntityData?.IsHideState() != true)
                {
                    SetMaterialEffect(SpecialEffect.BehitColor, args);
                }
                break;
            case SpecialEffect.Fade:
                // The see-through flag is the second argument; if it is absent or not a bool, the
                // fade counts as not see-through.
                OnFadeChange(args.Length > 1 && args[1] is true);
                break;
            case SpecialEffect.None:
                SetMaterialEffect(SpecialEffect.None, args);
                break;
            case SpecialEffect.Tint:
                SetMaterialEffect(SpecialEffect.Tint, args);
                break;
        }
    }

    // The hero's own side stays visible, see-through, while everyone else hides.
    private void OnFadeChange(bool seeThrough)
    {
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        // The entity's own visible flag wins over the fade request, so an invisible entity stays
        // hidden even on the hero's side.
        if (!data.coreProp.GetBoolProp(PropDefine.visibleFlag))
        {
            UpdateVisible(false);
        }
        else if (!seeThrough)
        {
            UpdateVisible(true);
        }
        else if (SceneHelper.IsHero(mId) || SceneHelper.IsHeroPet(mId, data) || SceneHelper.IsHeroTeamMember(mId))
        {
            SetMaterialEffect(SpecialEffect.Fade, new object[] { true });
            // Returns here because the reset at the end would replace the Fade material at once.
            return;
        }
        else
        {
            UpdateVisible(false);
        }
        SetMaterialEffect(SpecialEffect.None, Array.Empty<object>());
    }

    public void SetMaterialEffect(SpecialEffect type, object[] args)
    {
        if (mMaterial == null)
        {
            return;
        }
        var materialType = type switch
        {
            SpecialEffect.None => KvMaterial.EffectType.Default,
            SpecialEffect.BehitColor => KvMaterial.EffectType.BehitColor,
            SpecialEffect.Fade => KvMaterial.EffectType.Fade,
            SpecialEffect.Tint => KvMaterial.EffectType.Tint,
            SpecialEffect.UIPlayer => KvMaterial.EffectType.UIPlayer,
            _ => -1,
        };
        // Types without a material counterpart, such as the screen effects, map to -1 and are
        // dropped.
        if (materialType >= 0)
        {
            mMaterial.SetMaterialEffect(materialType, args);
        }
    }

    /// <summary>Screen effects a component asks for go through the data tree's effect node.</summary>
    public virtual void OnCreattSpecialEffect(object[] args)
    {
        // Triggers start with the effect type and the entity id, as in OnMotionKey, so a shorter
        // array can't describe one.
        if (args.Length >= 2)
        {
            mEntityData?.effect?.Trigger(args);
        }
    }

    /// <summary>Keeps the shown outfit effects in step with the outlook: kept ones run on, only changes are made.</summary>
    public virtual void OnEquipEffectChange()
    {
        var outlook = mEntityData?.outlook;
        // An outfit with weapon effects only still shows them.
        if (mModel?.transform == null || outlook == null
            || (mBodyEffect.Count == 0 && outlook.effectList.Count == 0 && mWeaponEffect.Count == 0 && outlook.weaponEffectList is not { Count: > 0 }))
        {
            return;
        }
        // The scratch list starts empty, as it is cleared at the end of the previous run. Each
        // shown id crosses out one wanted id; unmatched shown ids are removed and whatever is left
        // is new. With 5 and 7 shown and 7 and 9 wanted, 7 runs on, 5 is removed and 9 is played.
        mEffectScratch.AddRange(outlook.effectList);
        for (int i = mBodyEffect.Count - 1; i >= 0; i--)
        {
            var shown = mBodyEffect[i];
            if (!mEffectScratch.Remove(shown))
            {
                mEffect?.RemoveByTagID(shown);
                mBodyEffect.RemoveAt(i);
            }
        }
        for (int i = 0; i < mEffectScratch.Count; i++)
        {
            var id = mEffectScratch[i];
            var effect = PlayEffect(id, BindType.Origin, null, true, -1, Vector3.Zero);
            // An id is recorded only if its effect was created, so one that failed is tried again
            // at the next outfit change.
            if (effect != null)
            {
                effect.SetTagID(id);
                mBodyEffect.Add(id);
            }
        }
        var weapons = outlook.weaponEffectList;
        if (weapons is { Count: > 0 } && mEffect != null)
        {
            // Weapons are compared slot by slot, and the slot is passed on as the extraIndex that
            // selects the bone. Going from 3, 4 to 3, 6 keeps slot 0, removes tag 4 and plays 6 in
            // slot 1.
            for (int i = 0; i < weapons.Count; i++)
            {
                var id = weapons[i];
                if (i < mWeaponEffect.Count && mWeaponEffect[i] == id)
                {
                    continue;
                }
                if (i < mWeaponEffect.Count)
                {
                    mEffect.RemoveByTagID(mWeaponEffect[i]);
                }
                PlayEffect(id, BindType.Origin, null, true, i, Vector3.Zero)?.SetTagID(id);
            }
            // Slots beyond the new list have no successor, so their effects are removed here.
            for (int i = weapons.Count; i < mWeaponEffect.Count; i++)
            {
                mEffect.RemoveByTagID(mWeaponEffect[i]);
            }
            mWeaponEffect.Clear();
            mWeaponEffect.AddRange(weapons);
        }
        mEffectScratch.Clear();
    }

    /// <summary>
    /// Emptying both lists as well makes the next OnEquipEffectChange play the whole outfit again.
    /// </summary>
    public void ClearEquipEffect()
    {
        for (int i = 0; i < mBodyEffect.Count; i++)
        {
            mEffect?.RemoveByTagID(mBodyEffect[i]);
        }
        for (int i = 0; i < mWeaponEffect.Count; i++)
        {
            mEffect?.RemoveByTagID(mWeaponEffect[i]);
        }
        mBodyEffect.Clear();
        mWeaponEffect.Clear();
    }

    public void DeleteEquipEffect(int effectId)
    {
        // The id must leave the lists together with the effect, or the next reconciliation would
        // take it as still shown.
        mBodyEffect.RemoveAll(id => id == effectId);
        mWeaponEffect.RemoveAll(id => id == effectId);
        mEffect?.RemoveByTagID(effectId);
    }

    public void UpdateFollowList() => OnCreateFollowEntity();

    /// <summary>Queues a follower for each shown outfit item of the outlook; the scene builds them from the queue.</summary>
    protected virtual void OnCreateFollowEntity()
    {
        // Old followers are withdrawn first, so a repeated call replaces them instead of adding a
        // second set.
        OnDelFollowEntity();
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        var perform = EngineObject.Alive(GlobalContext.performManager);
        var items = data.outlook.flowList;
        for (int i = 0; i < items.Count; i++)
        {
            var row = ConfigHelper.GetFlxConfig(MagicalCfg, items[i]);
            // Without a perform manager every configured item is shown.
            if (row.Length <= 0 || (perform != null && !perform.CanShowMagic(row["showType"].AsInt)))
            {
                continue;
            }
            var follower = new FollowCoreData
            {
                etype = EntityType.Follow,
                configID = items[i],
                belongID = mId,
            };
            // The follower starts at its owner's current position.
            follower.position = data.coreData.position;
            data.createHandler.AddCreateData(follower);
        }
    }

    protected virtual void OnDelFollowEntity()
    {
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        // The followers are handed over for deletion before the list they are read from is
        // cleared; the other way round none would be deleted. Clearing the create list also drops
        // entries still waiting to be built.
        data.delHandler.AddDelData(data.createHandler.GetFollowList());
        data.createHandler.ClearCreateList();
        data.createHandler.ClearFollowList();
    }
}
