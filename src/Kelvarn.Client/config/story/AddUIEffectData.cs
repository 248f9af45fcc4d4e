namespace Kelvarn.Game;

/// <summary>Story block of the kind AddUIEffect.</summary>
public class AddUIEffectData : BaseBlockData
{
    public int effectId;
    public float[]? offset;
}
