namespace Kelvarn.Config;

/// <summary>How an effect follows its role.</summary>
public enum EffectBindRoleType
{
    None = 0,
    All = 1,
    PosHorizontalRot = 2,
    Pos = 3,
}
