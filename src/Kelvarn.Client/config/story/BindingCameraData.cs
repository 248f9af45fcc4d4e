namespace Kelvarn.Game;

/// <summary>Story block of the kind BindingCamera.</summary>
public class BindingCameraData : BaseBlockData
{
    public float transTime;
    public bool isModelSpace;
    public float[]? posOffset;
    public float[]? rotOffset;
}
