/*
 * Numbers the entity states and translates between ids and names. Both lookups rest on one table,
 * sIds, from which sNames is built in reverse, so a new state needs its constant and an entry
 * there. Unknown input does not throw: a name gives 0 and an id gives "Stand".
 */
namespace Kelvarn.Entity;

/// <summary>Entity state ids and their names.</summary>
public static class State
{
    public const int NONE = 0;
    public const int STAND = 1;
    public const int RUN = 2;
    public const int SKILL = 3;
    public const int RIGIDITY = 4;
    public const int RigiditySlight = 5;
    public const int FLOAT = 6;
    public const int FLY = 7;
    public const int FLOORDOWN = 8;
    public const int CLIMBUP = 9;
    public const int DIE = 10;
    public const int STUN = 11;
    public const int FROZEN = 12;
    public const int SPRINT = 13;
    public const int APPEAR = 14;
    public const int SHOW = 15;
    public const int DISAPPEAR = 16;
    public const int COLLECT = 17;
    public const int MEDITATION = 18;
    public const int EMOJI = 19;
    public const int JUMP = 20;
    public const int DANCEID = 21;
    public const int THRONE = 22;
    public const int IMPRISON = 23;
    public const int TEMPTATION = 24;
    public const int PETRIFY = 25;

    // The throne state (22) has no name.
    private static readonly Dictionary<string, int> sIds = new(StringComparer.Ordinal)
    {
        ["Stand"] = STAND, ["Run"] = RUN, ["Skill"] = SKILL, ["Rigidity"] = RIGIDITY, ["RigiditySlight"] = RigiditySlight,
        ["Float"] = FLOAT, ["Fly"] = FLY, ["FloorDown"] = FLOORDOWN, ["Climbup"] = CLIMBUP, ["Die"] = DIE, ["Stun"] = STUN,
        ["Frozen"] = FROZEN, ["Sprint"] = SPRINT, ["Appear"] = APPEAR, ["Show"] = SHOW, ["DisAppear"] = DISAPPEAR,
        ["Collect"] = COLLECT, ["Meditation"] = MEDITATION, ["Emoji"] = EMOJI, ["Jump"] = JUMP, ["DanceId"] = DANCEID,
        ["Imprison"] = IMPRISON, ["Temptation"] = TEMPTATION, ["Petrify"] = PETRIFY,
    };

    /// <summary>
    /// Must stay below sIds, since static fields are initialised in textual order. Two names with
    /// the same id would make ToDictionary throw and the class unusable.
    /// </summary>
    private static readonly Dictionary<int, string> sNames = sIds.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>
    /// Null and unknown names give 0, the value of NONE. Case counts: "Climbup" gives 9, "ClimbUp"
    /// gives 0.
    /// </summary>
    public static int GetStateID(string? name) => name != null && sIds.TryGetValue(name, out var id) ? id : 0;

    public static string GetStateName(int id)
    {
        if (sNames.TryGetValue(id, out var name))
        {
            return name;
        }
        // NONE and THRONE end up here too. The fallback does not round-trip: 22 gives "Stand",
        // which maps back to 1.
        LogHelper.Error("State.GetStateName() can't find id = " + id);
        return "Stand";
    }
}
