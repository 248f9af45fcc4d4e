namespace Kelvarn.Entity;

/// <summary>Values of a damage's special mark.</summary>
public enum SpecailDamageType
{
    BAOJI_HURT = 1,
    HUIXIN_HURT = 2,
    HONGHUANG_HURT = 3,
    ZHIMING_HURT = 4,
    CHAOFAN_HURT = 5,
    HUNDUN_HURT = 6,
    QIANKUN_HURT = 7,
}
