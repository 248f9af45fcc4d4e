namespace Kelvarn.Game;

/// <summary>Operations a map can forbid, as its "notAllowOper" row lists them.</summary>
public enum KvBanType
{
    NoMount = 1,
    NoRun = 2,
    NoTeamOp = 3,
    NoThrone = 6,
}
