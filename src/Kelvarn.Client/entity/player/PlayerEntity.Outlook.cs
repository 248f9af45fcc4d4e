/*
 * Keeps the player's visible outfit in step with its data. UpdateOutLook compares the new outfit
 * with the stored model ids and swaps what differs, then refreshes mount, accessory and equipment
 * effects. Fight, hide and show switches do not change parts directly: they go through
 * ChangeMagicShow, which parses the outfit list again. Two pieces of state span calls:
 * waitMagicType, for a skill effect whose outfit was not found yet, and magicFightHideTimerId, for
 * the delayed return of the outfit after a fight.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>The outfit on the avatar: parts, weapons, the accessory, outfit skill effects and hiding in fight.</summary>
public partial class PlayerEntity
{
    public const int SHOW_TYPE_HEAD_BODY = 10;
    public const int SHOW_TYPE_MOUNT = 21;
    public const int SHOW_TYPE_SKILL_EFFECT = 23;

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        if (IsHiddenPlayer())
        {
            return;
        }
        if (HasCosPlay())
        {
            // With a costume on, the stored ids are cleared so that the first update after it sees
            // a difference for each nonzero id and applies that part again.
            mHeadID = 0;
            mBodyID = 0;
            mLeftWeaponID = 0;
            mRightWeaponID = 0;
            return;
        }
        // Set before OnRideChange below, so the mount's outfit is already in the properties when
        // the mount is refreshed.
        CoreProp?.SetProp(PropDefine.rideMagicId, outlook.GetMaigicByPart(SHOW_TYPE_MOUNT));
        if (outlook.bodyID != mBodyID)
        {
            mBodyID = outlook.bodyID;
            ChangeOrRevert(Part.BODY, mBodyID);
        }
        if (outlook.headID != mHeadID)
        {
            mHeadID = outlook.headID;
            ChangeOrRevert(Part.HEAD, mHeadID);
        }
        // Both hands are applied together even if one id changed.
        if (outlook.leftWeaponID != mLeftWeaponID || outlook.rightWeaponID != mRightWeaponID)
        {
            ChangeWeapon(outlook.leftWeaponID, outlook.rightWeaponID);
        }
        if (mEntityData?.modelData is { } modelNode)
        {
            modelNode.modelId = outlook.curModel;
        }
        OnRideChange(CoreProp?.GetProp(PropDefine.rideId));
        // Comes before the effect refresh so that the accessory is already in the outfit's effect
        // list.
        AddAccessoryEffect(outlook);
        OnEquipEffectChange();
        // A skill may have been used before its outfit arrived; the new data is the chance to find
        // it.
        CheckWaitMagic();
    }

    /// <summary>
    /// An id of 0 or below means no outfit for the part and brings back the default one.
    /// </summary>
    private void ChangeOrRevert(string part, int modelId)
    {
        if (modelId > 0)
        {
            mPlayerModel?.ChangePart(part, GetPathByModelId(modelId));
        }
        else
        {
            mPlayerModel?.RevertPart(part);
        }
    }

    public void ChangeWeapon(int leftWeaponId, int rightWeaponId)
    {
        mLeftWeaponID = leftWeaponId;
        mRightWeaponID = rightWeaponId;
        ChangeOrRevert(Part.L_WEAPON, leftWeaponId);
        ChangeOrRevert(Part.R_WEAPON, rightWeaponId);
    }

    // The profession's accessory effect, unless a head-and-body outfit covers it.
    private void AddAccessoryEffect(OutLookData outlook)
    {
        var accessory = mPlayerConfig.Length > 0 ? mPlayerConfig["accessory"].AsInt : 0;
        if (accessory == 0)
        {
            return;
        }
        foreach (var id in mEntityData?.coreData.magicalList ?? Array.Empty<int>())
        {
            if (id <= 0)
            {
                continue;
            }
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, id);
            // One head-and-body outfit in the list is enough to drop the accessory.
            if (row.Length > 0 && row["showType"].AsInt == SHOW_TYPE_HEAD_BODY)
            {
                return;
            }
        }
        outlook.effectList.Add(accessory);
    }

    public override void OnUseSkill()
    {
        // Without a skill configuration the outfit check is left out, but the player still
        // dismounts and the base handling runs.
        if (mSkillConfig.Length > 0)
        {
            OnCheckGradSkill(mSkillConfig["specialType"].AsInt, mSkillConfig["actionName"].AsString);
        }
        UnRide();
        base.OnUseSkill();
    }

    /// <summary>A skill of special type 1 takes its effect motion from an outfit of show type 23.</summary>
    protected void OnCheckGradSkill(int specialType, string? motionName)
    {
        var list = mEntityData?.coreData.magicalList;
        if (specialType != 1 || list == null)
        {
            return;
        }
        foreach (var id in list)
        {
            if (id <= 0)
            {
                continue;
            }
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, id);
            if (row.Length <= 0 || row["showType"].AsInt != SHOW_TYPE_SKILL_EFFECT)
            {
                continue;
            }
            // The first matching outfit settles the search, even when its effect id is 0 and
            // nothing is posted.
            waitMagicType = 0;
            var effect = row["effectId1"].AsInt;
            if (effect != 0)
            {
                mListener?.Post(ComEvent.MOTION_EFFECT_MOTION, new object[] { effect, motionName ?? string.Empty });
            }
            return;
        }
        // No outfit matched: the show type is remembered, and the next UpdateOutLook that gets as
        // far as CheckWaitMagic tries again.
        waitMagicType = SHOW_TYPE_SKILL_EFFECT;
    }

    /// <summary>
    /// Retries only while the current skill is still of special type 1; otherwise the wait is
    /// dropped. A retry that finds nothing sets the wait again.
    /// </summary>
    private void CheckWaitMagic()
    {
        if (waitMagicType == SHOW_TYPE_SKILL_EFFECT && mSkillConfig.Length > 0 && mSkillConfig["specialType"].AsInt == 1)
        {
            OnCheckGradSkill(1, mSkillConfig["actionName"].AsString);
        }
        else
        {
            waitMagicType = 0;
        }
    }

    public int waitMagic => waitMagicType;

    /// <summary>
    /// State 1 hides the outfit at once, while state 0 brings it back after a delay. isFightHide
    /// changes immediately in both cases, so during the delay the flag is already off although the
    /// outfit has not been parsed again.
    /// </summary>
    protected void OnFightStateChange(KvData node)
    {
        var outlook = mEntityData?.outlook;
        if (outlook == null)
        {
            return;
        }
        var fightState = IntProp(PropDefine.fightState);
        var wasHidden = outlook.isFightHide;
        outlook.isFightHide = fightState == 1;
        if (fightState == 1)
        {
            // Entering a fight during the delay drops the pending return, which would otherwise
            // fire in the middle of the fight.
            CancelFightShowTimer();
            if (!wasHidden)
            {
                ChangeMagicShow();
            }
            return;
        }
        if (fightState == 0 && wasHidden)
        {
            CancelFightShowTimer();
            // A parameter of 3 gives 3000; 0 or a negative value gives a delay of 0, raised to 1
            // in the timer call.
            var delay = Math.Max(0, ParamConfigHelper.GetInt("fight_show_time", 0)) * 1000;
            magicFightHideTimerId = TimerManager.Instance.AddTimer((uint)Math.Max(1, delay), 0, OnFightShowTimer);
        }
        RelicsOn();
    }

    private void OnFightShowTimer()
    {
        // The timer has fired, so its id is forgotten first; 0 stands for no pending timer, and a
        // later cancel will not try to remove it.
        magicFightHideTimerId = 0;
        ChangeMagicShow();
    }

    private void CancelFightShowTimer()
    {
        if (magicFightHideTimerId != 0)
        {
            TimerManager.Instance.RemoveTimer(magicFightHideTimerId);
            magicFightHideTimerId = 0;
        }
    }

    /// <summary>
    /// Parses the outfit list into the outlook again. A costume replaces the outfit, so nothing is
    /// done while one is worn.
    /// </summary>
    protected void ChangeMagicShow()
    {
        if (HasCosPlay() || mEntityData == null)
        {
            return;
        }
        mEntityData.outlook.ParseMagic(mEntityData.coreData.magicalList, true, true, true);
    }

    /// <summary>
    /// Ends fight hiding without parsing the outfit again; a caller that needs the change shown
    /// must do that itself.
    /// </summary>
    protected void OnResetFightStateChange()
    {
        if (mEntityData != null)
        {
            mEntityData.outlook.isFightHide = false;
        }
        CancelFightShowTimer();
    }

    protected void OnShowEffectChange(KvData node)
    {
        var data = mEntityData;
        if (data == null || node is not PropBaseData prop)
        {
            return;
        }
        // Switching off clears equipment and buff effects at once. Switching on restores them only
        // if the player is not hidden, since they would otherwise appear around an invisible
        // figure.
        if (!prop.GetBoolValue())
        {
            ClearEquipEffect();
            (data as FightData)?.buffData.DelAllBuffEffect();
        }
        else if (!data.IsHideState())
        {
            OnEquipEffectChange();
            (data as FightData)?.buffData.UpdateAllBuffEffect();
        }
    }

    protected void OnShowMagicEffectChange(KvData node) => ChangeMagicShow();

    public override void OnInHideChange(KvData node)
    {
        ChangeMagicShow();
        base.OnInHideChange(node);
        // Checked after the base handling; buff effects are rebuilt only when the player is no
        // longer hidden.
        if (mEntityData != null && !mEntityData.IsHideState())
        {
            (mEntityData as FightData)?.buffData.UpdateAllBuffEffect();
        }
    }

    public override void OnEquipEffectChange()
    {
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        // Story mode shows the effects regardless; otherwise the player must be visible and have
        // effects switched on.
        if (IntProp(PropDefine.isStory) != 1 && (data.IsHideState() || !data.isShowEffect))
        {
            return;
        }
        base.OnEquipEffectChange();
    }
}
