/*
 * Holds the current role's data as plain fields plus a loose property map.
 * LoginController.LoginRole clears it and fills the basic fields from the role list; later changes
 * come in through UpdateProp and UpdateProps. Only UpdateProps keeps the map and the matching
 * fields in step.
 */
using System.Globalization;

namespace Kelvarn;

/// <summary>The chosen role, read by the rest of the client.</summary>
public class PlayerInfo
{
    public long playerId;
    public long entityId;
    public string? name;
    public int prof;
    public int level;
    public int illuId;
    public long petEntityId;
    public int[]? petMagicList;
    public long petConfigID;
    public int mapId;
    public float mapX;
    public float mapY;
    public float mapZ;
    public int line;
    public long timestamp;
    public long registTime;
    public long dungeonId;
    public string? gangName;
    public int vip;
    public long rechange;
    public string? gangId;
    public int weaponId;
    public int[]? magicalList;
    public int[]? features;
    /// <summary>
    /// Null until the first update and again after Clear, so readers of props must allow for null.
    /// </summary>
    public Dictionary<string, object>? mProps;

    public Dictionary<string, object>? props => mProps;

    /// <summary>Forgets the role; the pet list and config, guild and VIP fields stay.</summary>
    public void Clear()
    {
        playerId = 0;
        entityId = 0;
        prof = 0;
        level = 0;
        illuId = 0;
        petEntityId = 0;
        mapId = 0;
        mapX = 0;
        mapY = 0;
        mapZ = 0;
        line = 0;
        timestamp = 0;
        registTime = 0;
        dungeonId = 0;
        weaponId = 0;
        name = null;
        magicalList = null;
        features = null;
        // Drops the map instead of emptying it; a reference taken from props earlier still shows
        // the old role's values.
        mProps = null;
    }

    /// <summary>
    /// Changes the map only: UpdateProp("level", 5) leaves the level field as it was.
    /// </summary>
    public void UpdateProp(string key, object val)
    {
        mProps ??= new Dictionary<string, object>();
        mProps[key] = val;
    }

    /// <summary>Merges the pairs whose value is not null and mirrors the named ones into fields.</summary>
    public void UpdateProps(Dictionary<string, object?> lists)
    {
        mProps ??= new Dictionary<string, object>();
        foreach (var (key, value) in lists)
        {
            if (value == null)
            {
                // A null value leaves the earlier entry and field untouched; it does not delete
                // them.
                continue;
            }
            // Stored before conversion, so a value Convert rejects, such as "abc" for "level", is
            // already in the map when the exception ends the merge; the field keeps its old value.
            mProps[key] = value;
            switch (key)
            {
                case "level":
                    level = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                    break;
                case "name":
                    name = Convert.ToString(value, CultureInfo.InvariantCulture);
                    break;
                case "gangName":
                    gangName = Convert.ToString(value, CultureInfo.InvariantCulture);
                    break;
                case "vip":
                    vip = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                    break;
                case "recharge":
                    // The key is "recharge" while the field is spelled rechange; the key must
                    // match exactly.
                    rechange = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                    break;
                case "gangId":
                    gangId = Convert.ToString(value, CultureInfo.InvariantCulture);
                    break;
            }
        }
    }
}
