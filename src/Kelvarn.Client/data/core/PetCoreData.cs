/*
 * Builds a pet's record from one of three sources: Parse takes a server entity object, ParsePush a
 * push message and ParseLus script tables. For the hero's own pet, playerInfo in LoginManager is
 * shared state: Parse stores magicalList and configID there, and ParseLus reads them back, so its
 * result depends on what was stored before. Copy carries the owner and both levels, but not the
 * property maps.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>The core record of a pet.</summary>
public class PetCoreData : BaseCoreData
{
    public long belongID;
    public int starLevel;
    public int stageLevel;
    public Dictionary<string, object>? propExtras;
    public Dictionary<string, object>? fightAttrs;

    /// <summary>
    /// Start facing for ParsePush and ParseLus, which are given no direction.
    /// </summary>
    private static readonly Vector3 sBack = new(0f, 0f, -1f);

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "PetExtraInfo");
        if (extra == null)
        {
            return;
        }
        belongID = extra["ownerId"]?.AsLong() ?? 0;
        starLevel = extra["starLevel"]?.AsInt() ?? 0;
        stageLevel = extra["stageLevel"]?.AsInt() ?? 0;
        var ownedByHero = SceneHelper.IsHero(belongID);
        var info = LoginManager.Instance.playerInfo;
        // Cleared before the table check, so a hero's pet without extraAttr does not leave the
        // list of an earlier pet behind.
        if (ownedByHero)
        {
            info.petMagicList = null;
        }
        var attrs = extra["extraAttr"];
        // magicalList is read only when extraAttr is a table; otherwise it, propExtras and the
        // stored petConfigID keep their old values.
        if (attrs != null && attrs.IsTable())
        {
            magicalList = ProtoHelper.ToIntArray(extra["magicalList"]);
            if (ownedByHero)
            {
                if (magicalList != null)
                {
                    // A clone, so playerInfo and this record do not share one array.
                    info.petMagicList = (int[])magicalList.Clone();
                }
                info.petConfigID = configID;
            }
            propExtras = PropMap(attrs);
        }
        extra.DestroyObj();
    }

    /// <summary>
    /// Owner and position come from the caller, not from the message. No key is required: a missing
    /// id or level becomes 0 and a missing name null.
    /// </summary>
    public void ParsePush(SpObject data, long entityId, long ownerId, Vector3 pos)
    {
        id = entityId;
        etype = EntityType.Pet;
        configID = data["id"]?.AsInt() ?? 0;
        nickName = data["name"]?.AsString();
        prof = 0;
        level = data["level"]?.AsInt() ?? 0;
        position = pos;
        forward = sBack;
        LookAlongForward();
        belongID = ownerId;
        fightAttrs = PropMap(data["fightAttr"]) ?? fightAttrs;
        magicalList = ProtoHelper.ToIntArray(data["magicalList"]);
        var quality = data["quality"];
        if (quality != null)
        {
            // The whole map is replaced by this one entry; without quality the old map stays.
            propExtras = new Dictionary<string, object> { ["quality"] = quality.AsInt() };
        }
    }

    /// <summary>
    /// Either table may be null, and its step is then skipped. The mode is set to SINGLE, so
    /// IsSingleMode holds even on a network.
    /// </summary>
    public void ParseLus(IScriptTable? propTable, IScriptTable? fightTable, long entityId, long ownerId, Vector3 pos)
    {
        id = entityId;
        etype = EntityType.Pet;
        prof = 0;
        position = pos;
        forward = sBack;
        LookAlongForward();
        belongID = ownerId;
        mode = EntityMode.SINGLE;
        if (propTable != null)
        {
            configID = propTable.GetInt("configId");
            level = propTable.GetInt("level");
            var quality = propTable.GetInt("quality");
            // A quality of 3 gives a map with that one entry; 0 or less leaves propExtras as it
            // was.
            if (quality > 0)
            {
                propExtras = new Dictionary<string, object> { ["quality"] = quality };
            }
        }
        if (fightTable != null)
        {
            fightAttrs = new Dictionary<string, object>();
            foreach (var (key, value) in fightTable.IntPairs())
            {
                // The indexer lets a repeated key overwrite the earlier value instead of throwing.
                fightAttrs[key] = value;
            }
        }
        // Must come after the propTable step, because for the hero's pet the stored config id
        // overrides the one from the table.
        if (SceneHelper.IsHero(ownerId))
        {
            var info = LoginManager.Instance.playerInfo;
            magicalList = info.petMagicList;
            configID = info.petConfigID;
        }
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not PetCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.belongID = belongID;
        target.starLevel = starLevel;
        target.stageLevel = stageLevel;
    }
}
