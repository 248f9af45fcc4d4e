/*
 * Turns a list of outfit ids into what an entity shows. ParseMagic rebuilds the look from a full
 * list: each id is looked up in MagicCfg, filtered, recorded in mMagicDic under its show type and
 * spread over the model, flow and effect fields. UpdateMagic merges a partial list into mMagicDic
 * and runs ParseMagic over the result. mMagicDic is therefore both the record of what is worn and
 * the input of the next merge, so an outfit filtered out of one parse must be passed in again to
 * return. The model id has to be set before a parse, because outfits are matched against it.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>
/// What an entity wears: its outfit list turned into model ids per body part, a ride model, effect lists and one
/// outfit per show type.
/// </summary>
public class OutLookData : KvData
{
    public FlxMap config;
    private int mModelID;
    public bool isPlayerData;
    public List<int> effectList = new();
    public List<int> flowList = new();
    /// <summary>
    /// Null until a parsed row has an "effectId3" key; later parses empty the list but keep it, so
    /// readers must handle both null and empty.
    /// </summary>
    public List<int>? weaponEffectList;

    // Insertion order matters and a replaced value keeps its place: a list of pairs.
    private readonly List<KeyValuePair<int, int>> mMagicDic = new();
    public int headID;
    public int bodyID;
    public int leftWeaponID;
    public int rightWeaponID;
    public bool isFightHide;
    private int mMaterialId;
    private int mRideModelId;

    public OutLookData() : base(DataDefine.OutLook, true, false)
    {
    }

    public int curModel
    {
        get => mModelID;
        set => SetDirty(ref mModelID, value);
    }

    public int materialId
    {
        get => mMaterialId;
        set => SetDirty(ref mMaterialId, value);
    }

    public int rideModelId
    {
        get => mRideModelId;
        set => SetDirty(ref mRideModelId, value);
    }

    /// <summary>
    /// Writes and notifies only on a real change. ParseMagic and UpdateModelID assign the fields
    /// directly instead, so that one call ends in a single notification.
    /// </summary>
    private void SetDirty(ref int field, int value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        DirtyData();
    }

    public int GetMagicCount() => mMagicDic.Count;

    /// <summary>
    /// Returns the outfit id recorded for the show type, or 0 for none; recorded ids are above 0,
    /// so the two cannot be confused.
    /// </summary>
    public int GetMaigicByPart(int part)
    {
        var index = MagicIndex(part);
        return index < 0 ? 0 : mMagicDic[index].Value;
    }

    /// <summary>
    /// Without fight hiding everything passes; with it, SceneHelper decides by show type. Unlike
    /// IsHiddenForPlayer, this test ignores isPlayerData and the display settings.
    /// </summary>
    public bool IsShowByCheckFight(int magicType) => !isFightHide || SceneHelper.IsMagicShowByFightState(magicType);

    /// <summary>
    /// Rebuilds from nothing, so a null or empty list leaves no outfit, ride, head, body or weapon.
    /// The model id and the material are not reset. Pass update as false when the caller notifies
    /// by itself.
    /// </summary>
    public void ParseMagic(int[]? magicList, bool update, bool showGuardianSpirit, bool showGodDragon)
    {
        mMagicDic.Clear();
        flowList.Clear();
        effectList.Clear();
        weaponEffectList?.Clear();
        mRideModelId = 0;
        headID = 0;
        bodyID = 0;
        leftWeaponID = 0;
        rightWeaponID = 0;
        for (int i = 0; magicList != null && i < magicList.Length; i++)
        {
            var id = magicList[i];
            if (id <= 0)
            {
                continue;
            }
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, id);
            // An empty row means the id is not configured; it is logged and skipped, and the
            // remaining ids are still applied.
            if (row.Length <= 0)
            {
                LogHelper.Error("OutLookData:ParseMagic() can't find id = " + id);
                continue;
            }
            var profession = row["profession"].AsInt;
            // Profession 0 fits every model; any other value must equal the current model id. The
            // order of the list matters here, since an accepted row of show type 20 changes
            // mModelID and later ids are compared with the new value.
            if (profession != 0 && profession != mModelID)
            {
                // The outfit is skipped either way; this condition only decides whether the
                // mismatch is logged.
                if (mModelID <= 9)
                {
                    LogHelper.Warning("OutLookData:ParseMagic() magicID not matching profession !!" + row["id"].AsInt);
                }
                continue;
            }
            var showType = row["showType"].AsInt;
            if (showType == 23 && !showGuardianSpirit)
            {
                continue;
            }
            if (IsHiddenForPlayer(showType))
            {
                continue;
            }
            // Recording comes after all the filters, so mMagicDic holds accepted outfits only. A
            // nonzero result means two ids in this list share a show type: the later one takes the
            // slot and the clash is logged.
            var earlier = SetMagic(showType, id);
            if (earlier != 0)
            {
                LogHelper.Error(string.Format("OutLookData:ParseMagic() error has same type {0} and {1} !!", earlier, id));
            }
            switch (showType)
            {
                case 10:
                    headID = row["model1"].AsInt;
                    bodyID = row["model2"].AsInt;
                    break;
                case 11:
                    leftWeaponID = row["model1"].AsInt;
                    rightWeaponID = row["model2"].AsInt;
                    break;
                case 20:
                    mModelID = row["model1"].AsInt;
                    break;
                case 21:
                    mRideModelId = row["model1"].AsInt;
                    break;
                default:
                    // Only show types without a case of their own can enter flowList, and the list
                    // takes the outfit id, not an effect id.
                    if (row["exprType"].AsInt == 2)
                    {
                        flowList.Add(id);
                    }
                    break;
            }
            // Runs for every accepted outfit, whichever case it took above.
            AddEffects(row);
        }
        if (update)
        {
            DirtyData();
        }
    }

    /// <summary>
    /// Lays the given outfits over the worn ones: with types 10 and 11 worn, a list holding a new
    /// type 11 replaces that one and keeps type 10. A null or empty list skips the merge, but the
    /// effect switch and the notification still apply.
    /// </summary>
    public void UpdateMagic(int[]? magicList, bool showEffect, bool showGuardianSpirit)
    {
        if (magicList != null && magicList.Length > 0)
        {
            foreach (var id in magicList)
            {
                if (id <= 0)
                {
                    continue;
                }
                var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, id);
                if (row.Length <= 0)
                {
                    LogHelper.Error("OutLookData:UpdateMagic() can't find id = " + id);
                    continue;
                }
                var showType = row["showType"].AsInt;
                if (IsHiddenForPlayer(showType))
                {
                    continue;
                }
                SetMagic(showType, id);
            }
            // The ids are copied out first because ParseMagic clears mMagicDic before it reads its
            // list. The copy keeps the order of the pairs, so a replaced outfit is parsed at its
            // old place.
            var ids = new int[mMagicDic.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                ids[i] = mMagicDic[i].Value;
            }
            // The update flag is false because the single notification follows at the end, once
            // the effects are settled.
            ParseMagic(ids, false, true, false);
        }
        // Must come after the parse, which fills these lists again. flowList is left as parsed.
        if (!showEffect)
        {
            effectList.Clear();
            weaponEffectList?.Clear();
        }
        DirtyData();
    }

    /// <summary>
    /// The id is a PlayerCfg key first: if a row exists, its "modelId" becomes the model, otherwise
    /// the id itself is used. config is replaced in both cases, so it may be an empty row. This
    /// notifies even when the model stays the same, unlike curModel.
    /// </summary>
    public void UpdateModelID(int modelID)
    {
        config = ConfigHelper.GetFlxConfig(ResourceDefine.PlayerCfg, modelID);
        if (config.Length > 0)
        {
            modelID = config["modelId"].AsInt;
        }
        mModelID = modelID;
        DirtyData();
    }

    public override void Destroy()
    {
        isFightHide = false;
        base.Destroy();
    }

    // Other players' outfits follow the display settings and the fight hiding.
    private bool IsHiddenForPlayer(int showType)
    {
        if (!isPlayerData)
        {
            return false;
        }
        var perform = GlobalContext.performManager;
        if (perform != null && !perform.CanShowMagic(showType))
        {
            return true;
        }
        return isFightHide && !SceneHelper.IsMagicShowByFightState(showType);
    }

    private void AddEffects(FlxMap row)
    {
        var effect1 = row["effectId1"].AsInt;
        if (effect1 > 0)
        {
            effectList.Add(effect1);
        }
        var effect2 = row["effectId2"].AsInt;
        if (effect2 > 0)
        {
            effectList.Add(effect2);
        }
        // A negative index means the row has no such key; returning here keeps weaponEffectList
        // from being created for it.
        if (row.KeyIndex("effectId3") < 0)
        {
            return;
        }
        weaponEffectList ??= new List<int>();
        var effect3 = row["effectId3"];
        // The field may hold one number or a vector of them, so its stored type decides how it is
        // read; a value of another type adds nothing. The ids are added without the above-zero
        // test used for the first two effects.
        if (TypesUtil.IsAVector(effect3.ValueType))
        {
            foreach (var element in effect3.AsVector)
            {
                weaponEffectList.Add(element.AsInt);
            }
        }
        else if (effect3.ValueType is FlexBuffers.Type.Int or FlexBuffers.Type.Uint or FlexBuffers.Type.IndirectInt or FlexBuffers.Type.IndirectUInt)
        {
            weaponEffectList.Add(effect3.AsInt);
        }
    }

    // Adds or replaces in place; the replaced outfit id, 0 when the type was new.
    private int SetMagic(int showType, int id)
    {
        var index = MagicIndex(showType);
        if (index < 0)
        {
            mMagicDic.Add(new KeyValuePair<int, int>(showType, id));
            return 0;
        }
        var earlier = mMagicDic[index].Value;
        mMagicDic[index] = new KeyValuePair<int, int>(showType, id);
        return earlier;
    }

    /// <summary>
    /// A linear scan is enough to find the only match, since SetMagic keeps one pair per show type.
    /// </summary>
    private int MagicIndex(int showType)
    {
        for (int i = 0; i < mMagicDic.Count; i++)
        {
            if (mMagicDic[i].Key == showType)
            {
                return i;
            }
        }
        return -1;
    }
}
