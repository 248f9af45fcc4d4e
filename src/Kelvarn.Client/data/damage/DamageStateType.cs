namespace Kelvarn.Entity;

/// <summary>Values of a damage's attack state.</summary>
public enum DamageStateType
{
    MAINYI_STATE = 1,
    KANPO_STATE = 2,
    SHANBI_STATE = 3,
    ZHUIJI_STATE = 4,
    GEDANG_STATE = 5,
}
