/*
 * Numbers the parameters through which entity code and the state graphs talk: code sets a value by
 * id, as OutlookFightEntity does with B_ATTACK and N_HP. The ranges keep the kinds apart, with
 * flags from 101, the number at 201 and checks from 301.
 */
namespace Kelvarn.Entity;

/// <summary>Parameter ids of the state graphs: B_ booleans, N_HP a double, FUNC_ checks the conditions call.</summary>
public static class ParamConst
{
    public const int B_MOVE = 101;
    public const int B_LOCK_MOVE = 102;
    public const int B_MOTION_DONE = 103;
    /// <summary>
    /// 104 is not used, so the ids have a gap and cannot serve as a dense index.
    /// </summary>
    public const int B_ROLL = 105;
    public const int B_ATTACK = 106;
    public const int B_SHOW = 107;
    public const int B_COLLECT = 108;
    public const int B_MEDIT = 109;
    public const int B_EMOJI = 110;
    public const int B_JUMP = 111;
    public const int B_FLOAT = 112;
    public const int B_FLY = 113;
    public const int B_RIGIDITY = 114;
    public const int B_RIGIDITY_SLIGHT = 115;
    public const int B_STUN = 116;
    public const int B_FROZEN = 117;
    public const int B_DANCEID = 118;
    public const int B_THRONE = 119;
    public const int B_IMPRISON = 120;
    public const int B_TEMPTATION = 121;
    public const int B_PETRIFY = 122;
    /// <summary>
    /// OutlookFightEntity.Init fills this from base_hp before it sets the first state.
    /// </summary>
    public const int N_HP = 201;
    public const int FUNC_DIE_CHECK = 301;
    public const int FUNC_STUN_CHECK = 302;
    public const int FUNC_FROZEN_CHECK = 303;
    public const int FUNC_PETRIFY_CHECK = 304;
    public const int FUNC_IMPRISON_CHECK = 305;
    public const int FUNC_TEMPTATION_CHECK = 306;
}
