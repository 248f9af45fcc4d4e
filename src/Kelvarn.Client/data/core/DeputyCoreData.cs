/*
 * Core record of a deputy, filled by one of two routes. Parse reads an entity object and its
 * encoded extra details, while ParsePush reads a push message with other key names and sets the
 * kind itself. Both can fill magicalList and propExtras, and UpdateProp changes the latter key by
 * key. Copy carries the base values and magicalList only.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

public class DeputyCoreData : BaseCoreData
{
    public Dictionary<string, object>? propExtras;
    public Dictionary<string, object>? fightAttrs;
    public float extraScale = 1f;
    public float extraNameY;

    private static readonly string[] sPushProps = { "gangId", "gangName", "gangSuffix", "titleId", "honourId", "pkMode", "campId", "titleArgs" };

    public override void Parse(SpObject data, long entityId)
    {
        base.Parse(data, entityId);
        var extra = DecodeExtra(data, "DeputyExtraInfo");
        if (extra == null)
        {
            return;
        }
        magicalList = ProtoHelper.ToIntArray(extra["magicalList"]);
        var scale = extra["modelScale"];
        if (scale != null)
        {
            extraScale = ProtoHelper.ToFloat(scale);
        }
        var nameY = extra["nameCoordinates"];
        if (nameY != null)
        {
            extraNameY = ProtoHelper.ToFloat(nameY);
        }
        // PropMap gives null when extraAttr is no table, and the earlier map is then kept.
        propExtras = PropMap(extra["extraAttr"]) ?? propExtras;
        extra.DestroyObj();
    }

    /// <summary>
    /// Only avatarId, pos and face are required and raise InvalidDataException when missing; a
    /// missing prof or level becomes 0 and a missing name null.
    /// </summary>
    public void ParsePush(SpObject data, long entityId)
    {
        id = entityId;
        etype = EntityType.Deputy;
        configID = Required(data, "avatarId").AsInt();
        nickName = data["name"]?.AsString();
        prof = data["prof"]?.AsInt() ?? 0;
        level = data["level"]?.AsInt() ?? 0;
        position = ProtoHelper.ToVector3(Required(data, "pos"));
        forward = ProtoHelper.ToVector3(Required(data, "face"));
        LookAlongForward();
        magicalList = ProtoHelper.ToIntArray(data["magicalList"]);
        fightAttrs = PropMap(data["fightAttr"]) ?? fightAttrs;
        // A new map drops the extras of an earlier message; base_speed starts at 5 and the loop
        // adds the listed keys that are present.
        propExtras = new Dictionary<string, object> { ["base_speed"] = 5 };
        foreach (var prop in sPushProps)
        {
            UpdateProp(data, prop);
        }
    }

    /// <summary>Takes the value when it is a 32-bit integer or a text.</summary>
    public void UpdateProp(SpObject data, string prop)
    {
        var value = data[prop];
        if (value == null)
        {
            return;
        }
        propExtras ??= new Dictionary<string, object>();
        // A value of another type is ignored and leaves the previous entry in place.
        if (value.IsInt())
        {
            propExtras[prop] = value.AsInt();
        }
        else if (value.IsString())
        {
            propExtras[prop] = value.AsString()!;
        }
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not DeputyCoreData target)
        {
            return;
        }
        base.Copy(target);
        // Cloned, so a later change to one array does not reach the other record.
        target.magicalList = CopyList(magicalList);
    }
}
