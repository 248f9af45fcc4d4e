namespace Kelvarn.Game;

/// <summary>Story block of the kind TransformBlock.</summary>
public class TransformData : BaseBlockData
{
    public float[]? beginRotation;
    public float[]? beginPosition;
    public float[]? endRotation;
    public float[]? endPositioin;
}
