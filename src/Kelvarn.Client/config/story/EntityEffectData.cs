namespace Kelvarn.Game;

/// <summary>Story block of the kind EntityEffect.</summary>
public class EntityEffectData : BaseBlockData
{
    public int effectId;
}
