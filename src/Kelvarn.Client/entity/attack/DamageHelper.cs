using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Local damage of single-player fights and the random seed sent with a skill request.</summary>
public static class DamageHelper
{
    public const float BASE_PERCENT = 0.0001f;
    public const int BASE_MULTIPLE = 10000;

    /// <summary>The epoch of <see cref="serverTime"/>, in Unix seconds.</summary>
    public const double TIME = 1469980800;

    private const float DefaultRatio = 100f;

    /// <summary>Server seconds since <see cref="TIME"/>; 0 without a server clock.</summary>
    public static int serverTime
    {
        get
        {
            var proto = EngineObject.Alive(GlobalContext.protoManager);
            return proto == null ? 0 : (int)(proto.serverTimeSeconds - TIME);
        }
    }

    /// <summary>A random integer below <see cref="serverTime"/>; 0 when that is not positive.</summary>
    public static int randomseed
    {
        get
        {
            var time = serverTime;
            return time <= 0 ? 0 : RandomHelper.globalRandom.Next(0, time);
        }
    }

    /// <summary>
    /// Ten-thousandths of the target's maximum hit points: 100 of them, or a monster's own "clientConsumeHp".
    /// Single precision and rounded down, so every client of a fight lands on the same number.
    /// </summary>
    public static int CalcDamage(FightData? hitter, FightData target)
    {
        var ratio = DefaultRatio;
        if (target.coreData.etype == EntityType.Monster && target.config.Length > 0)
        {
            var consume = target.config["clientConsumeHp"].AsFloat;
            if (consume > 0f)
            {
                ratio = consume;
            }
        }
        var props = target.propertyData;
        var hpMax = props.HasProp(PropDefine.base_hpMax) ? (float)props.GetProp(PropDefine.base_hpMax)!.GetNumber() : 0f;
        return (int)MathF.Floor(ratio * hpMax * BASE_PERCENT);
    }
}
